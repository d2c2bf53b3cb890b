using System.Numerics;
using Pathblade.Runtime.UI;

namespace Pathblade.Runtime.Audio;

/// <summary>
/// Sound output that plays nothing but keeps time like a real one: a voice is playing until it is stopped or, when not
/// looping, until its clip's length has passed. It also remembers what was played, so tests can ask.
/// </summary>
public sealed class SilentAudio : IAudio
{
    struct Voice
    {
        public int Id;
        public float Remaining;
        public bool Loop;
    }

    // Room for the voices a level plays at once, so the first sound of one does not grow the list.
    readonly List<Voice> voices = new(32);
    int nextId = 1;

    public bool IsAudible => false;

    /// <summary>The most the record keeps: the older half goes when it is full, so a long run never grows it.</summary>
    public const int PlayedCapacity = 1024;

    /// <summary>Names of the clips started, in order (one-shots and voices); the latest ones when many were.</summary>
    public List<string> Played { get; } = new(PlayedCapacity);

    public void PlayOneShot(AudioClip clip, float volume, Vector3? position = null) => note(clip);

    void note(AudioClip clip)
    {
        if (Played.Count == PlayedCapacity) Played.RemoveRange(0, PlayedCapacity / 2);
        Played.Add(clip.Name);
    }

    public int Play(AudioClip clip, bool loop, float volume)
    {
        note(clip);
        var v = new Voice { Id = nextId++, Remaining = clip.Duration, Loop = loop };
        voices.Add(v);
        return v.Id;
    }

    public void Stop(int voice)
    {
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].Id == voice) { voices.RemoveAt(i); return; }
    }

    public bool IsPlaying(int voice)
    {
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].Id == voice) return true;
        return false;
    }

    public void SetVolume(int voice, float volume) { }

    public void Update(float realDeltaTime)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.Loop) continue;
            v.Remaining -= realDeltaTime;
            if (v.Remaining <= 0f) voices.RemoveAt(i);
            else voices[i] = v;
        }
    }
}
