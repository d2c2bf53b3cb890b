/*
 * Loads the Sandbox scene at several screen sizes, lays its UI out, and checks that the spot
 * OverlaySpot.Find picks for a 470 x 30 box overlaps no smaller UI element and stays on the
 * screen.
 */
using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.UI;

namespace Pathblade.Tests.UI;

public class OverlaySpotTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    public void The_figures_overlay_covers_no_part_of_the_sandbox_hud(int width, int height)
    {
        Log.ToConsole = false;
        var rt = new GameRuntime();
        rt.Input.ScreenWidth = width;
        rt.Input.ScreenHeight = height;
        Assert.True(rt.LoadSceneNow("Sandbox"), string.Join("\n", rt.SceneErrors));
        rt.Step(1f / 60f);
        rt.Ui.Layout();
        var coins = rt.Find("Controls")!.Transform.FindDeep("Coins")!.Object.GetComponent<UiRect>()!.ScreenRect;
        // A counter that was never laid out would make the overlap check below meaningless.
        Assert.True(coins.Width > 0);

        // About the size the F3 line takes at 18 pixels.
        var spot = OverlaySpot.Find(rt.Ui.DrawList, width, height, new Vector2(470, 30), 12);

        Assert.False(Overlaps(spot, coins), $"the overlay at {spot} covers the coin counter at {coins}");
        foreach (var e in rt.Ui.DrawList)
        {
            var r = e.ScreenRect;
            // Elements covering half the screen or more (460800 pixels at 1280 x 720) are skipped,
            // since almost any spot would overlap them.
            if (r.Width * r.Height >= width * height * 0.5f) continue; // the canvas itself
            Assert.False(Overlaps(spot, r), $"the overlay at {spot} covers {e.Name} at {r}");
        }
        Assert.True(spot.X >= 0 && spot.Y >= 0 && spot.XMax <= width && spot.YMax <= height);
    }

    /// <summary>
    /// Strict comparisons let rectangles that only share an edge count as apart.
    /// </summary>
    static bool Overlaps(PixelRect a, PixelRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
