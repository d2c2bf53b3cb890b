/*
 * Registers the game's synthesised sounds under string names, so playing them needs no audio
 * files. The module initializer hands the library one function per name; each function builds its
 * samples with the synth helpers and wraps them in a clip of the same name. Only the music is
 * computed sample by sample here, in its own method.
 */
using System.Runtime.CompilerServices;
using Pathblade.Runtime.Audio;
using static Pathblade.Runtime.Audio.SoundSynth;

namespace Pathblade.Effects;

/// <summary>The game's own sounds: clicks, coins, jingles, blades, steps and the music loop, made from tones and noise.</summary>
public static class GameSounds
{
    /// <summary>
    /// These values are the lookup keys, so a scene that names a sound as text depends on the exact
    /// string; a new name also needs a definition below.
    /// </summary>
    public const string Click = "click", Coin = "coin", Success = "success", Fail = "fail", Swing = "swing", Hit = "hit",
        Step = "step", Land = "land", Music = "music", Death = "death", Slide = "slide";

#pragma warning disable CA2255 // The library is the game itself: its sounds must be known before any scene names one.
    /// <summary>
    /// The runtime calls this by itself before other code of the assembly runs, which requires it
    /// to stay static, parameterless and void.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Define()
    {
        SoundLibrary.Define(Click, () => Clip(Click, Tone(1800f, 0.03f, 0.5f, decay: 60f)));
        SoundLibrary.Define(Coin, () => Clip(Coin, Concat(Tone(988f, 0.07f, 0.4f, decay: 10f), Tone(1319f, 0.25f, 0.4f, decay: 9f))));
        SoundLibrary.Define(Success, () => Clip(Success, Notes(new[] { 523f, 659f, 784f, 1047f }, 0.12f, 0.35f, lastHold: 0.35f)));
        SoundLibrary.Define(Fail, () => Clip(Fail, Notes(new[] { 392f, 330f, 262f }, 0.18f, 0.35f, lastHold: 0.4f, square: true)));
        SoundLibrary.Define(Swing, () => Clip(Swing, Whoosh(0.18f, 0.35f)));
        SoundLibrary.Define(Hit, () => Clip(Hit, Mix(Noise(0.09f, 0.5f, decay: 35f, seed: 7), Sweep(220f, 70f, 0.12f, 0.5f))));
        SoundLibrary.Define(Step, () => Clip(Step, Noise(0.05f, 0.25f, decay: 70f, seed: 3, lowPass: 0.15f)));
        SoundLibrary.Define(Land, () => Clip(Land, Mix(Noise(0.12f, 0.4f, decay: 30f, seed: 5, lowPass: 0.1f), Sweep(140f, 50f, 0.12f, 0.4f))));
        SoundLibrary.Define(Music, () => Clip(Music, MusicLoop()));
        // A falling groan over a dull thud.
        SoundLibrary.Define(Death, () => Clip(Death, Mix(Sweep(320f, 70f, 0.55f, 0.45f), Noise(0.25f, 0.45f, decay: 12f, seed: 13, lowPass: 0.08f))));
        // Gravel scraping under the feet; loops while the slide lasts.
        SoundLibrary.Define(Slide, () => Clip(Slide, Noise(0.6f, 0.3f, decay: 0f, seed: 17, lowPass: 0.25f)));
    }

    /// <summary>Eight bars of a bright arpeggio over a bass line; the end meets the start so it loops cleanly.</summary>
    static float[] MusicLoop()
    {
        float[] roots = { 261.63f, 220f, 174.61f, 196f }; // C, A minor, F, G
        // Frequency ratios to the root: 1.26 is a major third, 1.19 a minor third, 1.5 a fifth.
        float[][] chords = { new[] { 1f, 1.26f, 1.5f }, new[] { 1f, 1.19f, 1.5f }, new[] { 1f, 1.26f, 1.5f }, new[] { 1f, 1.26f, 1.5f } };
        const float beat = 0.25f;
        int stepsPerBar = 8, bars = 8;
        // 0.25 s × 8 steps × 8 bars gives 16 seconds.
        var s = new float[Count(beat * stepsPerBar * bars)];
        int stepLen = Count(beat);
        for (int bar = 0; bar < bars; bar++)
        {
            int chord = bar % 4;
            for (int step = 0; step < stepsPerBar; step++)
            {
                // Three chord notes cycle over eight steps, the last four an octave up: bar 0,
                // step 5 gives 261.63 × 1.5 × 2 ≈ 785 Hz.
                float hz = roots[chord] * chords[chord][step % 3] * (step >= 4 ? 2f : 1f);
                int start = (bar * stepsPerBar + step) * stepLen;
                for (int i = 0; i < stepLen && start + i < s.Length; i++)
                {
                    float t = (float)i / SampleRate;
                    // The 5 ms rise and 200-sample fall bring each note to near silence at its
                    // edges; the decay alone leaves about 22% after 0.25 s, which would click.
                    float env = MathF.Exp(-6f * t) * MathF.Min(1f, t / 0.005f) * MathF.Min(1f, (stepLen - i) / 200f);
                    float lead = MathF.Sin(MathF.Tau * hz * t) * 0.18f * env;
                    float bassHz = roots[chord] * 0.5f;
                    // Bass time runs from the loop's start, not the step's, so its phase carries
                    // on between steps.
                    float tb = (float)(start + i) / SampleRate;
                    float bass = MathF.Sin(MathF.Tau * bassHz * tb) * 0.12f * MathF.Min(1f, (stepLen - i) / 200f) * MathF.Min(1f, i / 200f);
                    s[start + i] += lead + bass;
                }
            }
        }
        return s;
    }
}
