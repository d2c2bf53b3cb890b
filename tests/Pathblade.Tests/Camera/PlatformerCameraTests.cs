using System.Numerics;
using Pathblade.Cameras;
using Pathblade.Motor;
using Pathblade.Runtime;

namespace Pathblade.Tests.Cameras;

public class PlatformerCameraTests
{
    const float Frame = 0.02f;

    readonly GameRuntime rt;
    readonly SceneObject hero;
    readonly SceneObject cameraObject;
    readonly Pathblade.Runtime.Rendering.Camera view;
    readonly PlatformerCamera follow;

    public PlatformerCameraTests()
    {
        Log.ToConsole = false;
        rt = new GameRuntime();
        hero = rt.CreateObject("Hero");
        hero.Transform.Position = new Vector3(0f, 1f, 0f);
        cameraObject = rt.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.SetActive(false);
        cameraObject.Transform.Position = new Vector3(0f, 1f, -10f);
        view = cameraObject.AddComponent<Pathblade.Runtime.Rendering.Camera>();
        follow = cameraObject.AddComponent<PlatformerCamera>();
    }

    /// <summary>Shows the camera with the hero as its target and lets it settle on its first frame.</summary>
    void Start(SceneObject? target)
    {
        follow.Target = target;
        cameraObject.SetActive(true);
        rt.Step(Frame);
    }

    CharacterMotor GiveMotor(float angle)
    {
        var motor = hero.AddComponent<CharacterMotor>();
        // The camera only reads the motor's heading; its own frame step needs a physics world this fixture lacks.
        motor.Enabled = false;
        motor.Angle = angle;
        motor.InputNextAngle(angle);
        return motor;
    }

    Vector3 Viewport() => view.WorldToViewportPoint(hero.Transform.Position);

    void PlaceAtViewportX(float x) => PlaceAtViewport(0, x);

    void PlaceAtViewportY(float y) => PlaceAtViewport(1, y);

    /// <summary>
    /// Moves the hero along world x (axis 0) or y (axis 1), keeping its other coordinates, until it shows exactly at
    /// that viewport coordinate: the camera looks along +z, so world and viewport axes grow together.
    /// </summary>
    void PlaceAtViewport(int axis, float at)
    {
        var v = Viewport();
        v[axis] = at;
        var p = view.ViewportToWorldPoint(v);
        for (int i = 0; i < 1000; i++)
        {
            float shown = view.WorldToViewportPoint(p)[axis];
            if (shown == at)
            {
                hero.Transform.Position = p;
                return;
            }
            p[axis] = shown < at ? MathF.BitIncrement(p[axis]) : MathF.BitDecrement(p[axis]);
        }
        throw new InvalidOperationException($"No world point shows exactly at viewport {(axis == 0 ? "x" : "y")} {at}.");
    }

    [Fact]
    public void Without_a_target_the_camera_stays_put_but_still_runs_the_hit_pause()
    {
        Start(null);
        var position = cameraObject.Transform.Position;
        var rotation = cameraObject.Transform.Rotation;
        HitPauseManager.Pause(1f, 0f);
        rt.Step(Frame);
        Assert.Equal(0f, rt.Time.HitPauseFactor);
        for (int i = 0; i < 10; i++) rt.Step(Frame);
        Assert.Equal(position, cameraObject.Transform.Position);
        Assert.Equal(rotation, cameraObject.Transform.Rotation);

        // Once the pause is over (real time runs on), the same update lets the world go again.
        for (int i = 0; i < 60; i++) rt.Step(Frame);
        Assert.Equal(1f, rt.Time.HitPauseFactor);
    }

    [Fact]
    public void On_an_object_without_a_rendering_camera_it_still_runs_the_hit_pause_and_fails_nowhere()
    {
        var bare = rt.CreateObject("Bare Follow");
        bare.Transform.Position = new Vector3(0f, 1f, -10f);
        var lone = bare.AddComponent<PlatformerCamera>();
        lone.Target = hero;
        using var log = Log.Capture();
        HitPauseManager.Pause(1f, 0f);
        for (int i = 0; i < 5; i++) rt.Step(Frame);
        Assert.Equal(0f, rt.Time.HitPauseFactor);
        Assert.Empty(log.Lines);
        Assert.Equal(new Vector3(0f, 1f, -10f), bare.Transform.Position);
    }

    [Fact]
    public void A_target_without_a_motor_keeps_the_square_frame()
    {
        cameraObject.Transform.Position = new Vector3(0.5f, 1.2f, -4f);
        Start(hero);
        for (int i = 0; i < 20; i++) rt.Step(Frame);
        Assert.Equal(Quaternion.Identity, follow._orientation);
        var p = cameraObject.Transform.Position;
        // Sideways and height as the scene placed it; depth imposed at zoom x distance in front of the path.
        Assert.Equal(0.5f, p.X, 4);
        Assert.Equal(1.2f, p.Y, 4);
        Assert.Equal(-10f, p.Z, 4);
        // Looks along +z, at the point the target offset shifts to the right.
        var f = cameraObject.Transform.Forward;
        Assert.True(f.Z > 0.99f && f.X > 0f, $"forward {f}");
    }

    [Fact]
    public void The_camera_turns_with_the_pending_path_heading_about_the_target()
    {
        var motor = GiveMotor(90f);
        Start(hero);
        Assert.Equal(Quaternion.Identity, follow._orientation);

        motor.InputNextAngle(180f);
        rt.Step(Frame);
        // One step of 0.02 x 2 of the way, no more.
        var half = MathX.Yaw(90f);
        float turned = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(follow._orientation, Quaternion.Identity)))) * MathX.Rad2Deg;
        Assert.InRange(turned, 90f * 0.03f, 90f * 0.05f);

        for (int i = 0; i < 400; i++) rt.Step(Frame);
        Assert.True(MathF.Abs(Quaternion.Dot(follow._orientation, half)) > 0.99999f);
        // The path now runs along -z: the camera stands 10 in front of it, on the -x side, looking along +x.
        var p = cameraObject.Transform.Position;
        Assert.Equal(-10f, p.X, 2);
        Assert.True(cameraObject.Transform.Forward.X > 0.99f);
        // The target offset stays in world space: (1, 0, 0) now lies along the view, so the camera looks straight
        // along +x instead of leaning toward the turned frame's right.
        Assert.Equal(0f, cameraObject.Transform.Forward.Z, 3);
    }

    [Fact]
    public void A_turn_speed_past_one_step_per_frame_turns_to_the_new_heading_without_overshooting()
    {
        var motor = GiveMotor(90f);
        follow.TurnSpeed = 2f / Frame;
        Start(hero);
        motor.InputNextAngle(180f);
        rt.Step(Frame);
        Assert.True(MathF.Abs(Quaternion.Dot(follow._orientation, MathX.Yaw(90f))) > 0.999999f, $"orientation {follow._orientation}");
        Assert.True(cameraObject.Transform.Forward.X > 0.99f);
    }

    [Fact]
    public void The_enable_steps_take_the_heading_from_the_motor_and_keep_the_placed_camera()
    {
        GiveMotor(180f);
        cameraObject.Transform.Position = new Vector3(-10f, 2f, 0.5f);
        follow.Target = hero;
        cameraObject.SetActive(true);
        Assert.True(MathF.Abs(Quaternion.Dot(follow._orientation, MathX.Yaw(90f))) > 0.99999f);
        Assert.Equal(hero.Transform.Position, follow._pivot);
        // In the turned frame the camera's sideways offset is along -z: (0, 0, 0.5) world is -0.5 sideways.
        Assert.Equal(-0.5f, follow._offset.X, 4);
        Assert.Equal(1f, follow._offset.Y, 4);
    }

    public static TheoryData<string, bool, float> HorizontalEdges => new()
    {
        // which edge, exactly on it, swing expected (0 = none)
        { "left", true, 1f },
        { "right", true, 0f },
        { "right", false, -1f },
    };

    [Theory]
    [MemberData(nameof(HorizontalEdges))]
    public void The_left_edge_counts_when_touched_the_right_only_when_crossed(string edge, bool exactly, float expectedSide)
    {
        Start(hero);
        float x = edge == "left" ? follow.Borders.Left : 1f - follow.Borders.Right;
        if (exactly) PlaceAtViewportX(x);
        else PlaceAtViewportX(MathF.BitIncrement(MathF.BitIncrement(x)));
        rt.Step(Frame);
        Assert.Equal(expectedSide != 0f, follow._isUsingSide);
        Assert.Equal(expectedSide, follow._targetSide);
    }

    [Theory]
    [InlineData(-3f, 0.4f)]
    [InlineData(3f, 0.6f)]
    public void A_target_outside_the_vertical_window_is_put_on_its_edge_in_the_same_frame(float drop, float edge)
    {
        Start(hero);
        var before = Viewport();
        Assert.InRange(before.Y, 0.4f, 0.6f);
        hero.Transform.Position += new Vector3(0f, drop, 0f);
        rt.Step(Frame);
        Assert.Equal(edge, Viewport().Y, 4);
        Assert.False(follow._isUsingSide);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_target_exactly_on_a_vertical_edge_leaves_the_camera_alone(bool bottom)
    {
        Start(hero);
        var position = cameraObject.Transform.Position;
        PlaceAtViewportY(bottom ? follow.Borders.Bottom : 1f - follow.Borders.Top);
        rt.Step(Frame);
        Assert.Equal(position, cameraObject.Transform.Position);
    }

    [Fact]
    public void A_target_inside_the_vertical_window_does_not_move_the_camera()
    {
        Start(hero);
        var position = cameraObject.Transform.Position;
        hero.Transform.Position += new Vector3(0f, 0.5f, 0f);
        rt.Step(Frame);
        Assert.Equal(position, cameraObject.Transform.Position);
    }

    void WalkHero(float speed, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            hero.Transform.Position += new Vector3(speed * Frame, 0f, 0f);
            rt.Step(Frame);
        }
    }

    [Fact]
    public void Walking_left_into_the_left_edge_ends_up_just_inside_the_right_edge()
    {
        Start(hero);
        WalkHero(-5f, 600);
        Assert.True(follow._isUsingSide);
        Assert.Equal(1f, follow._targetSide);
        Assert.Equal(0.65f, Viewport().X, 2);
        // The camera leads to the left: the hero is well right of the screen's middle.
        Assert.True(cameraObject.Transform.Position.X < hero.Transform.Position.X);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 240f)]
    public void The_swing_opens_the_view_ahead_at_a_pace_the_eye_follows_at_any_frame_rate(float frame)
    {
        Start(hero);
        const float run = 5f;
        float previousX = cameraObject.Transform.Position.X, previousSpeed = 0f, fastest = 0f;
        for (int i = 0; i < (int)(8f / frame); i++)
        {
            hero.Transform.Position += new Vector3(run * frame, 0f, 0f);
            rt.Step(frame);
            float x = cameraObject.Transform.Position.X;
            float speed = (x - previousX) / frame;
            // Never faster than the hero plus the catch-up pace, and that pace builds up, no whip.
            Assert.True(speed <= run + follow.CatchUpSpeed + 0.01f, $"frame {i}: the camera moved at {speed:0.0} units a second");
            Assert.True(speed - previousSpeed <= (follow.CatchUpAcceleration + 0.5f) * frame + run * 0.01f,
                $"frame {i}: the camera sped up from {previousSpeed:0.00} to {speed:0.00} units a second");
            fastest = MathF.Max(fastest, speed);
            previousX = x;
            previousSpeed = speed;
        }
        // It did catch up, and ends with the target framed just inside the window's left edge.
        Assert.True(fastest > run + 1f);
        Assert.Equal(0.35f, Viewport().X, 2);
    }

    [Fact]
    public void Walking_right_mirrors_the_swing()
    {
        Start(hero);
        WalkHero(5f, 600);
        Assert.Equal(-1f, follow._targetSide);
        Assert.Equal(0.35f, Viewport().X, 2);
    }

    [Fact]
    public void A_stop_ends_the_swing_after_half_a_second_and_then_the_camera_stays_put()
    {
        Start(hero);
        WalkHero(-5f, 300);
        Assert.True(follow._isUsingSide);

        // Standing still: 24 frames (0.48 s) keep swinging, past 0.5 s the swing ends.
        for (int i = 0; i < 24; i++) rt.Step(Frame);
        Assert.True(follow._isUsingSide);
        for (int i = 0; i < 3; i++) rt.Step(Frame);
        Assert.False(follow._isUsingSide);

        // It fades out at 4 per second and leaves the camera where it is.
        float side = follow._side;
        rt.Step(Frame);
        Assert.Equal(side * (1f - 4f * Frame), follow._side, 5);
        for (int i = 0; i < 250; i++) rt.Step(Frame);
        var position = cameraObject.Transform.Position;
        for (int i = 0; i < 50; i++) rt.Step(Frame);
        Assert.True(Vector3.Distance(position, cameraObject.Transform.Position) < 1e-3f);
        Assert.Equal(0.65f, Viewport().X, 2);
    }

    [Fact]
    public void A_stop_of_exactly_half_a_second_still_swings_and_only_a_longer_one_ends_it()
    {
        // Frames of an eighth of a second add up to exactly 0.5 s in four frames.
        const float eighth = 0.125f;
        Start(hero);
        for (int i = 0; i < 40; i++)
        {
            hero.Transform.Position += new Vector3(-0.6f, 0f, 0f);
            rt.Step(eighth);
        }
        Assert.True(follow._isUsingSide);

        for (int i = 0; i < 4; i++) rt.Step(eighth);
        Assert.Equal(0.5f, follow._sideTimeout);
        Assert.True(follow._isUsingSide);
        rt.Step(eighth);
        Assert.False(follow._isUsingSide);
        // Idle clears the stand-still time at once.
        rt.Step(eighth);
        Assert.Equal(0f, follow._sideTimeout);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(1f)]
    public void Turning_back_flips_the_swing_and_the_camera_pauses_until_the_side_crosses_zero(float way)
    {
        // Walking left swings toward +1 (view ahead to the left); walking right, toward -1.
        float swing = -way;
        Start(hero);
        WalkHero(5f * way, 300);
        Assert.True(follow._side * swing > 0.5f);

        // More than 0.1 back from the snapped point flips the swing: within three frames at 0.1 a frame, as the snap
        // trails the hero by up to 0.1 (it is taken again only once the hero has gone more than 0.1 on).
        for (int i = 0; i < 3 && follow._targetSide == swing; i++) WalkHero(-5f * way, 1);
        Assert.Equal(-swing, follow._targetSide);
        Assert.True(follow._isUsingSide);
        float cameraX = cameraObject.Transform.Position.X;

        WalkHero(-5f * way, 5);
        Assert.True(follow._side * swing > 0f);
        // The flipped swing's share is zero while the side still has the old sign: no sideways move.
        Assert.Equal(cameraX, cameraObject.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(0.8f, 0.9f, -1f)]
    [InlineData(-0.8f, 0.1f, 1f)]
    public void Reaching_an_edge_against_the_swing_cuts_the_side_to_zero(float side, float viewportX, float swing)
    {
        Start(hero);
        follow._side = side;
        var v = Viewport();
        hero.Transform.Position = view.ViewportToWorldPoint(new Vector3(viewportX, v.Y, v.Z));
        rt.Step(Frame);
        Assert.Equal(swing, follow._targetSide);
        // Cut to 0 at the edge, then one step of smoothing toward the new side.
        Assert.Equal(swing * 0.5f * Frame, follow._side, 5);
    }

    [Fact]
    public void ZoomTo_backs_off_smoothly_and_a_large_speed_jumps_in_one_frame()
    {
        Start(hero);
        follow.ZoomTo(2f, 1f);
        rt.Step(Frame);
        Assert.Equal(1f + Frame, follow.Zoom, 5);
        float previous = follow.Zoom;
        for (int i = 0; i < 500; i++)
        {
            rt.Step(Frame);
            Assert.True(follow.Zoom >= previous);
            previous = follow.Zoom;
        }
        Assert.Equal(2f, follow.Zoom, 3);
        Assert.Equal(-20f, cameraObject.Transform.Position.Z, 1);

        follow.ZoomTo(3f, 1f / Frame);
        rt.Step(Frame);
        Assert.Equal(3f, follow.Zoom);
        Assert.Equal(-30f, cameraObject.Transform.Position.Z, 4);
    }
}
