using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Motor;

// What a record answers about where its character is and whether the player can see it: points at a share of its
// height, their place in the main camera's view, sight through the level's walls, and whether two characters fight
// on the same side. The health bars and the enemy AI ask these.
public partial struct Character
{
    /// <summary>Hits a sight ray examines; every sight test reuses the one buffer, so none allocates.</summary>
    public const int SightHits = 16;

    /// <summary>A wall hides a point only when it stands this much nearer to the camera than the point.</summary>
    public const float WallMargin = 0.5f;

    static readonly RaycastHit[] _hits = new RaycastHit[SightHits];

    /// <summary>The point <paramref name="height"/> above the character's origin; with a capsule, a share of its height (1 = its top).</summary>
    public readonly Vector3 PositionAtHeight(float height)
    {
        var o = Object;
        if (!SceneObject.Alive(o)) return Vector3.Zero;
        var t = o!.Transform;
        if (height != 0f && o.GetComponent<CapsuleCollider>() is { } capsule)
            height *= t.TransformVector(Vector3.UnitY * capsule.Height).Y;
        return t.Position + Vector3.UnitY * height;
    }

    /// <summary>Where a point of the character's height is in the main camera's view (see <see cref="ViewportPoint(GameRuntime?, Vector3)"/>).</summary>
    public readonly Vector3 ViewportPoint(float height) => ViewportPoint(RecordWorld, PositionAtHeight(height));

    /// <summary>The viewport point of a world position in the running world.</summary>
    public static Vector3 ViewportPoint(Vector3 position) => ViewportPoint(GameRuntime.Current, position);

    /// <summary>
    /// The main camera's viewport coordinates of a world point: x and y 0 to 1 across the view, z its depth in front
    /// of the camera (negative behind it); zero without a main camera.
    /// </summary>
    public static Vector3 ViewportPoint(GameRuntime? runtime, Vector3 position)
    {
        var eye = Camera.MainOfFrame(runtime);
        return eye == null ? Vector3.Zero : eye.WorldToViewportPoint(position);
    }

    /// <summary>
    /// Whether the player sees a world point: in front of the main camera, on the screen widened by
    /// <paramref name="delta"/> screen heights on every side (negative shrinks it), and not behind a solid
    /// default-layer collider standing more than half a unit nearer. Other layers (the characters') never hide it.
    /// </summary>
    public readonly bool CanSeePosition(Vector3 position, float delta) => CanSeePosition(RecordWorld, position, delta);

    /// <summary>The sight test in a given world.</summary>
    public static bool CanSeePosition(GameRuntime? runtime, Vector3 position, float delta)
    {
        var eye = Camera.MainOfFrame(runtime);
        if (eye == null) return false;
        var v = eye.WorldToViewportPoint(position);
        var input = eye.Runtime.Input;
        // The side margin covers as many pixels as the top and bottom ones.
        float m = delta * input.ScreenHeight / MathF.Max(1f, input.ScreenWidth);
        if (!(v.Z > 0f) || v.Y < -delta || v.Y > 1f + delta || v.X < -m || v.X > 1f + m) return false;

        var from = eye.Transform.Position;
        var toPoint = position - from;
        float distance = toPoint.Length();
        int n = eye.Runtime.Physics.RaycastAll(from, toPoint, float.PositiveInfinity, _hits, PhysicsWorld.AllLayers);
        bool hidden = false;
        for (int i = 0; i < n; i++)
        {
            var hit = _hits[i];
            var collider = hit.Collider;
            if (!collider.IsTrigger && collider.Object.Layer == 0 && hit.Distance < distance - WallMargin) hidden = true;
        }
        // The buffer is shared for the whole process: let it hold on to no scene's colliders.
        Array.Clear(_hits, 0, n);
        return !hidden;
    }

    /// <summary>Whether the middle (0.5) or another share of the character's height is in sight; never for a gone character.</summary>
    public readonly bool IsInSight(float height, float delta) =>
        SceneObject.Alive(Object) && CanSeePosition(PositionAtHeight(height), delta);

    /// <summary>
    /// Allies: with a side component on both, equal side numbers; otherwise enemies stand with enemies and the hero
    /// stands apart (both have an enemy controller, or neither has).
    /// </summary>
    public readonly bool IsSameSide(Character other)
    {
        if (HasSide && other.HasSide) return Side == other.Side;
        return (AI != null) == (other.AI != null);
    }

    /// <summary>The character's world, or the running one for a record whose object is gone.</summary>
    readonly GameRuntime? RecordWorld => SceneObject.Alive(Object) ? Object!.Runtime : GameRuntime.Current;
}
