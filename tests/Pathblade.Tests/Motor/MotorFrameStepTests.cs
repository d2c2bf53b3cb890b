/*
 * Runs a character through real frames in a MotorWorld and checks what the motor's private state
 * looks like after each step. Most tests build a ground and a character, let it settle, issue a
 * command and then count frames of 0.02 s. The recurring rule is that a command given before a
 * step is latched during that step and acted on in the next, so the exact number of steps matters.
 * Other tests bracket a time limit by checking shortly before and shortly after it.
 */
using System.Numerics;
using Pathblade.Effects;
using Pathblade.Motor;

namespace Pathblade.Tests.Motor;

// The frame step's pipeline: input latching, timers, layers, speed-up and the enemy clean-up.
public class MotorFrameStepTests
{
    readonly MotorWorld world = new();

    [Fact]
    public void A_held_jump_jumps_once_and_a_new_press_after_a_release_jumps_again()
    {
        world.Ground();
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        world.Settle();

        int jumps = 0;
        float lastTimer = hero._jumpTimer;
        void Count()
        {
            // _jumpTimer runs down during a jump, so a rise of more than 0.1 between two samples
            // means that a new jump set it again.
            if (hero._jumpTimer > lastTimer + 0.1f) jumps++;
            lastTimer = hero._jumpTimer;
        }
        // Held for the whole rise and fall: exactly one jump, never a second one in the air.
        world.Frames(40, _ => { hero.InputJump(); Count(); });
        // One more sample after the loop, so that a jump started by its last frame is counted too.
        Count();
        Assert.Equal(1, jumps);

        // One frame off, then pressed again: another jump.
        world.Step();
        // The step above ran without InputJump, which is what releases the held jump; without it
        // the next presses would count as the same hold.
        Count();
        world.Frames(3, _ => { hero.InputJump(); Count(); });
        Count();
        Assert.Equal(2, jumps);
    }

    [Fact]
    public void A_jump_pressed_in_one_frame_is_taken_in_the_next()
    {
        world.Ground();
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        world.Settle();
        hero.InputJump();
        world.Step();
        // The first step only latches the press into _wantsToJump. The second uses it up, clearing
        // the flag and setting _isJumping.
        Assert.True(hero._wantsToJump);
        Assert.False(hero._isJumping);
        world.Step();
        Assert.True(hero._isJumping);
        Assert.False(hero._wantsToJump);
    }

    [Fact]
    public void Movement_stops_being_driven_from_the_frame_after_the_controller_goes_quiet()
    {
        world.Ground();
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        world.Settle();
        world.Frames(40, _ => hero.InputMovement(1f));
        float running = hero._body!.Velocity.X;
        Assert.True(running > 4.5f, $"running at {running}");

        // A frame without a command: its physics still ran on the command latched before, and 0 is latched now.
        world.Step();
        Assert.Equal(0f, hero._movement);
        float after = hero._body.Velocity.X;
        Assert.InRange(after, running - 0.01f, running + 0.01f);
        // From the next frame on the character slows down.
        world.Step();
        // The braking has to show within a single frame: from a speed of 5 the limit is 3.5.
        Assert.True(hero._body.Velocity.X < after * 0.7f, $"{hero._body.Velocity.X} after {after}");
    }

    [Fact]
    public void Changing_the_angle_from_outside_resets_the_pending_angle()
    {
        world.Ground();
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        world.Step();
        hero.InputNextAngle(180f);
        world.Step();
        Assert.Equal(180f, hero.NextAngle);
        hero.Angle = 45f;
        world.Step();
        // An angle set directly wins over a turn still waiting: the pending 180 is dropped, and
        // both NextAngle and _previousAngle end up at the new 45.
        Assert.Equal(45f, hero.NextAngle);
        Assert.Equal(45f, hero._previousAngle);
    }

    /// <summary>
    /// Layer and fall are separate results. A temporary fall keeps the character layer, while death
    /// moves the character to the fallen layer even when invincibility holds the fall back.
    /// </summary>
    public static TheoryData<string, bool, int, bool> Falls => new()
    {
        // (what happens, invincible before, layer after, falling after)
        { "standing", false, CharacterMotor.CharacterLayer, false },
        { "temporary", false, CharacterMotor.CharacterLayer, true },
        { "permanent", false, CharacterMotor.FallenLayer, true },
        { "dead", false, CharacterMotor.FallenLayer, true },
        { "dead", true, CharacterMotor.FallenLayer, false },
    };

    [Theory, MemberData(nameof(Falls))]
    public void Layers_follow_the_fall_and_death(string what, bool invincible, int layer, bool falling)
    {
        world.Ground();
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        world.Step();
        // Half a second far outlasts the single step below, so the character is still invincible
        // when the layer is checked.
        if (invincible) hero._invincibilityTimer = 0.5f;
        switch (what)
        {
            case "temporary": hero.KnockOut(true); break;
            case "permanent": hero.KnockOut(false); break;
            case "dead": hero.Die(); break;
        }
        world.Step();
        Assert.Equal(layer, hero.Object.Layer);
        Assert.Equal(falling, hero.IsFalling);
    }

    [Fact]
    public void A_dead_character_that_is_still_invincible_falls_once_the_invincibility_runs_out()
    {
        world.Ground();
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        world.Step();
        // 0.1 s is five frames: after three the timer still has about 0.04 s left, and after eight
        // it has run out. The layer changes at death without waiting for it.
        hero._invincibilityTimer = 0.1f;
        hero.Die();
        world.Frames(3);
        Assert.False(hero.IsFalling);
        Assert.Equal(CharacterMotor.FallenLayer, hero.Object.Layer);
        world.Frames(5);
        Assert.True(hero.IsFalling);
    }

    [Fact]
    public void Speed_up_doubles_top_speed_for_its_time_and_shows_the_trail()
    {
        world.Ground();
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        var trail = world.Rt.CreateObject("Trail").AddComponent<Trail>();
        hero.SpeedTrail = trail;
        world.Settle();
        hero.SpeedUp(2f, 3f);
        world.Frames(60, _ => hero.InputMovement(1f));
        // Twice the default walking speed of 5, with a little room for the approach to it.
        Assert.InRange(hero._body!.Velocity.X, 9.5f, 10.05f);
        Assert.True(trail.IsShown);
        world.Frames(100, _ => hero.InputMovement(1f)); // 3.2 s in all
        Assert.Equal(1f, hero._speedUp);
        Assert.False(trail.IsShown);
        // 0.6 s to slow down from 10 to the normal 5 while the stick stays held; reading the speed
        // right after the boost ends would catch it in between.
        world.Frames(30, _ => hero.InputMovement(1f));
        Assert.InRange(hero._body.Velocity.X, 4.8f, 5.05f);

        // Just above the threshold still shows it; at it, not.
        hero.SpeedUp(1.011f, 1f);
        world.Step();
        Assert.True(trail.IsShown);
        hero.SpeedUp(1.01f, 1f);
        world.Step();
        Assert.False(trail.IsShown);
    }

    [Theory]
    [InlineData("Enemy", false)]
    [InlineData("Player", true)]
    public void A_dead_enemy_is_switched_off_five_seconds_later_and_a_dead_hero_never(string tag, bool activeAfter)
    {
        world.Ground();
        var character = world.Character("Character", new Vector3(0, 0.05f, 0), tag);
        world.Settle();
        character.Die();
        // The limit of 5 s is 250 frames, so the checks at 245 and 255 frames lie on either side
        // of it. Only the tag differs between the two cases.
        world.Frames(245); // 4.9 s
        Assert.True(character.Object.ActiveSelf);
        world.Frames(10);
        Assert.Equal(activeAfter, character.Object.ActiveSelf);
    }

    [Fact]
    public void Count_down_timers_stop_just_below_zero_and_count_up_timers_just_above_one()
    {
        world.Ground();
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        world.Frames(80);
        // A timer that runs until it has crossed its limit overshoots by at most one frame: from
        // 0.01, a frame of 0.02 leaves -0.01. The 80 frames make 1.6 s, enough for the timers that
        // count up to pass 1.
        Assert.InRange(hero._landDelay, -MotorWorld.Frame, 0f);
        Assert.InRange(hero._postDashGravityTimer, -MotorWorld.Frame, 0f);
        Assert.InRange(hero._noMovementTimer, 1f, 1f + MotorWorld.Frame);
        Assert.InRange(hero._groundTimer, 1f, 1f + MotorWorld.Frame);
        Assert.InRange(hero._directionTimer, 1f, 1f + MotorWorld.Frame);
    }

    [Fact]
    public void Jump_and_action_volumes_command_whoever_enters_them()
    {
        world.Ground();
        world.Box("Jump", new Vector3(2, 1, 0), new Vector3(0.4f, 2, 3), tag: "JumpNinja", trigger: true);
        world.Box("Action", new Vector3(6, 1, 0), new Vector3(0.4f, 2, 3), tag: "ActionNinja", trigger: true);
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        world.Settle(10);
        bool jumped = false, attacked = false;
        // 100 frames at a top speed of 5 cover just under 10 units, which takes the hero through
        // both volumes, at X = 2 and X = 6. The flags are gathered with |= because the states may
        // last only a few frames.
        world.Frames(100, _ =>
        {
            hero.InputMovement(1f);
            // The limit of 4 lies between the two volumes, so only a jump made before reaching the
            // second one counts.
            jumped |= hero._isJumping && hero.Transform.Position.X < 4f;
            // An attack can be caught as a wish, a combo or a single attack, depending on the
            // frame, so any of the three will do.
            attacked |= hero._wantsToAttack || hero._isDoingCombo || hero._isDoingNonComboAttack;
        });
        Assert.True(jumped);
        Assert.True(attacked);
    }
}
