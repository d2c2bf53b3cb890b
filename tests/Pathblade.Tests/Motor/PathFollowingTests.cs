/*
 * Walks a hero by physics steps round a corner and back, checking that its line bends at the turn
 * and is restored on return.
 */
using System.Numerics;
using Pathblade.Motor;

namespace Pathblade.Tests.Motor;

// Walking through a real turn volume.
public class PathFollowingTests
{
    [Fact]
    public void Walking_through_a_turn_switches_the_line_and_walking_back_restores_it()
    {
        var world = new MotorWorld();
        world.Ground();
        // Level with the ground and reaching to z = -20, it carries the hero beyond the ground's
        // edge at z = -3.
        world.Box("Ground Along -z", new Vector3(10, -0.5f, -10), new Vector3(6, 1, 20));
        var turnObject = world.Box("Turn", new Vector3(10, 1.5f, 0), new Vector3(3, 4, 3), trigger: true);
        var turn = turnObject.AddComponent<Turn>();
        var hero = world.Character("Hero", new Vector3(6, 0.05f, 0));
        world.Settle(10);

        bool sawPending = false;
        world.Frames(150, _ =>
        {
            hero.InputMovement(1f);
            // Latched, since it holds only briefly: inside the volume but not yet past its centre
            // at x = 10.
            sawPending |= hero.NextAngle == 180f && hero.Angle == 90f;
        });
        Assert.True(sawPending);
        Assert.Equal(180f, hero.Angle);
        Assert.True(hero.IsLastTurn(turn));
        var p = hero.Transform.Position;
        Assert.True(p.Z < -3f, $"at {p}");
        Assert.Equal(10f, p.X, 2);

        hero.Direction = CharacterDirection.Left;
        world.Frames(200, _ => hero.InputMovement(-1f));
        Assert.Equal(90f, hero.Angle);
        // Coming back past the centre pops the turn.
        Assert.Empty(hero._turns);
        Assert.True(hero.Transform.Position.X < 8f);
        Assert.Equal(0f, hero.Transform.Position.Z, 2);
    }
}
