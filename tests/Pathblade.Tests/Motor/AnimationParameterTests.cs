/*
 * Drives a CharacterMotor frame by frame in a MotorWorld and compares its state with the
 * parameters it publishes to its animator. Tests lay ground, place a hero just above it and let
 * the world settle before they act, since checks on walking and jumping need it standing. Inputs
 * are pressed before a step and show up in the animator one or more frames later, so the number of
 * frames stepped matters. A frame is 0.02 seconds, so 50 frames make a second.
 */
using System.Numerics;
using Pathblade.Motor;
using Pathblade.Runtime.Animation;

namespace Pathblade.Tests.Motor;

// The motor's state published to the humanoid controller, footsteps, and falls timed by the animation.
public class AnimationParameterTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no character or ground
    /// carries over from one to the next.
    /// </summary>
    readonly MotorWorld world = new();

    CharacterMotor Hero(Vector3 at) => world.Character("Hero", at);

    [Fact]
    public void Parameters_follow_the_motor_every_frame()
    {
        world.Ground();
        var hero = Hero(new Vector3(0, 0.05f, 0));
        var a = hero._animator!;
        world.Settle();
        Assert.True(a.GetBool("IsGrounded"));
        Assert.False(a.GetBool("KnockOut"));

        // Walk climbs towards 1 over several frames, so the input is held for 30 frames, 0.6
        // seconds, before it is read.
        world.Frames(30, _ => hero.InputMovement(1f));
        Assert.InRange(a.GetFloat("Walk"), 0.95f, 1.001f);
        // Pressed in one frame, taken in the next and published in the one after.
        hero.InputJump();
        world.Frames(3);
        Assert.True(a.GetBool("IsJumping"));
        world.Frames(10);
        Assert.False(a.GetBool("IsGrounded"));
        // Pressed while the hero is off the ground, which makes it the second jump.
        hero.InputJump();
        world.Frames(3);
        Assert.True(a.GetBool("SecondJump"));

        world.Frames(60);
        hero.SpeedUp(2f, 1f);
        world.Step();
        Assert.Equal(2f, a.Speed);
        // The doubled speed from SpeedUp is still in force, which is where the factor 2 in the sum
        // below comes from. The 129.6 degrees left, out of a half turn of 180, give a Turn of
        // 0.72.
        hero.Direction = CharacterDirection.Left;
        world.Step();
        // Yaw 90 turning to face -90 goes up through 180: one step at 7 × 0.02 × 2 of the way gives 140.4,
        // leaving 129.6 degrees to turn.
        Assert.InRange(a.GetFloat("Turn"), 0.71f, 0.73f);
        // False asks for a knock-down without an end, which is why KeepFalling is expected too.
        hero.KnockOut(false);
        world.Step();
        Assert.True(a.GetBool("KnockOut"));
        Assert.True(a.GetBool("KeepFalling"));
    }

    // A controller reloaded or swapped mid-run starts again from its defaults: the motor's next frame publishes its
    // state into the controller now in use, and one without the parameters takes nothing.
    [Theory]
    [InlineData("reloaded")]
    [InlineData("swapped and back")]
    public void A_controller_changed_mid_run_gets_the_state_again(string change)
    {
        world.Ground();
        var hero = Hero(new Vector3(0, 0.05f, 0));
        var a = hero._animator!;
        world.Settle();
        world.Frames(30, _ => hero.InputMovement(1f));
        Assert.True(a.GetBool("IsGrounded"));
        if (change == "swapped and back")
        {
            // This controller lacks the humanoid parameters: the motor goes on publishing without
            // failing, and reading a missing bool gives false.
            a.Controller = "Dragon";
            world.Frames(3, _ => hero.InputMovement(1f));
            Assert.False(a.HasParameter("IsGrounded"));
            Assert.False(a.GetBool("IsWalking"));
        }
        else
        {
            Assert.True(a.GetFloat("Walk") > 0.9f);
            a.UseController(AnimatorControllers.Get(world.Rt.Content, "Humanoid")!);
        }
        a.Controller = "Humanoid";
        // Advancing by no time puts the new controller to use before the motor has had a frame, so
        // the defaults can be seen.
        a.Advance(0f);
        // Back at its defaults: standing, grounded.
        Assert.Equal(0f, a.GetFloat("Walk"));
        // The hero was walking all along, so its own Walk value hardly changes here. It must be
        // sent all the same, because the controller has lost it.
        world.Frames(1, _ => hero.InputMovement(1f));
        Assert.True(a.GetFloat("Walk") > 0.1f);
        Assert.True(a.GetBool("IsGrounded"));
        // By the sum in the test above, at a speed factor of 1 the first step covers 0.14 of the
        // 180 degrees. That leaves 154.8, or a Turn of 0.86, well over the limit.
        hero.Direction = CharacterDirection.Left;
        world.Frames(1, _ => hero.InputMovement(-1f));
        Assert.True(a.GetFloat("Turn") > 0.5f);
        hero.KnockOut(false);
        world.Step();
        Assert.True(a.GetBool("KnockOut"));
    }

    [Fact]
    public void Footsteps_come_at_most_every_fifth_of_a_second_and_only_when_really_walking()
    {
        world.Ground();
        var hero = Hero(new Vector3(0, 0.05f, 0));
        // Sits on the hero's own object to collect the footstep messages the motor sends there.
        var messages = hero.Object.AddComponent<MotorMessages>();
        world.Settle();
        // A second of standing still must bring no footstep.
        world.Frames(50);
        Assert.Empty(messages.Steps);

        var frames = new List<int>();
        int frame = 0;
        world.Frames(150, _ =>
        {
            int before = messages.Steps.Count;
            hero.InputMovement(1f);
            frame++;
            if (messages.Steps.Count > before) frames.Add(frame);
        });
        world.Frames(1, _ => hero.InputMovement(1f));
        // The 150 frames of walking last 3 seconds, so six steps is a modest floor that shows
        // footsteps are reported at all.
        Assert.True(messages.Steps.Count >= 6, $"{messages.Steps.Count} steps in 3 s");
        for (int i = 1; i < frames.Count; i++) Assert.True(frames[i] - frames[i - 1] >= 10, $"steps at frames {frames[i - 1]} and {frames[i]}");
        // At the foot bones, near the ground.
        Assert.All(messages.Steps, s => Assert.InRange(s.Y, -0.1f, 0.5f));

        // A crawl at 0.9 units per second never reports a step.
        var slow = Hero(new Vector3(30, 0.05f, 0));
        slow.Walk.Speed = 0.9f;
        var slowMessages = slow.Object.AddComponent<MotorMessages>();
        world.Settle();
        world.Frames(150, _ => slow.InputMovement(1f));
        Assert.Empty(slowMessages.Steps);
    }

    [Fact]
    public void The_jump_leg_holds_in_the_air_and_for_half_a_second_after_landing()
    {
        world.Ground();
        var hero = Hero(new Vector3(0, 0.05f, 0));
        var a = hero._animator!;
        world.Settle();
        hero.InputJump();
        world.Frames(5, _ => hero.InputMovement(1f));
        // A marker value put in by the test: it survives as long as the motor leaves JumpLeg
        // alone.
        a.SetFloat("JumpLeg", 0.77f);
        int landed = -1;
        for (int i = 0; i < 120; i++)
        {
            hero.InputMovement(1f);
            world.Step();
            if (landed < 0 && hero.IsGrounded) landed = i;
            // Checks the marker in the air and for 24 frames from landing, 0.48 seconds, which
            // stops just short of the half second so that rounding to a frame can't fail the test.
            if (landed < 0 || i - landed < 24) Assert.Equal(0.77f, a.GetFloat("JumpLeg"), 4);
        }
        Assert.True(landed > 0);
        // Once the hold is over the motor writes JumpLeg again, so the marker must be gone by the
        // end of the 120 frames.
        Assert.NotEqual(0.77f, a.GetFloat("JumpLeg"), 4);
    }

    [Fact]
    public void A_temporary_knock_down_ends_by_itself_and_leaves_a_moment_of_invincibility()
    {
        world.Ground();
        var hero = Hero(new Vector3(0, 0.05f, 0));
        world.Settle();
        hero.KnockOut(true);
        bool lay = false;
        int frames = 0;
        // The limit of 500 frames, 10 seconds, turns a hero that never rises into a failed
        // assertion instead of an endless loop.
        while (hero.IsFalling && frames < 500)
        {
            world.Step();
            frames++;
            // Notes whether the hero was, in any frame, both really falling and invincible; the
            // end state alone would not show it.
            lay |= hero._hasBeganFalling && hero.IsInvincible;
        }
        Assert.True(lay);
        Assert.False(hero.IsFalling);
        Assert.True(hero.IsInvincible);
        // Still invincible from the first fall, so this second knock-down must be ignored at once.
        hero.KnockOut(true);
        Assert.False(hero.IsFalling);
    }

    [Fact]
    public void A_permanent_knock_down_waits_for_stand_up_and_the_dead_stay_down()
    {
        world.Ground();
        var hero = Hero(new Vector3(0, 0.05f, 0));
        var enemy = Hero(new Vector3(5, 0.05f, 0));
        world.Settle();
        hero.KnockOut(false);
        enemy.Die();
        // Four seconds on the ground, to show that neither of them gets up unasked.
        world.Frames(200);
        Assert.True(hero.IsFalling);
        Assert.True(enemy.IsFalling);
        Assert.Equal(CharacterMotor.FallenLayer, hero.Object.Layer);

        // Getting up takes several frames, so the request is repeated for up to 300. Both
        // characters get the same calls, so only death accounts for the enemy staying down.
        for (int i = 0; i < 300 && hero.IsFalling; i++)
        {
            hero.StandUp();
            enemy.StandUp();
            world.Step();
        }
        Assert.False(hero.IsFalling);
        // The layer follows one frame after the fall has ended, so it is read after another step.
        world.Step();
        Assert.Equal(CharacterMotor.CharacterLayer, hero.Object.Layer);
        Assert.True(enemy.IsFalling);
        Assert.True(enemy._animator!.GetBool("KeepFalling"));
    }

    [Fact]
    public void A_hit_plays_its_reaction_once_and_drops_attack_presses_early_in_it()
    {
        world.Ground();
        var hero = Hero(new Vector3(0, 0.05f, 0));
        world.Settle();
        // The hit is only noted at first; the flag is cleared once the reaction has begun, which
        // the loop below waits for.
        hero.Object.SendMessage("OnHit", 1f);
        Assert.True(hero._wasJustHit);
        int frames = 0;
        while (!hero.IsGettingHit && frames++ < 20) world.Step();
        Assert.True(hero.IsGettingHit);
        Assert.False(hero._wasJustHit);

        // Early in the reaction (once it plays, past its cross-fade) a press is thrown away; a second hit does not
        // restart the reaction.
        frames = 0;
        while (!hero._animator!.GetCurrentStateInfo(1).IsName("Get Hit") && frames++ < 20) world.Step();
        hero.InputAttack();
        hero.Object.SendMessage("OnHit", 1f);
        Assert.False(hero._wasJustHit);
        // The press is thrown away by the motor's next frame, not by InputAttack itself, so a step
        // is needed before looking.
        world.Step();
        Assert.False(hero._wantsToAttack);

        // The reaction must run out within 200 frames, which shows that the second hit left no new
        // one waiting.
        frames = 0;
        while (hero.IsGettingHit && frames++ < 200) world.Step();
        Assert.False(hero.IsGettingHit);
        Assert.False(hero._animator!.GetBool("WasJustHit"));
    }

    [Fact]
    public void Hits_change_nothing_while_a_character_that_ignores_them_wants_to_attack()
    {
        world.Ground();
        var hero = Hero(new Vector3(0, 0.05f, 0));
        hero.HittingInterruptsAttacks = false;
        world.Settle();
        // The attack is pressed before the hit with no step between, so the wish to attack is
        // still pending when the hit arrives.
        hero.InputAttack();
        hero.Object.SendMessage("OnHit", 1f);
        world.Step();
        Assert.False(hero._wasJustHit);
        Assert.False(hero.IsGettingHit);
        // One more frame, since a parameter can reach the animator later than the motor's own
        // state changes.
        world.Step();
        Assert.False(hero._animator!.GetBool("WasJustHit"));
    }
}
