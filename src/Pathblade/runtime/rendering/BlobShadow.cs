using System.Numerics;
using Pathblade.Runtime.Physics;

namespace Pathblade.Runtime.Rendering;

/// <summary>
/// A soft round shadow on the ground under a character, so its height above the floor reads at a glance. It lies
/// where a ray straight down from the object (as drawn) meets the first solid collider, within
/// <see cref="MaxDistance"/>; higher up it grows a little and fades. With nothing below within reach, there is none.
/// </summary>
public sealed class BlobShadow : Component
{
    public float Radius = 0.5f;

    /// <summary>Darkness at the centre, 0..1.</summary>
    public float Opacity = 0.45f;

    /// <summary>Farthest the ground may be below the object.</summary>
    public float MaxDistance = 20f;

    /// <summary>
    /// The ray starts this far above the object's feet, so ground the feet stand on (or have just sunk into) is
    /// found; it starts inside the character's own capsule, which a ray never reports.
    /// </summary>
    public const float RayLift = 0.05f;

    /// <summary>How far above the ground the disc lies, so it never flickers into the surface.</summary>
    public const float AboveGround = 0.03f;

    /// <summary>How much wider than <see cref="Radius"/> the shadow is at the greatest height.</summary>
    public const float Spread = 0.3f;

    /// <summary>
    /// Where the shadow lies this frame: the disc's centre (just above the ground), the ground's normal, the
    /// radius and the opacity. False when no ground is within reach below the object.
    /// </summary>
    public bool TryPlace(out Vector3 centre, out Vector3 normal, out float radius, out float opacity)
    {
        centre = normal = default;
        radius = opacity = 0f;
        if (!(MaxDistance > 0f)) return false;
        var feet = Runtime.DrawPoses.Position(Transform);
        if (!Runtime.Physics.Raycast(feet + Vector3.UnitY * RayLift, -Vector3.UnitY, out var hit, MaxDistance + RayLift, PhysicsWorld.DefaultRaycastLayers))
            return false;
        float height = MathF.Max(0f, hit.Distance - RayLift);
        if (height > MaxDistance) return false;
        float fade = 1f - MathX.Clamp01(height / MaxDistance);
        normal = hit.Normal.Y > 0f ? hit.Normal : Vector3.UnitY;
        centre = hit.Point + normal * AboveGround;
        radius = Radius * (1f + Spread * (1f - fade));
        opacity = Opacity * fade;
        return opacity > 0f;
    }
}
