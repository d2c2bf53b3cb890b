using System.Diagnostics;
using StbImageSharp;

namespace Pathblade.Tests.Smoke;

/// <summary>A fact that is skipped, with the reason shown, on machines without the Xvfb virtual display.</summary>
public sealed class NeedsXvfbFactAttribute : FactAttribute
{
    public NeedsXvfbFactAttribute()
    {
        // The CI script asks for the test to run: there a missing Xvfb is a failure, not a skip.
        if (Environment.GetEnvironmentVariable("PATHBLADE_REQUIRE_WINDOW_TEST") == "1") return;
        if (!OperatingSystem.IsLinux()) Skip = "The window smoke test runs on Linux under Xvfb.";
        else if (DesktopHost.FindOnPath("Xvfb") == null) Skip = "Xvfb is not installed, so no virtual display can be started (.ci/run installs it).";
    }
}

/// <summary>Starts the real game under a virtual X display, clicks the showcase button by script and checks the pictures and the log.</summary>
public sealed class WindowSmokeTest : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pathblade-smoke-" + Guid.NewGuid().ToString("N")[..8]);
    Process? xvfb;
    int display = -1;

    public WindowSmokeTest() => Directory.CreateDirectory(dir);

    /// <summary>The process named in a display's lock file, or 0 without a readable one.</summary>
    static int LockHolder(int n)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out int pid) ? pid : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>
    /// A display is taken while a live server holds its lock. Servers killed at the end of earlier runs leave their
    /// lock and socket behind; a new server clears such leftovers itself, so they do not count.
    /// </summary>
    static bool DisplayInUse(int n)
    {
        if (!File.Exists($"/tmp/.X{n}-lock")) return File.Exists($"/tmp/.X11-unix/X{n}") && !Directory.Exists("/proc");
        int pid = LockHolder(n);
        return pid <= 0 || Directory.Exists($"/proc/{pid}");
    }

    int StartXvfb()
    {
        for (int n = 90; n < 190; n++)
        {
            if (DisplayInUse(n)) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            xvfb = Process.Start(psi)!;
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !xvfb.HasExited)
            {
                // Ours once the lock names our server (a stale socket of a server long gone may still lie there).
                if (File.Exists($"/tmp/.X11-unix/X{n}") && LockHolder(n) == xvfb.Id) return display = n;
                Thread.Sleep(50);
            }
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.Dispose();
            xvfb = null; // another server took the number meanwhile: try the next one
        }
        Assert.Fail("No free display number could be used for Xvfb.");
        return -1;
    }

    [NeedsXvfbFact]
    public void The_showcase_opens_draws_and_its_button_changes_the_text_when_clicked()
    {
        StartXvfb();
        var script = Path.Combine(dir, "click.txt");
        // The button sits at (36..324, 186..236) from the top left at 1280x720; frame 30 is 0.6 s in.
        File.WriteAllText(script, """
            0.30 pointer move 180 210
            0.40 pointer down 180 210
            0.50 pointer up 180 210
            """);
        var before = Path.Combine(dir, "before.png");
        var after = Path.Combine(dir, "after.png");
        var data = Path.Combine(dir, "data");
        var r = DesktopHost.Run(
            new[] { "--scene", "Showcase", "--fixed-frame-time", "0.02", "--autoplay", script,
                    "--screenshot-at-frame", "15", before, "--screenshot-at-frame", "30", after, "--exit-after-frames", "40", "--data-dir", data },
            new Dictionary<string, string?> { ["DISPLAY"] = $":{display}", ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null, ["ALSOFT_DRIVERS"] = "null" },
            TimeSpan.FromSeconds(90));
        var all = r.Output + r.Errors;
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{all}");
        var log = File.ReadAllText(Path.Combine(data, "pathblade.log"));
        Assert.Contains("Loaded the scene Showcase with", log);
        Assert.Contains("The button Button was clicked (1).", log);
        Assert.Contains("Saved a 1280x720 screenshot of frame 30", log);

        var a = Screenshots.Load(before);
        var b = Screenshots.Load(after);
        foreach (var img in new[] { a, b })
        {
            Assert.Equal((1280, 720), (img.Width, img.Height));
            Assert.True(DistinctColours(img, 0, 0, img.Width, img.Height) > 200, "the picture should not be flat");
        }
        // The label above the button ("Not clicked yet" -> "Clicks: 1") at (36..324, 142..178) changed; the sky far from the UI did not.
        Assert.True(Screenshots.DifferingPixels(a, b, 36, 142, 288, 36) > 50, "the label should read differently after the click");
        Assert.Equal(0, Screenshots.DifferingPixels(a, b, 1100, 20, 100, 40));
    }

    [NeedsXvfbFact]
    public void Offscreen_the_game_draws_full_size_pictures_without_any_display()
    {
        var shot = Path.Combine(dir, "offscreen.png");
        var r = DesktopHost.Run(
            new[] { "--offscreen", "--scene", "Showcase", "--fixed-frame-time", "0.02", "--screenshot-at-frame", "5", shot, "--exit-after-frames", "6", "--data-dir", Path.Combine(dir, "data") },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null, ["ALSOFT_DRIVERS"] = "null" },
            TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}{r.Errors}");
        var img = Screenshots.Load(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        // Every corner region is drawn (the sky at the top right, the ground at the bottom right), not left black.
        Assert.True(DistinctColours(img, 1000, 0, 280, 200) > 3);
        Assert.True(DistinctColours(img, 1000, 520, 280, 200) > 3);
        Assert.True(DistinctColours(img, 0, 0, img.Width, img.Height) > 200);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_with_code_2()
    {
        var r = DesktopHost.Run(new[] { "--scene", "Showcase", "--data-dir", Path.Combine(dir, "data") },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null },
            TimeSpan.FromSeconds(60));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("needs a display to draw its window, and none was found (DISPLAY and WAYLAND_DISPLAY are not set)", r.Errors);
    }

    [Fact]
    public void A_malformed_autoplay_line_stops_the_game_with_its_line_number()
    {
        var script = Path.Combine(dir, "bad.txt");
        File.WriteAllText(script, "0.5 down Right\n1.0 pointer down 10\n");
        var r = DesktopHost.Run(new[] { "--autoplay", script, "--data-dir", Path.Combine(dir, "data") },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, TimeSpan.FromSeconds(60));
        Assert.Equal(65, r.ExitCode);
        Assert.Contains("bad.txt line 2:", r.Errors);
    }

    static int DistinctColours(ImageResult img, int x0, int y0, int w, int h)
    {
        var seen = new HashSet<int>();
        for (int y = y0; y < y0 + h; y += 2)
            for (int x = x0; x < x0 + w; x += 2)
            {
                int i = (y * img.Width + x) * 3;
                seen.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
            }
        return seen.Count;
    }

    public void Dispose()
    {
        if (xvfb != null)
        {
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.WaitForExit(5000);
            xvfb.Dispose();
            // A killed server cannot remove its lock and socket; leave the number free for the next run.
            if (display >= 0)
            {
                File.Delete($"/tmp/.X{display}-lock");
                File.Delete($"/tmp/.X11-unix/X{display}");
            }
        }
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
