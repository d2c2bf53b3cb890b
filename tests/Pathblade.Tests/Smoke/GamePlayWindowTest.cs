
namespace Pathblade.Tests.Smoke;

/// <summary>The real game opens a level of the GamePlay scene and is played by keys: mission, run, pause.</summary>
public sealed class GamePlayWindowTest : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pathblade-gameplay-" + Guid.NewGuid().ToString("N")[..8]);

    public GamePlayWindowTest() => Directory.CreateDirectory(dir);

    [NeedsXvfbFact]
    public void A_level_opens_with_its_mission_runs_under_the_hud_and_pauses_with_escape()
    {
        var script = Path.Combine(DesktopHost.RepoRoot, "src", "Pathblade", "content", "autoplay", "GamePlayPause.txt");
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // Play has started in this run already (the cut-scene was seen), as after a respawn.
        File.WriteAllText(Path.Combine(data, "progress.json"), """{ "format": 1, "values": { "CutScene": 1, "SelectedLevelNum": 1 } }""");
        var mission = Path.Combine(dir, "mission.png");
        var running = Path.Combine(dir, "running.png");
        var paused = Path.Combine(dir, "paused.png");
        var r = DesktopHost.Run(
            new[] { "--scene", "GamePlay", "--offscreen", "--fixed-frame-time", "0.02", "--autoplay", script,
                    "--screenshot-at-frame", "8", mission, "--screenshot-at-frame", "110", running, "--screenshot-at-frame", "150", paused,
                    "--exit-after-frames", "152", "--data-dir", data },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null, ["ALSOFT_DRIVERS"] = "null" },
            TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}{r.Errors}");
        var log = File.ReadAllText(Path.Combine(data, "pathblade.log"));
        Assert.Contains("Loaded the scene GamePlay with", log);
        Assert.DoesNotContain(" failed in ", log);

        var a = Screenshots.Load(mission);
        var b = Screenshots.Load(running);
        var c = Screenshots.Load(paused);
        // The mission card in the middle goes, the world moves under the HUD, the pause card comes.
        Assert.True(Screenshots.DifferingPixels(a, b, 440, 260, 400, 200) > 20000, "the mission panel should close");
        Assert.True(Screenshots.DifferingPixels(b, c, 440, 220, 400, 280) > 20000, "the pause panel should open");
        // The first heart of the lives (top left) is lit red while running.
        int at = (42 * b.Width + 44) * (int)b.Comp;
        Assert.True(b.Data[at] > 180 && b.Data[at + 1] < 120 && b.Data[at + 2] < 140, $"heart pixel {b.Data[at]}, {b.Data[at + 1]}, {b.Data[at + 2]}");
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
