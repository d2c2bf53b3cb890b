
namespace Pathblade.Runtime.Audio;

/// <summary>Plays a clip on its object: once or looping, at a volume; stops when disabled or destroyed.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;

    public bool Loop;

    public float Volume = 1f;

    /// <summary>Starts playing when the component is first enabled.</summary>
    public bool PlayOnStart;

    int voice;

    public bool IsPlaying => voice != 0 && Runtime.Audio.IsPlaying(voice);

    public void Play()
    {
        Stop();
        if (Clip == null) return;
        voice = Runtime.Audio.Play(Clip, Loop, Volume);
    }

    public void Stop()
    {
        if (voice == 0) return;
        Runtime.Audio.Stop(voice);
        voice = 0;
    }

    /// <summary>Plays a clip once over whatever this source is playing.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => Runtime.Audio.PlayOneShot(clip, Volume * volumeScale, Transform.Position);

    /// <summary>Changes the volume, also of the sound playing now.</summary>
    public void SetVolume(float volume)
    {
        Volume = volume;
        if (voice != 0) Runtime.Audio.SetVolume(voice, volume);
    }

    protected internal override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
