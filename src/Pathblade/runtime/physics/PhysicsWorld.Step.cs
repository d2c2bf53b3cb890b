using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Pathblade.Runtime.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// One fixed step, after every component's physics step: hand changed settings and poses to the engine, step it,
    /// write the bodies' motion back to their objects, then report trigger contacts.
    /// </summary>
    void IRuntimeSystem.OnPhysicsStep(float stepTime)
    {
        if (!(stepTime > 0f)) return;
        engineChanges++;
        MakeRoomIfWanted();
        ApplyWorldSettings();
        freshBodies.Clear();
        freshColliders.Clear();
        SyncBodies(stepTime);
        LendCarriers();
        SyncColliders(true);
        MaintainJoints();
        world.Step(stepTime, false);
        MakePredictionRoom();
        TakeBackCarriers(stepTime);
        WriteBack();
        RememberStepEnd();
        FollowTriggers();
        ReportTriggers();
    }

    /// <summary>
    /// Hands poses the game wrote since the last step to the engine, for queries that must see them at once (done
    /// before every step anyway). Kinematic bodies still move at the next step, so that they push what they meet.
    /// </summary>
    public void SyncTransforms()
    {
        engineChanges++;
        freshBodies.Clear();
        freshColliders.Clear();
        SyncBodies(0f);
        SyncColliders(false);
    }

    void SyncBodies(float step)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            ApplyBodySettings(rb, false);
            if (step > 0f) MatchGravity(rb, b, step);
            var t = rb.Transform;
            int depth = DepthOf(t);
            if (depth != rb.depth)
            {
                rb.depth = depth;
                bodyOrderDirty = true;
            }
            long stamp = t.HierarchyStamp;
            bool kinematic = rb.applied.Kinematic;
            if (stamp == rb.poseStamp)
            {
                // A kinematic body moves only when its object is moved.
                if (kinematic && step > 0f && (b.Velocity != JVector.Zero || b.AngularVelocity != JVector.Zero))
                {
                    b.Velocity = JVector.Zero;
                    b.AngularVelocity = JVector.Zero;
                }
                continue;
            }
            // A kinematic body waits for the step to travel to its new pose, so that it pushes on the way.
            if (kinematic && step <= 0f) continue;
            var p = JitterMath.J(t.Position);
            var q = JitterMath.J(t.Rotation);
            if (kinematic) MoveKinematic(rb, b, p, q, step);
            else if (!Nudge(rb, b, p, q)) Place(b, p, q);
            rb.poseStamp = stamp;
        }
        if (bodyOrderDirty) SortBodies();
    }

    /// <summary>
    /// A body standing on a moving kinematic carrier travels with it in the engine (its velocity gets the carrier's
    /// velocity at its point for the step), so the contact sees no closing speed and passes none on.
    /// </summary>
    void LendCarriers()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            rb.carryVelocity = Vector3.Zero;
            var carrier = rb.Carrier;
            if (carrier == null || rb.applied.Kinematic) continue;
            if (!Component.Alive(carrier) || carrier.world != this || carrier.body == null || !carrier.applied.Kinematic) continue;
            var cb = carrier.body;
            var b = rb.body!;
            var r = JitterMath.V(b.Position) - JitterMath.V(cb.Position);
            var v = JitterMath.V(cb.Velocity) + Vector3.Cross(JitterMath.V(cb.AngularVelocity), r);
            if (v == Vector3.Zero) continue;
            // Asleep, the engine would not move it and the count of what was carried would lie.
            if (!b.IsActive) b.SetActivationState(true);
            rb.carryVelocity = v;
            b.Velocity += JitterMath.J(v);
        }
    }

    /// <summary>The carrier's share leaves the velocity again; the displacement it gave is kept for the rider to count.</summary>
    void TakeBackCarriers(float step)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var v = rb.carryVelocity;
            if (v == Vector3.Zero) continue;
            rb.carryVelocity = Vector3.Zero;
            rb.body!.Velocity -= JitterMath.J(v);
            rb.carried += v * step;
        }
    }

    /// <summary>
    /// The engine works gravity into a body's velocity change one step ahead: without this the first step after
    /// gravity starts acting on a body would go without it, and the first step after it stops would still have it.
    /// </summary>
    void MatchGravity(RigidBody rb, JBody b, float step)
    {
        bool pulled = !rb.applied.Kinematic && rb.applied.Gravity;
        if (pulled == rb.gravityPrimed) return;
        var pull = JitterMath.J(Gravity * step);
        b.Velocity = pulled ? b.Velocity + pull : b.Velocity - pull;
    }

    /// <summary>A kinematic body travels to where its object was put within the step, so it pushes what is in the way.</summary>
    static void MoveKinematic(RigidBody rb, JBody b, JVector target, JQuaternion targetRotation, float step)
    {
        b.Velocity = (target - b.Position) * (1f / step);
        if (rb.applied.FreezeRotation)
        {
            if (b.Orientation != targetRotation) b.Orientation = targetRotation;
            return;
        }
        var delta = JitterMath.Q(targetRotation) * Quaternion.Conjugate(JitterMath.Q(b.Orientation));
        if (delta.W < 0f) delta = -delta;
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f)
        {
            b.AngularVelocity = JVector.Zero;
            return;
        }
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        var axis = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf;
        b.AngularVelocity = JitterMath.J(axis * (angle / step));
    }

    /// <summary>Parents before children, so writing a parent's pose back never moves a child body already written.</summary>
    void SortBodies()
    {
        for (int i = 1; i < bodies.Count; i++)
        {
            var x = bodies[i];
            int j = i - 1;
            while (j >= 0 && bodies[j].depth > x.depth)
            {
                bodies[j + 1] = bodies[j];
                j--;
            }
            bodies[j + 1] = x;
        }
        bodyOrderDirty = false;
    }

    /// <param name="stepping">Before a step: triggers carried by bodies then follow only after it, where the step took them.</param>
    void SyncColliders(bool stepping)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var settings = c.ReadSettings();
            if (!settings.Equals(c.builtSettings))
            {
                if (settings.IsTrigger != c.builtSettings.IsTrigger)
                {
                    // Becoming a trigger (or ceasing to be one) is a new collider as far as contacts go.
                    RemoveCollider(c);
                    AddCollider(c);
                    if (i < colliders.Count && colliders[i] != c) i--;
                    continue;
                }
                Rebuild(c);
                continue;
            }
            int layer = c.owner!.Layer;
            if (layer != c.builtLayer)
            {
                c.builtLayer = layer;
                // Pairs the matrix now forbids would keep their contacts otherwise.
                var engineBody = c.ownBody ?? c.attached?.body;
                if (engineBody != null) RemoveContacts(engineBody);
            }
            if (c.ownBody != null)
            {
                // Moved, perhaps under a body (or out from under one): then it belongs elsewhere now.
                if (c.Transform.HierarchyStamp != c.poseStamp && FindBody(c.owner, null) != c.attached)
                {
                    Rebuild(c);
                    continue;
                }
                if (stepping && c.attached != null) continue;
                FollowObject(c, settings);
            }
            else if (c.attached != null && c.owner != c.attached.Object)
            {
                // A child collider of a body moved relative to the body.
                if (LocalStamp(c.Transform, c.attached.Transform) != c.poseStamp) Rebuild(c);
            }
        }
    }

    /// <summary>Moves a static collider's or trigger's own engine body to its object's pose.</summary>
    static void FollowObject(Collider c, in ColliderSettings settings)
    {
        long stamp = c.Transform.HierarchyStamp;
        if (stamp == c.poseStamp) return;
        c.poseStamp = stamp;
        var pose = c.WorldPose(settings);
        var b = c.ownBody!;
        var p = JitterMath.J(pose.Position);
        var q = JitterMath.J(pose.Rotation);
        if (settings.IsTrigger && c.shape != null) MoveTrigger(b, c.shape, p, q);
        else Place(b, p, q);
    }

    /// <summary>A trigger's box is held in the broad phase grown by this much (units) on every side.</summary>
    const float TriggerMargin = 0.2f;
    /// <summary>...and stretched on each side that moved in the last step by this many such moves.</summary>
    const float TriggerLead = 4f;
    /// <summary>...but by no more than this (units), so a teleport does not leave a huge box behind.</summary>
    const float TriggerMaxLead = 1f;

    /// <summary>
    /// Moves a trigger's own engine body (a weapon or a hurt box carried by a character moves every step). The pose
    /// goes straight into the engine's data, and the shape's own box is worked out again, which is what overlaps and
    /// rays test; the broad phase holds a grown box for it, and only once the shape's box leaves that one is it
    /// refitted there (a tree removal and insertion with its pair search, which the pose setters do on every move).
    /// A trigger makes no contacts, so the setters would drop none; it is scheduled to be woken as they do it.
    /// </summary>
    static void MoveTrigger(JBody b, RigidBodyShape shape, in JVector position, in JQuaternion orientation)
    {
        ref var data = ref b.Data;
        if (data.Position == position && data.Orientation == orientation) return;
        if (data.MotionType != MotionType.Static || b.Contacts.Count != 0 || b.Constraints.Count != 0)
        {
            Place(b, position, orientation);
            return;
        }
        var was = shape.WorldBoundingBox;
        data.Orientation = orientation;
        data.Position = position;
        shape.UpdateWorldBoundingBox();
        var tree = b.World.DynamicTree;
        var proxy = (IDynamicTreeProxy)shape;
        if (!tree.Nodes[proxy.NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox))
        {
            ref var pad = ref ((IColliderShape)shape).Pad;
            var box = shape.WorldBoundingBox;
            pad.Low = Lead(was.Min - box.Min);
            pad.High = Lead(box.Max - was.Max);
            pad.On = true;
            tree.Update(shape);
            pad.On = false;
            shape.UpdateWorldBoundingBox();
        }
        ActivateBodyNextStep(b.World, b, true);
    }

    /// <summary>The growth of a box on the sides where its faces moved out by the given amounts.</summary>
    static JVector Lead(in JVector moved) => new(Lead(moved.X), Lead(moved.Y), Lead(moved.Z));

    static float Lead(float moved)
    {
        float ahead = moved * TriggerLead;
        return TriggerMargin + (ahead > 0f ? MathF.Min(ahead, TriggerMaxLead) : 0f);
    }

    /// <summary>What the pose setters do last: the body's island is looked at in the next step.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "ActivateBodyNextStep")]
    static extern void ActivateBodyNextStep(Jitter2.World world, JBody body, bool wakeUpStatic);

    /// <summary>Corrections up to this far (units) can be a nudge.</summary>
    const float NudgeDistance = 1e-3f;
    /// <summary>Turns up to about half a degree can be a nudge (the cosine of half that angle).</summary>
    const float NudgeTurnCosine = 0.99999f;

    /// <summary>
    /// Writes a tiny correction of an awake dynamic body's pose (holding a character on its path line, the last
    /// fractions of a degree of its turn with its rotation locked) straight into the engine's data. The step refits
    /// every awake body in the broad phase at its end anyway, and a change this small needs neither new pairs nor
    /// new contacts; the pose setters would refit at once and drop the body's contacts, which costs more than the
    /// rest of a walking body's step. The body is still woken as the setters do: without that the engine treats its
    /// contacts differently in the next step (a running jump would lose a step of its rise).
    /// A bigger turn of a body with its rotation locked goes the same way when it leaves the box of every shape as it
    /// was (an upright capsule turning about its axis): then the refit would find the same box and the same pairs.
    /// The contact points the body kept are dropped, as the setters drop them, since they no longer lie where they were.
    /// Returns false when the change is more than a nudge.
    /// </summary>
    static bool Nudge(RigidBody rb, JBody b, in JVector position, in JQuaternion orientation)
    {
        if (!b.IsActive || b.MotionType != MotionType.Dynamic) return false;
        ref var data = ref b.Data;
        var d = position - data.Position;
        if (!(MathF.Abs(d.X) <= NudgeDistance && MathF.Abs(d.Y) <= NudgeDistance && MathF.Abs(d.Z) <= NudgeDistance)) return false;
        if (data.Orientation != orientation)
        {
            // A body free to turn would need its inertia turned with it.
            if (!rb.applied.FreezeRotation) return false;
            if (!(MathF.Abs(JQuaternion.Dot(data.Orientation, orientation)) >= NudgeTurnCosine))
            {
                if (!TurnKeepsBoxes(b, position, orientation)) return false;
                ForgetContactPoints(b);
            }
            data.Orientation = orientation;
        }
        data.Position = position;
        b.SetActivationState(true);
        return true;
    }

    /// <summary>Whether every shape of the body has the same box at the position in the new orientation as in its own.</summary>
    static bool TurnKeepsBoxes(JBody b, in JVector position, in JQuaternion orientation)
    {
        var shapes = b.Shapes;
        var was = b.Data.Orientation;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            s.CalculateBoundingBox(was, position, out var before);
            s.CalculateBoundingBox(orientation, position, out var after);
            if (before.Min != after.Min || before.Max != after.Max) return false;
        }
        return true;
    }

    /// <summary>Drops the contact points of the body's contacts; the next step finds them anew.</summary>
    static void ForgetContactPoints(JBody b)
    {
        foreach (var a in b.Contacts) a.Handle.Data.UsageMask = 0;
    }

    /// <summary>
    /// Puts an engine body at a new pose in one move. Each of the engine's pose setters refits the body's shapes in
    /// the broad phase at once (a tree removal and insertion with its pair search), so a change of both would pay twice.
    /// </summary>
    static void Place(JBody b, in JVector position, in JQuaternion orientation)
    {
        bool turned = b.Orientation != orientation;
        if (!turned && b.Position == position) return;
        // The position setter makes the move from the body's data, the new orientation included.
        if (turned) b.Data.Orientation = orientation;
        b.Position = position;
    }

    void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            if (rb.applied.Kinematic || !b.IsActive) continue;
            var t = rb.Transform;
            var p = b.Position;
            if (!JitterMath.IsFinite(p) || !JitterMath.IsFinite(b.Velocity))
            {
                Recover(rb, b);
                continue;
            }
            var position = JitterMath.V(p);
            if (t.Position != position) t.Position = position;
            if (rb.applied.FreezeRotation) continue;
            var rotation = JitterMath.Q(b.Orientation);
            if (t.Rotation != rotation) t.Rotation = rotation;
        }
        // Stamps are taken after every write: a parent's write changes its children's stamps too.
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            rb.poseStamp = rb.Transform.HierarchyStamp;
            if (rb.body!.IsActive) rb.gravityPrimed = !rb.applied.Kinematic && rb.applied.Gravity;
        }
    }

    /// <summary>A body whose motion became invalid goes back to its object's last good pose, at rest.</summary>
    void Recover(RigidBody rb, JBody b)
    {
        Log.Write($"The body of {rb.Name} lost its motion (not a number) and was put back at rest where it last was.");
        var t = rb.Transform;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        Place(b, JitterMath.J(t.Position), JitterMath.J(t.Rotation));
    }

    /// <summary>Triggers carried by bodies follow them to where the step took them.</summary>
    void FollowTriggers()
    {
        for (int i = 0; i < triggers.Count; i++)
        {
            var c = triggers[i];
            if (c.attached != null) FollowObject(c, c.builtSettings);
        }
    }

    void MaintainJoints()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            var own = j.OwnerOrNull != null ? j.GetComponent<RigidBody>() : null;
            var body = own?.body;
            JBody? connected = j.ConnectedBody == null ? world.NullBody
                : Component.Alive(j.ConnectedBody) ? j.ConnectedBody.body : null;
            bool valid = j.socket != null && j.socket.IsValid && j.builtBody == body && j.builtConnected == connected
                && j.builtSettings.Same(j);
            if (valid) continue;
            BreakJoint(j);
            if (body == null || connected == null || body == connected) continue;
            MakeJoint(j, body, connected);
        }
    }

    const float JointBias = 0.5f;

    void MakeJoint(BallSocketJoint j, JBody body, JBody connected)
    {
        var t = j.Transform;
        var anchor = t.TransformPoint(j.Anchor);
        var socket = world.CreateConstraint<BallSocket>(connected, body);
        socket.Initialize(JitterMath.J(anchor));
        // Pulls a stretched joint back faster than the engine's default, so chains stay together when yanked.
        socket.Bias = JointBias;
        j.socket = socket;
        if (j.UseConeLimit && j.Axis.LengthSquared() > 1e-12f)
        {
            var axis = Vector3.Normalize(t.TransformDirection(j.Axis));
            var cone = world.CreateConstraint<ConeLimit>(connected, body);
            cone.Initialize(JitterMath.J(axis), AngularLimit.FromDegree(0f, Math.Clamp(j.ConeAngle, 0.01f, 179.99f)));
            j.cone = cone;
        }
        j.builtBody = body;
        j.builtConnected = connected;
        j.builtSettings = JointSettings.Of(j);
        if (!j.EnableCollision && connected != world.NullBody)
        {
            joinedPairs.Add(PairKey(body, connected));
            RemoveContactsBetween(body, connected);
        }
    }

    void BreakJoint(BallSocketJoint j)
    {
        if (j.socket != null && j.socket.IsValid) world.Remove(j.socket);
        if (j.cone != null && j.cone.IsValid) world.Remove(j.cone);
        if (j.builtBody != null && j.builtConnected != null && !j.builtSettings.EnableCollision) joinedPairs.Remove(PairKey(j.builtBody, j.builtConnected));
        j.socket = null;
        j.cone = null;
        j.builtBody = null;
        j.builtConnected = null;
    }

    void RemoveContactsBetween(JBody a, JBody b)
    {
        int n = CopyContacts(a);
        for (int i = 0; i < n; i++)
        {
            var arbiter = scratchArbiters[i];
            if ((arbiter.Body1 == a && arbiter.Body2 == b) || (arbiter.Body1 == b && arbiter.Body2 == a)) world.Remove(arbiter);
            scratchArbiters[i] = null!;
        }
    }
}
