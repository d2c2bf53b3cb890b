using System.Numerics;
using Pathblade.Cameras;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.UI;

namespace Pathblade.Tests.Input;

/// <summary>
/// Plays the Sandbox's autoplay scripts headless, the way the window plays them at a fixed frame time of 0.02 s, and
/// follows the hero and the camera through the level.
/// </summary>
public class SandboxCrossingTests
{
    const float Frame = 0.02f;

    public SandboxCrossingTests()
    {
        Log.ToConsole = false;
    }

    sealed class Run
    {
        public float LowestY = float.MaxValue, HighestYOverWideGap = float.MinValue;
        public bool SwungAheadRight, SwungAheadLeft, TurnedToMinusZ, CameraTurned, ClimbedTowerLedge;
        public Vector3 End;
        public float EndAngle;
    }

    static Run Play(string script, int frames)
    {
        var rt = new GameRuntime();
        Assert.True(rt.LoadSceneNow("Sandbox"), string.Join("\n", rt.SceneErrors));
        var hero = rt.FindWithTag("Player")!;
        var motor = hero.GetComponent<CharacterMotor>()!;
        var follow = rt.FindObjectOfType<PlatformerCamera>()!;
        var view = follow.GetComponent<Pathblade.Runtime.Rendering.Camera>()!;
        var input = Autoplay.Load(rt, script);
        var run = new Run();
        for (int f = 0; f < frames; f++)
        {
            Autoplay.Feed(rt, input, Frame);
            rt.Step(Frame);
            var p = hero.Transform.Position;
            run.LowestY = MathF.Min(run.LowestY, p.Y);
            if (p.X > 30f && p.X < 36f) run.HighestYOverWideGap = MathF.Max(run.HighestYOverWideGap, p.Y);
            float vx = view.WorldToViewportPoint(p).X;
            if (follow._targetSide < 0f && MathF.Abs(vx - 0.35f) < 0.01f) run.SwungAheadRight = true;
            if (follow._targetSide > 0f && vx > 0.6f) run.SwungAheadLeft = true;
            if (motor.Angle == 180f) run.TurnedToMinusZ = true;
            if (motor._isEdgeClimbing && motor._edge?.Name == "Tower Ledge") run.ClimbedTowerLedge = true;
            if (run.TurnedToMinusZ && view.Transform.Forward.X > 0.9f) run.CameraTurned = true;
        }
        run.End = hero.Transform.Position;
        run.EndAngle = motor.Angle;
        return run;
    }

    [Theory]
    [InlineData("SandboxKeyboard.txt", 1950)]
    [InlineData("SandboxStick.txt", 2300)]
    public void The_scripts_take_the_hero_across_the_sandbox_to_the_goal(string script, int frames)
    {
        var run = Play(script, frames);
        // Never fell into a gap: the lowest point is the ground.
        Assert.True(run.LowestY > -0.5f, $"fell to {run.LowestY}");
        // The wide gap needs the second jump: higher than one jump (2.5) can reach.
        Assert.True(run.HighestYOverWideGap > 3.5f, $"highest over the wide gap {run.HighestYOverWideGap}");
        Assert.True(run.SwungAheadRight);
        // Up the tower by its ledge: caught from a jump and climbed over.
        Assert.True(run.ClimbedTowerLedge);
        Assert.True(run.TurnedToMinusZ);
        Assert.True(run.CameraTurned);
        // Both turns taken: back on a line along +x, at the goal post (x 122, z -22).
        Assert.Equal(90f, run.EndAngle);
        Assert.InRange(run.End.X, 118f, 124f);
        Assert.Equal(-22f, run.End.Z, 1);
        if (script == "SandboxStick.txt") Assert.True(run.SwungAheadLeft);
    }

    [Fact]
    public void Steering_in_the_sandbox_allocates_nothing_per_frame()
    {
        var rt = new GameRuntime();
        Assert.True(rt.LoadSceneNow("Sandbox"));
        var stick = rt.FindObjectOfType<Pathblade.Input.TouchMovement>()!;
        // A narrow window, so that short walks swing the camera.
        rt.FindObjectOfType<PlatformerCamera>()!.Borders = new CameraBorders(0.46f, 0.46f, 0.4f, 0.4f);
        rt.Step(Frame);
        var centre = stick.GetComponent<UiRect>()!.ScreenRect.Center;
        rt.Input.MousePosition = centre;
        rt.Step(Frame);
        rt.Input.SetMouseButton(0, true);
        rt.Step(Frame);
        // Back and forth on the start ground with the stick, jumping now and then and holding Up in bursts, the
        // camera swinging both ways. The first round lets every buffer reach its size.
        Frames(rt, centre, 240);
        var hero = rt.FindWithTag("Player")!.Transform;
        float x0 = hero.Position.X;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(rt, centre, 240);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // It did go somewhere: the last 40 frames pushed it left.
        Assert.NotEqual(x0, hero.Position.X);
        Assert.True(rt.FindObjectOfType<PlatformerCamera>()!._side != 0f);
    }

    static void Frames(GameRuntime rt, Vector2 centre, int count)
    {
        for (int i = 0; i < count; i++)
        {
            rt.Input.MousePosition = centre + new Vector2(i % 80 < 40 ? 80f : -80f, 0f);
            rt.Input.SetKey(Key.Space, i % 50 == 0);
            rt.Input.SetKey(Key.Up, i % 30 < 10);
            rt.Step(Frame);
        }
    }
}
