using Microsoft.Xna.Framework.Audio;
using Pathblade.Runtime;
using SnVector3 = System.Numerics.Vector3;
using Pathblade.Runtime.Audio;

namespace Pathblade.Desktop;

/// <summary>
/// Sound through MonoGame (OpenAL). Every library clip becomes a sound effect at start-up; voices are sound effect
/// instances kept by handle. Only built after the device has been opened successfully.
/// </summary>
public sealed class MonoGameAudio : IAudio, IDisposable
{
    readonly Dictionary<AudioClip, SoundEffect> effects = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, SoundEffectInstance> voices = new();
    readonly List<int> finished = new();
    int nextVoice = 1;

    public bool IsAudible => true;

    /// <summary>Opens the sound device once; false (and one log line) when there is none, so the game runs silent.</summary>
    public static bool TryOpenDevice()
    {
        try
        {
            using (QuietNativeErrors.Begin()) SoundEffect.Initialize();
            return true;
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            Log.Write($"No audio device could be opened ({e.GetType().Name}), so the game runs silent.");
            return false;
        }
    }

    /// <summary>Makes the library's clips ready to play.</summary>
    public void Preload()
    {
        foreach (var clip in SoundLibrary.All) EffectFor(clip);
    }

    SoundEffect EffectFor(AudioClip clip)
    {
        if (effects.TryGetValue(clip, out var e)) return e;
        var bytes = new byte[clip.Samples.Length * 2];
        Buffer.BlockCopy(clip.Samples, 0, bytes, 0, bytes.Length);
        e = new SoundEffect(bytes, clip.SampleRate, AudioChannels.Mono);
        effects[clip] = e;
        return e;
    }

    SnVector3 listener, listenerRight = SnVector3.UnitX;

    /// <summary>Where the player hears from (the main camera), so sounds at a point pan to their side.</summary>
    public void SetListener(SnVector3 position, SnVector3 right)
    {
        listener = position;
        listenerRight = right;
    }

    /// <summary>Sounds at a point pan towards their side of the listener and fade a little with distance.</summary>
    public void PlayOneShot(AudioClip clip, float volume, SnVector3? position = null)
    {
        float pan = 0f;
        if (position is { } p)
        {
            var d = p - listener;
            pan = Math.Clamp(SnVector3.Dot(d, listenerRight) / 15f, -0.8f, 0.8f);
            volume *= Math.Clamp(1.2f - d.Length() / 60f, 0.3f, 1f);
        }
        EffectFor(clip).Play(Math.Clamp(volume, 0f, 1f), 0f, pan);
    }

    public int Play(AudioClip clip, bool loop, float volume)
    {
        var inst = EffectFor(clip).CreateInstance();
        inst.IsLooped = loop;
        inst.Volume = Math.Clamp(volume, 0f, 1f);
        inst.Play();
        int id = nextVoice++;
        voices[id] = inst;
        return id;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var inst)) return;
        inst.Stop();
        inst.Dispose();
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var inst) && inst.State == SoundState.Playing;

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var inst)) inst.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public void Update(float realDeltaTime)
    {
        if (voices.Count == 0) return;
        foreach (var (id, inst) in voices)
            if (inst.State == SoundState.Stopped) finished.Add(id);
        for (int i = 0; i < finished.Count; i++) Stop(finished[i]);
        finished.Clear();
    }

    public void Dispose()
    {
        foreach (var v in voices.Values) v.Dispose();
        voices.Clear();
        foreach (var e in effects.Values) e.Dispose();
        effects.Clear();
    }
}
