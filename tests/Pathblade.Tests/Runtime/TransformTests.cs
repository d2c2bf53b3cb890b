/*
 * Checks the conventions and arithmetic of transforms: angles in degrees, +z as forward, +x as
 * right, and a positive yaw turning forward towards right. The hierarchy tests then combine
 * position, rotation and scale through a parent, change parents with either pose kept, and look
 * children up by path. Positions and directions are compared through Near, which allows for
 * rounding in the trigonometry.
 */
using System.Numerics;
using Pathblade.Runtime;

namespace Pathblade.Tests.Runtime;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Expected forward is (sin yaw, 0, cos yaw): at 45 degrees both parts are 0.7071, at -90 it is
    /// (-1, 0, 0).
    /// </summary>
    [Theory]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(-90f, -1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(45f, 0.70710677f, 0f, 0.70710677f)]
    public void Yaw_turns_forward_towards_right(float yaw, float x, float y, float z)
    {
        var rt = new GameRuntime();
        var o = rt.CreateObject("O");
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        Near(new Vector3(x, y, z), o.Transform.Forward);
        Near(new Vector3(x, y, z), Vector3.Transform(Vector3.UnitZ, MathX.Yaw(yaw)));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(350f, 200f, 90f)]
    [InlineData(80f, 10f, 300f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.Euler(MathX.ToEuler(q));
        // Rotations are compared, not angles, since different angles can describe one rotation
        // (350 and -10 degrees). The absolute value is needed because q and -q are the same
        // rotation; 0.99999 allows about half a degree between them.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{MathX.ToEuler(q)}");
    }

    [Fact]
    public void Points_and_directions_go_to_the_world_and_back_through_a_hierarchy()
    {
        var rt = new GameRuntime();
        var parent = rt.CreateObject("P");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = rt.CreateObject("C", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        Near(new Vector3(7, 0, 0), child.Transform.Position);       // 1 forward × scale 2, forward is +x
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        Near(new Vector3(0, 0, -1), child.Transform.Right);
        // Undoes position, yaw and scale: (7, 0, 0) less (5, 0, 0) is 2 along x, which is 2 along
        // the parent's z, halved to 1.
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(7, 0, 0)));
        // Directions ignore scale: the length stays 1, not 0.5.
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformDirection(new Vector3(1, 0, 0)));
        // Vectors take rotation and scale but not position, so 1 along z becomes 2 along x,
        // without the parent's 5.
        Near(new Vector3(2, 0, 0), parent.Transform.TransformVector(new Vector3(0, 0, 1)));

        parent.Transform.Position = new Vector3(0, 1, 0); // moving the parent moves the child
        Near(new Vector3(2, 1, 0), child.Transform.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_pose()
    {
        var rt = new GameRuntime();
        var lift = rt.CreateObject("Lift");
        lift.Transform.Position = new Vector3(0, 3, 0);
        lift.Transform.EulerAngles = new Vector3(0, 90, 0);
        var crate = rt.CreateObject("Crate");
        crate.Transform.Position = new Vector3(1, 4, 0);

        // To stay in place, the crate gets a new local position: its offset (1, 1, 0) from the
        // lift is (0, 1, 1) in the lift's turned axes.
        crate.Transform.SetParent(lift.Transform, keepWorldPose: true);
        Near(new Vector3(1, 4, 0), crate.Transform.Position);
        Near(Vector3.UnitZ, crate.Transform.Forward);

        // Now the local numbers are kept instead, so the crate moves in the world.
        crate.Transform.SetParent(null, keepWorldPose: false);
        Near(crate.Transform.LocalPosition, crate.Transform.Position);

        var other = rt.CreateObject("Other");
        other.Transform.SetParent(lift.Transform, keepWorldPose: false);
        Near(new Vector3(0, 3, 0), other.Transform.Position);
        // Other is already a child of the lift, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => lift.Transform.SetParent(other.Transform));
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates_in_the_hierarchy()
    {
        var rt = new GameRuntime();
        var hidden = rt.CreateObject("Hidden");
        hidden.SetActive(false);
        var o = rt.CreateObject("O");
        var t = o.AddComponent<Ticker>();
        rt.Step(0.02f);
        o.Transform.SetParent(hidden.Transform);
        Assert.False(o.ActiveInHierarchy);
        Assert.False(t.IsActiveAndEnabled);
        rt.Step(0.02f);
        // The one update comes from the step before the move; the step after it adds none.
        Assert.Equal(1, t.Updates);
    }

    [Fact]
    public void Find_follows_a_path_of_child_names()
    {
        var rt = new GameRuntime();
        var a = rt.CreateObject("A");
        var b = rt.CreateObject("B", a.Transform);
        var c = rt.CreateObject("C", b.Transform);
        Assert.Same(c.Transform, a.Transform.Find("B/C"));
        Assert.Same(b.Transform, a.Transform.Find("B"));
        Assert.Null(a.Transform.Find("B/X"));
        // Unlike the path lookups above, this reaches a grandchild by its bare name.
        Assert.Same(c.Transform, a.Transform.FindDeep("C"));
    }
}
