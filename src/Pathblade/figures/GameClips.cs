using System.Runtime.CompilerServices;
using Pathblade.Runtime.Animation;

namespace Pathblade.Figures;

/// <summary>Puts the game's clip tables into the clip library as soon as the game's code is loaded.</summary>
public static class GameClips
{
    static bool registered;

#pragma warning disable CA2255 // The game library is its own application's content: loading it must make its clips known.
    [ModuleInitializer]
#pragma warning restore CA2255
    public static void Register()
    {
        if (registered) return;
        registered = true;
        foreach (var clip in HumanoidClips.All()) ClipLibrary.Register(clip);
        foreach (var clip in DragonClips.All()) ClipLibrary.Register(clip);
    }
}
