using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pathblade.Motor;
using Pathblade.Labs;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Bench;

/// <summary>
/// One frame (frame step and its physics step) of 100 characters running back and forth on the motor lab's
/// ground. Divide the mean by 100 for the cost per character per frame; the allocation column must read 0.
/// The baseline is the same crowd of bodies and animated figures without their motors, so the ratio shows what the
/// motors themselves add to physics and animation.
/// </summary>
[MemoryDiagnoser]
public class MotorBench
{
    public const int Count = 100;

    GameRuntime withMotors = null!;
    GameRuntime withoutMotors = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        withoutMotors = Build(motors: false);
        withMotors = Build(motors: true);
        for (int i = 0; i < 100; i++)
        {
            Frame();
            FrameWithoutMotors();
        }
    }

    static GameRuntime Build(bool motors)
    {
        var rt = new GameRuntime();
        // The motor lab's ground, without its props.
        var ground = rt.CreateObject("Ground");
        ground.Transform.Position = new Vector3(37, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(84, 1, 6);
        var template = rt.Content.GetTemplate("Enemy");
        for (int i = 0; i < Count; i++)
        {
            var o = rt.Spawn(template, new Vector3(-4f + i * 0.8f, 0.05f, 0), Quaternion.Identity);
            if (motors) o.AddComponent<LabKeyDriver>();
            else
            {
                o.GetComponent<CharacterPlatform>()!.Enabled = false;
                o.GetComponent<CharacterMotor>()!.Enabled = false;
            }
        }
        return rt;
    }

    static void Drive(GameRuntime rt, int frame)
    {
        bool right = frame / 100 % 2 == 0;
        rt.Input.SetKey(Key.Right, right);
        rt.Input.SetKey(Key.Left, !right);
        rt.Step(0.02f);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutMotors() => Drive(withoutMotors, frame++);

    [Benchmark]
    public void Frame() => Drive(withMotors, frame++);
}
