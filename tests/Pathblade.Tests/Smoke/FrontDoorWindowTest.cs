using System.Text.RegularExpressions;

namespace Pathblade.Tests.Smoke;

/// <summary>A theory that is skipped, with the reason shown, where the window smoke tests cannot run.</summary>
public sealed class NeedsXvfbTheoryAttribute : TheoryAttribute
{
    public NeedsXvfbTheoryAttribute()
    {
        if (new NeedsXvfbFactAttribute().Skip is { } why) Skip = why;
    }
}

/// <summary>
/// The real game, started with no options, walks its front door by the shipped scripts: once with the mouse and once
/// with the keyboard alone, from the title screen through the menu, the selection and a purchase in the store into
/// play; and it quits from the menu's confirmation with exit code 0.
/// </summary>
public sealed class FrontDoorWindowTest : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pathblade-frontdoor-" + Guid.NewGuid().ToString("N")[..8]);

    public FrontDoorWindowTest() => Directory.CreateDirectory(dir);

    static readonly Dictionary<string, string?> offscreen = new()
    {
        ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null, ["ALSOFT_DRIVERS"] = "null",
    };

    (DesktopHost.Result result, string log) Play(string script, string data, int frames, params string[] more)
    {
        var path = Path.Combine(DesktopHost.RepoRoot, "src", "Pathblade", "content", "autoplay", script);
        var args = new List<string> { "--offscreen", "--fixed-frame-time", "0.02", "--autoplay", path, "--exit-after-frames", frames.ToString(), "--data-dir", data };
        args.AddRange(more);
        var r = DesktopHost.Run(args, offscreen, TimeSpan.FromSeconds(150));
        var log = File.ReadAllText(Path.Combine(data, "pathblade.log"));
        return (r, log);
    }

    static void AssertInOrder(string log, params string[] lines)
    {
        int at = 0;
        foreach (var l in lines)
        {
            int i = log.IndexOf(l, at, StringComparison.Ordinal);
            Assert.True(i >= 0, $"\"{l}\" was not logged after position {at}:\n{log}");
            at = i + l.Length;
        }
    }

    [NeedsXvfbTheory]
    [InlineData("FrontDoorMouse.txt", 850)]
    [InlineData("FrontDoorKeyboard.txt", 1120)]
    public void A_script_walks_from_the_title_screen_through_menu_and_store_into_play(string script, int frames)
    {
        var data = Path.Combine(dir, Path.GetFileNameWithoutExtension(script));
        var shot = Path.Combine(dir, script + ".png");
        var (r, log) = Play(script, data, frames, "--screenshot-at-frame", "10", shot);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}{r.Errors}");
        AssertInOrder(log, "Loaded the scene TapToContinue with", "Loaded the scene MainMenu with", "Loaded the scene InventoryScene with",
            "Vehicleindex1", "Loaded the scene GamePlay with");
        // The keyboard's advert is closed by the keyboard, before the store is left.
        if (script.Contains("Keyboard")) AssertInOrder(log, "HandleInterstitialOpened", "HandleInterstitialClosed", "Loaded the scene GamePlay with");
        Assert.DoesNotContain(" failed in ", log);
        Assert.DoesNotContain("No component on", log);

        // The purchase and the choices are in the save file the next start reads.
        var rt = new Pathblade.Runtime.GameRuntime(new Pathblade.Runtime.RuntimeOptions { DataDir = data });
        Assert.Equal((1, 0, 1), (rt.Store.GetInt("VehicleBuy1"), rt.Store.GetInt("Coinss"), rt.Store.GetInt("SelectedPlayer")));
        rt.Shutdown();

        // The title screen was drawn: the golden title over the sky, the green ground below.
        var title = Screenshots.Load(shot);
        Assert.Equal((1280, 720), (title.Width, title.Height));
        Assert.True(Count(title, 380, 80, 520, 90, (r, g, b) => r > 200 && g > 160 && b < 120) > 1500, "the golden title should show");
        Assert.True(Count(title, 0, 650, 1280, 70, (r, g, b) => g > r + 30 && g > b + 30) > 20000, "the green ground should show");
    }

    [NeedsXvfbFact]
    public void Yes_in_the_quit_confirmation_ends_the_game_with_exit_code_0()
    {
        var data = Path.Combine(dir, "quit");
        var (r, log) = Play("MenuQuit.txt", data, 5000);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}{r.Errors}");
        Assert.Contains("The game was asked to quit.", log);
        // It ended at the confirmation (about frame 500), not at the frame limit.
        var m = Regex.Match(log, @"warm-up: (\d+) frames");
        Assert.True(m.Success, log);
        Assert.InRange(int.Parse(m.Groups[1].Value), 400, 600);
        Assert.DoesNotContain("Loaded the scene InventoryScene", log);
    }

    static int Count(StbImageSharp.ImageResult p, int x0, int y0, int w, int h, Func<int, int, int, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                int i = (y * p.Width + x) * 3;
                if (test(p.Data[i], p.Data[i + 1], p.Data[i + 2])) n++;
            }
        return n;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
