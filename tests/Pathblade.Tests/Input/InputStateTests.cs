using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Input;

namespace Pathblade.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void Mouse_buttons_are_pressed_and_released_for_one_frame_and_held_between()
    {
        Log.ToConsole = false;
        var runtime = new GameRuntime();
        var input = runtime.Input;
        var seen = new List<(bool held, bool down, bool up)>();
        void Frame(bool button)
        {
            input.SetMouseButton(1, button);
            seen.Add((input.GetMouseButton(1), input.GetMouseButtonDown(1), input.GetMouseButtonUp(1)));
            runtime.Step(0.02f);
        }
        Frame(false);
        Frame(true);
        Frame(true);
        Frame(false);
        Frame(false);
        Assert.Equal(new[] { (false, false, false), (true, true, false), (true, false, false), (false, false, true), (false, false, false) }, seen);
        Assert.False(input.GetMouseButton(7));
        input.SetMouseButton(-1, true); // out of range is ignored
    }

    [Fact]
    public void Touches_are_replaced_each_frame_and_looked_up_by_finger()
    {
        var input = new InputState();
        for (int i = 0; i < InputState.MaxTouches + 3; i++) input.AddTouch(new Touch(i, new Vector2(i, i), Vector2.Zero, TouchPhase.Began));
        Assert.Equal(InputState.MaxTouches, input.TouchCount);
        Assert.True(input.TryGetTouch(9, out var t));
        Assert.Equal(new Vector2(9, 9), t.Position);
        input.ClearTouches();
        input.AddTouch(new Touch(5, new Vector2(50, 60), new Vector2(1, 2), TouchPhase.Moved));
        Assert.Equal(1, input.TouchCount);
        Assert.False(input.TryGetTouch(9, out _));
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).Phase);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(1));
    }
}
