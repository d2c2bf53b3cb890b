using System.Numerics;
using Pathblade.Cameras;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Tests.Motor;

namespace Pathblade.Tests.Cameras;

// The follow camera behind a hero driven by its motor and the physics steps, at frame rates above and below them.
public class CameraFollowingMotorTests
{
    /// <summary>
    /// Seconds from the start of a run to the right until the swing frames the hero just inside the window's left
    /// edge (viewport x 0.35), at the given frames a second, with bodies drawn between physics steps or not.
    /// </summary>
    static float SecondsToFrameTheRun(int fps, bool drawnBetweenSteps)
    {
        var (world, hero, cameraObject, view) = Follow(drawnBetweenSteps);
        float dt = 1f / fps;
        for (float t = dt; t < 10f; t += dt)
        {
            hero.InputMovement(1f);
            world.Rt.Step(dt);
            float x = view.WorldToViewportPoint(world.Rt.DrawPoses.Position(hero.Transform)).X;
            if (MathF.Abs(x - 0.35f) < 0.01f) return t;
        }
        return float.PositiveInfinity;
    }

    /// <summary>A hero standing on level ground and the follow camera shown with it as its target.</summary>
    static (MotorWorld, CharacterMotor, SceneObject, Pathblade.Runtime.Rendering.Camera) Follow(bool drawnBetweenSteps)
    {
        var world = new MotorWorld();
        world.Ground();
        world.Rt.DrawPoses.Interpolate = drawnBetweenSteps;
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        var cameraObject = world.Rt.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.SetActive(false);
        cameraObject.Transform.Position = new Vector3(0f, 1.5f, -10f);
        var view = cameraObject.AddComponent<Pathblade.Runtime.Rendering.Camera>();
        cameraObject.AddComponent<PlatformerCamera>().Target = hero.Object;
        world.Settle();
        cameraObject.SetActive(true);
        world.Step();
        return (world, hero, cameraObject, view);
    }

    // (frames a second, drawn between physics steps): where nothing is drawn between the steps a running body moves
    // only in the frames that run one; at 60 or 144 frames over 50 steps the swing took twice as long or never ended.
    [Theory]
    [InlineData(30, false)]
    [InlineData(60, false)]
    [InlineData(144, false)]
    [InlineData(30, true)]
    [InlineData(60, true)]
    [InlineData(144, true)]
    public void The_swing_ahead_of_a_running_hero_takes_as_long_at_any_frame_rate(int fps, bool drawnBetweenSteps)
    {
        // One frame a physics step: every frame moves the hero alike, drawn between steps or not.
        float reference = SecondsToFrameTheRun(50, false);
        Assert.InRange(reference, 2.5f, 3.5f);
        float seconds = SecondsToFrameTheRun(fps, drawnBetweenSteps);
        Assert.True(MathF.Abs(seconds - reference) < 0.3f, $"framed after {seconds:F2} s at {fps} frames a second, {reference:F2} s at 50");
    }

    // (frames a second): a hit pause stops the world and the hero in the middle of a swing; the camera waits with
    // them. It used to take the swing's whole remaining shift each frame of the pause, and whip 4 units ahead in a
    // tenth of a second at 60 frames a second, nearly 7 at 144.
    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void A_hit_pause_in_the_middle_of_a_swing_holds_the_camera_where_it_is(int fps)
    {
        var (world, hero, cameraObject, _) = Follow(true);
        float dt = 1f / fps;
        for (int i = 0; i < (int)(1.4f * fps); i++)
        {
            hero.InputMovement(1f);
            world.Rt.Step(dt);
        }
        var follow = cameraObject.GetComponent<PlatformerCamera>()!;
        Assert.True(follow._isUsingSide && follow._side < -0.05f, $"no swing under way (side {follow._side:F2})");
        // The frame the pause starts in still runs (the clock learns of it in the frame's last step).
        HitPauseManager.Pause(0.1f, 0f);
        hero.InputMovement(1f);
        world.Rt.Step(dt);
        float x = cameraObject.Transform.Position.X;
        for (int i = 0; i < (int)(0.07f * fps); i++)
        {
            hero.InputMovement(1f);
            world.Rt.Step(dt);
            Assert.Equal(0f, world.Rt.Time.HitPauseFactor);
        }
        Assert.True(MathF.Abs(cameraObject.Transform.Position.X - x) < 0.01f,
            $"the camera moved {cameraObject.Transform.Position.X - x:F2} in the pause");
        // And swings on once the world runs again.
        for (int i = 0; i < fps / 2; i++)
        {
            hero.InputMovement(1f);
            world.Rt.Step(dt);
        }
        Assert.True(cameraObject.Transform.Position.X - x > 1f);
    }
}
