/*
 * Drives CharacterHealth inside a GameRuntime in three ways: direct Deal calls, OnHit messages,
 * and stepped frames for regeneration. Characters built by the helper also carry a DeathWatch,
 * which hears Die by message and so counts the deaths announced to the object. The time scale
 * follows HitPauseManager only if something calls its Update, so the pause test adds a PauseClock
 * to do that at the end of each frame. The test framework builds the class anew for each case, so
 * no runtime or character carries over.
 */
using Pathblade.Combat;
using Pathblade.Motor;
using Pathblade.Runtime;

namespace Pathblade.Tests.Combat;

/// <summary>Counts the deaths announced to its object.</summary>
public sealed class DeathWatch : Component
{
    public int Deaths;

    /// <summary>
    /// Reached by name, through the message sent to the object, so it can stay private.
    /// </summary>
    void Die() => Deaths++;
}

/// <summary>Brings the hit-pause factor up to date every frame, as motors and the camera do in a level.</summary>
public sealed class PauseClock : Component
{
    protected internal override void OnAfterAnimation() => HitPauseManager.Update();
}

public class HealthTests
{
    readonly GameRuntime rt;

    public HealthTests()
    {
        Log.ToConsole = false;
        rt = new GameRuntime();
    }

    (CharacterHealth health, DeathWatch watch) Character(float health, float max = 100f)
    {
        var o = rt.CreateObject("Character");
        var h = o.AddComponent<CharacterHealth>();
        h.Health = health;
        h.MaxHealth = max;
        return (h, o.AddComponent<DeathWatch>());
    }

    // (health before, amount dealt, health after, deaths announced)
    [Theory]
    [InlineData(100f, 30f, 70f, 0)]
    [InlineData(60f, -70f, 100f, 0)]   // healing stops at the maximum
    [InlineData(0f, -50f, 0f, 0)]      // the dead are not healed
    [InlineData(0f, 50f, 0f, 0)]       // nor hurt again
    [InlineData(40f, 40f, 0f, 1)]
    [InlineData(40f, 1000f, 0f, 1)]    // overkill ends at exactly zero
    [InlineData(40f, float.NaN, 40f, 0)]
    public void Deal_takes_health_within_its_bounds_and_announces_the_death_once(float before, float amount, float after, int deaths)
    {
        var (h, watch) = Character(before);
        h.Deal(amount);
        Assert.Equal(after, h.Health);
        Assert.Equal(deaths, watch.Deaths);
    }

    [Fact]
    public void Hits_deal_their_damage_and_only_the_killing_blow_sends_die()
    {
        // Four hits of 25 against 60: 35, then 10, then zero with one death. The fourth lands on a
        // dead character and must change neither number.
        var (h, watch) = Character(60f);
        var hit = new Hit(default, default, 25f, null, 0f, 0f);
        h.Object.SendMessage("OnHit", hit);
        h.Object.SendMessage("OnHit", hit);
        Assert.Equal(10f, h.Health);
        Assert.Equal(0, watch.Deaths);
        h.Object.SendMessage("OnHit", hit);
        h.Object.SendMessage("OnHit", hit);
        Assert.Equal(0f, h.Health);
        Assert.Equal(1, watch.Deaths);
    }

    [Fact]
    public void Health_regenerates_in_game_time_up_to_the_maximum_and_not_from_zero()
    {
        var (h, _) = Character(50f);
        h.Regeneration = 10f;
        var (dead, _) = Character(0f);
        dead.Regeneration = 10f;
        // 100 steps of 0.02 s at 10 a second add 20 to the starting 50. Small sums pile up
        // rounding, hence the comparison to three places.
        for (int i = 0; i < 100; i++) rt.Step(0.02f); // 2 s
        Assert.Equal(70f, h.Health, 3);
        Assert.Equal(0f, dead.Health);
        // Six more seconds would add 60 and give 130, so an exact 100 shows the cap at work.
        for (int i = 0; i < 300; i++) rt.Step(0.02f);
        Assert.Equal(100f, h.Health);
    }

    [Fact]
    public void Regeneration_stands_still_while_a_hit_pause_freezes_the_game()
    {
        rt.CreateObject("Clock").AddComponent<PauseClock>();
        var (h, _) = Character(50f);
        h.Regeneration = 10f;
        rt.Step(0.02f);
        HitPauseManager.Pause(0.5f, 0f);
        // The clock runs after the characters have updated, so this frame may still regenerate;
        // the frozen value is therefore read only after it.
        rt.Step(0.02f); // the pause is seen at the end of this frame
        float frozen = h.Health;
        // 20 frames are 0.4 s, inside the 0.5 s pause; the next 20 reach 0.8 s, past its end. The
        // pause has to run out although game time stands at scale zero.
        for (int i = 0; i < 20; i++) rt.Step(0.02f);
        Assert.Equal(frozen, h.Health);
        Assert.Equal(0f, rt.Time.TimeScale);
        for (int i = 0; i < 20; i++) rt.Step(0.02f);
        Assert.Equal(1f, rt.Time.TimeScale);
        Assert.True(h.Health > frozen, "regeneration goes on after the pause");
    }
}
