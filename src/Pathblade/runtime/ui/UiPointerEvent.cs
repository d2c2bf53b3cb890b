using System.Numerics;

namespace Pathblade.Runtime.UI;

/// <summary>
/// A pointer going down on an element: which pointer (the mouse: -1, a touch: its finger id), where (pixels from the
/// bottom left) and how far it moved since the previous frame.
/// </summary>
public readonly record struct UiPointerEvent(int PointerId, Vector2 Position, Vector2 Delta);
