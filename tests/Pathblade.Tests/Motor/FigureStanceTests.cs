using System.Numerics;
using Pathblade.Figures;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Tests.Motor;

// What the figure shows when its motor does something the motor's own parameters do not tell: walking on against
// something that does not give braces against it with the figure at the surface, and a dash has a pose of its own.
public class FigureStanceTests
{
    readonly MotorWorld world = new();

    /// <summary>The farthest and nearest x that any solid piece of a character's figure reaches.</summary>
    static (float min, float max) FigureX(CharacterMotor c, float belowHeight = float.MaxValue)
    {
        float min = float.MaxValue, max = float.MinValue;
        void Walk(Transform t)
        {
            var r = t.Object.GetComponent<MeshRenderer>();
            if (r is { Visible: true, Mesh: { } mesh } && r.EffectiveMaterial is not { Transparent: true })
            {
                var world = t.LocalToWorld;
                for (int i = 0; i < mesh.VertexCount; i++)
                {
                    var v = Vector3.Transform(mesh.Vertices[i], world);
                    if (v.Y - c.Transform.Position.Y > belowHeight) continue;
                    min = MathF.Min(min, v.X);
                    max = MathF.Max(max, v.X);
                }
            }
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        Walk(c.Transform);
        return (min, max);
    }

    static string State(CharacterMotor c) => c._animator!.GetCurrentStateInfo(0).Name;

    public static TheoryData<string, float, float> Obstacles => new()
    {
        // name, height of the obstacle, how high the figure is checked against it
        { "wall", 4f, float.MaxValue },
        { "knee-high step", 0.25f, 0.25f },
    };

    [Theory, MemberData(nameof(Obstacles))]
    public void Walking_on_against_what_does_not_give_braces_with_the_figure_at_the_surface(string name, float height, float checkBelow)
    {
        world.Ground();
        const float face = 4f;
        world.Box(name, new Vector3(face + 1f, height / 2f, 0), new Vector3(2, height, 3));
        var hero = world.Character("Hero", new Vector3(1, 0.05f, 0));
        var figure = hero.GetComponent<CharacterFigure>()!;
        world.Settle();

        world.Frames(120, _ => hero.InputMovement(1f));

        // The body is at the surface and stays there...
        Assert.InRange(hero.Transform.Position.X + 0.2f, face - 0.02f, face + 0.01f);
        // ...and so is the figure, braced instead of running on the spot.
        Assert.True(figure.IsBraced, name);
        Assert.Equal("Brace", State(hero));
        var (_, front) = FigureX(hero, checkBelow);
        Assert.InRange(front, face - 0.08f, face + 0.01f);

        // Let go and it walks again, the figure back on its capsule.
        world.Frames(40);
        Assert.False(figure.IsBraced);
        Assert.InRange(figure.StandBack, 0f, 0.01f);
        Assert.Equal(Vector3.Zero, hero.Transform.Find("Model")!.LocalPosition);
    }

    public static TheoryData<string> ChangesOfPieces => new() { "taken off", "put on" };

    [Theory, MemberData(nameof(ChangesOfPieces))]
    public void A_piece_taken_off_or_put_on_while_braced_counts_where_it_now_hangs(string change)
    {
        world.Ground();
        const float face = 4f;
        var wall = world.Box("Wall", new Vector3(face + 1f, 2f, 0), new Vector3(2, 4, 3));
        var hero = world.Character("Hero", new Vector3(1, 0.05f, 0));
        var figure = hero.GetComponent<CharacterFigure>()!;
        world.Settle();
        world.Frames(120, _ => hero.InputMovement(1f));
        Assert.True(figure.IsBraced);

        if (change == "taken off")
        {
            // Hung into the wall ahead (as a script may do): no part of the figure any more.
            var sword = hero.Transform.FindDeep("Sword")!;
            sword.SetParent(wall.Transform, keepWorldPose: false);
            sword.LocalPosition = new Vector3(-0.4f, -0.8f, 0f);
        }
        else
        {
            // A pole held out at chest height, farther ahead than anything the figure had.
            var pole = world.Rt.CreateObject("Pole", hero.Transform.Find(CharacterModel.ModelName));
            pole.Transform.LocalPosition = new Vector3(0f, 1f, 0.35f);
            pole.AddComponent<MeshRenderer>().Mesh = ShapeMesh.MeshFor(ShapeKind.Box, new Vector3(0.1f, 0.1f, 0.3f), 0f, 0f, 0, Rgba.White);
        }
        world.Frames(60, _ => hero.InputMovement(1f));

        Assert.True(figure.IsBraced);
        var (_, front) = FigureX(hero);
        Assert.InRange(front, face - 0.08f, face + 0.01f);
    }

    [Fact]
    public void Running_freely_and_standing_by_a_wall_never_brace()
    {
        world.Ground();
        world.Box("Wall", new Vector3(20, 2, 0), new Vector3(2, 4, 3));
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        var figure = hero.GetComponent<CharacterFigure>()!;
        world.Settle();
        bool braced = false;
        // From a standstill, speeding up, reversing and stopping short of the wall.
        world.Frames(60, i => { hero.InputMovement(1f); braced |= figure.IsBraced; });
        world.Frames(30, i => { hero.Direction = CharacterDirection.Left; hero.InputMovement(-1f); braced |= figure.IsBraced; });
        world.Frames(60, i => { braced |= figure.IsBraced; });
        Assert.False(braced);
        Assert.InRange(figure.StandBack, 0f, 0.001f);
    }

    [Fact]
    public void Two_characters_leaning_on_each_other_meet_shield_to_shield()
    {
        world.Ground();
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        var enemy = world.Character("Enemy", new Vector3(2, 0.05f, 0), tag: "Enemy", direction: CharacterDirection.Left);
        world.Settle();

        world.Frames(120, _ => hero.InputMovement(1f));

        // The enemy stood facing the hero: it braces back, and the two figures meet without going into each other.
        Assert.True(hero.GetComponent<CharacterFigure>()!.IsBraced);
        Assert.True(enemy.GetComponent<CharacterFigure>()!.IsBraced);
        Assert.Equal("Brace", State(enemy));
        float heroFront = FigureX(hero).max, enemyFront = FigureX(enemy).min;
        Assert.InRange(heroFront - enemyFront, -0.08f, 0.02f);
        // Both figures stand back by the same share; the enemy's body never moved.
        Assert.Equal(hero.GetComponent<CharacterFigure>()!.StandBack, enemy.GetComponent<CharacterFigure>()!.StandBack, 2);
        Assert.Equal(2f, enemy.Transform.Position.X, 2);
    }

    [Fact]
    public void A_dash_has_its_own_pose_and_its_trail_while_an_attack_keeps_its_animation()
    {
        world.Ground();
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        world.Settle();

        hero.PerformDash(3f, false);
        bool posed = false, trailed = false;
        world.Frames(10, _ =>
        {
            posed |= State(hero) == "Dash";
            trailed |= hero.SpeedTrail!.IsShown && hero.SpeedTrail.GetComponent<MeshRenderer>()!.Mesh!.IndexCount > 0;
        });
        Assert.True(posed, "no dash pose while dashing");
        Assert.True(trailed, "no speed trail while dashing");
        world.Frames(40);
        Assert.NotEqual("Dash", State(hero));
        Assert.False(hero.SpeedTrail!.IsShown);

        // The third blow of the combo dashes: it keeps its own animation.
        hero._isDoingCombo = true;
        hero.PerformDash(1.6f, true);
        world.Frames(6);
        Assert.False(hero._animator!.GetBool("IsDashing"));
    }

    [Fact]
    public void Braced_and_dashing_figures_allocate_nothing_per_frame()
    {
        world.Ground();
        world.Box("Wall", new Vector3(5, 2, 0), new Vector3(2, 4, 3));
        var braced = world.Character("Braced", new Vector3(3, 0.05f, 0));
        var leaning = world.Character("Leaning", new Vector3(-4, 0.05f, 0));
        var standing = world.Character("Standing", new Vector3(-2, 0.05f, 0), direction: CharacterDirection.Left);
        var dasher = world.Character("Dasher", new Vector3(10, 0.05f, 0));
        world.Settle();
        int frame = 0;
        void Drive(int _)
        {
            braced.InputMovement(1f);
            leaning.InputMovement(1f);
            if (++frame % 40 == 0) dasher.PerformDash(2f, false);
            if (frame % 40 == 20) dasher.Direction = dasher.Direction == CharacterDirection.Left ? CharacterDirection.Right : CharacterDirection.Left;
        }
        Action<int> drive = Drive;
        world.Frames(200, drive);
        Assert.True(braced.GetComponent<CharacterFigure>()!.IsBraced && standing.GetComponent<CharacterFigure>()!.IsBraced);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Frames(300, drive);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
