/*
 * Fills a scene with scripted objects under its own transform, all in OnStart: a camera if there
 * is none, then the pieces with their chasers, then the volumes with their gates and visitors.
 * Pieces and volumes are independent of each other; within each group, the scripts and movers hold
 * direct references to the objects made just before them. The volume scripts and visitor bodies
 * are also kept in two lists that callers can read once OnStart has run.
 */
using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;
using Pathblade.Runtime.Rendering;
using Pathblade.Scripting;

namespace Pathblade.Labs;

/// <summary>
/// The load for measuring level scripting: cycling pieces (half sliding, half turning), movers chasing them, and
/// trigger volumes each with a visitor body standing in it and a script that opens a gate, waits and shuts it.
/// </summary>
public sealed class ScriptCrowd : Component
{
    /// <summary>
    /// Counts are read in OnStart alone, so later changes add or remove nothing; zero or less
    /// builds none.
    /// </summary>
    public int Pieces = 100;

    public int Volumes = 20;

    /// <summary>Seconds a volume's script waits between opening and shutting its gate.</summary>
    public float Hold = 0.5f;

    /// <summary>
    /// AddVolume appends once to each list, so the same index in both means the same volume.
    /// </summary>
    readonly List<OnEnter> scripts = new();
    readonly List<SceneObject> visitors = new();

    public IReadOnlyList<OnEnter> Scripts => scripts;

    public IReadOnlyList<SceneObject> Visitors => visitors;

    // Built on the first frame, so that settings given in code after adding the component count.
    protected internal override void OnStart()
    {
        if (Camera.Main(Runtime) == null)
        {
            var eye = Runtime.CreateObject("Main Camera", Transform);
            eye.Tag = Camera.MainCameraTag;
            eye.Transform.Position = new Vector3(0f, 5f, -40f);
            eye.AddComponent<Camera>();
        }
        for (int i = 0; i < Pieces; i++) AddPiece(i);
        for (int i = 0; i < Volumes; i++) AddVolume(i);
    }

    void AddPiece(int i)
    {
        var piece = Runtime.CreateObject($"Piece {i}", Transform);
        // Rows of 20, two units apart: piece 25 stands at x = -10, y = 2.
        piece.Transform.Position = new Vector3(i % 20 * 2f - 20f, i / 20 * 2f, 0f);
        var cycle = piece.AddComponent<Cycle>();
        cycle.Target = CycleTarget.Loop;
        // The remainders spread the timing: forward durations run from 1 to 1.6 seconds and Travel
        // from 0 to 0.9, so neighbouring pieces differ in both.
        cycle.ForwardDuration = 1f + i % 7 * 0.1f;
        cycle.BackwardDuration = 1f;
        cycle.OutPauseDuration = 0.25f;
        cycle.HomePauseDuration = 0.25f;
        cycle.Travel = i % 10 * 0.1f;
        if (i % 2 == 0) cycle.Shift = new Vector3(0f, 1.5f, 0f);
        else
        {
            // Odd pieces turn on the spot: Shift is cleared explicitly so that only the quarter
            // turn about Z remains.
            cycle.Shift = Vector3.Zero;
            cycle.Rotation = new Vector3(0f, 0f, 90f);
        }
        var chaser = Runtime.CreateObject($"Chaser {i}", Transform);
        chaser.Transform.Position = piece.Transform.Position + new Vector3(0f, 0f, 3f);
        var mover = chaser.AddComponent<MoveTowards>();
        mover.Speed = 2f;
        // Target speeds repeat 2, 3, 4 from one chaser to the next.
        mover.SetTargetSpeed(2f + i % 3);
        mover.StopOnArrival = false;
        mover.Target = piece;
    }

    void AddVolume(int i)
    {
        var gate = Runtime.CreateObject($"Gate {i}", Transform);
        // Gate and volume share an x, with the volume four units lower, so the moving gate is
        // apart from the trigger that drives it.
        gate.Transform.Position = new Vector3(i * 3f - 30f, -4f, 0f);
        var gateCycle = gate.AddComponent<Cycle>();
        gateCycle.Shift = new Vector3(0f, 2f, 0f);
        gateCycle.ForwardDuration = gateCycle.BackwardDuration = 0.3f;

        var volume = Runtime.CreateObject($"Volume {i}", Transform);
        volume.Transform.Position = new Vector3(i * 3f - 30f, -8f, 0f);
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 2f, 2f);
        box.IsTrigger = true;
        var script = volume.AddComponent<OnEnter>();
        script.Conditions = new[]
        {
            new ConditionDesc { Condition = Condition.HasTag, Tag = "Visitor" },
            new ConditionDesc { Condition = Condition.IsInCycleState, Target = new TargetDesc { Target = Target.Specific, Object = gate }, CycleState = CycleTarget.Home },
        };
        script.AnyCondition = true;
        // The commands name this volume's own gate, so each script works its gate alone. Hold is
        // copied into the wait here, and changing it afterwards does not affect scripts already
        // built.
        script.Commands = new[]
        {
            new CommandDesc { Command = Command.Cycle, Object = new TargetDesc { Target = Target.Specific, Object = gate }, CycleTarget = CycleTarget.Out },
            new CommandDesc { Command = Command.Wait, Float = Hold },
            new CommandDesc { Command = Command.CycleTargetToggle, Object = new TargetDesc { Target = Target.Specific, Object = gate } },
        };
        scripts.Add(script);

        var visitor = Runtime.CreateObject($"Visitor {i}", Transform);
        visitor.Tag = "Visitor";
        // The visitor starts at the volume's centre, its 0.5 box well inside the 2 unit trigger.
        // Being kinematic and without gravity, it does not fall out, so a test has to move it to
        // make it leave and enter again.
        visitor.Transform.Position = volume.Transform.Position;
        var body = visitor.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        visitor.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        visitors.Add(visitor);
    }
}
