using System.Numerics;
using Pathblade.Cameras;
using Pathblade.Combat;
using Pathblade.Input;
using Pathblade.Motor;
using Pathblade.Runtime;

namespace Pathblade.Tests.Input;

public class SandboxSceneTests : IDisposable
{
    public SandboxSceneTests()
    {
        Log.ToConsole = false;
        Characters.Reset();
        HitPauseManager.Reset();
    }

    public void Dispose()
    {
        Characters.Reset();
        HitPauseManager.Reset();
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
        Assert.Same(motor, rt.FindObjectOfType<TouchAction>()!.Motor);
        Assert.Same(hero, rt.FindObjectOfType<PlatformerCamera>()!.Target);
        Assert.NotNull(rt.FindObjectOfType<PlatformerCamera>()!.GetComponent<Pathblade.Runtime.Camera>());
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

        // No action spot here: the action button is hidden.
        Assert.False(rt.FindObjectOfType<TouchAction>(includeInactive: true)!.Object.ActiveSelf);
        Assert.Same(hero, Characters.MainPlayer.Object);

        // The mouse on the stick steers the hero's controls.
        rt.Input.MousePosition = stickRect.Center;
        rt.Step(0.02f);
        rt.Input.SetMouseButton(0, true);
        rt.Step(0.02f);
        rt.Input.MousePosition = stickRect.Center + new Vector2(70f, 0f);
        rt.Step(0.02f);
        Assert.True(controller.HasMovement);
        Assert.Equal(new Vector2(1f, 0f), controller.Movement);
    }
}
