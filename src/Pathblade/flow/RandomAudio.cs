using Pathblade.Runtime;
using Pathblade.Runtime.Audio;

namespace Pathblade.Flow;

/// <summary>Plays one clip picked at random from its list on its object's audio source.</summary>
public sealed class RandomAudio : Component
{
    public AudioClip?[] Clips = Array.Empty<AudioClip?>();
    public bool PlayOnAwake = true;

    protected internal override void OnCreate()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (Clips.Length == 0) return;
        var source = GetComponent<AudioSource>();
        if (source == null) return;
        source.Clip = Clips[Props.Dice.Next(Clips.Length)];
        source.Play();
    }
}
