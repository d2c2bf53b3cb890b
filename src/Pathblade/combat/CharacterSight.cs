using System.Numerics;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Combat;

/// <summary>
/// What a character record answers about where its character is and whether the player can see it: points at a
/// share of its height, their place on the screen, sight through the level's walls, and whether two characters
/// fight on the same side. The record lives with the registry below combat; these read cameras and colliders, so
/// they are written here and read as the record's own (<c>record.IsInSight(0.5f, 0f)</c>).
/// </summary>
public static class CharacterSight
{
    /// <summary>Hits a sight ray examines; it reuses this one buffer, so a sight test allocates nothing.</summary>
    public const int HitCount = 16;

    /// <summary>A wall hides a point only when it stands this much nearer to the camera than the point.</summary>
    public const float WallMargin = 0.5f;

    static readonly RaycastHit[] _hits = new RaycastHit[HitCount];

    // The main camera, looked up once per frame: a scene search for each of fifty enemies every frame would cost
    // more than their sight tests.
    static GameRuntime? cameraRuntime;
    static long cameraFrame = -1;
    static Camera? camera;

    static CharacterSight() => GameRuntime.WorldCreated += () =>
    {
        cameraRuntime = null;
        camera = null;
    };

    /// <summary>The point <paramref name="height"/> above the character's origin; with a capsule, a share of its height (1 = its top).</summary>
    public static Vector3 PositionAtHeight(this Character c, float height)
    {
        var o = c.Object;
        if (!SceneObject.Alive(o)) return Vector3.Zero;
        var t = o!.Transform;
        if (height != 0f && o.GetComponent<CapsuleCollider>() is { } capsule)
            height *= t.TransformVector(Vector3.UnitY * capsule.Height).Y;
        return t.Position + Vector3.UnitY * height;
    }

    /// <summary>Where a point of the character's height is in the main camera's view (see <see cref="ViewportPoint(GameRuntime?, Vector3)"/>).</summary>
    public static Vector3 ViewportPoint(this Character c, float height) =>
        ViewportPoint(RuntimeOf(c), c.PositionAtHeight(height));

    /// <summary>
    /// The main camera's viewport coordinates of a world point: x and y 0 to 1 across the view, z its depth in front
    /// of the camera (negative behind it); zero without a main camera.
    /// </summary>
    public static Vector3 ViewportPoint(GameRuntime? runtime, Vector3 position)
    {
        var eye = MainCamera(runtime);
        return eye == null ? Vector3.Zero : eye.WorldToViewportPoint(position);
    }

    /// <summary>The same in the running world.</summary>
    public static Vector3 ViewportPoint(Vector3 position) => ViewportPoint(GameRuntime.Current, position);

    /// <summary>
    /// Whether the player sees a world point: in front of the main camera, on the screen widened by
    /// <paramref name="delta"/> screen heights on every side (negative shrinks it), and not behind a solid
    /// default-layer collider standing more than half a unit nearer. Other layers (the characters') never hide it.
    /// </summary>
    public static bool CanSeePosition(this Character c, Vector3 position, float delta) =>
        CanSeePosition(RuntimeOf(c), position, delta);

    /// <summary>The sight test in a given world.</summary>
    public static bool CanSeePosition(GameRuntime? runtime, Vector3 position, float delta)
    {
        var eye = MainCamera(runtime);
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
    public static bool IsInSight(this Character c, float height, float delta) =>
        SceneObject.Alive(c.Object) && c.CanSeePosition(c.PositionAtHeight(height), delta);

    /// <summary>
    /// Allies: with a side component on both, equal side numbers; otherwise enemies stand with enemies and the hero
    /// stands apart (both have an enemy controller, or neither has).
    /// </summary>
    public static bool IsSameSide(this Character c, Character other)
    {
        if (c.HasSide && other.HasSide) return c.Side == other.Side;
        return (c.AI != null) == (other.AI != null);
    }

    static GameRuntime? RuntimeOf(in Character c) =>
        SceneObject.Alive(c.Object) ? c.Object!.Runtime : GameRuntime.Current;

    /// <summary>The first enabled camera tagged "MainCamera" in the world, remembered for the rest of the frame.</summary>
    internal static Camera? MainCamera(GameRuntime? runtime)
    {
        if (runtime == null) return null;
        long frame = runtime.Time.FrameCount;
        // A camera switched off or destroyed during the frame, or none remembered, is looked up again.
        if (runtime != cameraRuntime || frame != cameraFrame || camera == null || !camera.IsActiveAndEnabled
            || camera.Object.IsBeingDestroyed)
        {
            cameraRuntime = runtime;
            cameraFrame = frame;
            camera = Camera.Main(runtime);
        }
        return camera;
    }
}
