using Pathblade.Combat;
using Pathblade.Labs;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;
using Pathblade.Tests.Input;

namespace Pathblade.Tests.Combat;

// The lab scenes as the window plays them, headless: the group of three and the dragon.
public class EnemyLabTests
{
    const float Frame = 0.02f;

    /// <summary>Who struck the character, and when.</summary>
    sealed class BlowLog : Component
    {
        public readonly List<(string by, double at)> Blows = new();

        void OnHit(Hit h) => Blows.Add((h.Attacker?.Name ?? "", Time.GameTime));
    }

    [Fact]
    public void The_group_of_three_notices_the_hero_closes_in_single_file_strikes_in_rhythm_and_falls()
    {
        Log.ToConsole = false;
        var rt = new GameRuntime();
        Assert.True(rt.LoadSceneNow("EnemyLab"), string.Join("\n", rt.SceneErrors));
        var input = Autoplay.Load(rt, "EnemyLab.txt");
        var hero = rt.Find("Hero")!;
        var blows = hero.AddComponent<BlowLog>();
        var group = new[] { "Grunt", "Brute", "Scout" }.Select(n => rt.Find(n)!.GetComponent<AIController>()!).ToArray();
        var bars = rt.FindObjectOfType<EnemyDisplayManager>()!;

        int mostBars = 0;
        bool allAttacking = false, fileKept = true;
        for (int f = 0; f < 1100; f++)
        {
            Autoplay.Feed(rt, input, Frame);
            rt.Step(Frame);
            mostBars = Math.Max(mostBars, bars.BarCount);
            allAttacking |= group.All(a => a.State == AIState.Attack);
            // While the front enemy lives, nobody behind it comes nearer to the hero than it stands.
            var front = group.Where(a => a.GetComponent<CharacterMotor>()!.IsAlive)
                .OrderBy(a => Math.Abs(a.Transform.Position.X - hero.Transform.Position.X)).FirstOrDefault();
            if (front != null && rt.Time.GameTime < 6.5)
                foreach (var a in group)
                    if (a != front && a.GetComponent<CharacterMotor>()!.IsAlive && a.StandsNearerThan(front)) fileKept = false;
        }

        Assert.True(allAttacking, "all three noticed the hero");
        Assert.True(fileKept, "an enemy behind walked into the one in front");
        Assert.Equal(3, mostBars);
        // Before the hero fights back, only the front enemy strikes, no faster than its rhythm of 1.1 s.
        var early = blows.Blows.Where(b => b.at < 6.5).ToList();
        Assert.True(early.Count >= 2, $"{early.Count} blows");
        Assert.All(early, b => Assert.Equal("Grunt", b.by));
        for (int i = 1; i < early.Count; i++) Assert.True(early[i].at - early[i - 1].at >= 1.1 - 1e-6);
        // The hero wins: all three fall, their bars go with them.
        Assert.All(group, a => Assert.False(a.GetComponent<CharacterMotor>()!.IsAlive));
        Assert.Equal(0, bars.BarCount);
        Assert.True(hero.GetComponent<CharacterMotor>()!.IsAlive);
    }

    [Fact]
    public void The_dragon_wakes_walks_runs_and_flies_as_it_is_driven()
    {
        Log.ToConsole = false;
        var rt = new GameRuntime();
        Assert.True(rt.LoadSceneNow("DragonRun"), string.Join("\n", rt.SceneErrors));
        var dragon = rt.Find("Dragon")!;
        var animator = dragon.GetComponent<Animator>()!;
        Assert.False(animator.Enabled);
        var seen = new List<string>();
        float startX = dragon.Transform.Position.X, farthest = startX;
        for (int f = 0; f < 600; f++)
        {
            rt.Step(Frame);
            farthest = MathF.Max(farthest, dragon.Transform.Position.X);
            var state = animator.GetCurrentStateInfo(0).Name;
            if (animator.Enabled && (seen.Count == 0 || seen[^1] != state)) seen.Add(state);
        }
        Assert.Equal(new[] { "Idle", "Walk", "Run", "Fly" }, seen);
        // Carried along at the pace of each way of moving, it reaches the far end of the field and starts over.
        Assert.True(farthest > startX + 55f);
        Assert.True(animator.GetBool("IsFlying") && !animator.GetBool("IsRunning") && !animator.GetBool("IsWalking"));

        // The keys order it about too.
        dragon.GetComponent<DragonDriver>()!.Sequence = false;
        rt.Input.SetKey(Key.D1, true);
        rt.Step(Frame);
        rt.Input.SetKey(Key.D1, false);
        for (int f = 0; f < 40; f++) rt.Step(Frame);
        Assert.Equal("Walk", animator.GetCurrentStateInfo(0).Name);
    }
}

static class SingleFile
{
    /// <summary>Whether this enemy stands nearer to its target than the given one, on the target's side of it.</summary>
    public static bool StandsNearerThan(this AIController behind, AIController front)
    {
        var target = behind.Target;
        if (target == null) return false;
        float t = target.Transform.Position.X;
        return MathF.Abs(behind.Transform.Position.X - t) < MathF.Abs(front.Transform.Position.X - t) - 0.05f;
    }
}
