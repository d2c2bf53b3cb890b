/*
 * Checks where a blob shadow is placed, how large and dark it is, and when there is none. The
 * constructor gives every test a fresh runtime with a floor whose top is at y 0; Box adds further
 * colliders and Walker a character with fixed shadow settings. Most tests call TryPlace without
 * stepping the runtime, so the answer comes from the poses as just set. The last test steps the
 * runtime, to tell the drawn position from the stored one.
 */
using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Tests.Rendering;

/// <summary>Where a blob shadow lies and how it looks: the component decides, from the colliders below it.</summary>
public class BlobShadowTests
{
    readonly GameRuntime rt;

    public BlobShadowTests()
    {
        Log.ToConsole = false;
        rt = new GameRuntime();
        // Reaches from x -10 to 10 with its top at y 0, so a walker's height is also its distance
        // to the floor, and x 40 has nothing below it.
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 6f));
    }

    SceneObject Box(string name, Vector3 centre, Vector3 size, bool trigger = false, float turnZ = 0f)
    {
        var o = rt.CreateObject(name);
        o.Transform.Position = centre;
        o.Transform.Rotation = MathX.Euler(0f, 0f, turnZ);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>A character-like object: a capsule on a body standing on its feet at the point, with a shadow.</summary>
    BlobShadow Walker(Vector3 feet)
    {
        var o = rt.CreateObject("Walker");
        o.Layer = 8;
        o.Transform.Position = feet;
        var rb = o.AddComponent<RigidBody>();
        // With gravity off and rotation frozen, the walker stays upright at the height the test
        // gave it, even when the runtime is stepped.
        rb.UseGravity = false;
        rb.FreezeRotation = true;
        var cap = o.AddComponent<CapsuleCollider>();
        // Half of the 1.8 height, which puts the capsule's lowest point at the object's own
        // position: that is why the position can be given as the feet.
        cap.Center = new Vector3(0f, 0.9f, 0f);
        cap.Radius = 0.3f;
        cap.Height = 1.8f;
        var s = o.AddComponent<BlobShadow>();
        s.Radius = 0.5f;
        s.Opacity = 0.4f;
        s.MaxDistance = 10f;
        return s;
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]      // standing on the floor: full darkness, its own size
    [InlineData(5f, 0.5f, 1.15f)] // half the reach up: half as dark, a little wider
    [InlineData(9.9f, 0.01f, 1.297f)]
    public void On_the_ground_below_it_fading_and_spreading_with_height(float height, float darkShare, float sizeShare)
    {
        var s = Walker(new Vector3(1f, height, 0f));
        Assert.True(s.TryPlace(out var centre, out var normal, out float radius, out float opacity));
        Assert.True(Vector3.Distance(new Vector3(1f, BlobShadow.AboveGround, 0f), centre) < 1e-4f, $"at {centre}");
        Assert.True(Vector3.Distance(Vector3.UnitY, normal) < 1e-4f, $"normal {normal}");
        // The shares fit a linear change over the reach of 10: darkness 1 - h / 10 and size 1 +
        // 0.3 * h / 10. At height 5 that is an opacity of 0.2 and a radius of 0.575.
        Assert.Equal(0.4f * darkShare, opacity, 2);
        Assert.Equal(0.5f * sizeShare, radius, 2);
    }

    [Fact]
    public void None_beyond_its_reach_or_over_nothing()
    {
        Assert.False(Walker(new Vector3(1f, 10.5f, 0f)).TryPlace(out _, out _, out _, out _));
        Assert.False(Walker(new Vector3(40f, 1f, 0f)).TryPlace(out _, out _, out _, out _));
    }

    [Fact]
    public void It_lies_on_the_nearest_solid_thing_below_lying_along_a_slope_and_not_on_triggers_or_its_own_body()
    {
        Box("Step", new Vector3(3f, 0.5f, 0f), new Vector3(2f, 1f, 2f));
        Box("Coin volume", new Vector3(3f, 2f, 0f), new Vector3(1f, 1f, 1f), trigger: true);
        // The trigger spans y 1.5 to 2.5 between these feet and the step's top at 1, so a shadow
        // that took triggers for ground would lie at 2.5.
        var s = Walker(new Vector3(3f, 3f, 0f));
        Assert.True(s.TryPlace(out var centre, out _, out _, out _));
        Assert.Equal(1f + BlobShadow.AboveGround, centre.Y, 4);

        // On the step with its feet sunk a hair into it (as a landing may leave them): still the step, not the floor.
        s.Transform.Position = new Vector3(3f, 0.98f, 0f);
        Assert.True(s.TryPlace(out centre, out _, out float _, out float opacity));
        Assert.Equal(1f + BlobShadow.AboveGround, centre.Y, 4);
        Assert.Equal(0.4f, opacity, 3);

        Box("Slope", new Vector3(-6f, 0f, 0f), new Vector3(4f, 1f, 4f), turnZ: 20f);
        s.Transform.Position = new Vector3(-6f, 2f, 0f);
        Assert.True(s.TryPlace(out centre, out var normal, out _, out _));
        // The normal is a unit vector, so its y is the cosine of the tilt: about 0.94 for 20
        // degrees.
        Assert.Equal(20f, MathF.Acos(normal.Y) * 180f / MathF.PI, 1);
    }

    [Fact]
    public void It_follows_where_its_object_is_drawn()
    {
        var s = Walker(new Vector3(0f, 0f, 0f));
        var rb = s.GetComponent<RigidBody>()!;
        rb.CanSleep = false;
        rb.Velocity = new Vector3(3f, 0f, 0f);
        rt.DrawPoses.Interpolate = true;
        // Seven frames are about 0.117 s, or 5.83 steps of 0.02 s. The stored x is 0.3 after five
        // steps, while the drawn one lags at about 0.29, a difference the three decimals below can
        // show.
        for (int f = 0; f < 7; f++) rt.Step(1f / 60f);
        Assert.True(s.TryPlace(out var centre, out _, out _, out _));
        Assert.Equal(rt.DrawPoses.Position(s.Transform).X, centre.X, 4);
        Assert.NotEqual(s.Transform.Position.X, centre.X, 3);
    }
}
