
namespace Pathblade.Runtime.UI;

/// <summary>
/// A pressable element. Pointer-down fires as the finger or button goes down on it; click fires when it is released
/// over the same button. Both happen in the input phase of the frame. A button that is not interactable ignores pointers
/// but still blocks them.
/// </summary>
public sealed class UiButton : Component
{
    public bool Interactable = true;

    /// <summary>Tint multiplied into the button's image while it is held down.</summary>
    public Rgba PressedTint = new(0.75f, 0.75f, 0.75f);

    /// <summary>Tint while not interactable.</summary>
    public Rgba DisabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);

    public event Action<UiButton>? Clicked;

    public event Action<UiButton, UiPointerEvent>? PointerDown;

    /// <summary>True while a pointer that went down on it is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The tint the host multiplies into the images of this button's object.</summary>
    public Rgba CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : Rgba.White;

    internal void RaisePointerDown(UiPointerEvent e) => PointerDown?.Invoke(this, e);

    internal void RaiseClick() => Clicked?.Invoke(this);
}
