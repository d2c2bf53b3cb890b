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
/// The baseline is the same crowd of bodies and animated figures without their motors, run back and forth at the
/// motors' walking speed and acceleration by a few lines of code, so the ratio shows what the motor logic itself
/// costs. The same crowd standing still is shown beside them.
/// Each invocation runs one whole back-and-forth (200 frames: the turns, starts and stops in their share) and is
/// reported per frame, so no measurement catches only the cheap or only the dear part of the run.
/// On a shared machine single iterations now and then take half as long again; the median and quartiles beside the
/// mean are what to compare there.
/// Run with: dotnet run -c Release --project bench/Pathblade.Bench -- --filter '*MotorBench*'
/// </summary>
[MemoryDiagnoser]
[MedianColumn, Q1Column, Q3Column]
[SimpleJob(warmupCount: 5, iterationCount: 30)]
public class MotorBench
{
    public const int Count = 100;
    /// <summary>Frames of one run to the right and back.</summary>
    public const int Cycle = 200;

    GameRuntime withMotors = null!;
    GameRuntime runningBare = null!;
    GameRuntime standing = null!;
    int frame;

    enum Crowd { Motors, RunningBare, Standing }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        standing = Build(Crowd.Standing);
        runningBare = Build(Crowd.RunningBare);
        withMotors = Build(Crowd.Motors);
        Frame();
        BareBodiesRunning();
        Standing();
    }

    static GameRuntime Build(Crowd crowd)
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
            if (crowd == Crowd.Motors)
            {
                o.AddComponent<LabKeyDriver>();
                continue;
            }
            o.GetComponent<CharacterPlatform>()!.Enabled = false;
            var motor = o.GetComponent<CharacterMotor>()!;
            motor.Enabled = false;
            if (crowd == Crowd.RunningBare) o.AddComponent<BareRunner>().Walk = motor.Walk;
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

    void Run(GameRuntime rt)
    {
        for (int i = 0; i < Cycle; i++) Drive(rt, frame++);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Cycle)]
    public void BareBodiesRunning() => Run(runningBare);

    [Benchmark(OperationsPerInvoke = Cycle)]
    public void Frame() => Run(withMotors);

    [Benchmark(OperationsPerInvoke = Cycle)]
    public void Standing() => Run(standing);
}

/// <summary>
/// Runs a character's body the way its motor does on flat ground, without any of the motor's senses or states:
/// towards the arrow key's side at the walking speed and acceleration, with the motor's own gravity, on the path line.
/// </summary>
internal sealed class BareRunner : Component
{
    public WalkSettings Walk = WalkSettings.Default();
    public float Gravity = AirSettings.Default().Gravity;

    RigidBody? body;

    protected internal override void OnCreate()
    {
        body = GetComponent<RigidBody>();
        // On level ground a walking character's motor switches its body's contact prediction off, too.
        body!.ContinuousCollision = false;
    }

    protected internal override void OnPhysicsStep()
    {
        var input = Runtime.Input;
        float move = (input.GetKey(Key.Right) ? 1f : 0f) - (input.GetKey(Key.Left) ? 1f : 0f);
        float dt = Time.FixedDeltaTime;
        var v = body!.Velocity;
        v.X = MathX.Lerp(v.X, move * Walk.Speed, Walk.Acceleration * dt);
        v.Y -= Gravity * dt;
        v.Z = -Transform.Position.Z / dt;
        body.Velocity = v;
    }
}
