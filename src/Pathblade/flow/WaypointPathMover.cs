using System.Numerics;
using Pathblade.Runtime;

namespace Pathblade.Flow;

/// <summary>
/// Carries its object along a path of waypoint objects at a speed, waypoint after waypoint, turning to face where
/// it goes. Switched on and off by its own enable switch; a path that loops starts over from the first waypoint.
/// </summary>
public sealed class WaypointPathMover : Component
{
    /// <summary>The path, in order; missing entries are skipped.</summary>
    public SceneObject?[] Waypoints = Array.Empty<SceneObject?>();

    /// <summary>Units per second along the path.</summary>
    public float speed = 5f;

    /// <summary>From the last waypoint back to the first, for ever.</summary>
    public bool Loop;

    /// <summary>Turn to face the way the path goes.</summary>
    public bool FaceDirection = true;

    /// <summary>How quickly the facing follows a bend (per second).</summary>
    public float TurnSpeed = 4f;

    int next;

    protected internal override void OnUpdate()
    {
        float budget = MathF.Max(0f, speed) * Time.FrameDeltaTime;
        if (budget <= 0f || Waypoints.Length == 0) return;
        var position = Transform.Position;
        var heading = Vector3.Zero;
        // A fast mover may pass several waypoints in one frame; a pass over the whole path is the most it goes.
        for (int guard = 0; guard <= Waypoints.Length && budget > 0f; guard++)
        {
            if (next >= Waypoints.Length)
            {
                if (!Loop) break;
                next = 0;
            }
            var w = Waypoints[next];
            if (!SceneObject.Alive(w))
            {
                next++;
                continue;
            }
            var to = w!.Transform.Position - position;
            float distance = to.Length();
            if (distance > 1e-6f) heading = to / distance;
            if (distance > budget)
            {
                position += to * (budget / distance);
                budget = 0f;
                break;
            }
            position = w.Transform.Position;
            budget -= distance;
            next++;
        }
        Transform.Position = position;
        if (FaceDirection && heading != Vector3.Zero)
        {
            var want = MathX.LookRotation(heading);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, want, MathX.Clamp01(TurnSpeed * Time.FrameDeltaTime));
        }
    }
}
