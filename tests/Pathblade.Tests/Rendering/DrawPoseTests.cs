using System.Numerics;
using Pathblade.Cameras;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Tests.Rendering;

/// <summary>
/// Drawing between physics steps: at 60 frames a second over 50 steps a second, bodies are drawn where their last two
/// steps put them, blended by how far time has run past the last step, so drawn motion is even while the game's own
/// poses move in whole steps.
/// </summary>
public class DrawPoseTests
{
    const float Frame = 1f / 60f;
    const float Step = 0.02f;

    readonly GameRuntime rt;

    public DrawPoseTests()
    {
        Log.ToConsole = false;
        rt = new GameRuntime();
    }

    /// <summary>A body sliding along x at a steady speed, with nothing to touch and no gravity; a child under it.</summary>
    (RigidBody body, SceneObject child) Slider(float speed, Vector3 spin = default)
    {
        var o = rt.CreateObject("Slider");
        var rb = o.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.CanSleep = false;
        rb.Velocity = new Vector3(speed, 0f, 0f);
        rb.AngularVelocity = spin;
        o.AddComponent<SphereCollider>().Radius = 0.25f;
        var child = rt.CreateObject("Piece", o.Transform);
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        return (rb, child);
    }

    [Fact]
    public void A_body_moving_at_a_steady_speed_is_drawn_evenly_where_its_pose_jumps_in_steps()
    {
        var (body, child) = Slider(5f);
        rt.DrawPoses.Interpolate = true;
        rt.Step(Frame);
        var drawn = new List<float>();
        var pose = new List<float>();
        for (int f = 0; f < 60; f++)
        {
            rt.Step(Frame);
            drawn.Add(rt.DrawPoses.Position(body.Transform).X);
            pose.Add(body.Transform.Position.X);
        }
        for (int f = 1; f < drawn.Count; f++)
        {
            // Drawn: 5 m/s over a sixtieth of a second each frame. The pose: a step's 0.1 m, or nothing.
            Assert.Equal(5f / 60f, drawn[f] - drawn[f - 1], 3);
            float jump = pose[f] - pose[f - 1];
            Assert.True(MathF.Abs(jump) < 1e-4f || MathF.Abs(jump - 0.1f) < 1e-3f, $"pose moved {jump}");
        }
        // Exactly one step behind the time of the frame: between the last two steps, never ahead of the last.
        float t = (float)rt.Time.GameTime;
        Assert.Equal(5f * (t - Step), drawn[^1], 2);
        Assert.True(drawn[^1] <= pose[^1] + 1e-4f);
        // What hangs under the body moves with it as drawn.
        Assert.Equal(rt.DrawPoses.Position(body.Transform) + new Vector3(0f, 1f, 0f), rt.DrawPoses.Position(child.Transform));
        Assert.Equal(rt.DrawPoses.World(child.Transform).Translation, rt.DrawPoses.Position(child.Transform));
    }

    [Fact]
    public void The_drawn_pose_is_the_stored_pose_without_interpolation_and_just_after_a_step()
    {
        var (body, child) = Slider(5f);
        for (int f = 0; f < 10; f++) rt.Step(Step);
        Assert.Equal(body.Transform.Position, rt.DrawPoses.Position(body.Transform));
        Assert.Equal(child.Transform.LocalToWorld, rt.DrawPoses.World(child.Transform));

        // With whole steps per frame nothing lies between: the pose one step back, then as time runs on, the way to it.
        rt.DrawPoses.Interpolate = true;
        rt.Step(Step);
        Assert.Equal(0f, rt.Time.StepProgress, 3);
        Assert.Equal(body.Transform.Position.X - 0.1f, rt.DrawPoses.Position(body.Transform).X, 3);
        rt.Step(Step / 2f);
        Assert.Equal(0.5f, rt.Time.StepProgress, 3);
        Assert.Equal(body.Transform.Position.X - 0.05f, rt.DrawPoses.Position(body.Transform).X, 3);
    }

    [Fact]
    public void A_body_put_somewhere_else_is_drawn_there_at_once_and_a_turn_is_drawn_part_way()
    {
        var (body, _) = Slider(0f, spin: new Vector3(0f, MathF.PI, 0f));
        rt.DrawPoses.Interpolate = true;
        for (int f = 0; f < 7; f++) rt.Step(Frame);
        // A half turn a second: the drawn heading lies between the last two steps' headings, not at the last.
        float a = rt.Time.StepProgress;
        Assert.InRange(a, 0.05f, 0.95f);
        var drawn = rt.DrawPoses.Rotation(body.Transform);
        float between = MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(drawn, body.Transform.Rotation)), 0f, 1f)) * 2f;
        Assert.Equal((1f - a) * MathF.PI * Step, between, 2);

        // Moved by the game between frames (a respawn): drawn where it now is, not swept across from where it was.
        body.Transform.Position = new Vector3(40f, 3f, 0f);
        Assert.True(Vector3.Distance(new Vector3(40f, 3f, 0f), rt.DrawPoses.Position(body.Transform)) < 1e-3f);
    }

    [Fact]
    public void The_follow_camera_and_its_target_move_as_one_so_the_target_is_drawn_evenly_on_screen()
    {
        var (body, _) = Slider(4f);
        body.Transform.Position = new Vector3(0f, 1f, 0f);
        var eye = rt.CreateObject("Main Camera");
        eye.Tag = Camera.MainCameraTag;
        eye.SetActive(false);
        eye.Transform.Position = new Vector3(0f, 1f, -10f);
        var view = eye.AddComponent<Camera>();
        var follow = eye.AddComponent<PlatformerCamera>();
        follow.Target = body.Object;
        eye.SetActive(true);

        List<float> ScreenSteps(bool interpolate)
        {
            rt.DrawPoses.Interpolate = interpolate;
            var xs = new List<float>();
            for (int f = 0; f < 90; f++)
            {
                rt.Step(Frame);
                xs.Add(view.WorldToScreenPoint(rt.DrawPoses.Position(body.Transform)).X);
            }
            var steps = new List<float>();
            for (int f = 31; f < xs.Count; f++) steps.Add(xs[f] - xs[f - 1]);
            return steps;
        }

        // Without: a step's jump, a step's jump, then none, over and over. With: the same advance every frame (or,
        // once the camera swings to lead, none at all), within a tenth of the mean.
        var rough = ScreenSteps(false);
        Assert.Contains(rough, s => MathF.Abs(s) < 1e-3f);
        var even = ScreenSteps(true);
        float mean = even.Average();
        Assert.All(even, s => Assert.InRange(s, mean - 0.1f * MathF.Abs(mean) - 0.05f, mean + 0.1f * MathF.Abs(mean) + 0.05f));
    }
}
