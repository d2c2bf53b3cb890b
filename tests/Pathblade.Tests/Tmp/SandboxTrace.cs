/*
 * Replays an autoplay script in the Sandbox and prints the hero's, motor's and camera's state
 * every tenth step. The script is parsed into timed events, which the loop feeds to the input
 * before the step they fall in. Only the scene load is asserted; the trace is for reading.
 */
using System.Globalization;
using System.Numerics;
using Pathblade.Cameras;
using Pathblade.Combat;
using Pathblade.Motor;
using Pathblade.Runtime;
using Xunit.Abstractions;

namespace Pathblade.Tests.Tmp;

public class SandboxTrace(ITestOutputHelper output)
{
    [Fact]
    public void Trace()
    {
        Log.ToConsole = false;
        Characters.Reset(); HitPauseManager.Reset();
        var file = Environment.GetEnvironmentVariable("TRACE_FILE") ?? "SandboxKeyboard.txt";
        int frames = int.Parse(Environment.GetEnvironmentVariable("TRACE_FRAMES") ?? "600");
        var lines = File.ReadAllLines(Path.Combine("/work/wt-controls/src/Pathblade/content/autoplay", file));
        var evs = new List<(double t, string[] w)>();
        foreach (var l0 in lines) { var l = l0; int h = l.IndexOf('#'); if (h >= 0) l = l[..h]; var w = l.Split(' ', StringSplitOptions.RemoveEmptyEntries); if (w.Length == 0) continue; evs.Add((double.Parse(w[0], CultureInfo.InvariantCulture), w)); }
        var rt = new GameRuntime();
        Assert.True(rt.LoadSceneNow("Sandbox"));
        var hero = rt.FindWithTag("Player")!; var m = hero.GetComponent<CharacterMotor>()!;
        var cam = rt.FindObjectOfType<PlatformerCamera>()!; var view = cam.GetComponent<Pathblade.Runtime.Camera>()!;
        int next = 0;
        for (int f = 0; f < frames; f++)
        {
            // The time this step will reach: an event at 0.30 goes in before the step from 0.28,
            // and 1e-9 absorbs rounding. Events are taken in file order, so one with an earlier
            // time waits behind those above it.
            double due = rt.Time.UnscaledTime + 0.02;
            while (next < evs.Count && evs[next].t <= due + 1e-9)
            {
                var w = evs[next++].w;
                // Key lines read "time down Key"; others are taken as "time pointer action x y".
                // Script y counts from the top, so 210 becomes 510.
                if (w[1] == "down" || w[1] == "up") rt.Input.SetKey(Enum.Parse<Key>(w[2]), w[1] == "down");
                else { rt.Input.MousePosition = new Vector2(int.Parse(w[3]), 720 - int.Parse(w[4])); if (w[2] == "down") rt.Input.SetMouseButton(0, true); if (w[2] == "up") rt.Input.SetMouseButton(0, false); }
            }
            rt.Step(0.02f);
            if (f % 10 == 0)
            {
                var p = hero.Transform.Position; var v = view.WorldToViewportPoint(p);
                output.WriteLine($"f{f} t{rt.Time.UnscaledTime:F2} pos ({p.X:F2},{p.Y:F2},{p.Z:F2}) g{(m._isGrounded?1:0)} ang{m.Angle:F0} next{m._nextAngle:F0} dir{m.Direction} vx{v.X:F2} vy{v.Y:F2} side{cam._side:F2}/{cam._targetSide} use{cam._isUsingSide}");
            }
        }
    }
}
