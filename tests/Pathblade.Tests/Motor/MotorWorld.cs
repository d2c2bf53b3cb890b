using System.Numerics;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Motor;

/// <summary>A small physical world for motor tests: boxes, characters, frames of 0.02 s.</summary>
sealed class MotorWorld
{
    public const float Frame = 0.02f;
    public readonly GameRuntime Rt;

    public MotorWorld()
    {
        Log.ToConsole = false;
        Rt = new GameRuntime();
    }

    /// <summary>Level ground whose top is at y = 0, from x = -20 to 80.</summary>
    public SceneObject Ground() => Box("Ground", new Vector3(30, -0.5f, 0), new Vector3(100, 1, 6));

    public SceneObject Box(string name, Vector3 center, Vector3 size, float rollDegrees = 0f, string? tag = null, bool trigger = false)
    {
        var o = Rt.CreateObject(name);
        if (tag != null) o.Tag = tag;
        o.Transform.Position = center;
        o.Transform.Rotation = MathX.Euler(0, 0, rollDegrees);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    /// <summary>A slab whose top face runs from (x0, y0) to (x1, y1) in the x-y plane.</summary>
    public SceneObject Ramp(string name, float x0, float y0, float x1, float y1)
    {
        var along = new Vector2(x1 - x0, y1 - y0);
        float length = along.Length();
        float roll = MathF.Atan2(along.Y, along.X) * MathX.Rad2Deg;
        var normal = new Vector3(-along.Y / length, along.X / length, 0);
        var top = new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, 0);
        return Box(name, top - normal * 0.2f, new Vector3(length, 0.4f, 3), roll);
    }

    /// <summary>
    /// A character as the game spawns one, so its body, capsule and layer are the templates' own: the "Hero"
    /// template with the player's controls, the "Enemy" template (the same character without them) otherwise.
    /// </summary>
    public CharacterMotor Character(string name, Vector3 at, string tag = "Player", bool platform = true,
        CharacterDirection direction = CharacterDirection.Right, bool controls = false)
    {
        var o = Rt.Spawn(Rt.Content.GetTemplate(controls ? "Hero" : "Enemy"), at, Quaternion.Identity);
        o.Name = name;
        o.Tag = tag;
        var motor = o.GetComponent<CharacterMotor>()!;
        motor.Direction = direction;
        o.Transform.Rotation = MathX.Yaw(motor.WalkAngle);
        if (!platform) o.GetComponent<CharacterPlatform>()!.Enabled = false;
        return motor;
    }

    public void Step() => Rt.Step(Frame);

    /// <summary>Runs frames, calling the controller before each.</summary>
    public void Frames(int count, Action<int>? controller = null)
    {
        for (int i = 0; i < count; i++)
        {
            controller?.Invoke(i);
            Rt.Step(Frame);
        }
    }

    /// <summary>Lets a character drop onto the ground and settle.</summary>
    public void Settle(int frames = 40) => Frames(frames);
}

/// <summary>Records the messages a motor sends to its own object.</summary>
sealed class MotorMessages : Component
{
    public readonly List<float> Lands = new();
    public readonly List<Vector3> Slides = new();
    public readonly List<Vector3> Steps = new();

    void OnLand(float speed) => Lands.Add(speed);

    void OnSlide(Vector3 at) => Slides.Add(at);

    void OnStep(Vector3 at) => Steps.Add(at);
}

/// <summary>
/// The vertical speed a character's body enters a physics step with, and the one its motor writes in that step
/// (added after the motor, it runs after the motor's frame step and after its physics step).
/// </summary>
sealed class VerticalSpeed : Component
{
    RigidBody body = null!;
    float next;
    public float Entering, Written;
    public bool Watched;

    protected internal override void OnCreate()
    {
        body = GetComponent<RigidBody>()!;
        next = body.Velocity.Y;
    }

    protected internal override void OnAfterAnimation() => next = body.Velocity.Y;

    protected internal override void OnPhysicsStep()
    {
        Entering = next;
        Written = body.Velocity.Y;
        Watched = true;
    }
}
