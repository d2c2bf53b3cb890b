/*
 * Measures how a character with default settings moves, and checks that a group of moving
 * characters costs no managed memory per frame. The first class drives characters in a headless
 * MotorWorld through their input methods, samples velocity and position, prints the figures and
 * then holds them to ranges. The second class moves ten characters with scripted keys, lets them
 * warm up, and compares the thread's allocation counter before and after a longer run.
 */
using System.Numerics;
using Pathblade.Labs;
using Pathblade.Runtime;
using Xunit.Abstractions;

namespace Pathblade.Tests.Motor;

// How the default character feels, measured headless; the figures are printed for the tuning notes.
public class MotorFeelTests
{
    readonly ITestOutputHelper output;

    public MotorFeelTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Top_speeds_jump_heights_and_the_dash_curve_with_the_defaults()
    {
        var world = new MotorWorld();
        world.Ground();
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        world.Settle();

        world.Frames(60, _ => hero.InputMovement(1f));
        float ground = hero._body!.Velocity.X;

        float groundY = hero.Transform.Position.Y, apex = groundY;
        hero.InputJump();
        world.Frames(70, _ => apex = MathF.Max(apex, hero.Transform.Position.Y));
        float jump = apex - groundY;

        // A second jump at the top of the first.
        world.Settle(80);
        // Back to ground height, or the first jump's apex would stay in the maximum.
        apex = groundY;
        hero.InputJump();
        bool second = false;
        world.Frames(90, i =>
        {
            // The first frames are skipped because a press is taken a frame later, so the vertical
            // speed could still be zero on the ground and pass for the top of the jump.
            if (!second && i > 3 && hero._body.Velocity.Y <= 0f) { hero.InputJump(); second = true; }
            apex = MathF.Max(apex, hero.Transform.Position.Y);
        });
        float doubleJump = apex - groundY;

        // Air top speed: a long fall with the stick held.
        var faller = world.Character("Faller", new Vector3(-10, 60, 0));
        // At the default gravity of 20, these 1.2 s cover about 14 of the 60 units, so the faller
        // is still in the air when its speed is read.
        world.Frames(60, _ => faller.InputMovement(1f));
        float air = faller._body!.Velocity.X;

        var dasher = world.Character("Dasher", new Vector3(20, 0.05f, 0));
        world.Settle();
        float start = dasher.Transform.Position.X;
        dasher.PerformDash(3f, false);
        var curve = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            world.Step();
            // Entry i holds the distance after i + 1 steps, so curve[9] is the tenth.
            curve.Add(dasher.Transform.Position.X - start);
        }

        output.WriteLine($"ground top speed {ground:0.00}, air top speed {air:0.00}");
        output.WriteLine($"ground jump apex {jump:0.00}, double jump apex {doubleJump:0.00}");
        output.WriteLine("dash of 3, distance after each frame: " + string.Join(" ", curve.Select(c => c.ToString("0.00"))));

        Assert.InRange(ground, 4.9f, 5.01f);
        Assert.InRange(air, 3.95f, 4.05f);
        Assert.InRange(jump, 2.2f, 2.7f);
        Assert.InRange(doubleJump, 4.4f, 5.3f);
        Assert.InRange(curve[9], 2.85f, 2.98f); // 3 × s(0.9) = 2.916 after the ten dash steps
    }
}

public class MotorAllocationTests
{
    [Fact]
    public void Walking_and_jumping_characters_allocate_nothing_per_frame()
    {
        var world = new MotorWorld();
        world.Ground();
        for (int i = 0; i < 10; i++)
        {
            var m = world.Character("Character " + i, new Vector3(i * 2f, 0.05f, 0));
            m.Object.AddComponent<LabKeyDriver>();
        }
        var input = world.Rt.Input;
        int frame = 0;
        void Drive(int _)
        {
            frame++;
            bool right = frame / 100 % 2 == 0;
            input.SetKey(Key.Right, right);
            input.SetKey(Key.Left, !right);
            input.SetKey(Key.Space, frame % 70 < 3);
        }
        // Turning Drive into a delegate allocates, so it happens once, before the first counter
        // reading.
        Action<int> drive = Drive;
        world.Frames(200, drive); // warm up: every path taken once
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Frames(600, drive);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }
}
