namespace Pathblade.Runtime.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Physics steps begun, so a body added in the middle of one is known not to have its start pose.</summary>
    long stepsBegun;

    /// <summary>
    /// Before a step's physics calls: where every body starts the step. With where the step leaves it, drawing can
    /// place it between the two (the game itself only ever sees whole steps).
    /// </summary>
    internal void RememberStepStart()
    {
        stepsBegun++;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.Transform;
            rb.stepFrom = t.Position;
            rb.stepFromRotation = t.Rotation;
            rb.stepFromIndex = stepsBegun;
        }
    }

    /// <summary>After the step has written the bodies back: where it left them.</summary>
    void RememberStepEnd()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.Transform;
            rb.stepTo = t.Position;
            rb.stepToRotation = t.Rotation;
            if (rb.stepFromIndex != stepsBegun)
            {
                // Added during this step: it has no start of its own, so it is drawn where it is.
                rb.stepFrom = rb.stepTo;
                rb.stepFromRotation = rb.stepToRotation;
                rb.stepFromIndex = stepsBegun;
            }
            rb.hasStepPoses = true;
        }
    }
}
