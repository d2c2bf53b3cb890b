using System.Numerics;
using Pathblade.Runtime;

namespace Pathblade.Flow;

/// <summary>Spawns the level content chosen by the saved "Selected_level" (counted from 1) when it is created.</summary>
public sealed class LevelLoader : Component
{
    public Template?[] levelsArray = Array.Empty<Template?>();
    public SceneObject?[] p_PosiblePositions = Array.Empty<SceneObject?>();
    public SceneObject? Player;

    protected internal override void OnCreate()
    {
        int n = SavedKeys.Read(Runtime.Store, SavedKeys.SelectedLevel);
        if (n < 1 || n > levelsArray.Length) return;
        var content = levelsArray[n - 1];
        if (content != null) Spawn(content, Vector3.Zero, Quaternion.Identity);
    }
}
