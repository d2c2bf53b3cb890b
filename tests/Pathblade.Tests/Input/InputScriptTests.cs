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
        var e = script.Events;
        Assert.Equal(7, e.Count);
        Assert.Equal(new InputScriptEvent(0.5, InputScriptAction.KeyDown, Key.Right, 0, 0), e[0]);
        Assert.Equal(new InputScriptEvent(1.2, InputScriptAction.PointerDown, Key.None, 100, 600), e[1]);
        Assert.Equal(InputScriptAction.PointerMove, e[2].Action); // same time: file order kept
        Assert.Equal(new InputScriptEvent(2, InputScriptAction.Resize, Key.None, 1920, 1080), e[4]);
        Assert.Equal(Key.D1, e[5].Key);
        Assert.Equal(new InputScriptEvent(3, InputScriptAction.KeyUp, Key.Right, 0, 0), e[6]);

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
    [InlineData("1 resize 10 10", 1, "expected")]
    public void A_malformed_line_is_reported_with_its_line_number(string text, int line, string fragment)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, "bad.txt"));
        Assert.StartsWith($"bad.txt line {line}:", e.Message);
        Assert.Contains(fragment, e.Message);
    }
}
