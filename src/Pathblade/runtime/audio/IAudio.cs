using System.Numerics;

namespace Pathblade.Runtime.Audio;

/// <summary>
/// The sound output. Voices are small handles; 0 is "no voice". The desktop host plays through the sound device;
/// tests and machines without one use <see cref="SilentAudio"/>.
/// </summary>
public interface IAudio
{
    /// <summary>False when sounds go nowhere (no device).</summary>
    bool IsAudible { get; }

    /// <summary>Fire and forget; the position is where the sound happens (for panning), null for "everywhere".</summary>
    void PlayOneShot(AudioClip clip, float volume, Vector3? position = null);

    /// <summary>Starts a voice and returns its handle.</summary>
    int Play(AudioClip clip, bool loop, float volume);

    void Stop(int voice);

    bool IsPlaying(int voice);

    void SetVolume(int voice, float volume);

    /// <summary>Once a frame with the real frame time, so finished voices can be retired.</summary>
    void Update(float realDeltaTime) { }
}
