using System.Text.RegularExpressions;

namespace Pathblade.Tests.Smoke;

/// <summary>
/// The real game plays the scripted crossings of the Sandbox and the motor lab, drawing every frame, and its exit
/// figures name the worst frame after the warm-up: it must have allocated nothing. This covers what the headless
/// test cannot: the scene renderer, the UI drawing, the sound output.
/// </summary>
public sealed partial class FrameAllocationWindowTest : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pathblade-allocation-" + Guid.NewGuid().ToString("N")[..8]);

    public FrameAllocationWindowTest() => Directory.CreateDirectory(dir);

    [GeneratedRegex(@"(\d+) bytes allocated in the last frame \(at most (\d+)\)")]
    private static partial Regex Figures();

    [NeedsXvfbFact]
    public void No_drawn_frame_of_the_scripted_runs_allocates_after_the_warm_up()
    {
        var runs = new[] { ("Sandbox", "SandboxKeyboard.txt", 2000), ("Sandbox", "SandboxStick.txt", 2200), ("MotorLab", "MotorLab.txt", 1500) };
        var results = runs.Select(r => Task.Run(() => Play(r.Item1, r.Item2, r.Item3))).ToArray();
        Task.WaitAll(results);
        foreach (var (script, log) in results.Select(t => t.Result))
        {
            var m = Figures().Match(log);
            Assert.True(m.Success, $"{script}: no frame figures in the log:\n{log}");
            Assert.True(m.Groups[2].Value == "0", $"{script}: the worst frame after the warm-up allocated {m.Groups[2].Value} bytes ({m.Value})");
            Assert.DoesNotContain(" failed in ", log);
        }
    }

    (string script, string log) Play(string scene, string script, int frames)
    {
        var data = Path.Combine(dir, script);
        var path = Path.Combine(DesktopHost.RepoRoot, "src", "Pathblade", "content", "autoplay", script);
        var r = DesktopHost.Run(
            new[] { "--offscreen", "--scene", scene, "--fixed-frame-time", "0.02", "--autoplay", path, "--exit-after-frames", frames.ToString(), "--data-dir", data },
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null, ["ALSOFT_DRIVERS"] = "null",
                // The runtime's background compiler thread, stopped after idle seconds, is started again by the thread
                // that next has code to optimise, with 160 bytes of its own in that frame: kept alive for the run.
                ["DOTNET_TC_BackgroundWorkerTimeoutMs"] = "3600000",
            },
            TimeSpan.FromSeconds(240));
        Assert.True(r.ExitCode == 0, $"{script}: exit code {r.ExitCode}:\n{r.Output}{r.Errors}");
        return (script, File.ReadAllText(Path.Combine(data, "pathblade.log")));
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
