using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Physics;

/// <summary>A small physics scene built in code, stepped one 0.02 s frame (one physics step) at a time.</summary>
internal sealed class PhysicsScene
{
    public const float Step = 0.02f;

    public PhysicsScene()
    {
        Log.ToConsole = false;
        Runtime = new GameRuntime();
    }

    public GameRuntime Runtime { get; }

    public PhysicsWorld World => Runtime.Physics;

    public void Run(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(Step);
    }

    public SceneObject Box(string name, Vector3 position, Vector3 size, float turnZDegrees = 0f, bool trigger = false, int layer = 0, float friction = 0.6f)
    {
        var o = Runtime.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        o.Transform.Rotation = MathX.Euler(0f, 0f, turnZDegrees);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        c.Friction = friction;
        return o;
    }

    /// <summary>A flat floor whose top is at y = 0.</summary>
    public SceneObject Floor(float friction = 0.6f) => Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(80f, 1f, 10f), friction: friction);

    /// <summary>A dynamic crate of the given mass resting with its bottom at the given point.</summary>
    public SceneObject Crate(Vector3 bottom, float size = 1f, float mass = 1f)
    {
        var o = Box("Crate", bottom + new Vector3(0f, size * 0.5f, 0f), new Vector3(size));
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return o;
    }

    /// <summary>
    /// A character's body as the game spawns it (the "Enemy" template: its rigid body, capsule and layer), standing on
    /// its feet, moved by a <see cref="Walker"/> instead of its motor.
    /// </summary>
    public SceneObject Character(Vector3 feet, string name = "Character")
    {
        var o = Runtime.Spawn(Runtime.Content.GetTemplate("Enemy"), feet, Quaternion.Identity);
        o.Name = name;
        // Only the body takes part: motor, animation and the rest are switched off.
        foreach (var c in o.Components)
            if (c is not RigidBody && c is not Collider) c.Enabled = false;
        // Upright and square to the world, whichever way its motor turned it when it was made.
        o.Transform.Rotation = Quaternion.Identity;
        o.AddComponent<Walker>();
        return o;
    }

    /// <summary>The radius of a character's capsule, as its template gives it.</summary>
    public static float RadiusOf(SceneObject character) => character.GetComponent<CapsuleCollider>()!.Radius;
}

/// <summary>Writes the body's velocity every physics step the way a character's own code does, with its own gravity.</summary>
internal sealed class Walker : Component
{
    public Vector3 Walk;
    public bool OwnGravity = true;
    /// <summary>Holds the character still (no gravity either), as its code does when it stands on a slope.</summary>
    public bool Hold;
    public bool Active = true;

    RigidBody body = null!;

    protected internal override void OnCreate() => body = GetComponent<RigidBody>()!;

    protected internal override void OnPhysicsStep()
    {
        if (!Active) return;
        if (Hold)
        {
            body.Velocity = Vector3.Zero;
            return;
        }
        float vy = body.Velocity.Y;
        if (OwnGravity) vy -= 9.81f * Time.FixedDeltaTime;
        body.Velocity = new Vector3(Walk.X, vy, Walk.Z);
    }
}

/// <summary>Writes down every trigger call it receives, in order.</summary>
internal sealed class TriggerLog : Component
{
    public readonly List<string> Calls = new();

    public int Count(string kind)
    {
        int n = 0;
        foreach (var c in Calls)
            if (c.StartsWith(kind, StringComparison.Ordinal)) n++;
        return n;
    }

    protected internal override void OnTriggerEnter(Collider other) => Calls.Add("enter " + other.Name);

    protected internal override void OnTriggerStay(Collider other) => Calls.Add("stay " + other.Name);

    protected internal override void OnTriggerLeave(Collider other) => Calls.Add("leave " + other.Name);
}
