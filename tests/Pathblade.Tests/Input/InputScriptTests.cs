/*
 * Checks the text format of input scripts and the limits on window sizes. InputScript.Parse turns
 * lines into events sorted by time, which TryNext then hands out one at a time as the clock
 * reaches them, and a line it can't read raises a FormatException naming the file and line. The
 * WindowSize tests cover a requested size and a size that comes from dragging or minimising the
 * window.
 */
using Pathblade.Runtime;
using Pathblade.Runtime.Input;

namespace Pathblade.Tests.Input;

public class InputScriptTests
{
    [Fact]
    public void Scripts_read_keys_pointer_and_resize_events_in_time_order()
    {
        var script = InputScript.Parse("""
            # walk right, then jump
            3.00 up Right
            0.50 down Right   # held for two and a half seconds
            1.20 pointer down 100 600
            1.20 pointer move 160 600
            1.5 pointer up 160 600
            2 resize 1920 1080
            2.5 down D1

            """, "walk.txt");
        // Comments and blank lines yield no event, and the line for 3.00, written first, must come
        // out last.
        var e = script.Events;
        Assert.Equal(7, e.Count);
        Assert.Equal(new InputScriptEvent(0.5, InputScriptAction.KeyDown, Key.Right, 0, 0), e[0]);
        Assert.Equal(new InputScriptEvent(1.2, InputScriptAction.PointerDown, Key.None, 100, 600), e[1]);
        Assert.Equal(InputScriptAction.PointerMove, e[2].Action); // same time: file order kept
        Assert.Equal(new InputScriptEvent(2, InputScriptAction.Resize, Key.None, 1920, 1080), e[4]);
        Assert.Equal(Key.D1, e[5].Key);
        Assert.Equal(new InputScriptEvent(3, InputScriptAction.KeyUp, Key.Right, 0, 0), e[6]);

        // TryNext consumes an event only if its time is at or before the time asked for. At 1.19
        // nothing is taken, so both events at 1.2 follow, one per call; the next is due at 1.5,
        // hence the final false.
        Assert.True(script.TryNext(0.5, out var first));
        Assert.Equal(Key.Right, first.Key);
        Assert.False(script.TryNext(1.19, out _));
        Assert.True(script.TryNext(1.2, out _));
        Assert.True(script.TryNext(1.2, out _));
        Assert.False(script.TryNext(1.2, out _));
    }

    [Theory]
    [InlineData("0.5 down Right\nsoon down Left", 2, "expected a time")]
    [InlineData("# c\n\n1 down Rigth", 3, "Rigth is not a key name")]
    [InlineData("1 down None", 1, "not a key name")]
    [InlineData("1 pointer down 10", 1, "expected")]
    [InlineData("1 pointer tap 10 20", 1, "expected")]
    [InlineData("0 down Left\n1 jump", 2, "expected")]
    [InlineData("-1 down Left", 1, "expected a time")]
    [InlineData("1 resize 10 10", 1, "the smallest window is 64x64")]
    [InlineData("1 resize 1 1", 1, "the smallest window is 64x64")]
    [InlineData("1 down Left,Right", 1, "Left,Right is not a key name")]
    [InlineData("1 down 5", 1, "5 is not a key name")]
    [InlineData("1 up -3", 1, "-3 is not a key name")]
    public void A_malformed_line_is_reported_with_its_line_number(string text, int line, string fragment)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, "bad.txt"));
        Assert.StartsWith($"bad.txt line {line}:", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    /// <summary>
    /// The three prefixes put the bad word where a key name, a time and a coordinate belong, so
    /// each of those messages must shorten it.
    /// </summary>
    [Theory]
    [InlineData("1 down ")]
    [InlineData("")]
    [InlineData("1 pointer down 10 ")]
    public void A_long_bad_word_is_quoted_at_most_80_characters_long(string before)
    {
        var word = new string('W', 500);
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(before + word, "bad.txt"));
        Assert.Contains(new string('W', 80) + "…", e.Message);
        Assert.DoesNotContain(new string('W', 81), e.Message);
    }

    /// <summary>
    /// Each axis is clamped on its own, from 64 up to the smaller of 8192 and the device's limit:
    /// 5000x3000 on a 4096 device becomes 4096x3000. The result says whether anything changed.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 16384, 1920, 1080, false)]
    [InlineData(100000, 100000, 16384, 8192, 8192, true)]
    [InlineData(2147483647, 720, 16384, 8192, 720, true)]
    [InlineData(5000, 3000, 4096, 4096, 3000, true)]
    [InlineData(10, 3000, 4096, 64, 3000, true)]
    [InlineData(1280, 720, 0, 1280, 720, false)] // a device that reports nothing leaves the sane maximum
    public void Window_sizes_are_kept_between_the_smallest_window_and_what_the_device_can_draw(int w, int h, int deviceMax, int ew, int eh, bool changed)
    {
        Assert.Equal(changed, WindowSize.Clamp(w, h, deviceMax, out int cw, out int ch));
        Assert.Equal((ew, eh), (cw, ch));
    }

    /// <summary>
    /// Unlike Clamp, the result is true even for a size that needs no change, such as 1280x720. It
    /// is false, with 0x0 out, once either axis is zero or negative.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 16384, true, 1280, 720)]
    [InlineData(1, 1, 16384, true, 64, 64)]          // dragged down to a pixel: the surface stays usable
    [InlineData(360, 1, 0, true, 360, 64)]
    [InlineData(100000, 720, 4096, true, 4096, 720)]
    [InlineData(400, 0, 16384, false, 0, 0)]         // minimised: the surface stays as it was
    [InlineData(0, 0, 16384, false, 0, 0)]
    [InlineData(-5, 300, 16384, false, 0, 0)]
    public void A_window_sized_by_hand_keeps_its_drawing_surface_within_the_bounds(int w, int h, int deviceMax, bool resized, int ew, int eh)
    {
        Assert.Equal(resized, WindowSize.ForWindow(w, h, deviceMax, out int sw, out int sh));
        Assert.Equal((ew, eh), (sw, sh));
    }
}
