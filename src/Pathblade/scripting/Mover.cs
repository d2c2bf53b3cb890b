using Pathblade.Runtime;

namespace Pathblade.Scripting;

/// <summary>What both movers do on arrival.</summary>
internal static class Mover
{
    /// <summary>
    /// After a journey: idle again, the target forgotten if asked, then "OnFinishMove" with the object arrived at.
    /// The mover is settled before the message goes out, so a script answering it with a new MoveTo keeps its new
    /// target. A mover that never moved (it started within one step) sends nothing.
    /// </summary>
    public static void Arrive(Component mover, ref bool isMoving, ref SceneObject? target, bool stopOnArrival)
    {
        if (!isMoving) return;
        var arrivedAt = target!;
        isMoving = false;
        if (stopOnArrival) target = null;
        mover.SendMessage("OnFinishMove", arrivedAt);
    }
}
