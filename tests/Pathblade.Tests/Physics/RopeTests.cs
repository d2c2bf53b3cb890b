/*
 * Checks that a chain of jointed capsules hangs still, swings after a push and comes back to rest
 * without its joints opening. Rope builds the chain in a new scene and returns the segments from
 * top to bottom. WorstStretch relies on that order, since it compares each segment's top with the
 * bottom of the one before. The test settles the chain, pushes the lowest body, then measures
 * swing and stretch after every step.
 */
using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Physics;

public class RopeTests
{
    const float SegmentLength = 0.4f;

    /// <summary>Six capsule segments, each a child of the one above, hanging from a fixed point at (0, 5, 0).</summary>
    static (PhysicsScene s, List<SceneObject> segments) Rope()
    {
        var s = new PhysicsScene();
        var top = s.Runtime.CreateObject("RopeTop");
        top.Transform.Position = new Vector3(0f, 5f, 0f);
        var segments = new List<SceneObject>();
        Transform parent = top.Transform;
        // Still null when segment 0 gets its joint, so that joint has no connected body and holds
        // to the fixed point instead.
        RigidBody? above = null;
        for (int i = 0; i < 6; i++)
        {
            var seg = s.Runtime.CreateObject($"Segment{i}", parent);
            seg.Layer = 5;
            // A world position, so the parent's own offset does not add up along the chain.
            // Centres run from 4.8 down to 2.8, and each top starts exactly on the bottom of the
            // segment above, with no stretch to recover from.
            seg.Transform.Position = new Vector3(0f, 5f - SegmentLength * (i + 0.5f), 0f);
            var rb = seg.AddComponent<RigidBody>();
            rb.Mass = 0.5f;
            rb.LinearDamping = 2f;
            rb.AngularDamping = 2f;
            rb.CanSleep = false;
            var cap = seg.AddComponent<CapsuleCollider>();
            cap.Radius = 0.05f;
            cap.Height = SegmentLength;
            var joint = seg.AddComponent<BallSocketJoint>();
            joint.Anchor = new Vector3(0f, SegmentLength * 0.5f, 0f);
            joint.ConnectedBody = above;
            joint.UseConeLimit = i > 0;
            joint.ConeAngle = 30f;
            segments.Add(seg);
            parent = seg.Transform;
            above = rb;
        }
        return (s, segments);
    }

    /// <summary>The largest stretch of any joint: the gap between a segment's top and the point it hangs from, over the segment length.</summary>
    static float WorstStretch(List<SceneObject> segments)
    {
        float worst = 0f;
        // Has to match RopeTop's position in Rope, or the first segment would count as stretched.
        var hang = new Vector3(0f, 5f, 0f);
        foreach (var seg in segments)
        {
            var topOfSegment = seg.Transform.TransformPoint(new Vector3(0f, SegmentLength * 0.5f, 0f));
            worst = MathF.Max(worst, Vector3.Distance(topOfSegment, hang) / SegmentLength);
            hang = seg.Transform.TransformPoint(new Vector3(0f, -SegmentLength * 0.5f, 0f));
        }
        return worst;
    }

    [Fact]
    public void A_hanging_chain_swings_when_pushed_damps_back_to_rest_and_stays_connected()
    {
        var (s, segments) = Rope();
        s.Run(50);
        var bottom = segments[^1];
        Assert.True(WorstStretch(segments) < 0.01f);
        Assert.InRange(bottom.Transform.Position.Y, 5f - SegmentLength * 5.5f - 0.01f, 5f - SegmentLength * 5.5f + 0.01f);
        bottom.GetComponent<RigidBody>()!.Velocity += new Vector3(4f, 0f, 0f);
        float widest = 0f, worst = 0f;
        for (int i = 0; i < 1500; i++)
        {
            s.Run();
            widest = MathF.Max(widest, MathF.Abs(bottom.Transform.Position.X));
            // Taken on every step, so a joint that opens briefly in mid-swing fails the test even
            // if it has closed again by the end.
            worst = MathF.Max(worst, WorstStretch(segments));
        }
        Assert.True(widest > 0.3f, $"swung only {widest}");
        Assert.True(worst < 0.01f, $"a joint stretched by {worst:P2}");
        Assert.InRange(bottom.Transform.Position.X, -0.02f, 0.02f);
        Assert.True(bottom.GetComponent<RigidBody>()!.Velocity.Length() < 0.05f);
        // The segments' poses are the bodies' poses even though each is a child of the one above.
        var bodyHits = new RaycastHit[4];
        Assert.Equal(1, s.World.RaycastAll(bottom.Transform.Position + new Vector3(-1f, 0f, 0f), Vector3.UnitX, 2f, bodyHits));
        Assert.Equal(bottom.Name, bodyHits[0].Collider.Name);
    }
}
