using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pathblade.Combat;
using Pathblade.Motor;
using Pathblade.Motor.Lab;
using Pathblade.Runtime;

namespace Pathblade.Bench;

/// <summary>
/// One frame (frame step and its physics step) of 100 characters running back and forth on the motor lab's
/// ground. Divide the mean by 100 for the cost per character per frame; the allocation column must read 0.
/// </summary>
[MemoryDiagnoser]
public class MotorBench
{
    public const int Characters = 100;

    GameRuntime rt = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Pathblade.Combat.Characters.Reset();
        HitPauseManager.Reset();
        rt = new GameRuntime();
        // The motor lab's ground, without its props.
        var ground = rt.CreateObject("Ground");
        ground.Transform.Position = new Vector3(37, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(84, 1, 6);
        for (int i = 0; i < Characters; i++)
        {
            var o = rt.Spawn(rt.Content.GetTemplate("Enemy"), new Vector3(-4f + i * 0.8f, 0.05f, 0), Quaternion.Identity);
            o.AddComponent<LabKeyDriver>();
        }
        for (int i = 0; i < 100; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => Pathblade.Combat.Characters.Reset();

    [Benchmark]
    public void Frame()
    {
        bool right = frame / 100 % 2 == 0;
        rt.Input.SetKey(Key.Right, right);
        rt.Input.SetKey(Key.Left, !right);
        rt.Step(0.02f);
        frame++;
    }
}
