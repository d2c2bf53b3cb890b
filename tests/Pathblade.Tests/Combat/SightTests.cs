using System.Numerics;
using Pathblade.Combat;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;
using Pathblade.Runtime.Rendering;
using Pathblade.Tests.Motor;

namespace Pathblade.Tests.Combat;

// Where a character's points are, whether the player sees them, and who fights whom: the record's own answers.
public class SightTests
{
    readonly MotorWorld world = new();
    readonly Camera eye;

    public SightTests()
    {
        // A camera at the origin looking along +z: world points are camera points, so edges come out exact.
        var o = world.Rt.CreateObject("Main Camera");
        o.Tag = Camera.MainCameraTag;
        eye = o.AddComponent<Camera>();
        eye.FieldOfView = 60f;
    }

    static Character Nobody => default;

    /// <summary>The world point at depth 10 on the left edge of the view, shifted by <paramref name="beyond"/> units.</summary>
    Vector3 LeftEdge(float beyond) => new(-(10f * eye.TanHalfFieldOfView * eye.Aspect) - beyond, 0f, 10f);

    [Theory]
    [InlineData(0f, 0f, true)] // exactly on the left edge
    [InlineData(0.01f, 0f, false)] // a little beyond it
    [InlineData(0.01f, 0.01f, true)] // a margin widens the screen
    [InlineData(0f, -0.01f, false)] // a negative margin shrinks it
    public void A_point_on_the_screen_edge_is_in_sight_and_the_margin_moves_the_edge(float beyond, float delta, bool seen)
    {
        Assert.Equal(0f, Character.ViewportPoint(world.Rt, LeftEdge(0f)).X);
        Assert.Equal(seen, Nobody.CanSeePosition(LeftEdge(beyond), delta));
    }

    [Fact]
    public void The_side_margin_spans_as_many_pixels_as_the_top_and_bottom_ones()
    {
        // 0.1 of the screen height is 72 pixels: 72 / 1280 of the width to the side, 0.1 of the height above.
        float depth = 10f, halfHeight = depth * eye.TanHalfFieldOfView, halfWidth = halfHeight * eye.Aspect;
        float sidePixels = 0.1f * 720f / 1280f * 2f * halfWidth, topPixels = 0.1f * 2f * halfHeight;
        Assert.True(Nobody.CanSeePosition(new Vector3(halfWidth + sidePixels * 0.95f, 0f, depth), 0.1f));
        Assert.False(Nobody.CanSeePosition(new Vector3(halfWidth + sidePixels * 1.05f, 0f, depth), 0.1f));
        Assert.True(Nobody.CanSeePosition(new Vector3(0f, halfHeight + topPixels * 0.95f, depth), 0.1f));
        Assert.False(Nobody.CanSeePosition(new Vector3(0f, halfHeight + topPixels * 1.05f, depth), 0.1f));
    }

    [Theory]
    [InlineData(0f, 0f, -10f)] // straight behind the camera, where the projection mirrors onto the middle
    [InlineData(0f, 0f, 0f)] // the camera's own place
    [InlineData(1f, 0.5f, -0.001f)] // just behind
    public void A_point_behind_the_camera_is_never_in_sight(float x, float y, float z)
    {
        Assert.False(Nobody.CanSeePosition(new Vector3(x, y, z), 10f));
    }

    [Theory]
    [InlineData(0, 9.4f, false, false)] // a default-layer wall more than half a unit nearer hides the point
    [InlineData(0, 9.6f, false, true)] // less than half a unit nearer: the point stands against it
    [InlineData(8, 5f, false, true)] // a wall on the characters' layer never hides anything
    [InlineData(4, 5f, false, true)] // nor on any other layer
    [InlineData(0, 5f, true, true)] // a trigger volume never hides anything
    public void Only_solid_default_layer_walls_well_in_front_of_a_point_hide_it(int layer, float wallDepth, bool trigger, bool seen)
    {
        var wall = world.Box("Wall", new Vector3(0, 0, wallDepth), new Vector3(4, 4, 0.01f), trigger: trigger);
        wall.Layer = layer;
        world.Step();
        Assert.Equal(seen, Nobody.CanSeePosition(new Vector3(0, 0, 10), 0f));
    }

    [Fact]
    public void Without_a_main_camera_nothing_is_seen_and_every_viewport_point_is_zero()
    {
        eye.Object.Tag = "Untagged";
        world.Step();
        Assert.False(Nobody.CanSeePosition(new Vector3(0, 0, 10), 1f));
        Assert.Equal(Vector3.Zero, Character.ViewportPoint(world.Rt, new Vector3(0, 0, 10)));
        Assert.Equal(Vector3.Zero, Character.ViewportPoint(new Vector3(0, 0, 10)));
        // A camera tagged again is found within the same frame.
        eye.Object.Tag = Camera.MainCameraTag;
        Assert.True(Nobody.CanSeePosition(new Vector3(0, 0, 10), 0f));
    }

    [Fact]
    public void Heights_are_shares_of_the_capsule_at_the_characters_scale()
    {
        var enemy = world.Character("Enemy", new Vector3(1, 0, 10), tag: "Enemy");
        var c = Characters.Build(enemy);
        Assert.Equal(new Vector3(1, 1.8f, 10), c.PositionAtHeight(1f));
        Assert.Equal(new Vector3(1, 0.9f, 10), c.PositionAtHeight(0.5f));
        enemy.Transform.LocalScale = new Vector3(1, 2, 1);
        Assert.Equal(3.6f, c.PositionAtHeight(1f).Y, 4);
        Assert.Equal(new Vector3(1, 0, 10), c.PositionAtHeight(0f));
        Assert.Equal(eye.WorldToViewportPoint(c.PositionAtHeight(0.5f)), c.ViewportPoint(0.5f));
        Assert.Equal(c.ViewportPoint(1f), Character.ViewportPoint(c.PositionAtHeight(1f)));

        // Without a capsule the height is in world units.
        var post = world.Rt.CreateObject("Post");
        post.Transform.Position = new Vector3(2, 0, 10);
        var bare = new Character { Object = post };
        Assert.Equal(new Vector3(2, 0.5f, 10), bare.PositionAtHeight(0.5f));
    }

    [Fact]
    public void A_record_whose_object_is_gone_is_nowhere_and_never_in_sight()
    {
        var enemy = world.Character("Enemy", new Vector3(0, 0, 10), tag: "Enemy");
        var c = Characters.Build(enemy);
        Assert.True(c.IsInSight(0.5f, 0f));
        world.Rt.Destroy(enemy.Object);
        world.Step();
        Assert.Equal(Vector3.Zero, c.PositionAtHeight(1f));
        Assert.False(c.IsInSight(0.5f, 0f));
        Assert.False(Nobody.IsInSight(0.5f, 1f));
    }

    [Theory]
    [InlineData(false, 0, false, true, 0, false, false)] // the hero and an enemy, no sides: enemies
    [InlineData(true, 0, false, true, 0, false, true)] // two enemies, no sides: allies
    [InlineData(false, 0, false, false, 0, false, true)] // two characters without controllers: allies
    [InlineData(false, 0, true, true, 0, true, true)] // sides 0 and 0: allies, whoever has a controller
    [InlineData(true, 1, true, true, 2, true, false)] // two enemies of different sides fight each other
    [InlineData(true, 3, true, true, 0, false, true)] // a side on one only: controllers decide
    [InlineData(true, 3, true, false, 0, false, false)]
    public void Sides_decide_when_both_have_one_and_enemy_controllers_otherwise(
        bool aiA, int sideA, bool hasSideA, bool aiB, int sideB, bool hasSideB, bool same)
    {
        var a = new Character { AI = aiA ? new AIController() : null, Side = sideA, HasSide = hasSideA };
        var b = new Character { AI = aiB ? new AIController() : null, Side = sideB, HasSide = hasSideB };
        Assert.Equal(same, a.IsSameSide(b));
        Assert.Equal(same, b.IsSameSide(a));
    }

    [Fact]
    public void Sides_come_from_the_side_component_as_the_registry_builds_the_records()
    {
        var hero = world.Character("Hero", Vector3.Zero, controls: true);
        var enemy = world.Character("Enemy", new Vector3(3, 0, 0), tag: "Enemy");
        enemy.Object.AddComponent<AIController>();
        Assert.False(Characters.Build(hero).IsSameSide(Characters.Build(enemy)));
        hero.Object.AddComponent<CharacterSide>();
        enemy.Object.AddComponent<CharacterSide>();
        Assert.True(Characters.Build(hero).IsSameSide(Characters.Build(enemy)));
    }
}
