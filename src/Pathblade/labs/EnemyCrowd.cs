using System.Numerics;
using Pathblade.Cameras;
using Pathblade.Combat;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;
using Pathblade.Runtime.Rendering;
using Pathblade.Runtime.UI;

namespace Pathblade.Labs;

/// <summary>
/// The load for measuring enemies: a long floor, the hero, the follow camera, and a line of enemies from the game's
/// template, each with its AI, sleep and name, their health bars kept by a display manager. Enemies near the hero
/// fight it, those in view carry bars, the far ones sleep. Switched to <see cref="Bare"/>, the same characters stand
/// without AI, sleep or bars: the baseline that shows what those add.
/// </summary>
public sealed class EnemyCrowd : Component
{
    public int Enemies = 50;
    /// <summary>Space between neighbouring enemies along the path.</summary>
    public float Spacing = 1.5f;
    /// <summary>The first enemy's distance from the hero.</summary>
    public float First = 1.2f;
    /// <summary>Motors only: no AI, sleep, names or bars.</summary>
    public bool Bare;
    /// <summary>Far enemies sleep; switched off, every enemy stays awake however far away.</summary>
    public bool Sleep = true;

    readonly List<CharacterMotor> enemies = new();

    public IReadOnlyList<CharacterMotor> Crowd => enemies;

    public CharacterMotor? Hero { get; private set; }

    public EnemyDisplayManager? Bars { get; private set; }

    // Built on the first frame, so that settings given in code after adding the component count.
    protected internal override void OnStart()
    {
        float length = First + Enemies * Spacing + 20f;
        var floor = Runtime.CreateObject("Floor", Transform);
        floor.Transform.Position = new Vector3(length * 0.5f - 10f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(length, 1f, 6f);

        var content = Runtime.Content;
        var hero = Runtime.Spawn(content.GetTemplate("Hero"), Vector3.Zero, Quaternion.Identity, Transform);
        Hero = hero.GetComponent<CharacterMotor>();
        // A hero that cannot fall keeps the fight going for as long as the measurement runs.
        if (hero.GetComponent<CharacterHealth>() is { } health) health.MaxHealth = health.Health = float.MaxValue;

        var eye = Runtime.CreateObject("Main Camera", Transform);
        eye.Tag = Camera.MainCameraTag;
        eye.Transform.Position = new Vector3(0f, 2f, -10f);
        eye.AddComponent<Camera>();
        eye.AddComponent<PlatformerCamera>().Target = hero;

        for (int i = 0; i < Enemies; i++) AddEnemy(i);
        if (!Bare) AddBars(hero);
    }

    void AddEnemy(int i)
    {
        var at = new Vector3(First + i * Spacing, 0f, 0f);
        var o = Runtime.Spawn(Runtime.Content.GetTemplate("Enemy"), at, Quaternion.Identity, Transform);
        o.Name = $"Enemy {i}";
        var motor = o.GetComponent<CharacterMotor>()!;
        motor.Direction = CharacterDirection.Left;
        o.Transform.Rotation = MathX.Yaw(motor.WalkAngle);
        if (o.GetComponent<CharacterHealth>() is { } health) health.MaxHealth = health.Health = float.MaxValue;
        enemies.Add(motor);
        if (Bare) return;
        var ai = o.AddComponent<AIController>();
        ai.PatrolLeft = ai.PatrolRight = 0.3f;
        ai.AutoStandUp = true;
        if (Sleep) o.AddComponent<CharacterSleep>();
        if (i % 2 == 0) o.AddComponent<CharacterName>().Name = $"Guard {i}";
    }

    void AddBars(SceneObject hero)
    {
        var hud = Runtime.CreateObject("Enemy Bars", Transform);
        hud.AddComponent<Canvas>();
        var full = hud.AddComponent<UiRect>();
        full.AnchorMin = Vector2.Zero;
        full.AnchorMax = Vector2.One;
        full.Size = Vector2.Zero;
        var prototype = Runtime.Spawn(Runtime.Content.GetTemplate("HealthBar"), Vector3.Zero, Quaternion.Identity, hud.Transform);
        Bars = hud.AddComponent<EnemyDisplayManager>();
        Bars.HealthPrototype = prototype.GetComponent<UiRect>();
        Bars.Player = hero;
        Bars.Offset = new Vector2(0f, 0.035f);
    }
}
