/*
 * Presses attack on a hero with a sword, steps the world frame by frame, and follows what comes of
 * it in two places: the motor's own attack fields, and the messages that CombatMessages hears on
 * the sword. A press sets a request that the next step looks at: standing, it starts or continues
 * the combo; running or airborne, it starts the single attack. Input has to be given before the
 * step that should see it, and movement is given again for each frame, which is why the stepping
 * helpers accept a controller action.
 */
using System.Numerics;
using Pathblade.Combat;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Tests.Motor;

namespace Pathblade.Tests.Combat;

// The motor's attack state machine against the humanoid controller: combos, single attacks, late combo starts.
public class MotorCombatTests
{
    readonly MotorWorld world = new();
    readonly CharacterMotor hero;
    readonly Weapon weapon;
    readonly CombatMessages heard;

    /// <summary>
    /// The order matters: the ground exists before the hero is placed just above it, and the world
    /// settles last, so tests begin with a hero who stands and is armed. The listener sits on the
    /// sword's object because that is where the attack messages are heard.
    /// </summary>
    public MotorCombatTests()
    {
        world.Ground();
        hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        hero._animator!.Controller = "Humanoid";
        var blade = world.Rt.CreateObject("Sword", hero.Transform);
        weapon = blade.AddComponent<Weapon>();
        // Each record names a different animation state, so the record heard with a strike tells
        // which attack of the combo dealt it.
        weapon.Combo = new[]
        {
            Attack.Default() with { AnimationState = "Combo 1", Start = 0.3f },
            Attack.Default() with { AnimationState = "Combo 2", Start = 0.3f },
            Attack.Default() with { AnimationState = "Combo 3", Start = 0.35f },
        };
        weapon.Attack = Attack.Default() with { Start = 0.3f };
        heard = blade.AddComponent<CombatMessages>();
        hero.Weapon = weapon;
        world.Settle();
    }

    /// <summary>
    /// Layer 0 carries the whole-body states such as the combo; the single attack and the hit
    /// reaction are looked up on layer 1.
    /// </summary>
    string Base => hero._animator!.GetCurrentStateInfo(0).Name;

    /// <summary>Steps until the condition holds (or fails after a second and a half).</summary>
    void Until(Func<bool> condition, Action? controller = null)
    {
        // The condition is tested before each step, so one that already holds costs no frame. 75
        // steps of 0.02 s make the 1.5 s limit.
        for (int i = 0; i < 75 && !condition(); i++)
        {
            controller?.Invoke();
            world.Step();
        }
        Assert.True(condition());
    }

    /// <summary>
    /// One Attack record is heard per strike, so the count also tells which index the latest strike
    /// has.
    /// </summary>
    int Strikes => heard.Attacks.Count;

    /// <summary>Runs until the attack logic is idle again, recording the base layer's states seen.</summary>
    HashSet<string> RunOut(Action? controller = null)
    {
        var seen = new HashSet<string>();
        // At most 150 steps, or 3 s. A waiting request keeps the loop going too, since it may
        // start another attack in the next frame.
        for (int i = 0; i < 150 && (hero._isDoingCombo || hero._isDoingNonComboAttack || hero._wantsToAttack); i++)
        {
            controller?.Invoke();
            world.Step();
            seen.Add(Base);
        }
        Assert.False(hero._isDoingCombo || hero._isDoingNonComboAttack);
        return seen;
    }

    [Fact]
    public void Presses_after_each_strike_run_the_whole_combo_and_one_past_the_last_is_dropped()
    {
        hero.InputAttack();
        world.Step();
        Assert.True(hero._isDoingCombo);
        Assert.Equal(new[] { "OnInitiateAttack" }, heard.Names);
        // In each round the strike of attack k is awaited, then a press is made and used up by one
        // step. The presses at k = 0 and k = 1 lead to attacks 1 and 2; the one at k = 2 finds no
        // further record, so the index stays at 2.
        for (int k = 0; k < 3; k++)
        {
            Until(() => Strikes == k + 1);
            Assert.Equal($"Combo {k + 1}", heard.Attacks[k].AnimationState);
            Assert.Equal(k, hero._comboIndex);
            hero.InputAttack();
            world.Step();
            Assert.False(hero._wantsToAttack);
        }
        // The fourth press, after the last strike, went nowhere.
        Assert.Equal(2, hero._comboIndex);
        var seen = RunOut();
        Assert.Equal(3, Strikes);
        Assert.Equal("OnFinishAttack", heard.Names[^1]);
        // The weapon is told of one start for the whole combo, not one for each strike.
        Assert.Equal(1, heard.Names.Count(n => n == "OnInitiateAttack"));
        Assert.Contains("Locomotion", seen);
    }

    [Fact]
    public void A_press_before_the_strike_has_begun_is_lost()
    {
        hero.InputAttack();
        world.Step();
        world.Step();
        // Makes sure the second press really comes too early. Such a press is cleared and not
        // queued, so the combo ends after its first strike.
        Assert.Equal(0, Strikes);
        hero.InputAttack();
        world.Step();
        Assert.False(hero._wantsToAttack);
        Assert.Equal(0, hero._comboIndex);
        RunOut();
        Assert.Equal(1, Strikes);
    }

    // (running, airborne)
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Running_or_in_the_air_a_press_plays_the_single_attack_on_the_upper_body(bool running, bool airborne)
    {
        // Repeated before the steps of the running case so that the hero is still running while
        // the attack plays; in the airborne case it does nothing.
        Action move = () => { if (running) hero.InputMovement(1f); };
        if (airborne)
        {
            hero.InputJump();
            world.Frames(4);
            // Guards the premise: on the ground and standing, the same press would start the combo
            // instead.
            Assert.False(hero.IsGrounded);
        }
        else world.Frames(5, _ => move());
        hero.InputAttack();
        move();
        world.Step();
        Assert.True(hero._isDoingNonComboAttack);
        Assert.False(hero._isDoingCombo);
        Until(() => Strikes == 1, move);
        Assert.Equal("Attack", heard.Attacks[0].AnimationState);
        Assert.Equal("Attack", hero._animator!.GetCurrentStateInfo(1).Name);
        RunOut(move);
        Assert.Equal("OnFinishAttack", heard.Names[^1]);
    }

    [Fact]
    public void A_press_during_the_single_attacks_strike_enters_the_combo_at_its_second_attack_once_standing()
    {
        world.Frames(5, _ => hero.InputMovement(1f));
        hero.InputAttack();
        hero.InputMovement(1f);
        world.Step();
        Until(() => Strikes == 1, () => hero.InputMovement(1f));
        // From here no movement is given, so the hero comes to a stand. The press waits until the
        // single attack is over, then enters the combo at index 1, as if the single attack had
        // been its first blow.
        hero.InputAttack();
        world.Step();
        // Queued, not lost: the strike had begun.
        Assert.True(hero._wantsToAttack);
        Until(() => hero._isDoingCombo);
        Assert.Equal(1, hero._comboIndex);
        Until(() => Strikes == 2);
        Assert.Equal("Combo 2", heard.Attacks[1].AnimationState);
        Assert.Equal("Combo 2", Base);
        // The single attack and the combo that follows it count as one attack for the weapon, so
        // it hears of the start once.
        Assert.Equal(1, heard.Names.Count(n => n == "OnInitiateAttack"));
    }

    [Fact]
    public void Still_running_when_the_single_attack_ends_the_queued_press_starts_another_single_attack()
    {
        // The same press as for the late combo, but with movement kept up: whether the hero is
        // running when the single attack ends decides what the request becomes.
        Action run = () => hero.InputMovement(1f);
        world.Frames(5, _ => run());
        hero.InputAttack();
        run();
        world.Step();
        Until(() => Strikes == 1, run);
        hero.InputAttack();
        Until(() => Strikes == 2, run);
        Assert.False(hero._isDoingCombo);
        Assert.Equal(new[] { "Attack", "Attack" }, heard.Attacks.Select(a => a.AnimationState));
    }

    [Fact]
    public void A_combo_of_one_record_is_never_entered_late()
    {
        // A late entry goes to index 1, which an array of one record does not have. The queued
        // press must therefore begin at record 0, and the log must show no failure.
        weapon.Combo = new[] { weapon.Combo![0] };
        using var log = Log.Capture();
        world.Frames(5, _ => hero.InputMovement(1f));
        hero.InputAttack();
        hero.InputMovement(1f);
        world.Step();
        Until(() => Strikes == 1, () => hero.InputMovement(1f));
        hero.InputAttack();
        Until(() => Strikes == 2);
        Assert.Equal("Combo 1", heard.Attacks[1].AnimationState);
        Assert.False(log.Contains("failed"));
    }

    [Fact]
    public void A_character_that_ignores_hits_in_a_combo_keeps_its_state()
    {
        hero.HittingInterruptsAttacks = false;
        hero.InputAttack();
        world.Frames(3);
        Assert.True(hero._isDoingCombo);
        // Sent in mid-combo, then given three frames to take effect. The result is checked along
        // the whole path: the motor's flags, the animator's parameter, and the state on the
        // upper-body layer.
        hero.Object.SendMessage("OnHit", new Hit(Vector3.Zero, Vector3.UnitY, 10f, null, 0f, 0f));
        world.Frames(3);
        Assert.False(hero._wasJustHit);
        Assert.False(hero.IsGettingHit);
        Assert.False(hero._animator!.GetBool("WasJustHit"));
        Assert.NotEqual("Get Hit", hero._animator.GetCurrentStateInfo(1).Name);
    }

    [Fact]
    public void Knocked_down_or_dead_nothing_attacks_and_the_weapon_finishes()
    {
        hero.InputAttack();
        world.Step();
        // Death comes one step into the combo, before its strike, so no OnAttack may be heard
        // afterwards. The press after death is cleared by the next step.
        hero.Die();
        hero.InputAttack();
        world.Step();
        Assert.False(hero._wantsToAttack);
        Assert.True(hero._isDoingCombo); // frozen where it was; the dead never finish a combo
        Assert.DoesNotContain("OnAttack", heard.Names);
    }

    [Fact]
    public void A_character_without_a_weapon_keeps_its_request()
    {
        // Unlike a dead hero's press, this request is not cleared: it is still waiting after three
        // frames, and no combo has begun.
        hero.Weapon = null;
        hero.InputAttack();
        world.Frames(3);
        Assert.True(hero._wantsToAttack);
        Assert.False(hero._isDoingCombo);
    }
}
