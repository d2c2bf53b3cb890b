/*
 * Runs the CombatLab scene without a window and checks how its fights turn out. One test feeds a
 * scripted input before each step and samples the state right after it, because the freeze, the
 * fall and the ribbon are brief and would be missed by a look at the end; what it gathered is
 * asserted after the loop. The other calls the motors' attack input directly and compares the
 * bytes allocated on this thread before and after a stretch of fighting. Each test builds its own
 * runtime and must load the scene before it looks up objects.
 */
using Pathblade.Combat;
using Pathblade.Effects;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Audio;
using Pathblade.Tests.Input;

namespace Pathblade.Tests.Combat;

// The CombatLab's autoplay, headless as the window plays it: a three-hit combo, a knock-down by the strong dash, a
// kill, the fall to the dead layer and the enemy gone five seconds later; the window's screenshots rely on it.
public class CombatLabTests
{
    const float Frame = 0.02f;

    [Fact]
    public void The_hero_combos_knocks_down_and_kills_the_near_enemy()
    {
        Log.ToConsole = false;
        var audio = new SilentAudio();
        var rt = new GameRuntime { Audio = audio };
        Assert.True(rt.LoadSceneNow("CombatLab"), string.Join("\n", rt.SceneErrors));
        var input = Autoplay.Load(rt, "CombatLab.txt");
        var hero = rt.FindWithTag("Player")!.GetComponent<CharacterMotor>()!;
        var near = rt.Find("Near Enemy")!;
        var motor = near.GetComponent<CharacterMotor>()!;
        var health = near.GetComponent<CharacterHealth>()!;
        var far = rt.Find("Far Enemy")!.GetComponent<CharacterHealth>()!;
        var trail = ((Weapon)hero.Weapon!).GetComponent<WeaponEffects>()!.Trail!;

        var healthSeen = new List<float> { health.Health };
        bool froze = false, knockedDownAlive = false, ribbon = false, dashed = false;
        double diedAt = -1, goneAt = -1;
        for (int f = 0; f < 700; f++)
        {
            Autoplay.Feed(rt, input, Frame);
            rt.Step(Frame);
            // Adds an entry only when the value changes, so 700 frames shrink to the sequence 100,
            // 75, 50, 10, 0: losses of 25, 25, 40 and the last 10.
            if (health.Health != healthSeen[^1]) healthSeen.Add(health.Health);
            froze |= rt.Time.TimeScale == 0f;
            knockedDownAlive |= motor.IsFalling && motor.IsAlive;
            ribbon |= trail._mesh is { IndexCount: > 0 };
            dashed |= hero.IsDashing;
            // Each time is taken once, on the first frame that shows the change, with -1 meaning
            // not seen yet. An enemy that dies but is never put away gives a negative difference,
            // which falls outside the range asserted below.
            if (diedAt < 0 && !motor.IsAlive) diedAt = rt.Time.GameTime;
            if (goneAt < 0 && !near.ActiveSelf) goneAt = rt.Time.GameTime;
        }

        Assert.Equal(new[] { 100f, 75f, 50f, 10f, 0f }, healthSeen);
        Assert.True(froze, "the hits froze the game");
        Assert.True(knockedDownAlive, "the strong dash knocked the enemy down");
        Assert.True(ribbon && dashed);
        Assert.Equal(CharacterMotor.FallenLayer, near.Layer);
        Assert.InRange(goneAt - diedAt, 4.95, 5.2);
        Assert.Equal(100f, far.Health);
        Assert.True(hero.IsAlive);
        foreach (var sound in new[] { GameSounds.Swing, GameSounds.Hit, GameSounds.Death })
            Assert.Contains(sound, audio.Played);
    }

    [Fact]
    public void A_fight_with_sparks_trails_and_puffs_allocates_nothing_per_frame_once_warmed_up()
    {
        Log.ToConsole = false;
        var rt = new GameRuntime();
        Assert.True(rt.LoadSceneNow("CombatLab"));
        var hero = rt.FindWithTag("Player")!.GetComponent<CharacterMotor>()!;
        var near = rt.Find("Near Enemy")!;
        var health = near.GetComponent<CharacterHealth>()!;
        // Endless health keeps the enemy fighting back: both swing combos at each other.
        health.MaxHealth = health.Health = 1e9f;
        var enemy = near.GetComponent<CharacterMotor>()!;
        void Fight(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // The periods 9 and 11 share no factor, so both press together only every 99
                // frames and the swings keep shifting against each other.
                if (i % 9 == 0) hero.InputAttack();
                if (i % 11 == 0) enemy.InputAttack();
                rt.Step(Frame);
            }
        }
        Fight(1500);
        var weapon = (Weapon)hero.Weapon!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Fight(1000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Shows that blows landed, so the zero above was not measured on an idle scene.
        // Neighbouring floats near 1e9 are 64 apart: taking off 25 rounds back to 1e9, while
        // taking off 40 lowers the value.
        Assert.True(health.Health < 1e9f);
    }
}
