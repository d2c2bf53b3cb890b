using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Bench;

/// <summary>
/// One frame of 40 characters, each hanging on a rope of its own from the rope template, swinging it and climbing
/// up and down it with the limb IK on (hands on the rope, hips and upper body drawn to it). Divide the mean by 40
/// for the cost per character per frame; the allocation column must read 0. The baseline is the same ropes and
/// figures with the motors switched off (the ropes swing, the figures animate), so the ratio shows what the
/// motors' rope and IK work adds.
/// </summary>
[MemoryDiagnoser]
public class RopeBench
{
    public const int Count = 40;

    GameRuntime withMotors = null!;
    GameRuntime withoutMotors = null!;
    readonly List<CharacterMotor> climbers = new();
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        withoutMotors = Build(motors: false, null);
        withMotors = Build(motors: true, climbers);
        for (int i = 0; i < 200; i++)
        {
            Frame();
            FrameWithoutMotors();
        }
        int hanging = 0;
        foreach (var c in climbers) if (c.IsHangingOnRope) hanging++;
        if (hanging != Count) throw new InvalidOperationException($"only {hanging} of {Count} characters hang on their ropes");
    }

    static GameRuntime Build(bool motors, List<CharacterMotor>? list)
    {
        var rt = new GameRuntime();
        var ground = rt.CreateObject("Ground");
        ground.Transform.Position = new Vector3(40, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 6);
        var rope = rt.Content.GetTemplate("Rope");
        var enemy = rt.Content.GetTemplate("Enemy");
        for (int i = 0; i < Count; i++)
        {
            float x = i * 4f;
            rt.Spawn(rope, new Vector3(x, 5.6f, 0), Quaternion.Identity);
            var o = rt.Spawn(enemy, new Vector3(x - 0.3f, 2f, 0), Quaternion.Identity);
            var m = o.GetComponent<CharacterMotor>()!;
            list?.Add(m);
            if (!motors)
            {
                o.GetComponent<CharacterPlatform>()!.Enabled = false;
                m.Enabled = false;
                o.GetComponent<RigidBody>()!.IsKinematic = true;
            }
        }
        return rt;
    }

    void Drive(GameRuntime rt, int f)
    {
        // Swing for a second and a half, then climb up for a second and down for one.
        int phase = f % 175;
        foreach (var c in climbers)
        {
            if (c.Object.Runtime != rt) break;
            if (phase < 75) c.InputMovement(phase / 25 % 2 == 0 ? 1f : -1f);
            else c.InputClimb(phase < 125 ? 1f : -1f);
        }
        rt.Step(0.02f);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutMotors() => Drive(withoutMotors, frame++);

    [Benchmark]
    public void Frame() => Drive(withMotors, frame++);
}
