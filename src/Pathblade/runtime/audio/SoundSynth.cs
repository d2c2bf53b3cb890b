namespace Pathblade.Runtime.Audio;

/// <summary>
/// Sound synthesis from tones, sweeps, noise and envelopes, at one sample rate: the game makes every sound it plays
/// from these at start-up, so no sound files ship with it.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>Samples in [-1, 1] as 16-bit PCM, clipped.</summary>
    public static short[] ToPcm(float[] s)
    {
        var pcm = new short[s.Length];
        for (int i = 0; i < s.Length; i++) pcm[i] = (short)(Math.Clamp(s[i], -1f, 1f) * 32000f);
        return pcm;
    }

    /// <summary>Number of samples in a stretch of seconds (at least one).</summary>
    public static int Count(float seconds) => Math.Max(1, (int)(seconds * SampleRate));

    /// <summary>A sine tone with a fast attack and an exponential decay (per second).</summary>
    public static float[] Tone(float hz, float seconds, float volume, float decay, bool square = false)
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

    /// <summary>A sine gliding from one pitch to another, fading out.</summary>
    public static float[] Sweep(float fromHz, float toHz, float seconds, float volume)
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

    /// <summary>Decaying noise, optionally low-passed (1 = no filter).</summary>
    public static float[] Noise(float seconds, float volume, float decay, int seed, float lowPass = 1f)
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
    public static float[] Whoosh(float seconds, float volume)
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

    /// <summary>A run of decaying tones, the last one held longer.</summary>
    public static float[] Notes(float[] hz, float each, float volume, float lastHold, bool square = false)
    {
        var parts = new float[hz.Length][];
        for (int i = 0; i < hz.Length; i++) parts[i] = Tone(hz[i], i == hz.Length - 1 ? lastHold : each, volume, decay: 4f, square);
        return Concat(parts);
    }

    /// <summary>The parts one after another.</summary>
    public static float[] Concat(params float[][] parts)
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

    /// <summary>Two sounds played together.</summary>
    public static float[] Mix(float[] a, float[] b)
    {
        var s = new float[Math.Max(a.Length, b.Length)];
        for (int i = 0; i < s.Length; i++) s[i] = (i < a.Length ? a[i] : 0f) + (i < b.Length ? b[i] : 0f);
        return s;
    }

    /// <summary>A named clip of the synthesized samples.</summary>
    public static AudioClip Clip(string name, float[] samples) => new(name, ToPcm(samples), SampleRate);
}
