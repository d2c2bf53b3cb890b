/*
 * Starts the desktop game as a user would, with arguments, environment variables and a time limit,
 * and judges it by its exit code and printed text. The expected codes are 64 for a wrong option,
 * 65 for a bad autoplay line, 2 without a display, 3 when the scene cannot be loaded and 0 for a
 * normal run. The tests marked NeedsXvfbFact use offscreen mode and stop after a fixed number of
 * frames. Scripts, game data and the log go to a temporary folder that belongs to one test case
 * and is removed after it.
 */
namespace Pathblade.Tests.Smoke;

/// <summary>The real game started with wrong options, bad scripts and sizes it cannot draw: it refuses or copes, and says so once.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Eight hex digits of a new GUID keep test cases that run at the same time out of each other's
    /// folders.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "pathblade-cli-" + Guid.NewGuid().ToString("N")[..8]);

    public CommandLineTests() => Directory.CreateDirectory(dir);

    static Dictionary<string, string?> NoDisplay() => new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null };

    static Dictionary<string, string?> Offscreen() => new()
    {
        ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null,
        // No sound here, whatever the machine has: the sound library finds no configuration to open a device with.
        ["ALSOFT_DRIVERS"] = "alsa", ["ALSA_CONFIG_PATH"] = "/nonexistent/alsa.conf",
    };

    /// <summary>
    /// Compares ordinally and moves on by one character after a match, so overlapping matches
    /// count: "aa" occurs twice in "aaa". The fragment must not be empty.
    /// </summary>
    static int Count(string text, string fragment)
    {
        int n = 0;
        for (int i = text.IndexOf(fragment, StringComparison.Ordinal); i >= 0; i = text.IndexOf(fragment, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Theory]
    [InlineData("--data-dir|", "--data-dir needs a folder, not an empty name.")]
    [InlineData("--data-dir|   ", "--data-dir needs a folder, not an empty name.")]
    [InlineData("--fixed-frame-time|1e-7", "--fixed-frame-time needs seconds from 0.000001 to 1, not 1e-7.")]
    [InlineData("--fixed-frame-time|0", "--fixed-frame-time needs seconds from 0.000001 to 1, not 0.")]
    [InlineData("--fixed-frame-time|NaN", "--fixed-frame-time needs seconds from 0.000001 to 1, not NaN.")]
    public void A_wrong_option_is_refused_with_exit_code_64(string args, string message)
    {
        // The bar separates arguments and so lets a case pass an empty or blank one: "--data-dir|"
        // becomes the option followed by an empty string.
        var r = DesktopHost.Run(args.Split('|'), NoDisplay(), TimeSpan.FromSeconds(60));
        Assert.Equal(64, r.ExitCode);
        Assert.Contains(message, r.Errors);
    }

    [Theory]
    [InlineData("0.5 down Left,Right", "bad.txt line 1: Left,Right is not a key name")]
    [InlineData("0.5 down 5", "bad.txt line 1: 5 is not a key name")]
    [InlineData("0.5 resize 1 1", "bad.txt line 1: 1x1 is too small: the smallest window is 64x64.")]
    public void A_bad_autoplay_line_stops_the_game_with_exit_code_65_said_once(string line, string message)
    {
        // The file name is part of the expected messages, so the two must change together.
        var script = Path.Combine(dir, "bad.txt");
        File.WriteAllText(script, line + "\n");
        var r = DesktopHost.Run(new[] { "--autoplay", script, "--data-dir", Path.Combine(dir, "data") }, NoDisplay(), TimeSpan.FromSeconds(60));
        Assert.Equal(65, r.ExitCode);
        // Both streams are joined before counting, so a message printed to each of them would
        // count as two and fail.
        Assert.Equal(1, Count(r.Output + r.Errors, message));
    }

    [Fact]
    public void Without_a_display_the_reason_is_printed_once()
    {
        var r = DesktopHost.Run(new[] { "--data-dir", Path.Combine(dir, "data") }, NoDisplay(), TimeSpan.FromSeconds(60));
        Assert.Equal(2, r.ExitCode);
        Assert.Equal(1, Count(r.Output + r.Errors, "Pathblade needs a display to draw its window"));
        // The reason must also reach the log in the data folder, where it can be read after the
        // console is gone.
        Assert.Contains("Pathblade needs a display to draw its window", File.ReadAllText(Path.Combine(dir, "data", "pathblade.log")));
    }

    [NeedsXvfbFact]
    public void A_scene_that_fails_to_load_ends_a_timed_run_with_exit_code_3()
    {
        var r = DesktopHost.Run(new[] { "--offscreen", "--scene", "Nowhere", "--fixed-frame-time", "0.02", "--exit-after-frames", "3", "--data-dir", Path.Combine(dir, "data") },
            Offscreen(), TimeSpan.FromSeconds(90));
        // Assert.True is used for its message: a failure then shows everything the game printed,
        // not just two numbers.
        Assert.True(r.ExitCode == 3, $"exit code {r.ExitCode}:\n{r.Output}{r.Errors}");
        Assert.Contains("Nowhere.json: there is no scene named Nowhere", r.Output);
        Assert.Contains("The scene Nowhere could not be loaded.", r.Output);
    }

    [NeedsXvfbFact]
    public void Without_sound_the_game_says_so_in_one_line_and_the_sound_library_says_nothing()
    {
        var r = DesktopHost.Run(new[] { "--offscreen", "--scene", "Empty", "--fixed-frame-time", "0.02", "--exit-after-frames", "2", "--data-dir", Path.Combine(dir, "data") },
            Offscreen(), TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}{r.Errors}");
        Assert.Equal(1, Count(r.Output, "No audio device could be opened"));
        Assert.DoesNotContain("ALSA lib", r.Output + r.Errors);
        Assert.DoesNotContain("AL lib", r.Output + r.Errors);
        // With the error stream empty, the one line about audio must be in the normal output.
        Assert.Equal("", r.Errors.Trim());
    }

    [NeedsXvfbFact]
    public void A_resize_past_what_the_device_draws_is_kept_to_its_limit_and_said_so()
    {
        var script = Path.Combine(dir, "huge.txt");
        // At 0.02 s a frame the resizes are due around the second and fourth frames, within the
        // six that are run.
        File.WriteAllText(script, "0.04 resize 100000 100000\n0.08 resize 2147483647 720\n");
        var r = DesktopHost.Run(new[] { "--offscreen", "--scene", "Empty", "--fixed-frame-time", "0.02", "--autoplay", script, "--exit-after-frames", "6", "--data-dir", Path.Combine(dir, "data") },
            Offscreen(), TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}{r.Errors}");
        // Single also asserts that the message appears on exactly one line.
        var first = r.Output.Split('\n').Single(l => l.StartsWith("The window size 100000x100000 is out of bounds (from 64 to ", StringComparison.Ordinal));
        // The limit depends on the device, so it is read from the message: 7 is the length of " it
        // is ", and the number ends at the next x. From "it is 8192x8192 instead." this gives
        // 8192.
        var side = int.Parse(first[(first.LastIndexOf(" it is ", StringComparison.Ordinal) + 7)..].Split('x')[0]);
        Assert.InRange(side, 64, 8192);
        Assert.Contains($"it is {side}x{side} instead.", first);
        Assert.Contains($"The window was resized to {side}x{side}.", r.Output);
        Assert.Contains($"The window size 2147483647x720 is out of bounds", r.Output);
        // Width and height are limited separately: the largest 32-bit integer is cut down to the
        // limit, while 720 is within bounds and stays.
        Assert.Contains($"The window was resized to {side}x720.", r.Output);
        Assert.Contains("Ran 6 frames", r.Output);
    }

    /// <summary>
    /// xUnit calls this after each test case. An IOException, for example from a file still in use,
    /// is swallowed so that cleaning up cannot fail a test that passed.
    /// </summary>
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
