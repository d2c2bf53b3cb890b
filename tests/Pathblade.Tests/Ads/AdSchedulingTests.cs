/*
 * Checks which advert appears when the game asks for one, how the two services take turns, and
 * that the manager outlives scene changes. Each test opens its own Scene, which resets the static
 * counters, puts fake services behind a new runtime, loads the advert test scene and runs one
 * frame. The test then calls the manager or a wrapper and reads the outcome from the fakes' lists
 * and the captured log. The manager and wrappers are reached through static properties, so a Scene
 * has to be disposed before the next one is built.
 */
using Pathblade.Ads;
using Pathblade.Runtime;
using Pathblade.Runtime.Ads;
using Pathblade.Runtime.UI;

namespace Pathblade.Tests.Ads;

public class AdSchedulingTests
{
    /// <summary>The advert test scene over controllable services, one frame in.</summary>
    sealed class Scene : IDisposable
    {
        public readonly GameRuntime Runtime;
        public readonly FakeAdServices Ads = new();
        public readonly LogCapture Log;

        public Scene(bool interstitialsLoad = true, bool videoReady = true)
        {
            // The full name is needed because inside Scene the plain name Log means the capture
            // field. Capturing starts before the runtime exists, so lines written while the scene
            // loads are kept too.
            Pathblade.Runtime.Log.ToConsole = false;
            Log = Pathblade.Runtime.Log.Capture();
            // These counters are static and outlive a runtime. Without the reset, a test that left
            // addnum at 1 would make the next one begin with the video service.
            AdsCallingManager.addnum = 0;
            AddHandler.cont = 0;
            // Set before the scene loads, because the first interstitial has already been
            // requested by the time the constructor returns.
            Ads.InterstitialsLoad = interstitialsLoad;
            Ads.VideoReady = videoReady;
            Runtime = new GameRuntime();
            Runtime.AdServices = Ads.Services;
            Runtime.Links = new FakeOpener();
            Assert.True(Runtime.LoadSceneNow("TestSceneAdsCalling"));
            Runtime.Step(0.02f);
        }

        public AdsCallingManager Manager => AdsCallingManager.AdsInstance!;

        /// <summary>
        /// The runtime closes first, while its log lines are still captured.
        /// </summary>
        public void Dispose()
        {
            Runtime.Shutdown();
            Log.Dispose();
        }
    }

    [Fact]
    public void Four_calls_with_both_services_ready_show_interstitial_video_interstitial_video()
    {
        using var s = new Scene();
        var test = s.Runtime.FindObjectOfType<TestSceneAdsCalling>()!;
        for (int i = 0; i < 4; i++)
        {
            // A call that started a video leaves it showing, so it is ended before the next call.
            test.ShowAds();
            if (s.Ads.IsShowing) s.Ads.EndVideo(ShowResult.Finished);
        }
        // For a video, the entry is the word "video" followed by the placement, hence "video
        // video".
        Assert.Equal(new[] { "interstitial", "video video", "interstitial", "video video" }, s.Ads.ShownAds);
        Assert.Equal(new[] { "admob priority", "vexo priority", "admob priority", "vexo priority" },
            s.Log.Lines.Where(l => l.EndsWith(" priority", StringComparison.Ordinal)));
        // The turn flips with each call, 0, 1, 0, 1, so four calls bring it back to 0.
        Assert.Equal(0, AdsCallingManager.addnum);
    }

    // first: which service the call tries first; then what is ready; then what shows and whether an interstitial
    // was requested by the call.
    [Theory]
    [InlineData("admob", false, true, "video video", true)]
    [InlineData("admob", false, false, "", true)]
    [InlineData("admob", true, true, "interstitial", true)]
    [InlineData("vexo", false, false, "", true)]
    [InlineData("vexo", true, false, "interstitial", true)]
    [InlineData("vexo", true, true, "video video", false)]
    [InlineData("vexo", false, true, "video video", false)]
    public void Each_readiness_case_shows_what_is_ready_and_keeps_an_interstitial_coming(string first, bool interstitialLoaded, bool videoReady, string shown, bool requests)
    {
        using var s = new Scene(interstitialsLoad: interstitialLoaded, videoReady: videoReady);
        // An addnum of 0 makes the call try the interstitial service first, and 1 the video
        // service.
        AdsCallingManager.addnum = first == "admob" ? 0 : 1;
        // Loading the scene already put a request in the journal. Clearing it leaves only what
        // showAdds does.
        s.Ads.Journal.Clear();
        s.Manager.showAdds();
        Assert.Equal(shown, string.Join(",", s.Ads.ShownAds));
        Assert.Equal(requests, s.Ads.Journal.Contains("request"));
        // The turn passes on even when nothing could be shown: the row "admob", false, false shows
        // no advert, yet addnum goes from 0 to 1.
        Assert.Equal(first == "admob" ? 1 : 0, AdsCallingManager.addnum);
    }

    [Fact]
    public void Showing_an_interstitial_starts_loading_the_next_and_keeps_the_shown_one_reporting()
    {
        using var s = new Scene();
        var admob = AdmobManager.AdmobInstance!;
        // Kept now, because Ads.Current moves on to the newly requested interstitial as soon as
        // this one is shown.
        var shown = s.Ads.Current!;
        admob.ShowInterstitial();
        Assert.NotSame(shown, s.Ads.Current);
        Assert.False(shown.Destroyed);
        // The events are raised on the earlier interstitial, so the log lines prove that its
        // handlers stayed attached after the replacement arrived.
        shown.OpenAndClose();
        Assert.Contains("HandleInterstitialOpened event received", s.Log.Lines);
        Assert.Contains("HandleInterstitialLeftApplication event received", s.Log.Lines);
        Assert.Contains("HandleInterstitialClosed event received", s.Log.Lines);

        // Not loaded: a line, and a fresh one replaces (and lets go) the one still loading.
        s.Ads.InterstitialsLoad = false;
        // With loading switched off, this request stays unfinished, which gives ShowInterstitial a
        // current advert that is not ready.
        admob.RequestInterstitial();
        var loading = s.Ads.Current!;
        admob.ShowInterstitial();
        Assert.Contains("Interstitial is not ready yet", s.Log.Lines);
        Assert.True(loading.Destroyed);
        // Current is now the replacement made by the failed showing. The same object reports first
        // a failure and then a load, so both handlers are checked on it.
        s.Ads.Current!.Fail("No fill.");
        Assert.Contains("HandleInterstitialFailedToLoad event received with message: No fill.", s.Log.Lines);
        s.Ads.Current!.FinishLoading();
        Assert.Contains("HandleInterstitialLoaded event received", s.Log.Lines);
        Assert.Equal("pathblade-house-interstitial", s.Ads.Current!.AdUnitId);
    }

    [Theory]
    [InlineData(ShowResult.Failed, "I swear this has never happened to me before")]
    [InlineData(ShowResult.Skipped, "Ad skipped. Son, I am dissapointed in you")]
    [InlineData(ShowResult.Finished, "Ad Finished. Rewarding player...")]
    public void A_video_result_is_one_log_line(ShowResult result, string line)
    {
        using var s = new Scene();
        VexoAds.VexoAdsInstance!.ShowAd("video");
        // Cleared after the video starts, so comparing the whole list proves that the result adds
        // exactly one line.
        s.Log.Clear();
        s.Ads.EndVideo(result);
        Assert.Equal(new[] { line }, s.Log.Lines);
    }

    [Fact]
    public void A_video_for_an_unknown_or_unready_placement_is_not_shown()
    {
        using var s = new Scene();
        var vexo = VexoAds.VexoAdsInstance!;
        // Videos are ready at this point, so only the placement name can be the reason that
        // nothing shows.
        vexo.ShowAd("rewardedVideo");
        s.Ads.VideoReady = false;
        vexo.ShowAd("video");
        vexo.ShowAd();
        Assert.Empty(s.Ads.ShownAds);
        s.Ads.VideoReady = true;
        vexo.ShowAd();
        // Called without an argument, the entry has nothing after the space. It is the only entry,
        // so the three earlier calls left no trace.
        Assert.Equal(new[] { "video " }, s.Ads.ShownAds);
    }

    [Theory]
    [InlineData("LsAnalytics", "Play_mm_level_")]
    [InlineData("BacktoMainMenuAnalytics", "Home_Pressed_at_Lvl")]
    [InlineData("LevelPauseAnalytics", "lvl_Pause_at_")]
    [InlineData("LevelFailAnalytics", "lvl_Fail_")]
    [InlineData("LevelWinAnalytics", "lvl_Win_")]
    [InlineData("NextLevelAnalytics", "Next_Lvl_")]
    public void An_analytics_event_keeps_its_name_with_the_level(string operation, string prefix)
    {
        using var s = new Scene();
        IAdverts ads = Adverts.Current!;
        // The method is looked up by name because attribute arguments must be constants. Renaming
        // an interface method without changing its row makes GetMethod return null, and the test
        // fails here.
        typeof(IAdverts).GetMethod(operation)!.Invoke(ads, new object[] { 3 });
        Assert.Equal(prefix + "3", s.Manager.logstring);
        // A second event replaces the text instead of adding to it, and a level of two digits is
        // written as it is.
        ads.LevelWinAnalytics(12);
        Assert.Equal("lvl_Win_12", s.Manager.logstring);
    }

    [Fact]
    public void The_manager_and_wrappers_are_single_instances_that_survive_scene_loads()
    {
        using var s = new Scene();
        var manager = s.Manager;
        var admob = AdmobManager.AdmobInstance;
        var vexo = VexoAds.VexoAdsInstance;
        Assert.Same(manager, Adverts.Current);

        // The scene is loaded again in two ways, with a scene that has no manager of its own in
        // between. There, only the surviving instance can be found.
        s.Runtime.LoadScene("TestSceneAdsCalling");
        s.Runtime.Step(0.02f);
        s.Runtime.Step(0.02f);
        Assert.True(s.Runtime.LoadSceneNow("Empty"));
        s.Runtime.Step(0.02f);
        Assert.True(s.Runtime.LoadSceneNow("TestSceneAdsCalling"));
        s.Runtime.Step(0.02f);
        s.Runtime.Step(0.02f);

        var managers = new List<AdsCallingManager>();
        // Inactive objects are included, so a duplicate that was merely switched off would also
        // fail the comparison.
        s.Runtime.FindObjectsOfType(managers, includeInactive: true);
        Assert.Equal(new[] { manager }, managers);
        Assert.Same(manager, AdsCallingManager.AdsInstance);
        Assert.Same(admob, AdmobManager.AdmobInstance);
        Assert.Same(vexo, VexoAds.VexoAdsInstance);
        Assert.Same(manager, Adverts.Current);
        // The static properties could still refer to destroyed components, and the Same checks
        // above would pass for those.
        Assert.True(Component.Alive(admob) && Component.Alive(vexo));
        // Every wrapper that came into being started the video service; only the live one asked for a banner.
        Assert.Equal(new[] { "25249 False", "25249 False", "25249 False" }, s.Ads.Initialised);
        Assert.Equal(new[] { "banner Top" }, s.Ads.Journal.Where(j => j.StartsWith("banner", StringComparison.Ordinal)));

        // The test scene found the manager again and still shows adverts through it.
        s.Runtime.FindObjectOfType<TestSceneAdsCalling>()!.ShowAds();
        Assert.Equal(new[] { "interstitial" }, s.Ads.ShownAds);
    }

    [Theory]
    [InlineData("Show advert", "admob priority")]
    [InlineData("Video first", "vexo priority")]
    public void The_test_scenes_buttons_reach_the_live_manager_also_when_the_scene_is_opened_again(string button, string line)
    {
        using var s = new Scene();
        // The second load brings buttons whose scene has its own copy of the manager, while the
        // first manager is the one that stays. A click must end up at that one.
        Assert.True(s.Runtime.LoadSceneNow("TestSceneAdsCalling"));
        s.Runtime.Step(0.02f);
        s.Runtime.Step(0.02f);
        s.Log.Clear();
        s.Runtime.Input.ScreenWidth = 1280;
        s.Runtime.Input.ScreenHeight = 720;
        // The layout has to run after the screen size is set and before ScreenRect is read, or the
        // click point would not match the button.
        s.Runtime.Ui.Layout();
        s.Runtime.Input.MousePosition = s.Runtime.Find("Canvas/" + button)!.GetComponent<UiRect>()!.ScreenRect.Center;
        s.Runtime.Input.SetMouseButton(0, true);
        // Press and release each get a frame of their own, so the interface sees both changes of
        // the button.
        s.Runtime.Step(0.02f);
        s.Runtime.Input.SetMouseButton(0, false);
        s.Runtime.Step(0.02f);
        Assert.Equal(new[] { line }, s.Log.Lines.Where(l => l.EndsWith(" priority", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_manager_from_a_closed_game_does_not_stop_a_new_one()
    {
        // Opened and closed at once, so that static references to its manager would be left behind
        // if closing or starting did not deal with them.
        using (new Scene()) { }
        using var s = new Scene();
        Assert.Same(s.Runtime, s.Manager.Runtime);
        Assert.Same(s.Manager, Adverts.Current);
    }

    [Fact]
    public void Without_a_manager_callers_find_none()
    {
        Log.ToConsole = false;
        var runtime = new GameRuntime();
        Assert.True(runtime.LoadSceneNow("Empty"));
        // Adverts.Current is static, so after an earlier test this also needs the closed game's
        // manager to be gone.
        Assert.Null(Adverts.Current);
        runtime.Shutdown();
    }

    [Fact]
    public void WaitForAd_stops_the_world_while_a_video_shows_and_gives_back_the_scale()
    {
        using var s = new Scene();
        var vexo = VexoAds.VexoAdsInstance!;
        // A scale other than 1 tells giving back the earlier value apart from simply setting 1.
        s.Runtime.Time.TimeScale = 0.5f;
        vexo.ShowAd("video");
        vexo.StartRoutine(vexo.WaitForAd());
        // No frame has run since the routine started, so its first part, which stops time, runs
        // within StartRoutine.
        Assert.Equal(0f, s.Runtime.Time.TimeScale);
        for (int i = 0; i < 5; i++) s.Runtime.Step(0.02f);
        Assert.Equal(0f, s.Runtime.Time.TimeScale);
        s.Ads.EndVideo(ShowResult.Skipped);
        // The routine notices the end of the video on the next frame, even though the time scale
        // is still 0.
        s.Runtime.Step(0.02f);
        Assert.Equal(0.5f, s.Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_loading_screen_advert_is_an_interstitial_five_game_seconds_later()
    {
        using var s = new Scene();
        s.Manager.loadScreenDisplay();
        // 240 frames of 0.02 are 4.8 seconds, just short of five. The 20 frames below make it 5.2,
        // so rounding in the summed time cannot decide the result.
        for (int i = 0; i < 240; i++) s.Runtime.Step(0.02f);
        Assert.Empty(s.Ads.ShownAds);
        for (int i = 0; i < 20; i++) s.Runtime.Step(0.02f);
        Assert.Equal(new[] { "interstitial" }, s.Ads.ShownAds);
    }

    [Fact]
    public void The_test_scene_goes_on_to_the_gameplay_scene()
    {
        using var s = new Scene();
        s.Runtime.FindObjectOfType<TestSceneAdsCalling>()!.GoToNextScene();
        // The scene change is complete after one frame.
        s.Runtime.Step(0.02f);
        Assert.Equal("Gameplay", s.Runtime.SceneName);
        Assert.Same(s.Manager, Adverts.Current);
    }

    [Fact]
    public void The_native_advert_placeholder_counts_its_first_showing_and_only_schedules_after()
    {
        using var s = new Scene();
        var handler = s.Runtime.FindObjectOfType<AddHandler>()!;
        // Scene set the counter to 0, so this 1 comes from the handler's first showing during the
        // load.
        Assert.Equal(1, AddHandler.cont);
        Assert.False(handler.IsScheduled("NativeAddWait"));
        // Switching the object off and on counts as a second showing: the counter stays at 1 and
        // the wait is scheduled instead.
        handler.Object.SetActive(false);
        handler.Object.SetActive(true);
        Assert.Equal(1, AddHandler.cont);
        Assert.True(handler.IsScheduled("NativeAddWait"));
        // 30 frames of 0.02 are 0.6 seconds, enough for the wait to run out. It does not schedule
        // itself again.
        for (int i = 0; i < 30; i++) s.Runtime.Step(0.02f);
        Assert.False(handler.IsScheduled("NativeAddWait"));
    }
}
