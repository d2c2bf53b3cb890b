/*
 * Checks sound from the samples up to the scene files. The library's clips are measured for
 * loudness, clipping and length, a source is played on the runtime's silent audio device by
 * stepping time by hand, and scene text is parsed to see clip names resolved or refused. All three
 * tests rest on SoundLibrary returning one shared clip per name.
 */
using Pathblade.Effects;
using Pathblade.Runtime;
using Pathblade.Runtime.Audio;

namespace Pathblade.Tests.Audio;

public class AudioTests
{
    [Fact]
    public void Every_library_sound_is_audible_unclipped_and_of_a_sensible_length()
    {
        Assert.Equal(new[] { "click", "coin", "success", "fail", "swing", "hit", "step", "land", "music", "death", "slide" }, SoundLibrary.Names);
        foreach (var name in SoundLibrary.Names)
        {
            var clip = SoundLibrary.Get(name)!;
            Assert.Equal(SoundSynth.SampleRate, clip.SampleRate);
            int peak = 0;
            long sumSquares = 0;
            foreach (var s in clip.Samples)
            {
                // Widening to int comes first because the absolute value of -32768 does not fit in
                // 16 bits.
                peak = Math.Max(peak, Math.Abs((int)s));
                sumSquares += s * s;
            }
            double rms = Math.Sqrt((double)sumSquares / clip.Samples.Length);
            Assert.True(peak > 3000, $"{name} is nearly silent (peak {peak})");
            // A sample that reaches full scale, 32767, already counts as clipped.
            Assert.True(peak < 32767, $"{name} clips");
            Assert.True(rms > 300, $"{name} is too quiet (rms {rms:F0})");
            // Only the music may run up to 30 seconds; every effect must end within 1.5.
            float max = name == GameSounds.Music ? 30f : 1.5f;
            Assert.InRange(clip.Duration, 0.02f, max);
        }
        Assert.True(SoundLibrary.Get(GameSounds.Music)!.Duration >= 8f, "the music loop should last a while before it repeats");
        Assert.Null(SoundLibrary.Get("trumpet"));
        Assert.Same(SoundLibrary.Get("coin"), SoundLibrary.Get("coin"));
    }

    [Fact]
    public void A_source_plays_until_its_clip_ends_loops_until_stopped_and_stops_when_disabled()
    {
        Log.ToConsole = false;
        var runtime = new GameRuntime();
        var silent = Assert.IsType<SilentAudio>(runtime.Audio);
        var source = runtime.CreateObject("Speaker").AddComponent<AudioSource>();
        source.Clip = SoundLibrary.Get(GameSounds.Coin);
        source.Play();
        Assert.True(source.IsPlaying);
        // Rounds up to whole steps and adds one to be past the end: a clip of 0.25 seconds gives
        // 13 + 1 = 14 steps, or 0.28 seconds.
        int frames = (int)MathF.Ceiling(source.Clip!.Duration / 0.02f) + 1;
        for (int i = 0; i < frames; i++) runtime.Step(0.02f);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // Three times the steps that ended the single play, so only a looping source is still
        // playing.
        for (int i = 0; i < frames * 3; i++) runtime.Step(0.02f);
        Assert.True(source.IsPlaying);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        // One entry for each Play call; the loop's repeats add none.
        Assert.Equal(new[] { "coin", "coin" }, silent.Played);
    }

    [Fact]
    public void Scene_files_name_clips_from_the_library()
    {
        Log.ToConsole = false;
        var runtime = new GameRuntime();
        var ok = runtime.Loader.ParseScene("""{ "objects": [ { "components": [ { "type": "AudioSource", "Clip": "music", "Loop": true, "PlayOnStart": true } ] } ] }""", "A.json");
        Assert.Empty(ok.Errors);
        Assert.Same(SoundLibrary.Get("music"), ok.Roots[0].GetComponent<AudioSource>()!.Clip);
        var bad = runtime.Loader.ParseScene("""{ "objects": [ { "components": [ { "type": "AudioSource", "Clip": "tuba" } ] } ] }""", "B.json");
        // The message gives the file, the path to the property and the accepted names in library
        // order, so adding a sound changes this text as well as the list in the first test.
        Assert.Equal("B.json: objects[0].components[0].Clip: expected a sound name, one of click, coin, success, fail, swing, hit, step, land, music, death, slide", Assert.Single(bad.Errors));
    }
}
