/*
 * Loads the real Sandbox scene and checks that its objects are wired together and that its layout
 * can be played. Each test builds its own runtime, finds objects by tag or component type, and
 * advances the game in frames of 0.02 s while feeding it keys or the mouse. The expected
 * positions, heights and object names come from the scene, so moving the tower, the hanging wall
 * or the hero's start can break these tests without any change in code.
 */
using System.Numerics;
using Pathblade.Cameras;
using Pathblade.Input;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.UI;

namespace Pathblade.Tests.Input;

public class SandboxSceneTests
{
    public SandboxSceneTests()
    {
        Log.ToConsole = false;
    }

    [Fact]
    public void The_sandbox_wires_the_controls_and_the_camera_to_the_hero()
    {
        var rt = new GameRuntime();
        Assert.True(rt.LoadSceneNow("Sandbox"), string.Join("\n", rt.SceneErrors));

        var hero = rt.FindWithTag("Player")!;
        var motor = hero.GetComponent<CharacterMotor>()!;
        var controller = hero.GetComponent<PlayerController>()!;
        var stick = rt.FindObjectOfType<TouchMovement>()!;
        Assert.Same(controller, stick.Controller);
        Assert.Same(motor, rt.FindObjectOfType<TouchJump>()!.Motor);
        Assert.Same(motor, rt.FindObjectOfType<TouchAttack>()!.Motor);
        // Works without asking for inactive objects only because no frame has run yet; the first
        // step hides this button, and the later lookup has to include inactive ones.
        Assert.Same(motor, rt.FindObjectOfType<TouchAction>()!.Motor);
        Assert.Same(hero, rt.FindObjectOfType<PlatformerCamera>()!.Target);
        Assert.NotNull(rt.FindObjectOfType<PlatformerCamera>()!.GetComponent<Pathblade.Runtime.Rendering.Camera>());
        Assert.True(rt.FindWithTag("Enemy") != null);
        Assert.True(rt.FindWithTag("Pushable") != null);
        var turns = new List<Turn>();
        foreach (var o in rt.Objects)
            if (o.GetComponent<Turn>() is { } t) turns.Add(t);
        Assert.Equal(2, turns.Count);

        // The stick sits in the lower left, the buttons in the lower right.
        rt.Step(0.02f);
        var stickRect = stick.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(stickRect.Center.X < rt.Input.ScreenWidth / 2f && stickRect.Center.Y < rt.Input.ScreenHeight / 2f);
        var jumpRect = rt.FindObjectOfType<TouchJump>()!.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(jumpRect.Center.X > rt.Input.ScreenWidth / 2f && jumpRect.Center.Y < rt.Input.ScreenHeight / 2f);

        // The hero starts away from the lever's action spot: the action button is hidden.
        Assert.False(rt.FindObjectOfType<TouchAction>(includeInactive: true)!.Object.ActiveSelf);
        Assert.Same(hero, Characters.MainPlayer.Object);

        // The mouse on the stick steers the hero's controls.
        rt.Input.MousePosition = stickRect.Center;
        // One frame passes with the pointer resting on the stick before the button goes down, and
        // the press gets a frame of its own before the drag begins.
        rt.Step(0.02f);
        rt.Input.SetMouseButton(0, true);
        rt.Step(0.02f);
        rt.Input.MousePosition = stickRect.Center + new Vector2(70f, 0f);
        rt.Step(0.02f);
        Assert.True(controller.HasMovement);
        // A drag of 70 pixels straight to the right is past the dead zone, so x becomes a full 1
        // while y stays 0.
        Assert.Equal(new Vector2(1f, 0f), controller.Movement);
    }

    [Fact]
    public void A_wall_jump_off_the_hanging_wall_carries_the_hero_up_onto_the_tower()
    {
        var rt = new GameRuntime();
        Assert.True(rt.LoadSceneNow("Sandbox"), string.Join("\n", rt.SceneErrors));
        var hero = rt.FindWithTag("Player")!;
        var motor = hero.GetComponent<CharacterMotor>()!;
        // Under the hanging wall's right face, facing it.
        hero.Transform.Position = new Vector3(64.22f, 0.05f, 0);
        // The rotation and the motor's direction are set together so that they agree. The 20
        // frames that follow let the hero settle, and the asserts check that it kept this facing.
        hero.Transform.Rotation = MathX.Yaw(-90f);
        motor.Direction = CharacterDirection.Left;
        for (int i = 0; i < 20; i++) rt.Step(0.02f);
        Assert.True(motor.IsGrounded);
        Assert.Equal(CharacterDirection.Left, motor.Direction);

        rt.Input.SetKey(Key.Space, true);
        rt.Step(0.02f);
        rt.Input.SetKey(Key.Space, false);
        // Allows about one second (50 frames) to reach the wall; the assert after the loop tells a
        // catch from a timeout.
        int frames = 0;
        while (!motor.IsOnWall && frames++ < 50) rt.Step(0.02f);
        Assert.True(motor.IsOnWall);
        Assert.Equal("Hanging Wall", motor._wall!.Name);
        rt.Step(0.02f);
        // Space was released after the first jump, so this is a new press, made while the hero is
        // on the wall.
        rt.Input.SetKey(Key.Space, true);
        rt.Step(0.02f);
        rt.Input.SetKey(Key.Space, false);
        rt.Step(0.02f);
        // Pushed off towards the tower, turned to face it.
        Assert.Equal(CharacterDirection.Right, motor.Direction);
        Assert.True(motor._body!.Velocity.X > 4f);

        // A jump from the ground alone reaches 2.5; the wall jump takes the hero over the tower's lip at 4.
        rt.Input.SetKey(Key.Right, true);
        // Being grounded is not enough to stop, as the hero could be standing beside the tower; it
        // must also be past x 67. Without a landing the loop gives up after 2 s.
        for (int i = 0; i < 100 && !(motor.IsGrounded && hero.Transform.Position.X > 67f); i++) rt.Step(0.02f);
        rt.Input.SetKey(Key.Right, false);
        for (int i = 0; i < 10; i++) rt.Step(0.02f);
        Assert.True(motor.IsGrounded);
        Assert.InRange(hero.Transform.Position.X, 67f, 71f);
        Assert.Equal(4f, hero.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_hero_dead_in_the_sandbox_starts_it_again_alive_at_the_start()
    {
        var rt = new GameRuntime();
        Assert.True(rt.LoadSceneNow("Sandbox"), string.Join("\n", rt.SceneErrors));
        var hero = rt.FindWithTag("Player")!;
        // Taken before any frame runs, so it is the position stored in the scene. The restarted
        // hero is compared with it to within half a unit, since it may have moved a little by
        // then.
        var start = hero.Transform.Position;
        for (int i = 0; i < 30; i++) rt.Step(0.02f);
        hero.SendMessage("Die");
        for (int i = 0; i < 100; i++) rt.Step(0.02f); // 2 s: still lying there
        Assert.Same(hero, rt.FindWithTag("Player"));
        Assert.False(hero.GetComponent<CharacterMotor>()!.IsAlive);

        // With the 100 frames before, 3.2 s have passed since death, so the restart has to fall
        // between 2 s and 3.2 s.
        for (int i = 0; i < 60; i++) rt.Step(0.02f);
        // The restart builds a new hero object, so it has to be looked up again; the old reference
        // still points to the dead one.
        var again = rt.FindWithTag("Player")!;
        Assert.NotSame(hero, again);
        Assert.True(again.GetComponent<CharacterMotor>()!.IsAlive);
        Assert.True(Vector3.Distance(start, again.Transform.Position) < 0.5f);
    }
}
