/*
 * Opens the menu scenes in a MenuWorld of a given size and compares the screen rectangles in the
 * UI draw list with that of the banner advert. Banner waits for the advert strip and lays the
 * screen out, and AssertClear then walks the draw list, so the rectangles compared belong to the
 * same layout. CanvasOf and TextBox narrow down what counts as the game's own screen and where a
 * title's letters really are. The last test needs no banner: it switches panels on one at a time
 * and checks that they stay within the screen's edges.
 */
using Pathblade.Flow;
using Pathblade.Runtime;
using Pathblade.Runtime.Ads;
using Pathblade.Runtime.UI;

namespace Pathblade.Tests.Menus;

/// <summary>
/// The front-door screens with the banner advert loaded, on a wide, a large and an upright screen: the banner never
/// covers the game's own controls, and the coin counter never sits on a title.
/// </summary>
public class ScreenLayoutTests
{
    /// <summary>
    /// Steps the world for up to 3 seconds until the strip exists, then lays out by hand so that
    /// its rectangle is current when read.
    /// </summary>
    static PixelRect Banner(MenuWorld w)
    {
        w.StepUntil(() => BannerStrip(w) != null, 3f, "the banner");
        w.Runtime.Ui.Layout();
        return BannerStrip(w)!.GetComponent<UiRect>()!.ScreenRect;
    }

    static SceneObject? BannerStrip(MenuWorld w)
    {
        // The strip measured is the first child of the advert object. One already being destroyed
        // is passed over, so a banner on its way out is not taken for the one on show.
        foreach (var o in w.Runtime.Objects)
            if (o.Name == "Banner advert" && o.Transform.ChildCount > 0 && !o.IsBeingDestroyed) return o.Transform.GetChild(0).Object;
        return null;
    }

    /// <summary>
    /// An overlap must exceed half a unit on both axes, so neighbours that touch or differ by
    /// rounding do not count. Spans 0 to 100 and 99.6 to 200 share 0.4 and pass.
    /// </summary>
    static bool Covers(PixelRect a, PixelRect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > 0.5f && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > 0.5f;

    /// <summary>Every element of the game's screen that shows something (not the canvases' full-screen shades).</summary>
    static void AssertClear(MenuWorld w, string screen, string coins = "Coins")
    {
        var banner = Banner(w);
        var input = w.Runtime.Input;
        float screenArea = input.ScreenWidth * input.ScreenHeight;
        foreach (var r in w.Runtime.Ui.DrawList)
        {
            var canvas = CanvasOf(r.Object);
            // A canvas sorted level with the banner or above it is not part of the screen under
            // test, which also leaves out adverts drawn there.
            if (canvas == null || canvas.SortOrder >= HouseAds.BannerSortOrder) continue;
            var s = r.ScreenRect;
            // Backdrops and shades reach under the banner by design, so anything of half the
            // screen or more is skipped: on 1280x720 that is 460800 square units and up.
            if (s.Width * s.Height >= screenArea * 0.5f) continue;
            if (r.GetComponent<UiText>() is not { Text.Length: > 0 } && r.GetComponent<UiButton>() == null && r.GetComponent<UiImage>() == null) continue;
            Assert.False(Covers(s, banner), $"{screen}: {r.Object.Name} at {s} lies under the banner {banner}");
        }
        var counter = w.Find(coins).GetComponent<UiRect>()!.ScreenRect;
        // Both names need a live text: the "or" belongs to the name pattern, so the conditions
        // after it hold for "Title" as well as "Tagline".
        foreach (var r in w.Runtime.Ui.DrawList)
            if (r.Object.Name is "Title" or "Tagline" && r.GetComponent<UiText>() is { } t && t.IsActiveAndEnabled)
                Assert.False(Covers(counter, TextBox(t, r)), $"{screen}: the coin counter {counter} covers the {r.Object.Name} \"{t.Text}\"");
    }

    /// <summary>Roughly where a centred line of text is drawn: its characters' width at half their height, not its whole box.</summary>
    static PixelRect TextBox(UiText t, UiRect r)
    {
        var s = r.ScreenRect;
        // With font size 40 at scale 1, ten characters take 10 × 40 × 0.55 = 220 by 40 units,
        // capped by the element's own box. An empty text has no width and so can't be covered.
        float height = MathF.Min(s.Height, t.FontSize * r.Scale);
        float width = MathF.Min(s.Width, t.Text.Length * t.FontSize * r.Scale * 0.55f);
        return new PixelRect(s.Center.X - width * 0.5f, s.Center.Y - height * 0.5f, width, height);
    }

    static Canvas? CanvasOf(SceneObject o)
    {
        // Starts at the object itself and climbs, so the nearest canvas wins; null means there is
        // none above it, and AssertClear skips such an element.
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.Object.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    public void The_banner_covers_nothing_of_the_title_menu_selection_settings_store_and_level(int width, int height)
    {
        using var w = new MenuWorld(width: width, height: height);
        w.Load(SceneNames.TapToContinue);
        w.Step(40);
        var banner = Banner(w);
        var title = w.Find("Title").GetComponent<UiRect>()!.ScreenRect;
        Assert.False(Covers(title, banner), $"the title {title} lies under the banner {banner}");

        w.Load(SceneNames.MainMenu);
        w.StepUntil(() => w.OnScreen("Play"), 8f, "the main panel");
        AssertClear(w, "main panel");
        w.Tap("Settings");
        AssertClear(w, "settings");
        // Escape leaves the settings, so that the tap on Play lands on the main panel again.
        w.Key(Pathblade.Runtime.Key.Escape);
        w.Tap("Play");
        AssertClear(w, "mode selection");

        w.Load(SceneNames.InventoryScene);
        AssertClear(w, "store");

        // A respawn: play starts at once under the mission panel; then the level's own screen.
        w.Runtime.Store.SetInt(SavedKeys.CutScene, 1);
        w.Load(SceneNames.GamePlay);
        AssertClear(w, "mission", "Coin Counter");
        // Enter dismisses the mission panel; the pause button on screen proves that the level's
        // own controls are what gets measured next.
        w.Key(Pathblade.Runtime.Key.Enter);
        Assert.True(w.OnScreen("Pause Button"));
        AssertClear(w, "level", "Coin Counter");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    [InlineData(720, 1600)]
    public void Every_panel_of_the_menu_fits_the_screen_whole(int width, int height)
    {
        using var w = new MenuWorld(width: width, height: height);
        w.Load(SceneNames.MainMenu);
        foreach (var panel in new[] { "Main Panel", "Mode Selection", "Settings Dialog", "Quit Panel", "Promoted App", "More Games Carousel" })
        {
            var o = w.Find(panel);
            o.SetActive(true);
            // No frame is stepped after the panel is switched on, so the layout is run by hand to
            // give its elements their rectangles.
            w.Runtime.Ui.Layout();
            foreach (var r in w.Runtime.Ui.DrawList)
            {
                if (!r.Transform.IsChildOf(o.Transform)) continue;
                var s = r.ScreenRect;
                Assert.True(s.X >= -0.5f && s.Y >= -0.5f && s.XMax <= width + 0.5f && s.YMax <= height + 0.5f,
                    $"{panel}: {r.Object.Name} at {s} leaves the {width}x{height} screen");
            }
            // Switched off again so that the next panel is laid out without this one.
            o.SetActive(false);
        }
    }
}
