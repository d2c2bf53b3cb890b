using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pathblade.Combat;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Bench;

/// <summary>
/// One frame of 20 characters fighting in ten duels: each presses attack every few frames, so combos, single attacks,
/// hits, hit pauses, sparks, puffs, swing flashes and both kinds of trail run all the time. Health is endless so the
/// fight never ends. The allocation column must read 0 (effects come from the pool once it has grown). The baseline
/// is the same twenty standing still with their swords sheathed, so the ratio shows what the fighting adds.
/// Run with: dotnet run -c Release --project bench/Pathblade.Bench -- --filter '*CombatBench*'
/// </summary>
[MemoryDiagnoser]
public class CombatBench
{
    public const int Count = 20;
    GameRuntime fighting = null!, standing = null!;
    CharacterMotor[] fighters = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        standing = Build(out _);
        fighting = Build(out fighters);
        // Long enough for every pool and buffer to reach its size.
        for (int i = 0; i < 2000; i++)
        {
            Fight();
            Stand();
        }
    }

    static GameRuntime Build(out CharacterMotor[] motors)
    {
        var rt = new GameRuntime();
        var ground = rt.CreateObject("Ground");
        ground.Transform.Position = new Vector3(20, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 6);
        var template = rt.Content.GetTemplate("Enemy");
        motors = new CharacterMotor[Count];
        for (int i = 0; i < Count; i++)
        {
            // Pairs 1.1 apart, facing each other; pairs 4 apart.
            float x = (i / 2) * 4f + (i % 2) * 1.1f;
            var o = rt.Spawn(template, new Vector3(x, 0.05f, 0), Quaternion.Identity);
            var m = o.GetComponent<CharacterMotor>()!;
            m.Direction = i % 2 == 0 ? CharacterDirection.Right : CharacterDirection.Left;
            o.Transform.Rotation = MathX.Yaw(m.WalkAngle);
            var h = o.GetComponent<CharacterHealth>()!;
            h.MaxHealth = h.Health = 1e9f;
            motors[i] = m;
        }
        return rt;
    }

    [Benchmark]
    public void Fight()
    {
        frame++;
        for (int i = 0; i < fighters.Length; i++)
            if ((frame + i * 3) % (8 + i % 5) == 0) fighters[i].InputAttack();
        fighting.Step(0.02f);
    }

    [Benchmark(Baseline = true)]
    public void Stand() => standing.Step(0.02f);

    /// <summary>Hits landed so far in the fight (to check the benchmark really fights).</summary>
    public float DamageDealt()
    {
        float d = 0f;
        foreach (var m in fighters) d += 1e9f - m.GetComponent<CharacterHealth>()!.Health;
        return d;
    }
}
