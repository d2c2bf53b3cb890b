using System.Numerics;
using Pathblade.Runtime.Physics;

namespace Pathblade.Runtime;

/// <summary>
/// Where things are drawn this frame. Physics runs in fixed steps and drawing at the display's rate, so at 60 frames
/// a second over 50 steps a body would be seen to move one step, one step, then none: a stutter. With
/// <see cref="Interpolate"/> on, a body (and everything under it: a character's figure, its weapon) is drawn between
/// where its last step took it from and where it took it to, <see cref="Clock.StepProgress"/> of the way; what the
/// game did to it since that step (a teleport, a turn in the frame update) is kept as it is. The game itself never
/// sees these poses, so its state, its tests and its scripted runs are the same either way. Whatever places things by
/// what is drawn (the follow camera, blob shadows) asks here too, so the picture moves as one.
/// </summary>
public sealed class DrawPoses
{
    readonly GameRuntime runtime;

    internal DrawPoses(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>Off until the host turns it on: headless runs draw nothing, and then every pose is the object's own.</summary>
    public bool Interpolate { get; set; }

    /// <summary>The local-to-world matrix the transform is drawn with (row vectors, as <see cref="Transform.LocalToWorld"/>).</summary>
    public Matrix4x4 World(Transform t)
    {
        var world = t.LocalToWorld;
        return Correction(t, out var c, out _) ? world * c : world;
    }

    /// <summary>The world position the transform is drawn at.</summary>
    public Vector3 Position(Transform t)
    {
        var p = t.Position;
        return Correction(t, out var c, out _) ? Vector3.Transform(p, c) : p;
    }

    /// <summary>The world rotation the transform is drawn with.</summary>
    public Quaternion Rotation(Transform t)
    {
        var q = t.Rotation;
        return Correction(t, out _, out var turn) ? Quaternion.Normalize(turn * q) : q;
    }

    /// <summary>
    /// The change from the transform's world pose to its drawn pose: a turn about the body's position and a shift,
    /// as a matrix to multiply world matrices by, and the turn alone. False when there is none.
    /// </summary>
    bool Correction(Transform t, out Matrix4x4 matrix, out Quaternion turn)
    {
        matrix = Matrix4x4.Identity;
        turn = Quaternion.Identity;
        if (!Interpolate) return false;
        var body = BodyOf(t);
        if (body == null || !body.hasStepPoses) return false;
        long frame = runtime.Time.FrameCount;
        long stamp = body.Transform.HierarchyStamp;
        // Worked out once a frame, and again if the body was moved since (the turn is about where it is).
        if (body.correctionFrame != frame || body.correctionStamp != stamp) Work(body, frame, stamp);
        if (body.correctionIsNone) return false;
        matrix = body.correction;
        turn = body.correctionRotation;
        return true;
    }

    void Work(RigidBody body, long frame, long stamp)
    {
        body.correctionFrame = frame;
        body.correctionStamp = stamp;
        float a = runtime.Time.StepProgress;
        var shift = (body.stepFrom - body.stepTo) * (1f - a);
        var between = Quaternion.Slerp(body.stepFromRotation, body.stepToRotation, a);
        var turn = Quaternion.Normalize(between * Quaternion.Conjugate(body.stepToRotation));
        bool turned = MathF.Abs(turn.W) < 1f - 1e-7f;
        if (shift.LengthSquared() < 1e-12f && !turned)
        {
            body.correctionIsNone = true;
            return;
        }
        // Row vectors: move the body's position to the origin, turn, move back and shift.
        var pivot = body.Transform.Position;
        body.correction = turned
            ? Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(pivot + shift)
            : Matrix4x4.CreateTranslation(shift);
        body.correctionRotation = turned ? turn : Quaternion.Identity;
        body.correctionIsNone = false;
    }

    /// <summary>The body on the transform's object or its nearest ancestor that has one, looked up again only after the hierarchy changed.</summary>
    static RigidBody? BodyOf(Transform t)
    {
        int version = Transform.HierarchyVersion;
        if (t.drawBodyVersion == version) return t.drawBody;
        t.drawBody = t.Object.Exists ? PhysicsWorld.FindBody(t.Object, null) : null;
        t.drawBodyVersion = version;
        return t.drawBody;
    }
}
