using System.Numerics;
using Pathblade.Motor;

namespace Pathblade.Tests.Motor;

// Live characters are solid to one another (the layer matrix has them collide) and never obstacles or ground to the
// motor; walking into one stops short of it and never shoves it. Fallen and dead ones are passed through.
public class CharacterMeetingTests
{
    readonly MotorWorld world = new();

    /// <summary>Ground from x = -20 to 10, then a drop.</summary>
    void GroundToTheEdge() => world.Box("Ground", new Vector3(-5, -0.5f, 0), new Vector3(30, 1, 6));

    [Fact]
    public void Walking_into_an_idle_enemy_at_an_edge_stops_short_and_never_shoves_it_over()
    {
        GroundToTheEdge();
        var hero = world.Character("Hero", new Vector3(6, 0.05f, 0));
        var enemy = world.Character("Enemy", new Vector3(9.7f, 0.05f, 0), tag: "Enemy", direction: CharacterDirection.Left);
        world.Settle();
        float enemyX = enemy.Transform.Position.X;

        float closest = float.MaxValue;
        world.Frames(200, _ =>
        {
            hero.InputMovement(1f);
            closest = MathF.Min(closest, enemy.Transform.Position.X - hero.Transform.Position.X);
        });

        Assert.Equal(enemyX, enemy.Transform.Position.X, 2);
        Assert.True(enemy.IsGrounded, "the enemy went over the edge");
        Assert.True(hero.IsGrounded);
        // Bodies (radius 0.2 each) never meet, and the hero really came up to it.
        Assert.InRange(closest, 0.4f, 0.5f);
        Assert.InRange(hero._body!.Velocity.X, -0.01f, 0.01f);
    }

    [Fact]
    public void Two_characters_walking_into_each_other_both_stop_and_neither_passes()
    {
        world.Ground();
        var a = world.Character("A", new Vector3(0, 0.05f, 0));
        var b = world.Character("B", new Vector3(3, 0.05f, 0), tag: "Enemy", direction: CharacterDirection.Left);
        world.Settle();

        world.Frames(150, _ =>
        {
            a.InputMovement(1f);
            b.InputMovement(-1f);
        });

        float gap = b.Transform.Position.X - a.Transform.Position.X;
        Assert.InRange(gap, 0.4f, 0.5f);
        // They met in the middle: neither drove the other back.
        Assert.InRange((a.Transform.Position.X + b.Transform.Position.X) * 0.5f, 1.3f, 1.7f);
    }

    [Fact]
    public void A_dead_character_is_walked_through()
    {
        world.Ground();
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        var enemy = world.Character("Enemy", new Vector3(2, 0.05f, 0), tag: "Enemy", direction: CharacterDirection.Left);
        world.Settle();
        enemy.Die();
        world.Frames(100);
        Assert.Equal(CharacterMotor.FallenLayer, enemy.Object.Layer);

        world.Frames(100, _ => hero.InputMovement(1f));
        Assert.True(hero.Transform.Position.X > 4f, $"the hero stopped at {hero.Transform.Position.X:0.00}");
    }

    [Fact]
    public void Following_a_character_that_walks_away_keeps_up_without_pushing()
    {
        world.Ground();
        var leader = world.Character("Leader", new Vector3(1, 0.05f, 0));
        var follower = world.Character("Follower", new Vector3(0, 0.05f, 0));
        leader.Walk.Speed = 2f;
        world.Settle();

        world.Frames(150, _ =>
        {
            leader.InputMovement(1f);
            follower.InputMovement(1f);
        });

        // The leader keeps its own pace; the follower walks right behind it.
        Assert.InRange(leader._body!.Velocity.X, 1.9f, 2.05f);
        Assert.InRange(leader.Transform.Position.X - follower.Transform.Position.X, 0.4f, 0.55f);
    }
}
