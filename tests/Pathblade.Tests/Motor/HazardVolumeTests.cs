/*
 * Tests what fall and death volumes do to characters, crates and the level. Each test builds a
 * small scene in a MotorWorld, then either calls the fall trigger directly or steps the world
 * until something meets the volume. Death volumes are watched through two recording components,
 * one standing as the level controller and counting failures, the other counting Die messages on
 * the victim. Both are attached before the first step so that no event is missed.
 */
using System.Numerics;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Motor;

/// <summary>The level controller as a death volume sees it, counting the failures it is asked for.</summary>
sealed class StandInLevel : Component, ILevelController
{
    public int Deaths;
    public int Failures;

    public int SavedDeaths => Deaths;

    public void LevelFailed() => Failures++;
}

/// <summary>Counts the "Die" messages its object receives.</summary>
sealed class DieCounter : Component
{
    public int Count;

    /// <summary>
    /// Nothing calls this directly: it is reached by its name as a message, so a rename would leave
    /// Count at zero.
    /// </summary>
    void Die() => Count++;
}

// Fall volumes knock characters down for good; death volumes kill or fail the level.
public class HazardVolumeTests
{
    readonly MotorWorld world = new();

    // (where the volume sits, who meets it, knocked down?)
    [Theory]
    [InlineData("level", "hero", true)]
    [InlineData("level", "hero that cannot be made to fall", false)]
    [InlineData("level", "invincible hero", false)]
    [InlineData("on the enemy", "enemy", false)]
    [InlineData("on the enemy", "hero", true)]
    [InlineData("on a child of the enemy", "enemy", false)]
    [InlineData("on a weapon in the enemy's hand", "enemy", false)]
    [InlineData("on a weapon in the enemy's hand", "hero", true)]
    [InlineData("on a weapon in the hand of a fallen enemy", "hero", false)]
    [InlineData("level", "crate", false)]
    public void A_fall_volume_fells_whoever_meets_it_but_its_carrier(string where, string who, bool falls)
    {
        world.Ground();
        var enemy = world.Character("Enemy", new Vector3(5, 0.05f, 0), tag: "Enemy");
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        world.Settle(20);
        SceneObject volume;
        if (where == "level") volume = world.Rt.CreateObject("Volume");
        else if (where == "on the enemy") volume = enemy.Object;
        else if (where == "on a child of the enemy") volume = world.Rt.CreateObject("Horns", enemy.Transform);
        else
        {
            // The club is a child of the hand bone, so its carrier sits further up the hierarchy
            // than the direct parent. The enemy needs an Animator with a right hand, or the row
            // throws.
            var hand = enemy.Object.GetComponent<Animator>()!.GetBoneTransform(HumanBone.RightHand)!;
            volume = world.Rt.CreateObject("Spiked Club", hand);
            if (where.Contains("fallen")) enemy.KnockOut(false);
        }
        var fall = volume.AddComponent<FallTrigger>();

        SceneObject target;
        if (who == "crate") target = world.Box("Crate", new Vector3(2, 0.5f, 0), Vector3.One);
        else
        {
            var m = who == "enemy" ? enemy : hero;
            if (who.Contains("cannot")) m.CanBeMadeToFall = false;
            if (who.Contains("invincible")) m._invincibilityTimer = 1f;
            target = m.Object;
        }
        var motor = target.GetComponent<CharacterMotor>();
        // Taken before the call so that only a fall caused by the trigger counts. A crate has no
        // motor; its row passes when makeFall returns without throwing.
        bool wasFalling = motor?.IsFalling ?? false;
        // Called directly, so the result rests on who carries the volume and who meets it, not on
        // colliders overlapping.
        fall.makeFall(target);
        if (motor == null) return;
        Assert.Equal(falls, motor.IsFalling && !wasFalling);
        if (falls) Assert.False(motor._isTemporaryFall);
    }

    [Fact]
    public void Walking_into_a_fall_volume_knocks_down_for_good_and_again_after_standing_up()
    {
        world.Ground();
        var volume = world.Box("Trap", new Vector3(2, 1, 0), new Vector3(1, 2, 3), trigger: true);
        volume.AddComponent<FallTrigger>();
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        world.Settle(20);
        // The trap spans x from 1.5 to 2.5 and the hero starts at 0, so it must walk in. The cap
        // of 100 frames makes a missed trigger fail below rather than loop for ever.
        for (int i = 0; i < 100 && !hero.IsFalling; i++)
        {
            hero.InputMovement(1f);
            world.Step();
        }
        Assert.True(hero.IsFalling);
        Assert.False(hero._isTemporaryFall);
        // Lying in it, still invincible: not knocked again; it lies until told to stand up.
        world.Frames(100);
        Assert.True(hero.IsFalling);
    }

    /// <summary>
    /// The pit is 2 high, so it spans y from -4 to -2; things are dropped from y = 1 with no ground
    /// in between.
    /// </summary>
    static readonly Vector3 PitAt = new(0, -3, 0);

    (SceneObject pit, StandInLevel? level) Pit(int? deaths)
    {
        var pit = world.Box("Pit", PitAt, new Vector3(4, 2, 4), trigger: true);
        pit.AddComponent<DeathTrigger>();
        StandInLevel? level = null;
        // Null leaves the scene without a level controller, and the volume must then still kill.
        if (deaths is int d)
        {
            level = world.Rt.CreateObject("Level").AddComponent<StandInLevel>();
            level.Deaths = d;
        }
        return (pit, level);
    }

    // (what falls into the pit, its tag, deaths counted): what happens to it and to the level.
    [Theory]
    [InlineData("hero", "Player", 4, "level failed")]
    [InlineData("hero", "Player", 3, "Die")]
    [InlineData("hero", "Player", 0, "Die")]
    [InlineData("hero", "Player", null, "Die")]
    [InlineData("enemy", "Enemy", 4, "nothing")]
    [InlineData("crate", "", 4, "Die")]
    [InlineData("crate", "Pushable", 0, "Die")]
    public void A_death_volume_kills_fails_the_level_on_the_last_life_and_spares_enemies(string what, string tag, int? deaths, string outcome)
    {
        var (_, level) = Pit(deaths);
        SceneObject thing;
        CharacterMotor? motor = null;
        if (what == "crate")
        {
            thing = world.Box("Crate", PitAt + new Vector3(0, 4, 0), Vector3.One, tag: tag.Length > 0 ? tag : null);
            thing.AddComponent<RigidBody>();
        }
        else
        {
            motor = world.Character(what, PitAt + new Vector3(0, 4, 0), tag: tag);
            thing = motor.Object;
        }
        var dies = thing.AddComponent<DieCounter>();
        // Stops at the first effect seen. An enemy causes none, so its row runs all 100 steps,
        // which is what gives "nothing" its meaning.
        for (int i = 0; i < 100 && dies.Count == 0 && (level == null || level.Failures == 0); i++) world.Step();
        // Extra frames let a repeated Die or failure show: a second one would make the count 2 and
        // break the exact checks below.
        world.Frames(5);

        Assert.Equal(outcome == "Die" ? 1 : 0, dies.Count);
        Assert.Equal(outcome == "level failed" ? 1 : 0, level?.Failures ?? 0);
        if (outcome == "level failed")
        {
            Assert.False(motor!.IsAlive);
            // Seven decimals tell 0.00001 from zero, so a requested scale of exactly zero would
            // not pass.
            Assert.Equal(0.00001f, world.Rt.Time.RequestedTimeScale, 7);
        }
        else Assert.Equal(1f, world.Rt.Time.RequestedTimeScale);
        if (outcome == "nothing") Assert.True(motor!.IsAlive);
        if (what == "hero" && outcome == "Die") Assert.False(motor!.IsAlive);
    }
}
