
namespace Pathblade.Tests.Smoke;

/// <summary>The real game opens the Sandbox by name and plays the stick script in it, drawing without a window.</summary>
public sealed class SandboxWindowTest : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pathblade-sandbox-" + Guid.NewGuid().ToString("N")[..8]);

    public SandboxWindowTest() => Directory.CreateDirectory(dir);

    [NeedsXvfbFact]
    public void The_sandbox_opens_by_name_and_the_mouse_on_the_stick_moves_the_knob()
    {
        var script = Path.Combine(DesktopHost.RepoRoot, "src", "Pathblade", "content", "autoplay", "SandboxStick.txt");
        var still = Path.Combine(dir, "still.png");
        var steering = Path.Combine(dir, "steering.png");
        var data = Path.Combine(dir, "data");
        var r = DesktopHost.Run(
            new[] { "--scene", "Sandbox", "--offscreen", "--fixed-frame-time", "0.02", "--autoplay", script,
                    "--screenshot-at-frame", "10", still, "--screenshot-at-frame", "40", steering, "--exit-after-frames", "45", "--data-dir", data },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null, ["ALSOFT_DRIVERS"] = "null" },
            TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}{r.Errors}");
        var log = File.ReadAllText(Path.Combine(data, "pathblade.log"));
        Assert.Contains("Loaded the scene Sandbox with", log);
        Assert.DoesNotContain(" failed in ", log);

        var a = Screenshots.Load(still);
        var b = Screenshots.Load(steering);
        // The stick (lower left, 18..122 x 606..710 from the top left) shows its knob pushed right and the highlight
        // under the pointer; the coin counter (top left) is unchanged.
        Assert.True(Screenshots.DifferingPixels(a, b, 0, 560, 260, 160) > 500, "the stick should show the push");
        Assert.Equal(0, Screenshots.DifferingPixels(a, b, 20, 16, 60, 48));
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
