using System.Numerics;

namespace Pathblade.Runtime.Rendering;

/// <summary>
/// A perspective view of the world. Viewport points run from (0, 0) at the bottom left to (1, 1) at the top right of
/// the camera's viewport; their z is the distance along the camera's forward axis (negative behind it). Screen points
/// are pixels from the bottom left of the screen.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.3f;

    public float FarClip = 1000f;

    /// <summary>Part of the screen the camera draws into: x, y (from the bottom left), width, height, all 0..1.</summary>
    public Vector4 Viewport = new(0f, 0f, 1f, 1f);

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or null.</summary>
    public static Camera? Main(GameRuntime runtime)
    {
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || o.IsBeingDestroyed || !o.CompareTag(MainCameraTag)) continue;
            var c = o.GetComponent<Camera>();
            if (c != null && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>
    /// <see cref="Main"/>, remembered for the rest of the frame: many components ask every frame, and a scene search
    /// for each would cost more than their own work. A camera switched off or destroyed during the frame, or none
    /// found, is looked up again.
    /// </summary>
    public static Camera? MainOfFrame(GameRuntime? runtime)
    {
        if (runtime == null) return null;
        long frame = runtime.Time.FrameCount;
        var c = runtime.MainCameraOfFrame;
        if (frame != runtime.MainCameraFrame || c == null || !c.IsActiveAndEnabled || c.Object.IsBeingDestroyed)
        {
            runtime.MainCameraFrame = frame;
            runtime.MainCameraOfFrame = c = Main(runtime);
        }
        return c;
    }

    /// <summary>The viewport in pixels: x, y from the bottom left, width, height.</summary>
    public Vector4 PixelRect
    {
        get
        {
            var input = Runtime.Input;
            float w = input.ScreenWidth, h = input.ScreenHeight;
            return new Vector4(Viewport.X * w, Viewport.Y * h, MathF.Max(1f, Viewport.Z * w), MathF.Max(1f, Viewport.W * h));
        }
    }

    /// <summary>Width over height of the viewport in pixels.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Z / r.W;
        }
    }

    /// <summary>
    /// The clip planes a perspective drawing can use, whatever the fields say: the near plane from 0.01 to a
    /// million, the far plane beyond it by at least a thousandth (a plane set at a huge distance, or a far plane
    /// nearer than the near one, left the two equal in floats, which no projection accepts).
    /// </summary>
    public (float Near, float Far) ClipPlanes
    {
        get
        {
            float near = float.IsNaN(NearClip) ? 0.3f : Math.Clamp(NearClip, 0.01f, 1e6f);
            float far = float.IsNaN(FarClip) ? near : FarClip;
            return (near, MathF.Max(far, near * 1.001f + 0.01f));
        }
    }

    float TanHalfFov => MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad);

    /// <summary>World to camera space: x right, y up, z forward (the world's own handedness, no scale).</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCamera);
        float t = TanHalfFov, z = c.Z;
        // At depth zero every direction projects to infinity; keep the result finite.
        float safeZ = MathF.Abs(z) < 1e-6f ? (z < 0f ? -1e-6f : 1e-6f) : z;
        return new Vector3(0.5f + 0.5f * c.X / (safeZ * t * Aspect), 0.5f + 0.5f * c.Y / (safeZ * t), z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float t = TanHalfFov, z = viewport.Z;
        var local = new Vector3((viewport.X - 0.5f) * 2f * z * t * Aspect, (viewport.Y - 0.5f) * 2f * z * t, z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>World point to screen pixels (x, y from the bottom left) and depth along the forward axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Z, r.Y + v.Y * r.W, v.Z);
    }

    /// <summary>Screen pixels (x, y from the bottom left) at a depth along the forward axis to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        return ViewportToWorldPoint(new Vector3((screen.X - r.X) / r.Z, (screen.Y - r.Y) / r.W, screen.Z));
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Z, (screen.Y - r.Y) / r.W, screen.Z);
    }

    /// <summary>Whether any part of a sphere may be seen (a conservative test against the view frustum).</summary>
    public bool IsSphereVisible(Vector3 centre, float radius) => IsSphereVisible(WorldToCamera, TanHalfFov, Aspect, centre, radius);

    /// <summary>The same test with the camera's values worked out once per frame by the caller.</summary>
    public bool IsSphereVisible(in Matrix4x4 worldToCamera, float tanHalfFov, float aspect, Vector3 centre, float radius)
    {
        var c = Vector3.Transform(centre, worldToCamera);
        if (c.Z + radius < NearClip || c.Z - radius > FarClip) return false;
        float tx = tanHalfFov * aspect;
        // Distance from the centre to each side plane through the eye; the planes' normals are (1, 0, -t) / |.|.
        if ((MathF.Abs(c.X) - c.Z * tx) > radius * MathF.Sqrt(1f + tx * tx)) return false;
        if ((MathF.Abs(c.Y) - c.Z * tanHalfFov) > radius * MathF.Sqrt(1f + tanHalfFov * tanHalfFov)) return false;
        return true;
    }

    /// <summary>Tangent of half the vertical field of view (the host's projection and culling use it).</summary>
    public float TanHalfFieldOfView => TanHalfFov;
}
