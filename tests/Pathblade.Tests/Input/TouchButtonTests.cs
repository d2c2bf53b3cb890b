/*
 * Checks that on-screen buttons turn a touch or mouse press into one command on the motor. The
 * fixture pairs a switched-off motor with a CommandLatch, which copies and clears the commands
 * each frame, and adds a canvas for the buttons. Tests place buttons with Button, press them with
 * Tap, and read the latch for the frame just stepped.
 */
using System.Numerics;
using Pathblade.Input;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Input;
using Pathblade.Runtime.UI;

namespace Pathblade.Tests.Input;

public class TouchButtonTests
{
    readonly GameRuntime rt;
    readonly CharacterMotor motor;
    readonly CommandLatch latch;
    readonly SceneObject canvas;

    public TouchButtonTests()
    {
        Log.ToConsole = false;
        rt = new GameRuntime();
        var hero = rt.CreateObject("Hero");
        motor = hero.AddComponent<CharacterMotor>();
        motor.Enabled = false;
        latch = hero.AddComponent<CommandLatch>();
        latch.Motor = motor;
        canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
    }

    /// <summary>
    /// The anchors are at the lower left corner, so the given point is also where a touch has to
    /// land. The motor is assigned last, and a test may take it away again.
    /// </summary>
    T Button<T>(Vector2 at) where T : TouchButton, new()
    {
        var o = rt.CreateObject(typeof(T).Name, canvas.Transform);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Position = at;
        o.AddComponent<UiImage>();
        o.AddComponent<UiButton>();
        var b = o.AddComponent<T>();
        b.Motor = motor;
        return b;
    }

    /// <summary>
    /// Only the press is stepped. The lifted touch is left waiting for the caller's next step, so
    /// right after this call the latch still shows the press frame.
    /// </summary>
    void Tap(Vector2 at)
    {
        rt.Input.ClearTouches();
        rt.Input.AddTouch(new Touch(0, at, Vector2.Zero, TouchPhase.Began));
        rt.Step(0.02f);
        rt.Input.ClearTouches();
        rt.Input.AddTouch(new Touch(0, at, Vector2.Zero, TouchPhase.Ended));
    }

    [Fact]
    public void Jump_and_attack_buttons_send_their_command_in_the_frame_of_the_press()
    {
        Button<TouchJump>(new Vector2(1000f, 100f));
        Button<TouchAttack>(new Vector2(1150f, 100f));

        Tap(new Vector2(1000f, 100f));
        Assert.True(latch.Jump);
        Assert.False(latch.Attack);

        // Holding on does not send again.
        rt.Input.ClearTouches();
        rt.Input.AddTouch(new Touch(0, new Vector2(1000f, 100f), Vector2.Zero, TouchPhase.Stationary));
        rt.Step(0.02f);
        Assert.False(latch.Jump);

        rt.Input.ClearTouches();
        rt.Input.MousePosition = new Vector2(1150f, 100f);
        // The same kind of button is pressed with the mouse this time, with no touches present.
        rt.Input.SetMouseButton(0, true);
        rt.Step(0.02f);
        Assert.True(latch.Attack);
        Assert.False(latch.Jump);
    }

    [Fact]
    public void A_button_without_a_motor_or_switched_off_does_nothing()
    {
        using var log = Log.Capture();
        var jump = Button<TouchJump>(new Vector2(1000f, 100f));
        jump.Motor = null;
        Tap(new Vector2(1000f, 100f));
        Assert.False(latch.Jump);

        jump.Motor = motor;
        jump.Enabled = false;
        // This step uses up the lifted touch left by the previous tap, so the next one starts as a
        // new press.
        rt.Step(0.02f);
        Tap(new Vector2(1000f, 100f));
        Assert.False(latch.Jump);
        Assert.Empty(log.Lines);

        jump.Enabled = true;
        rt.Step(0.02f);
        Tap(new Vector2(1000f, 100f));
        Assert.True(latch.Jump);
    }

    [Fact]
    public void The_action_button_has_nothing_to_run_without_an_action()
    {
        using var log = Log.Capture();
        Button<TouchAction>(new Vector2(1000f, 250f));
        // Pressing the button must neither log anything nor fall through to another command.
        Tap(new Vector2(1000f, 250f));
        Assert.False(latch.Jump);
        Assert.False(latch.Attack);
        Assert.Empty(log.Lines);
    }
}
