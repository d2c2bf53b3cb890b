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

    // Each frame: what the device's events said before it ("tap" a press event, "repeat" one while held), whether the
    // device reads the key held when the frame is filled, and what the frame sees (held, pressed, released).
    public static TheoryData<string, string> KeyFrames => new()
    {
        // A tap too quick for any frame to see held reads as one press and one release, a frame apart.
        { "tap up, - up, - up", "HP. ..R ..." },
        // Taps in two frames running, or two within one frame, are two presses, each with its release.
        { "tap up, tap up, - up, - up", "HP. ..R HP. ..R" },
        { "tap+tap up, - up, - up, - up", "HP. ..R HP. ..R" },
        // A key held over frames presses once; the device's repeats while it is held add nothing, nor delay its release.
        { "tap down, repeat down, repeat down, repeat up, - up", "HP. H.. H.. ..R ..." },
        // A press and release seen held by the frame read as before.
        { "- down, - down, - up", "HP. H.. ..R" },
    };

    [Theory]
    [MemberData(nameof(KeyFrames))]
    public void A_key_tapped_between_two_frames_is_pressed_in_the_next_frame_and_released_in_the_one_after(string frames, string seen)
    {
        Log.ToConsole = false;
        var runtime = new GameRuntime();
        var input = runtime.Input;
        var taps = new PressTaps(Enum.GetValues<Key>().Length);
        var got = new List<string>();
        foreach (var frame in frames.Split(", "))
        {
            var parts = frame.Split(' ');
            foreach (var e in parts[0].Split('+'))
                if (e is "tap" or "repeat") taps.WentDown((int)Key.Space);
            input.SetKey(Key.Space, taps.IsDown((int)Key.Space, heldNow: parts[1] == "down"));
            got.Add($"{(input.GetKey(Key.Space) ? 'H' : '.')}{(input.GetKeyDown(Key.Space) ? 'P' : '.')}{(input.GetKeyUp(Key.Space) ? 'R' : '.')}");
            runtime.Step(0.02f);
        }
        Assert.Equal(seen, string.Join(' ', got));
        taps.WentDown(999); // a key past the table is ignored
        Assert.False(taps.IsDown(999, heldNow: false));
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
