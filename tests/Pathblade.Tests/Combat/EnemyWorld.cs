using System.Numerics;
using Pathblade.Combat;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Rendering;
using Pathblade.Tests.Motor;

namespace Pathblade.Tests.Combat;

/// <summary>
/// A flat ground with the hero and enemies spawned from the game's templates, enemies carrying the AI; a camera
/// looking at the ground from the front when asked for one. Frames of 0.02 s.
/// </summary>
sealed class EnemyWorld
{
    public const float Frame = MotorWorld.Frame;
    public readonly MotorWorld World = new();

    public EnemyWorld() => World.Ground();

    public GameRuntime Rt => World.Rt;

    /// <summary>The hero with its player controls (no keys held, so it stands).</summary>
    public CharacterMotor Hero(float x, float health = 100f)
    {
        var hero = World.Character("Hero", new Vector3(x, 0.05f, 0), controls: true);
        var h = hero.GetComponent<CharacterHealth>()!;
        h.MaxHealth = h.Health = health;
        return hero;
    }

    /// <summary>An enemy with an AI controller, facing left unless told otherwise, and a recorder of what the AI gave its motor.</summary>
    public AIController Enemy(string name, float x, CharacterDirection facing = CharacterDirection.Left, bool takePresses = true)
    {
        var motor = World.Character(name, new Vector3(x, 0.05f, 0), tag: "Enemy", direction: facing);
        var ai = motor.Object.AddComponent<AIController>();
        motor.Object.AddComponent<EnemyInputs>().TakePresses = takePresses;
        return ai;
    }

    /// <summary>A camera at the origin's height 1.5, ten units in front of the path, looking along +z at it.</summary>
    public Camera Eye(float x = 0f)
    {
        var o = Rt.CreateObject("Main Camera");
        o.Tag = Camera.MainCameraTag;
        o.Transform.Position = new Vector3(x, 1.5f, -10f);
        var c = o.AddComponent<Camera>();
        c.FieldOfView = 60f;
        return c;
    }

    public void Step() => World.Step();

    public void Frames(int count, Action<int>? each = null) => World.Frames(count, each);

    /// <summary>Steps until the condition holds; fails after the given number of frames.</summary>
    public int Until(Func<bool> condition, int limit = 500)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return i;
            Step();
        }
        Assert.True(condition(), "the awaited state never came");
        return limit;
    }
}

/// <summary>
/// Records, every frame right after the AI ran, the movement, jump and facing it gave the motor, and counts its
/// attack presses. Taking a press away keeps the motor from swinging, so each press is counted once and the
/// characters stay where the AI put them.
/// </summary>
sealed class EnemyInputs : Component
{
    public bool TakePresses = true;
    public readonly List<double> Presses = new();
    public readonly List<float> Movements = new();
    public readonly List<bool> Jumps = new();
    public readonly List<CharacterDirection> Directions = new();
    public readonly List<float> Along = new();
    CharacterMotor motor = null!;

    protected internal override void OnCreate() => motor = GetComponent<CharacterMotor>()!;

    protected internal override void OnUpdate()
    {
        Movements.Add(motor._movementInput);
        Jumps.Add(motor._jumpInput);
        Directions.Add(motor.Direction);
        Along.Add(Vector3.Dot(motor.CameraRight, Transform.Position));
        if (TakePresses && motor._wantsToAttack)
        {
            Presses.Add(Time.GameTime);
            motor._wantsToAttack = false;
        }
    }
}
