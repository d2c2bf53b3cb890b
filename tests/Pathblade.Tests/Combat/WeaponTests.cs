using System.Numerics;
using Pathblade.Combat;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Combat;

/// <summary>Writes down the combat messages its object receives, in order.</summary>
public sealed class CombatMessages : Component
{
    public readonly List<string> Names = new();
    public readonly List<Hit> Hits = new();
    public readonly List<Attack> Attacks = new();

    void OnInitiateAttack() => Names.Add("OnInitiateAttack");
    void OnAttack(Attack a) { Names.Add("OnAttack"); Attacks.Add(a); }
    void OnFinishAttack() => Names.Add("OnFinishAttack");
    void OnHit(Hit h) { Names.Add($"{Name}.OnHit"); Hits.Add(h); }
    void OnHitTarget(Hit h) { Names.Add($"{Name}.OnHitTarget"); Hits.Add(h); }
}

// The strike window, the hit test and what a weapon tells whom, on bare objects (no physics unless said).
public class WeaponTests
{
    readonly GameRuntime rt;
    readonly CharacterMotor wielder;
    readonly Weapon weapon;
    readonly CombatMessages wielderHeard, weaponHeard;

    public WeaponTests()
    {
        Log.ToConsole = false;
        rt = new GameRuntime();
        wielder = Character("Hero", Vector3.Zero);
        wielderHeard = wielder.Object.AddComponent<CombatMessages>();
        var w = rt.CreateObject("Sword");
        w.Transform.Position = new Vector3(0.6f, 1.2f, 0);
        weapon = w.AddComponent<Weapon>();
        weaponHeard = w.AddComponent<CombatMessages>();
    }

    /// <summary>A character whose motor only answers queries: its frame steps are off.</summary>
    CharacterMotor Character(string name, Vector3 at)
    {
        var o = rt.CreateObject(name);
        o.Transform.Position = at;
        var m = o.AddComponent<CharacterMotor>();
        m.Enabled = false;
        return m;
    }

    static Attack Strike(float hitDelay = 0f, float duration = 0.6f) =>
        Attack.Default() with { HitDelay = hitDelay, Duration = duration, Damage = 30f, HitPause = 0.2f, HitPauseDelay = 0.07f };

    /// <summary>Begins the strike facing +x and lets the given share of the attack state's length pass.</summary>
    void StrikeAndWait(Attack attack, float elapsed)
    {
        weapon.AttackBy(wielder, attack, Vector3.UnitX);
        weapon._attackTimer -= elapsed;
    }

    // (hit delay, duration, share of the state's length since the strike began, whether an entering character is hit)
    [Theory]
    [InlineData(0f, 0.6f, 0f, false)]      // the window opens on the first tick after the strike began
    [InlineData(0f, 0.6f, 0.01f, true)]     // with no delay, at once after that
    [InlineData(0.2f, 0.6f, 0.1f, false)]
    [InlineData(0.2f, 0.6f, 0.3f, true)]
    [InlineData(0.2f, 0.6f, 0.61f, false)]  // the strike is over
    [InlineData(0.6f, 0.6f, 0.3f, false)]   // a delay as long as the strike never hurts
    [InlineData(0.9f, 0.6f, 0.3f, false)]
    public void The_weapon_hurts_only_inside_its_window(float hitDelay, float duration, float elapsed, bool hit)
    {
        var enemy = Character("Enemy", new Vector3(1f, 0, 0));
        var heard = enemy.Object.AddComponent<CombatMessages>();
        StrikeAndWait(Strike(hitDelay, duration), elapsed);
        Assert.Equal(hit, weapon.IsHurting);
        weapon.damageCheck(enemy.Object);
        Assert.Equal(hit ? 1 : 0, heard.Hits.Count);
    }

    [Fact]
    public void A_hit_reaches_the_struck_then_the_weapon_then_the_wielder_and_ends_the_strike()
    {
        var enemy = Character("Enemy", new Vector3(1f, 0.5f, 0));
        var enemyHeard = enemy.Object.AddComponent<CombatMessages>();
        var second = Character("Second", new Vector3(1.2f, 0, 0));
        var secondHeard = second.Object.AddComponent<CombatMessages>();
        StrikeAndWait(Strike(), 0.1f);
        weapon.damageCheck(enemy.Object);
        weapon.damageCheck(second.Object);   // entered the same strike: not hit
        weapon.damageCheck(enemy.Object);

        var hit = Assert.Single(enemyHeard.Hits);
        Assert.Empty(secondHeard.Hits);
        Assert.Equal(new Vector3(0.6f, 1.2f, 0), hit.Position);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-0.4f, 0.7f, 0)), hit.Normal) < 1e-5f);
        Assert.Equal((30f, 0.2f, 0.07f), (hit.Damage, hit.HitPauseDuration, hit.HitPauseDelay));
        Assert.Same(wielder.Object, hit.Attacker);
        Assert.Equal(new[] { "OnAttack", "Sword.OnHitTarget" }, weaponHeard.Names);
        Assert.Equal(new[] { "Hero.OnHitTarget" }, wielderHeard.Names);
        Assert.Equal(0f, weapon._attackTimer);
        Assert.Equal(1, weapon._hitCount);

        // The next strike of the combo starts a fresh list: the same character may be struck again.
        StrikeAndWait(Strike(), 0.1f);
        weapon.damageCheck(enemy.Object);
        Assert.Equal(2, enemyHeard.Hits.Count);
    }

    // (target's offset from the wielder facing +x, hit)
    [Theory]
    [InlineData(1f, 0f, true)]
    [InlineData(0f, 1f, true)]       // exactly beside: level with the wielder
    [InlineData(0f, -1f, true)]
    [InlineData(-0.01f, 1f, false)]  // a little behind
    [InlineData(-1f, 0f, false)]
    public void Characters_behind_the_wielder_are_not_hit(float along, float across, bool hit)
    {
        var enemy = Character("Enemy", new Vector3(along, 3f, across)); // height never counts
        var heard = enemy.Object.AddComponent<CombatMessages>();
        StrikeAndWait(Strike(), 0.1f);
        weapon.damageCheck(enemy.Object);
        Assert.Equal(hit, heard.Hits.Count == 1);
    }

    [Fact]
    public void The_wielder_a_crate_and_nothing_cause_nothing()
    {
        var crate = rt.CreateObject("Crate");
        crate.Transform.Position = new Vector3(1f, 0, 0);
        var crateHeard = crate.AddComponent<CombatMessages>();
        StrikeAndWait(Strike(), 0.1f);
        weapon.damageCheck(wielder.Object);
        weapon.damageCheck(crate);
        weapon.damageCheck(null);
        Assert.Empty(crateHeard.Names);
        Assert.Empty(wielderHeard.Names);
        Assert.True(weapon.IsHurting);
    }

    [Fact]
    public void Without_a_wielder_a_strike_still_hits_in_every_direction()
    {
        var enemy = Character("Enemy", new Vector3(-1f, 0, 0));
        var heard = enemy.Object.AddComponent<CombatMessages>();
        weapon.AttackBy(null, Strike(), Vector3.UnitX);
        weapon._attackTimer -= 0.1f;
        weapon.damageCheck(enemy.Object);
        Assert.Null(Assert.Single(heard.Hits).Attacker);
    }

    [Fact]
    public void Initiate_and_finish_are_told_once_each_and_a_strike_with_a_dash_carries_the_wielder()
    {
        weapon.FinishAttack();
        weapon.InitiateAttack();
        weapon.InitiateAttack();
        weapon.AttackBy(wielder, Strike() with { Dash = 2f, IsStrongDash = true }, Vector3.UnitX);
        weapon.FinishAttack();
        weapon.FinishAttack();
        Assert.Equal(new[] { "OnInitiateAttack", "OnAttack", "OnFinishAttack" }, weaponHeard.Names);
        Assert.Equal(2f, weaponHeard.Attacks[0].Dash);
        Assert.Equal(0f, weapon._attackTimer);
        Assert.True(wielder.IsDashing);
        Assert.True(wielder._doesDashCausesToFall);
        Assert.Equal(2f, wielder._dashDistance);
    }

    [Fact]
    public void The_strike_runs_in_units_of_the_attack_states_length_and_stands_still_in_a_hit_pause()
    {
        rt.CreateObject("Clock").AddComponent<PauseClock>();
        weapon.InputDuration(0.5f);
        weapon.InputDuration(0f); // a state without length keeps the last rate
        weapon.AttackBy(null, Strike(), Vector3.UnitX);
        rt.Step(0.02f);
        rt.Step(0.05f);
        Assert.Equal(0.6f - 0.14f, weapon._attackTimer, 4); // 0.07 s of a 0.5 s state
        HitPauseManager.Pause(0.3f, 0f);
        rt.Step(0.02f);
        float frozen = weapon._attackTimer;
        for (int i = 0; i < 10; i++) rt.Step(0.02f);
        Assert.Equal(frozen, weapon._attackTimer);
        for (int i = 0; i < 20; i++) rt.Step(0.02f);
        Assert.True(weapon._attackTimer < frozen);
    }

    [Fact]
    public void A_character_already_inside_the_volume_when_the_window_opens_is_hit_only_after_leaving_and_entering()
    {
        var blade = weapon.Object;
        var volume = blade.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(0.6f, 0.6f, 0.6f);
        var enemy = rt.CreateObject("Enemy");
        enemy.Transform.Position = new Vector3(0.6f, 0.5f, 0);
        var body = enemy.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        enemy.AddComponent<CapsuleCollider>().Height = 1.8f;
        enemy.AddComponent<CharacterMotor>().Enabled = false;
        var heard = enemy.AddComponent<CombatMessages>();
        for (int i = 0; i < 3; i++) rt.Step(0.02f); // it enters before any strike

        weapon.AttackBy(wielder, Strike(), Vector3.UnitX);
        for (int i = 0; i < 5; i++) rt.Step(0.02f);
        Assert.True(weapon.IsHurting);
        Assert.Empty(heard.Hits);

        enemy.Transform.Position = new Vector3(5f, 0.5f, 0);
        rt.Step(0.02f);
        enemy.Transform.Position = new Vector3(0.6f, 0.5f, 0);
        rt.Step(0.02f);
        Assert.Single(heard.Hits);
    }
}
