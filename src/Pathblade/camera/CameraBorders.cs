namespace Pathblade.Cameras;

/// <summary>The margins of the screen window the camera keeps its target in, in viewport units (0 to 1).</summary>
public struct CameraBorders
{
    public float Left;
    public float Right;
    public float Top;
    public float Bottom;

    public CameraBorders(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public static CameraBorders Default() => new(0.3f, 0.3f, 0.4f, 0.4f);
}
