
namespace Pathblade.Runtime.UI;

/// <summary>
/// A pressable element. Pointer-down fires as the finger or button goes down on it; click fires when it is released
/// over the same button. Both happen in the input phase of the frame. A button that is not interactable ignores pointers
/// but still blocks them. With a <see cref="UiFocusGroup"/> above it, the keyboard and gamepad reach it too: a press
/// of Enter (or the pad's A) on the focused button clicks it at once.
/// A click also sends <see cref="Message"/> to <see cref="Target"/> (with <see cref="Argument"/> when
/// <see cref="SendArgument"/> is set), which is how scene files wire buttons to the operations of their screen.
/// </summary>
public sealed class UiButton : Component
{
    public bool Interactable = true;

    /// <summary>Tint multiplied into the button's image while it is held down.</summary>
    public Rgba PressedTint = new(0.75f, 0.75f, 0.75f);

    /// <summary>Tint while not interactable.</summary>
    public Rgba DisabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Tint while the mouse rests on it or the keyboard focus is on it.</summary>
    public Rgba HoverTint = new(1.08f, 1.08f, 1.08f);

    /// <summary>The object whose components hear <see cref="Message"/> on a click; none sends nothing.</summary>
    public SceneObject? Target;

    public string Message = "";

    public int Argument;

    public bool SendArgument;

    /// <summary>
    /// Marks a back control: Escape (the pad's B) clicks the first reachable one of the focus group when the group
    /// names no <see cref="UiFocusGroup.BackButton"/> (screens whose back control changes from page to page).
    /// </summary>
    public bool IsBack;

    /// <summary>Where the keyboard focus starts on its screen when the focus group names no first control.</summary>
    public bool IsDefault;

    /// <summary>Whether the arrows and Enter may reach it; a button for the pointer only (an advert's picture) says no.</summary>
    public bool Navigable = true;

    public event Action<UiButton>? Clicked;

    public event Action<UiButton, UiPointerEvent>? PointerDown;

    /// <summary>True while a pointer that went down on it is still held, or briefly after a key pressed it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True while the mouse rests over it.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>True while it holds the visible keyboard focus.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>The tint the host multiplies into the images of this button's object.</summary>
    public Rgba CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered || IsFocused ? HoverTint : Rgba.White;

    internal void RaisePointerDown(UiPointerEvent e) => PointerDown?.Invoke(this, e);

    internal void RaiseClick()
    {
        Clicked?.Invoke(this);
        if (Target is not { Exists: true } target || string.IsNullOrEmpty(Message)) return;
        if (SendArgument) target.SendMessage(Message, Argument, requireReceiver: true);
        else target.SendMessage(Message, requireReceiver: true);
    }
}
