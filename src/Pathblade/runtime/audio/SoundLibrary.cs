
namespace Pathblade.Runtime.Audio;

/// <summary>
/// The game's sounds, synthesized at start-up from tones, noise and envelopes: no sound files ship with the game.
/// Clips are made once, on first use, and shared.
/// </summary>
public static class SoundLibrary
{
    public const int SampleRate = 22050;

    public const string Click = "click", Coin = "coin", Success = "success", Fail = "fail", Swing = "swing", Hit = "hit",
        Step = "step", Land = "land", Music = "music";

    static readonly string[] names = { Click, Coin, Success, Fail, Swing, Hit, Step, Land, Music };
    static Dictionary<string, AudioClip>? clips;

    public static IReadOnlyList<string> Names => names;

    /// <summary>A clip by name, or null when there is none of that name.</summary>
    public static AudioClip? Get(string name) => All.TryGetValue(name, out var c) ? c : null;

    public static IReadOnlyDictionary<string, AudioClip> All
    {
        get
        {
            lock (names) return clips ??= Build();
        }
    }

    static Dictionary<string, AudioClip> Build()
    {
        var d = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        void Add(string name, float[] s) => d[name] = new AudioClip(name, ToPcm(s), SampleRate);
        Add(Click, Tone(1800f, 0.03f, 0.5f, decay: 60f));
        Add(Coin, Concat(Tone(988f, 0.07f, 0.4f, decay: 10f), Tone(1319f, 0.25f, 0.4f, decay: 9f)));
        Add(Success, Notes(new[] { 523f, 659f, 784f, 1047f }, 0.12f, 0.35f, lastHold: 0.35f));
        Add(Fail, Notes(new[] { 392f, 330f, 262f }, 0.18f, 0.35f, lastHold: 0.4f, square: true));
        Add(Swing, Whoosh(0.18f, 0.35f));
        Add(Hit, Mix(Noise(0.09f, 0.5f, decay: 35f, seed: 7), Sweep(220f, 70f, 0.12f, 0.5f)));
        Add(Step, Noise(0.05f, 0.25f, decay: 70f, seed: 3, lowPass: 0.15f));
        Add(Land, Mix(Noise(0.12f, 0.4f, decay: 30f, seed: 5, lowPass: 0.1f), Sweep(140f, 50f, 0.12f, 0.4f)));
        Add(Music, MusicLoop());
        return d;
    }

    static short[] ToPcm(float[] s)
    {
        var pcm = new short[s.Length];
        for (int i = 0; i < s.Length; i++) pcm[i] = (short)(Math.Clamp(s[i], -1f, 1f) * 32000f);
        return pcm;
    }

    static int Count(float seconds) => Math.Max(1, (int)(seconds * SampleRate));

    /// <summary>A sine tone with a fast attack and an exponential decay (per second).</summary>
    static float[] Tone(float hz, float seconds, float volume, float decay, bool square = false)
    {
        var s = new float[Count(seconds)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float w = MathF.Sin(MathF.Tau * hz * t);
            if (square) w = MathF.Sign(w) * 0.5f;
            float attack = MathF.Min(1f, t / 0.004f);
            float release = MathF.Min(1f, (s.Length - i) / (0.01f * SampleRate));
            s[i] = w * volume * attack * release * MathF.Exp(-decay * t);
        }
        return s;
    }

    static float[] Sweep(float fromHz, float toHz, float seconds, float volume)
    {
        var s = new float[Count(seconds)];
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float k = (float)i / s.Length;
            phase += MathF.Tau * (fromHz + (toHz - fromHz) * k) / SampleRate;
            s[i] = MathF.Sin(phase) * volume * (1f - k);
        }
        return s;
    }

    static float[] Noise(float seconds, float volume, float decay, int seed, float lowPass = 1f)
    {
        var rng = new Random(seed);
        var s = new float[Count(seconds)];
        float y = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            y += ((float)rng.NextDouble() * 2f - 1f - y) * lowPass;
            s[i] = y * volume * MathF.Exp(-decay * t) / MathF.Max(0.3f, MathF.Sqrt(lowPass));
        }
        return s;
    }

    /// <summary>Noise swelling and fading with a rising filter: a blade through air.</summary>
    static float[] Whoosh(float seconds, float volume)
    {
        var rng = new Random(11);
        var s = new float[Count(seconds)];
        float y = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float k = (float)i / s.Length;
            y += ((float)rng.NextDouble() * 2f - 1f - y) * (0.05f + 0.3f * k);
            s[i] = y * volume * 2f * MathF.Sin(MathF.PI * k);
        }
        return s;
    }

    static float[] Notes(float[] hz, float each, float volume, float lastHold, bool square = false)
    {
        var parts = new float[hz.Length][];
        for (int i = 0; i < hz.Length; i++) parts[i] = Tone(hz[i], i == hz.Length - 1 ? lastHold : each, volume, decay: 4f, square);
        return Concat(parts);
    }

    static float[] Concat(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n += p.Length;
        var s = new float[n];
        int at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(s, at);
            at += p.Length;
        }
        return s;
    }

    static float[] Mix(float[] a, float[] b)
    {
        var s = new float[Math.Max(a.Length, b.Length)];
        for (int i = 0; i < s.Length; i++) s[i] = (i < a.Length ? a[i] : 0f) + (i < b.Length ? b[i] : 0f);
        return s;
    }

    /// <summary>Eight bars of a bright arpeggio over a bass line; the end meets the start so it loops cleanly.</summary>
    static float[] MusicLoop()
    {
        float[] roots = { 261.63f, 220f, 174.61f, 196f }; // C, A minor, F, G
        float[][] chords = { new[] { 1f, 1.26f, 1.5f }, new[] { 1f, 1.19f, 1.5f }, new[] { 1f, 1.26f, 1.5f }, new[] { 1f, 1.26f, 1.5f } };
        const float beat = 0.25f;
        int stepsPerBar = 8, bars = 8;
        var s = new float[Count(beat * stepsPerBar * bars)];
        int stepLen = Count(beat);
        for (int bar = 0; bar < bars; bar++)
        {
            int chord = bar % 4;
            for (int step = 0; step < stepsPerBar; step++)
            {
                float hz = roots[chord] * chords[chord][step % 3] * (step >= 4 ? 2f : 1f);
                int start = (bar * stepsPerBar + step) * stepLen;
                for (int i = 0; i < stepLen && start + i < s.Length; i++)
                {
                    float t = (float)i / SampleRate;
                    float env = MathF.Exp(-6f * t) * MathF.Min(1f, t / 0.005f) * MathF.Min(1f, (stepLen - i) / 200f);
                    float lead = MathF.Sin(MathF.Tau * hz * t) * 0.18f * env;
                    float bassHz = roots[chord] * 0.5f;
                    float tb = (float)(start + i) / SampleRate;
                    float bass = MathF.Sin(MathF.Tau * bassHz * tb) * 0.12f * MathF.Min(1f, (stepLen - i) / 200f) * MathF.Min(1f, i / 200f);
                    s[start + i] += lead + bass;
                }
            }
        }
        return s;
    }
}
