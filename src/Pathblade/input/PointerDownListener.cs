using Pathblade.Runtime;
using Pathblade.Runtime.UI;

namespace Pathblade.Input;

/// <summary>
/// A component that hears the pointer-down events of the <see cref="UiButton"/> on its own object while it is enabled;
/// presses arrive in the input phase of the frame.
/// </summary>
public abstract class PointerDownListener : Component
{
    UiButton? button;
    Action<UiButton, UiPointerEvent>? onPointerDown;

    protected internal override void OnCreate()
    {
        button = GetComponent<UiButton>();
        onPointerDown = pointerDown;
    }

    protected internal override void OnEnable()
    {
        if (button != null) button.PointerDown += onPointerDown;
    }

    protected internal override void OnDisable()
    {
        if (button != null) button.PointerDown -= onPointerDown;
    }

    /// <summary>A finger or the mouse went down on the button.</summary>
    protected abstract void pointerDown(UiButton pressed, UiPointerEvent e);
}
