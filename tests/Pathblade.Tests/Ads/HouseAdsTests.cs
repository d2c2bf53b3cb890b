/*
 * Drives the house adverts, the game's own interstitial, video and banner services, inside an
 * AdsWorld that supplies a runtime, a local server, a log and a record of opened links. Each test
 * creates or initialises an advert, steps frames until it has loaded, shows it, and then works its
 * overlay by click, key or direct call. The timings matter: loading is given about 0.6 seconds,
 * closing and skipping are refused for the first two, and a video ends by itself after about five.
 * Later tests check layout on several screen sizes, a scene that calls the adverts, and memory use
 * per frame.
 */
using System.Numerics;
using Pathblade.Ads;
using Pathblade.Runtime;
using Pathblade.Runtime.Ads;
using Pathblade.Runtime.UI;

namespace Pathblade.Tests.Ads;

public class HouseAdsTests
{
    /// <summary>
    /// The interstitial service is the HouseAds object itself. Its Showing is the overlay on the
    /// screen, for interstitials and videos alike, and null when there is none.
    /// </summary>
    static HouseAds House(AdsWorld w) => (HouseAds)w.Runtime.AdServices.Interstitial;

    static Vector2 Centre(UiButton b)
    {
        // Layout runs first so that ScreenRect belongs to the current frame; a click on an old
        // position could miss.
        b.Runtime.Ui.Layout();
        return b.GetComponent<UiRect>()!.ScreenRect.Center;
    }


    /// <summary>
    /// Subscribes to the events before calling Load, so a failure reported at once is recorded too.
    /// The list keeps the order in which events came.
    /// </summary>
    static (IInterstitialAd ad, List<string> events) Interstitial(AdsWorld w, string unit = "unit")
    {
        var events = new List<string>();
        var ad = w.Runtime.AdServices.Interstitial.Create(unit);
        ad.Loaded += () => events.Add("loaded");
        ad.FailedToLoad += m => events.Add("failed " + m);
        ad.Opened += () => events.Add("opened");
        ad.Closed += () => events.Add("closed");
        ad.LeftApplication += () => events.Add("left");
        ad.Load();
        return (ad, events);
    }

    [Fact]
    public void An_interstitial_loads_shows_and_closes_only_after_two_seconds_even_with_the_world_stopped()
    {
        using var w = new AdsWorld();
        var (ad, events) = Interstitial(w);
        // Not loaded after 0.3 seconds, loaded after 0.6.
        w.Frames(0.3f);
        Assert.False(ad.IsLoaded);
        w.Frames(0.3f);
        Assert.True(ad.IsLoaded);
        Assert.Equal(new[] { "loaded" }, events);

        // With the time scale at zero the overlay still has to count its two seconds, or a paused
        // game could never close it.
        w.Runtime.Time.TimeScale = 0f;
        ad.Show();
        var overlay = House(w).Showing!;
        Assert.False(overlay.IsVideo);
        Assert.Equal(HouseAds.OverlaySortOrder, overlay.Root.GetComponent<Canvas>()!.SortOrder);
        w.Frame();
        // Within the two seconds the button is dead and both ways out are refused, by click and by
        // direct call; the event list shows that nothing closed.
        Assert.False(overlay.Button.Interactable);
        w.Click(Centre(overlay.Button));
        Assert.False(overlay.Close());
        Assert.Equal(new[] { "loaded", "opened" }, events);
        // The backdrop catches every press meant for the scene below.
        Assert.Same(overlay.Root.Transform.GetChild(0).Object.GetComponent<UiRect>(), w.Runtime.Ui.ElementAt(new Vector2(100, 300)));

        // These 1.9 seconds come on top of the frame stepped above, and together they must reach
        // the two seconds.
        w.Frames(1.9f);
        Assert.True(overlay.CanClose);
        w.Click(Centre(overlay.Button));
        Assert.Equal(new[] { "loaded", "opened", "closed" }, events);
        Assert.Null(House(w).Showing);
        Assert.False(SceneObject.Alive(overlay.Root));
        // An interstitial is used up by one showing, so a second Show brings up nothing.
        Assert.False(ad.IsLoaded);
        ad.Show();
        Assert.Null(House(w).Showing);
    }

    [Fact]
    public void A_video_is_ready_for_its_placement_skippable_after_two_seconds_and_loads_again()
    {
        using var w = new AdsWorld();
        var video = w.Runtime.AdServices.Video;
        var closed = new List<string>();
        video.Closed += (placement, r) => closed.Add($"{placement} {r}");
        video.Initialize("25249", testMode: true);
        // Initialize starts the loading; the video is ready only after the frames below.
        Assert.False(video.IsReady("video"));
        w.Frames(0.6f);
        Assert.True(video.IsReady("video"));
        // The empty placement is accepted as well as "video", while an unknown name is not.
        Assert.True(video.IsReady(""));
        Assert.False(video.IsReady("rewarded"));

        var results = new List<ShowResult>();
        video.Show("video", results.Add);
        Assert.True(video.IsShowing);
        var overlay = House(w).Showing!;
        w.Frames(1f);
        // One second in, Skip and the click are both refused. The 1.2 seconds below bring the
        // total to 2.2, past the limit.
        Assert.False(overlay.Skip());
        w.Click(Centre(overlay.Button));
        Assert.Empty(results);
        w.Frames(1.2f);
        w.Click(Centre(overlay.Button));
        Assert.Equal(new[] { ShowResult.Skipped }, results);
        Assert.False(video.IsShowing);
        // The video just shown is spent. The next one loads without a new Initialize and is ready
        // 0.6 seconds later.
        Assert.False(video.IsReady("video"));

        w.Frames(0.6f);
        Assert.True(video.IsReady("video"));
        video.Show("", results.Add);
        // Left alone for 5.1 seconds the video runs to its end, which gives Finished where the
        // click gave Skipped.
        w.Frames(5.1f);
        Assert.Equal(new[] { ShowResult.Skipped, ShowResult.Finished }, results);
        // Closed passes on the placement just as Show received it, so the empty one leaves "
        // Finished" with nothing before the space.
        Assert.Equal(new[] { "video Skipped", " Finished" }, closed);

        // No time has passed for another video to load, so the callback gets Failed at once,
        // without a frame being stepped.
        video.Show("video", results.Add);
        Assert.Equal(ShowResult.Failed, results[^1]);
    }

    [Fact]
    public void Missing_identifiers_fail_to_load_with_a_message()
    {
        using var w = new AdsWorld();
        // The empty unit is reported through FailedToLoad and the empty game identifier through
        // Failed, which is subscribed before Initialize for that reason.
        var (_, events) = Interstitial(w, unit: "");
        var failures = new List<string>();
        w.Runtime.AdServices.Video.Failed += failures.Add;
        w.Runtime.AdServices.Video.Initialize("", false);
        w.Frames(1f);
        Assert.Equal(new[] { "failed No ad unit identifier is set." }, events);
        Assert.Equal(new[] { "No game identifier is set." }, failures);
        Assert.False(w.Runtime.AdServices.Video.IsInitialized);
    }

    // What the server has for the card; what the card then shows.
    [Theory]
    [InlineData(true, true, "Server title", true)]
    [InlineData(true, false, "Server title", false)]
    [InlineData(false, true, null, true)]
    [InlineData(false, false, null, false)]
    public void A_card_takes_what_the_promotion_server_has_and_draws_the_rest(bool text, bool picture, string? title, bool serverPicture)
    {
        using var w = new AdsWorld();
        w.Runtime.Settings.Set(PromotionServer.Setting, w.Server.Url(""));
        // The text holds a title, a line and a link, one to a row.
        if (text) w.Server.Set("interstitial.txt", Reply.Text("Server title\nServer line\nhttps://example.com/mode\n"));
        // Without a picture the address still answers, but with text, so the request succeeds and
        // the decoding fails.
        w.Server.Set("interstitial.png", picture ? Reply.Png(TestPng.Solid(8, 8, 1, 2, 3)) : Reply.Text("no picture"));
        var (ad, events) = Interstitial(w);
        w.Frames(1f);
        ad.Show();
        var card = House(w).Showing!.Card;
        // With no title from the server the card must carry one of the game's own four.
        if (title != null) Assert.Equal(title, card.Title);
        else Assert.Contains(card.Title, new[] { "Dragon's Lair", "Time Trial", "Ember Costume", "Frost Blade" });
        // The server's picture is 8 pixels wide, and that width tells it from one the game draws.
        Assert.Equal(serverPicture, card.Picture.Width == 8);
        // Asked for once in either case: a bad picture is not requested again.
        Assert.Equal(1, w.Server.Count("interstitial.png"));

        // The link comes with the text, so a tap opens an address and raises LeftApplication only
        // when the server had the text.
        House(w).Showing!.Tap();
        Assert.Equal(text ? new[] { "https://example.com/mode" } : Array.Empty<string>(), w.Links.Opened);
        Assert.Equal(text, events.Contains("left"));
    }

    [Fact]
    public void Off_line_a_card_is_drawn_by_the_game_without_asking_the_server()
    {
        using var w = new AdsWorld();
        w.Runtime.Settings.Set(PromotionServer.Setting, w.Server.Url(""));
        // The server address is set, so only the missing connection can keep the count of requests
        // at zero. The advert must load all the same.
        w.Net.Reachable = false;
        var (ad, _) = Interstitial(w);
        w.Frames(1f);
        Assert.True(ad.IsLoaded);
        Assert.Equal(0, w.Server.Total);
        ad.Show();
        Assert.False(House(w).Showing!.Card.FromServer);
    }

    [Fact]
    public void An_advert_on_the_screen_stays_through_a_scene_load()
    {
        using var w = new AdsWorld();
        var (ad, events) = Interstitial(w);
        w.Frames(1f);
        ad.Show();
        var root = House(w).Showing!.Root;
        // The load replaces the scene while the overlay is up; its root has to survive, still
        // count its time and still be able to close.
        Assert.True(w.Runtime.LoadSceneNow("Empty"));
        w.Frames(2.2f);
        Assert.True(SceneObject.Alive(root));
        Assert.True(House(w).Showing!.Close());
        Assert.Contains("closed", events);
    }

    [Fact]
    public void The_banner_loads_into_a_strip_at_the_top_and_goes_when_destroyed()
    {
        using var w = new AdsWorld();
        var banner = w.Runtime.AdServices.Banner.Create("unit", BannerPosition.Top);
        bool loaded = false;
        banner.Loaded += () => loaded = true;
        banner.Load();
        w.Frames(0.6f);
        Assert.True(loaded);
        var strip = ((HouseBanner)banner).Strip!;
        w.Runtime.Ui.Layout();
        var rect = strip.Transform.GetChild(0).Object.GetComponent<UiRect>()!.ScreenRect;
        // Screen y grows upwards, so a strip at the top has its upper edge at the screen height,
        // 720 here.
        Assert.Equal(720f, rect.YMax, 2);
        banner.Destroy();
        // The strip is looked for only after a frame has been stepped following Destroy.
        w.Frame();
        Assert.False(SceneObject.Alive(strip));
    }

    /// <summary>A screen of the game under the adverts: a focus group with one button, and a key listener.</summary>
    sealed class GameKeys : Component
    {
        public int Escapes, Enters;
        /// <summary>
        /// Counts the presses that get through to the game. While an advert shows, both counts must
        /// stay at zero.
        /// </summary>
        protected internal override void OnUpdate()
        {
            if (Runtime.Input.GetKeyDown(Key.Escape)) Escapes++;
            if (Runtime.Input.GetKeyDown(Key.Enter)) Enters++;
        }
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another, so that the next tap of the same
    /// key counts as a new press. One tap takes 0.04 seconds.
    /// </summary>
    static void Tap(AdsWorld w, Key k)
    {
        w.Runtime.Input.SetKey(k, true);
        w.Frame(0.02f);
        w.Runtime.Input.SetKey(k, false);
        w.Frame(0.02f);
    }

    [Theory]
    [InlineData(false, Key.Escape)]
    [InlineData(false, Key.Enter)]
    [InlineData(true, Key.Escape)]
    [InlineData(true, Key.Space)]
    public void An_advert_owns_the_keys_while_it_shows_and_closes_or_skips_by_key_once_it_may(bool video, Key key)
    {
        using var w = new AdsWorld();
        w.Runtime.Settings.Set(PromotionServer.Setting, w.Server.Url(""));
        // A card with a link, so the picture could be tapped; the keys must never open it.
        w.Server.Set(video ? "video.txt" : "interstitial.txt", Reply.Text("Title\nLine\nhttps://example.com/game\n"));
        var canvas = w.Canvas();
        var screen = w.Runtime.CreateObject("Screen", canvas.Transform);
        screen.AddComponent<UiRect>().AnchorMax = System.Numerics.Vector2.One;
        // The focus group and its button give Enter something to press in the game, so a key that
        // leaks past the advert shows up in clicks.
        screen.AddComponent<UiFocusGroup>();
        var clicks = 0;
        var button = w.Runtime.CreateObject("Game button", screen.Transform);
        button.AddComponent<UiRect>();
        button.AddComponent<UiImage>();
        button.AddComponent<UiButton>().Clicked += _ => clicks++;
        var game = w.Runtime.CreateObject("Game").AddComponent<GameKeys>();

        var results = new List<ShowResult>();
        var events = new List<string>();
        if (video)
        {
            w.Runtime.AdServices.Video.Initialize("25249", false);
            w.Frames(0.6f);
            w.Runtime.AdServices.Video.Show("video", results.Add);
        }
        else
        {
            // Declared apart so that the assignment below fills the outer events list, which is
            // checked after the branch.
            IInterstitialAd ad;
            (ad, events) = Interstitial(w);
            w.Frames(0.6f);
            ad.Show();
        }
        var overlay = House(w).Showing!;
        // Five taps take 5 x 0.04 = 0.2 seconds, well inside the two seconds in which no key may
        // close the advert. Enter and Space must not follow the card's link either.
        foreach (var k in new[] { Key.Escape, Key.Enter, Key.Space, Key.Left, Key.Enter })
            Tap(w, k);
        Assert.Same(overlay, House(w).Showing);
        Assert.Equal((0, 0, 0), (game.Escapes, game.Enters, clicks));
        Assert.Empty(w.Links.Opened);

        w.Frames(2f);
        Tap(w, key);
        Assert.Null(House(w).Showing);
        if (video) Assert.Equal(new[] { ShowResult.Skipped }, results);
        else Assert.Equal(new[] { "loaded", "opened", "closed" }, events);
        // The key that closed the advert must not reach the game as well.
        Assert.Equal((0, 0, 0), (game.Escapes, game.Enters, clicks));
        Assert.Empty(w.Links.Opened);

        // Gone, it gives the keys back: Escape to the game, Enter to the game's focused button.
        Tap(w, Key.Escape);
        Tap(w, Key.Enter);
        // Escape reaches the listener. Enter is used up by the focused button, so it counts as a
        // click and Enters stays at 0.
        Assert.Equal((1, 0, 1), (game.Escapes, game.Enters, clicks));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    [InlineData(720, 1600)]
    public void The_banner_keeps_its_strip_for_itself_and_every_advert_fits_the_screen(int width, int height)
    {
        using var w = new AdsWorld();
        w.Runtime.Input.ScreenWidth = width;
        w.Runtime.Input.ScreenHeight = height;
        // The game's own screen: a counter pinned to the top left and a title along the whole top.
        var canvas = w.Canvas();
        canvas.GetComponent<Canvas>()!.ReferenceWidth = 600f;
        var pill = w.Runtime.CreateObject("Coins", canvas.Transform).AddComponent<UiRect>();
        // Anchors and pivot at (0, 1) pin the counter to the top left corner, and the negative y
        // below moves it down from there.
        pill.AnchorMin = pill.AnchorMax = pill.Pivot = new System.Numerics.Vector2(0f, 1f);
        pill.Position = new System.Numerics.Vector2(20f, -20f);
        pill.Size = new System.Numerics.Vector2(200f, 58f);
        var title = w.Runtime.CreateObject("Title", canvas.Transform).AddComponent<UiRect>();
        title.AnchorMin = new System.Numerics.Vector2(0f, 1f);
        title.AnchorMax = title.Pivot = System.Numerics.Vector2.One;
        title.Size = new System.Numerics.Vector2(0f, 60f);
        w.Runtime.Ui.Layout();
        Assert.Equal(height, title.ScreenRect.YMax, 2);
        // Measured before the banner exists, as the height in pixels depends on the canvas scale
        // and not just on the 58 set above.
        float pillHeight = pill.ScreenRect.Height;

        var banner = (HouseBanner)w.Runtime.AdServices.Banner.Create("unit", BannerPosition.Top);
        banner.Load();
        w.Frames(0.6f);
        w.Runtime.Ui.Layout();
        var strip = banner.Strip!.Transform.GetChild(0).Object.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal(height, strip.YMax, 2);
        Assert.InRange(strip.Width, 1f, width + 0.01f);
        // With y upwards, lying below the banner means that the top edge is no higher than the
        // strip's lower one.
        foreach (var r in new[] { pill.ScreenRect, title.ScreenRect })
            Assert.True(r.YMax <= strip.Y + 0.01f, $"{r} is under the banner {strip}");
        Assert.Equal(pillHeight, pill.ScreenRect.Height, 2); // the same size, only lower
        // The canvas ends exactly where the strip begins, so there is neither an overlap nor a
        // gap.
        Assert.Equal(strip.Y, canvas.GetComponent<Canvas>()!.LayoutRect.YMax, 2);

        // Adverts over everything take the whole screen, and their cards fit across it.
        var (ad, _) = Interstitial(w);
        w.Runtime.AdServices.Video.Initialize("25249", false);
        // The interstitial and the video load during the same 0.6 seconds, so the video can follow
        // as soon as the first is closed.
        w.Frames(0.6f);
        ad.Show();
        AssertFits(w, House(w).Showing!.Root, width, height);
        w.Frames(2.1f);
        Assert.True(House(w).Showing!.Close());
        w.Runtime.AdServices.Video.Show("video", null);
        AssertFits(w, House(w).Showing!.Root, width, height);

        // Once the banner is gone the game's screen must get the full height back.
        banner.Destroy();
        w.Frame();
        w.Runtime.Ui.Layout();
        Assert.Equal(height, title.ScreenRect.YMax, 2);
    }

    /// <summary>
    /// Checks what is actually drawn: lays the UI out, picks the draw list entries under root and
    /// lets each go over an edge by half a pixel at most, which leaves room for rounding.
    /// </summary>
    static void AssertFits(AdsWorld w, SceneObject root, int width, int height)
    {
        w.Runtime.Ui.Layout();
        foreach (var r in w.Runtime.Ui.DrawList)
        {
            if (!IsUnder(r.Object, root)) continue;
            var s = r.ScreenRect;
            Assert.True(s.X >= -0.5f && s.XMax <= width + 0.5f && s.Y >= -0.5f && s.YMax <= height + 0.5f,
                $"{r.Object.Name} at {s} leaves the {width}x{height} screen");
        }
    }

    /// <summary>
    /// Climbs the parents from the object itself, so root counts as being under root.
    /// </summary>
    static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.Object == root) return true;
        return false;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1080, 1920)]
    public void The_advert_test_scene_with_its_promotion_displays_fits_the_screen(int width, int height)
    {
        using var w = new AdsWorld();
        w.Runtime.Input.ScreenWidth = width;
        w.Runtime.Input.ScreenHeight = height;
        Assert.True(w.Runtime.LoadSceneNow("TestSceneAdsCalling"));
        w.Frame();
        // The promotion displays are switched on by name so that they are part of the layout being
        // measured.
        foreach (var name in new[] { "Promoted app panel", "Icons" })
            foreach (var o in w.Runtime.Objects)
                if (o.Name == name) o.SetActive(true);
        AssertFits(w, w.Runtime.Find("Canvas")!, width, height);
    }

    [Fact]
    public void In_the_test_scene_an_interstitial_and_then_a_video_show_over_the_house_services()
    {
        using var w = new AdsWorld();
        // The counter is static and keeps its value from one world to the next, so it is set here.
        // From 0 the first press shows the interstitial and the second the video.
        AdsCallingManager.addnum = 0;
        Assert.True(w.Runtime.LoadSceneNow("TestSceneAdsCalling"));
        // Time for both kinds of advert to load before the log is read.
        w.Frames(1f);
        Assert.Contains("HandleInterstitialLoaded event received", w.Log.Lines);
        Assert.Contains("HandleAdLoaded event received", w.Log.Lines);
        var manager = Adverts.Current!;

        // The scene's own button, pressed as a player would.
        var show = w.Runtime.Find("Canvas/Show advert")!.GetComponent<UiButton>()!;
        w.Click(Centre(show));
        Assert.True(manager.IsShowingAdvert);
        Assert.Contains("HandleInterstitialOpened event received", w.Log.Lines);
        var overlay = House(w).Showing!;
        // Past the two seconds, so the click on the overlay's button is accepted.
        w.Frames(2.1f);
        w.Click(Centre(overlay.Button));
        Assert.Contains("HandleInterstitialClosed event received", w.Log.Lines);
        Assert.False(manager.IsShowingAdvert);

        w.Click(Centre(show));
        Assert.Contains("vexo priority", w.Log.Lines);
        Assert.True(House(w).Showing!.IsVideo);
        // Nobody touches the video; it ends by itself and the player is rewarded.
        w.Frames(5.2f);
        Assert.Contains("Ad Finished. Rewarding player...", w.Log.Lines);
        Assert.False(manager.IsShowingAdvert);
        Assert.DoesNotContain(w.Log.Lines, l => l.Contains("failed in"));
    }

    [Fact]
    public void A_playing_video_and_the_wait_for_it_allocate_nothing_per_frame()
    {
        using var w = new AdsWorld();
        AdsCallingManager.addnum = 1;
        Assert.True(w.Runtime.LoadSceneNow("TestSceneAdsCalling"));
        w.Frames(1f);
        var vexo = VexoAds.VexoAdsInstance!;
        vexo.ShowAd("video");
        // The routine waiting for the video runs beside it, so its cost per frame is measured too.
        vexo.StartRoutine(vexo.WaitForAd());
        // Thirty frames to warm up, so that what is allocated once at the start stays out of the
        // measurement.
        for (int i = 0; i < 30; i++) w.Runtime.Step(0.02f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // With the warm-up this makes 130 x 0.02 = 2.6 seconds, short of the video's end. The
        // check on IsShowing below confirms that it was still playing throughout.
        for (int i = 0; i < 100; i++) w.Runtime.Step(0.02f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(w.Runtime.AdServices.Video.IsShowing);
        Assert.Equal(0, bytes);
    }
}
