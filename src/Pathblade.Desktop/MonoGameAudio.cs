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
    /// <summary>One-shots of one clip that can sound at once; a fifth starts over the oldest.</summary>
    const int ShotsPerClip = 4;

    /// <summary>Room for the voices (looping or handled sounds) a level keeps at once.</summary>
    const int ReservedVoices = 32;

    /// <summary>A clip ready to play: its sound, the instances its one-shots take turns with, its idle voices.</summary>
    sealed class Sound
    {
        public SoundEffect Effect = null!;
        public readonly SoundEffectInstance?[] Shots = new SoundEffectInstance?[ShotsPerClip];
        public int NextShot;
        public readonly Stack<SoundEffectInstance> IdleVoices = new(4);
    }

    // Sounds and their instances are made at start-up and kept: a sound played in the middle of play then takes an
    // instance made before, where making one (as the framework's own Play does) would allocate in that frame.
    readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, (SoundEffectInstance instance, Sound sound)> voices = new(ReservedVoices);
    readonly List<int> finished = new(ReservedVoices);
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

    /// <summary>Makes the library's clips ready to play, with the instances their one-shots use and one voice each.</summary>
    public void Preload()
    {

        foreach (var clip in SoundLibrary.All)
        {
            var sound = SoundFor(clip);
            for (int i = 0; i < ShotsPerClip; i++) sound.Shots[i] ??= sound.Effect.CreateInstance();
            if (sound.IdleVoices.Count == 0) sound.IdleVoices.Push(sound.Effect.CreateInstance());
        }
        WarmUp();
    }

    /// <summary>
    /// One silent sound started, asked about, moved and stopped, and the framework's own update run: the sound
    /// library binds each of these calls the first time it is made, and that would otherwise be the first jump's
    /// or the first ending sound's frame.
    /// </summary>
    void WarmUp()
    {
        foreach (var s in sounds.Values)
        {
            var inst = s.Shots[0]!;
            inst.Volume = 0f;
            inst.Pan = 0.1f;
            inst.IsLooped = false;
            inst.Play();
            _ = inst.State;
            inst.Pan = 0f;
            inst.Stop();
            _ = inst.State;
            Microsoft.Xna.Framework.FrameworkDispatcher.Update();
            return;
        }
    }

    Sound SoundFor(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        var bytes = new byte[clip.Samples.Length * 2];
        Buffer.BlockCopy(clip.Samples, 0, bytes, 0, bytes.Length);
        s = new Sound { Effect = new SoundEffect(bytes, clip.SampleRate, AudioChannels.Mono) };
        sounds[clip] = s;
        return s;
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
        var sound = SoundFor(clip);
        // The instance whose turn it is: an idle one, else the one started longest ago.
        int at = sound.NextShot;
        for (int i = 0; i < ShotsPerClip; i++)
        {
            int k = (sound.NextShot + i) % ShotsPerClip;
            if (sound.Shots[k] is not { State: SoundState.Playing })
            {
                at = k;
                break;
            }
        }
        sound.NextShot = (at + 1) % ShotsPerClip;
        var shot = sound.Shots[at] ??= sound.Effect.CreateInstance();
        shot.Stop();
        shot.Volume = Math.Clamp(volume, 0f, 1f);
        shot.Pan = pan;
        shot.Play();
    }

    public int Play(AudioClip clip, bool loop, float volume)
    {
        var sound = SoundFor(clip);
        var inst = sound.IdleVoices.Count > 0 ? sound.IdleVoices.Pop() : sound.Effect.CreateInstance();
        inst.IsLooped = loop;
        inst.Volume = Math.Clamp(volume, 0f, 1f);
        inst.Pan = 0f;
        inst.Play();
        int id = nextVoice++;
        voices[id] = (inst, sound);
        return id;
    }

    /// <summary>Stops the voice; its instance waits for the next voice of the same clip.</summary>
    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        v.instance.Stop();
        v.sound.IdleVoices.Push(v.instance);
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && v.instance.State == SoundState.Playing;

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v)) v.instance.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public void Update(float realDeltaTime)
    {
        if (voices.Count == 0) return;
        foreach (var (id, v) in voices)
            if (v.instance.State == SoundState.Stopped) finished.Add(id);
        for (int i = 0; i < finished.Count; i++) Stop(finished[i]);
        finished.Clear();
    }

    public void Dispose()
    {
        foreach (var v in voices.Values) v.instance.Dispose();
        voices.Clear();
        foreach (var s in sounds.Values)
        {
            foreach (var shot in s.Shots) shot?.Dispose();
            while (s.IdleVoices.Count > 0) s.IdleVoices.Pop().Dispose();
            s.Effect.Dispose();
        }
        sounds.Clear();
    }
}
