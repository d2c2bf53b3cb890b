/*
 * Drives SoundManager in a headless runtime whose SilentAudio records the name of each clip
 * played. PlaySound starts a routine that yields first, so the tests step a frame before they look
 * at the record. The scene tests load JSON that carries the manager and check that a single
 * instance outlives the load, while the last two cover saving to disk and a manager with nothing
 * wired up.
 */
using Pathblade.Flow;
using Pathblade.Runtime;
using Pathblade.Runtime.Audio;
using Pathblade.Tests.Persistence;
using Pathblade.Tests.Runtime;

namespace Pathblade.Tests.Flow;

public class SoundManagerTests
{
    const string SoundObject = """
        { "name": "Sound Manager", "tag": "sound", "id": "sound",
          "components": [
            { "type": "AudioSource" },
            { "type": "SoundManager", "levelSuccessSound": "success", "levelFailSound": "fail", "buttonClickSound": "click",
              "CoinClickSound": "coin", "menuMusic": "music", "gamePlayMusic": "music", "SoundAudioSource": "@sound:AudioSource" } ] }
        """;

    /// <summary>
    /// Each scene brings its own copy of the sound object, so every load puts a second manager next
    /// to the surviving one; the marker shows which scene is in. With $$ only double braces
    /// interpolate, leaving the JSON's single braces as text.
    /// </summary>
    static string Scene(string marker) => $$"""{ "objects": [ {{SoundObject}}, { "name": "{{marker}}" } ] }""";

    /// <summary>
    /// Steps one frame after loading so that the manager's start-up is over before a test acts on
    /// it.
    /// </summary>
    static (GameRuntime rt, SoundManager sm, SilentAudio audio) Loaded()
    {
        var rt = TestRuntime.WithContent(("scenes/Menu.json", Scene("Menu marker")), ("scenes/Level.json", Scene("Level marker")));
        Assert.True(rt.LoadSceneNow("Menu"), string.Join("\n", rt.SceneErrors));
        rt.Step(0.02f);
        var sm = SoundManager.On(SoundManager.FindObject(rt))!;
        return (rt, sm, (SilentAudio)rt.Audio);
    }

    [Theory]
    [InlineData(0, "click")]
    [InlineData(1, "success")]
    [InlineData(2, "fail")]
    [InlineData(4, "coin")]
    public void A_sound_plays_once_on_the_one_source_after_yielding_one_frame_at_full_volume(int id, string clip)
    {
        var (rt, sm, audio) = Loaded();
        // Volume and loop start at values other than the expected 1 and false, so the final check
        // proves that playing sets both.
        sm.SoundAudioSource!.Volume = 0.3f;
        sm.SoundAudioSource.Loop = true;
        sm.PlaySound(id);
        Assert.Empty(audio.Played);          // the routine yields before it plays, also with no delay
        rt.Step(0.02f);
        Assert.Equal(new[] { clip }, audio.Played);
        var source = sm.SoundAudioSource;
        Assert.Equal((clip, false, 1f, true), (source.Clip!.Name, source.Loop, source.Volume, source.IsPlaying));
    }

    [Fact]
    public void A_new_sound_replaces_the_one_playing_stop_silences_the_source_and_an_unknown_id_does_nothing()
    {
        var (rt, sm, audio) = Loaded();
        sm.PlaySound(1);
        rt.Step(0.02f);
        sm.PlaySound(4);
        rt.Step(0.02f);
        Assert.Equal("coin", sm.SoundAudioSource!.Clip!.Name);
        Assert.True(sm.SoundAudioSource.IsPlaying);

        // Neither 5 nor -1 is a known id: no clip is added to the record and the coin sound keeps
        // playing.
        sm.PlaySound(5);
        sm.PlaySound(-1);
        rt.Step(0.02f);
        Assert.Equal(new[] { "success", "coin" }, audio.Played);
        Assert.True(sm.SoundAudioSource.IsPlaying);

        // Id 3 silences the source within the call, without waiting for a frame; the step after it
        // shows that no routine plays something late.
        sm.PlaySound(3);
        Assert.False(sm.SoundAudioSource.IsPlaying);
        rt.Step(0.02f);
        Assert.Equal(2, audio.Played.Count);
    }

    [Fact]
    public void The_delay_is_game_time_so_a_frozen_world_holds_the_sound_back()
    {
        var (rt, sm, audio) = Loaded();
        sm.StartRoutine(sm.PlaySoundWithDelay(sm.SoundAudioSource, sm.CoinClickSound, 0.5f, true, 0.4f));
        rt.Time.TimeScale = 0.0001f;
        // Fifty frames of 0.02 s make one second of real time but only 0.0001 s of game time, far
        // short of the 0.5 s delay.
        for (int i = 0; i < 50; i++) rt.Step(0.02f);
        Assert.Empty(audio.Played);
        rt.Time.TimeScale = 1f;
        // Back at normal speed, 26 frames give 0.52 s, just past the delay.
        for (int i = 0; i < 26; i++) rt.Step(0.02f);
        Assert.Equal(new[] { "coin" }, audio.Played);
        Assert.Equal((true, 0.4f), (sm.SoundAudioSource!.Loop, sm.SoundAudioSource.Volume));
    }

    [Fact]
    public void One_sound_manager_survives_every_load_and_the_copies_of_later_scenes_remove_themselves()
    {
        var (rt, first, _) = Loaded();
        // Ending with Level twice covers reloading the scene that is already open, where the
        // arriving copy comes from the same file.
        foreach (var scene in new[] { "Level", "Menu", "Level", "Level" })
        {
            rt.LoadScene(scene);
            rt.Step(0.02f);
            rt.Step(0.02f);
            Assert.NotNull(rt.Find(scene + " marker"));
            var all = new List<SoundManager>();
            // Inactive objects are included so that a copy merely switched off, not removed, would
            // still be counted.
            rt.FindObjectsOfType(all, includeInactive: true);
            Assert.Same(first, Assert.Single(all));
            Assert.Same(first.Object, SoundManager.FindObject(rt));
            Assert.Same(first, SoundManager.Current);
        }
        first.PlaySound(0);
        rt.Step(0.02f);
        Assert.True(first.SoundAudioSource!.IsPlaying);
    }

    [Fact]
    public void A_sound_manager_under_another_object_is_lifted_to_the_root_so_it_really_survives()
    {
        var rt = TestRuntime.WithContent(
            ("scenes/A.json", $$"""{ "objects": [ { "name": "Services", "children": [ {{SoundObject}} ] } ] }"""),
            ("scenes/B.json", """{ "objects": [ { "name": "B marker" } ] }"""));
        Assert.True(rt.LoadSceneNow("A"));
        rt.Step(0.02f);
        var sm = SoundManager.Current!;
        // Scene B has no sound object, so whatever carries the tag afterwards must have come from
        // A.
        rt.LoadScene("B");
        rt.Step(0.02f);
        Assert.True(Component.Alive(sm));
        Assert.Same(sm.Object, rt.FindWithTag("sound"));
    }

    [Fact]
    public void Starting_and_the_status_switches_save_their_keys_to_disk_at_once()
    {
        using var dir = new TempFolder();
        var rt = new GameRuntime(new RuntimeOptions { DataDir = dir.Path });
        Log.ToConsole = false;
        rt.Store.SetInt("Coinss", 40);
        var o = rt.CreateObject("Sound Manager");
        o.Tag = "sound";
        var sm = o.AddComponent<SoundManager>();
        Assert.True(rt.Store.IsDirty);
        rt.Step(0.02f);   // its first frame flushes
        // Opening a second store on the same file reads what reached the disk, not the values the
        // first store holds in memory.
        Assert.Equal(40, KeyValueStore.Open(dir.File(KeyValueStore.FileName)).GetInt("Coinss"));

        sm.StopMusic();
        Assert.False(rt.Store.IsDirty);
        sm.StopSound();
        // A status of 1 means switched off. StartSound then puts SoundStatus back to 0 and must
        // leave MusicStatus at 1.
        Assert.Equal((1, 1), (rt.Store.GetInt("MusicStatus"), rt.Store.GetInt("SoundStatus")));
        sm.StartSound();
        Assert.False(rt.Store.IsDirty);
        var onDisk = KeyValueStore.Open(dir.File(KeyValueStore.FileName));
        Assert.Equal((1, 0), (onDisk.GetInt("MusicStatus"), onDisk.GetInt("SoundStatus")));
    }

    [Fact]
    public void Without_a_source_or_clips_playing_does_nothing_and_fails_nothing()
    {
        var rt = new GameRuntime();
        Log.ToConsole = false;
        var sm = rt.CreateObject("Bare").AddComponent<SoundManager>();
        using var log = Log.Capture();
        // Runs through the handled ids 0 to 4 and the unknown 5 on an object with no AudioSource;
        // a failure in a routine would show up in the captured log.
        for (int id = 0; id < 6; id++) sm.PlaySound(id);
        rt.Step(0.02f);
        Assert.False(log.Contains("SoundManager"));
        Assert.Empty(((SilentAudio)rt.Audio).Played);
    }
}
