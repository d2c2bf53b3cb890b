using System.Numerics;
using Pathblade.Input;
using Pathblade.Runtime;
using Pathblade.Tests.Motor;

namespace Pathblade.Tests.Input;

/// <summary>The whole chain from a key to the hero's body, on a real motor standing on real ground.</summary>
public class KeyboardLatencyTests
{
    [Fact]
    public void A_jump_key_pressed_in_frame_N_is_performed_in_frame_N_plus_1()
    {
        var world = new MotorWorld();
        world.Ground();
        var hero = world.Character("Hero", new Vector3(0f, 0.05f, 0f), controls: true);
        world.Settle();
        Assert.True(hero._isGrounded);
        float restingY = hero.Transform.Position.Y;

        // Frame N: the controls send the jump, the motor's frame step latches it but does not jump yet.
        world.Rt.Input.SetKey(Key.Space, true);
        world.Step();
        Assert.True(hero._wantsToJump);
        Assert.False(hero._isJumping);
        Assert.True(hero._body!.Velocity.Y < 1f);

        // Frame N + 1: the jump is taken; the key is still held, which asks for no second jump.
        world.Step();
        Assert.True(hero._isJumping);
        Assert.False(hero._wantsToJump);
        Assert.Equal(hero.Air.GroundJumpStrength, hero._body.Velocity.Y, 3);

        world.Step();
        Assert.True(hero.Transform.Position.Y > restingY + 0.1f);
    }

    [Fact]
    public void An_arrow_key_held_in_frame_N_drives_the_body_from_the_physics_steps_of_frame_N_plus_1()
    {
        var world = new MotorWorld();
        world.Ground();
        var hero = world.Character("Hero", new Vector3(0f, 0.05f, 0f), controls: true);
        world.Settle();

        world.Rt.Input.SetKey(Key.Right, true);
        world.Step();
        // Latched this frame; the physics steps of this frame ran before the controls.
        Assert.Equal(1f, hero._movement);
        Assert.True(MathF.Abs(hero._body!.Velocity.X) < 0.01f);
        world.Step();
        Assert.True(hero._body.Velocity.X > 0.1f);
    }
}
