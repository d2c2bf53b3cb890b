using System.Numerics;
using Pathblade.Runtime;

namespace Pathblade.Menus;

/// <summary>
/// Frames the store's preview hero beside the store panel on a wide screen and above it on an upright one: the
/// camera looks at <see cref="Focus"/> from its own offset, shifted so the hero sits in the part of the screen the
/// panel leaves free.
/// </summary>
public sealed class PreviewCamera : Component
{
    /// <summary>The point the camera looks at (the hero's chest).</summary>
    public Vector3 Focus = new(0f, 1f, 0f);

    /// <summary>Where the camera stands, from the focus point.</summary>
    public Vector3 Offset = new(-4.7f, 0.6f, 1.7f);

    /// <summary>How far the hero sits from the screen's centre, in world units across the view (wide screens).</summary>
    public float WideShift = 1.1f;

    /// <summary>How far the hero sits above the centre on upright screens.</summary>
    public float TallLift = 0.9f;

    /// <summary>Distance factor on upright screens, where the width is short.</summary>
    public float TallDistance = 1.45f;

    protected internal override void OnAfterAnimation()
    {
        var input = Runtime.Input;
        bool tall = input.ScreenHeight > input.ScreenWidth;
        var offset = tall ? Offset * TallDistance : Offset;
        var forward = Vector3.Normalize(-offset);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        var look = tall ? Focus - up * TallLift : Focus + right * WideShift;
        Transform.Position = look + offset;
        float yaw = MathF.Atan2(forward.X, forward.Z);
        float pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }
}
