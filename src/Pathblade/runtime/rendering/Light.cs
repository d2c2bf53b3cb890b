using System.Numerics;

namespace Pathblade.Runtime.Rendering;

public enum LightKind { Directional, Ambient }

/// <summary>
/// A scene light. A directional light shines along its object's forward axis; an ambient light adds its colour
/// everywhere. When a scene has no lights, its environment's light and ambient colours are used.
/// </summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;

    public Rgba Color = Rgba.White;

    public float Intensity = 1f;

    /// <summary>The direction the light travels (directional lights).</summary>
    public Vector3 Direction => Transform.Forward;
}
