using Pathblade.Runtime;
using Pathblade.Runtime.Audio;

namespace Pathblade.Menus;

/// <summary>The menu's music: its loop starts whenever its object is switched on (the music switch does that).</summary>
public sealed class MenuMusic : Component
{
    public AudioSource? Source;

    protected internal override void OnEnable()
    {
        var s = Source ?? GetComponent<AudioSource>();
        if (s == null || s.IsPlaying) return;
        s.Loop = true;
        s.Play();
    }
}
