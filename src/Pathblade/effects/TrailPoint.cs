using System.Numerics;

namespace Pathblade.Effects;

/// <summary>One record of a trail: where its edge was, which way the blade pointed, and when (real seconds since start-up).</summary>
public struct TrailPoint
{
    public Vector3 Position;
    public Vector3 Up;
    public float Time;

    public TrailPoint(Vector3 position, Vector3 up, float time)
    {
        Position = position;
        Up = up;
        Time = time;
    }
}
