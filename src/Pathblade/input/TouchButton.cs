using Pathblade.Motor;
using Pathblade.Runtime.UI;

namespace Pathblade.Input;

/// <summary>
/// An on-screen button that sends one command to the hero's motor the moment a finger or the mouse goes down on it.
/// It sits on an object with a <see cref="UiButton"/>; presses arrive in the input phase, before the motor's frame step.
/// </summary>
public abstract class TouchButton : PointerDownListener
{
    /// <summary>The hero's motor, set in the scene.</summary>
    public CharacterMotor? Motor;

    protected override void pointerDown(UiButton pressed, UiPointerEvent e)
    {
        if (Alive(Motor)) Press(Motor!);
    }

    /// <summary>Sends the button's command.</summary>
    protected abstract void Press(CharacterMotor motor);
}
