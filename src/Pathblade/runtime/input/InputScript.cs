using System.Globalization;
namespace Pathblade.Runtime.Input;

public enum InputScriptAction { KeyDown, KeyUp, PointerDown, PointerMove, PointerUp, Resize }

/// <summary>One timed input: at a time in unscaled seconds since start-up, a key or the pointer does something.</summary>
public readonly record struct InputScriptEvent(double Time, InputScriptAction Action, Key Key, int X, int Y);

/// <summary>
/// A scripted input file (the desktop host's --autoplay), one event a line: "0.50 down Right", "3.00 up Right", "1.20 pointer down 100 600",
/// "1.30 pointer move 160 600", "1.50 pointer up 160 600" (window pixels from the top left), "2.00 resize 1920 1080".
/// "#" starts a comment.
/// </summary>
public sealed class InputScript
{
    readonly InputScriptEvent[] events;
    int next;

    InputScript(InputScriptEvent[] events) => this.events = events;

    public IReadOnlyList<InputScriptEvent> Events => events;

    /// <summary>Reads a script; a malformed line is an error naming its line number.</summary>
    public static InputScript Parse(string text, string fileName)
    {
        var list = new List<InputScriptEvent>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0) continue;
            string Where() => $"{fileName} line {n + 1}";
            if (!double.TryParse(w[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || t < 0 || double.IsNaN(t))
                throw new FormatException($"{Where()}: expected a time in seconds first, not \"{w[0]}\".");
            if (w.Length == 3 && (w[1] == "down" || w[1] == "up"))
            {
                if (!Enum.TryParse<Key>(w[2], false, out var key) || key == Key.None || !Enum.IsDefined(key))
                    throw new FormatException($"{Where()}: {w[2]} is not a key name the game knows (such as Left, Right, Space, D1, Escape).");
                list.Add(new InputScriptEvent(t, w[1] == "down" ? InputScriptAction.KeyDown : InputScriptAction.KeyUp, key, 0, 0));
                continue;
            }
            if (w.Length == 5 && w[1] == "pointer" && w[2] is "down" or "move" or "up" && Int(w[3], out int x) && Int(w[4], out int y))
            {
                var a = w[2] == "down" ? InputScriptAction.PointerDown : w[2] == "move" ? InputScriptAction.PointerMove : InputScriptAction.PointerUp;
                list.Add(new InputScriptEvent(t, a, Key.None, x, y));
                continue;
            }
            if (w.Length == 4 && w[1] == "resize" && Int(w[2], out int rw) && Int(w[3], out int rh) && rw >= 64 && rh >= 64)
            {
                list.Add(new InputScriptEvent(t, InputScriptAction.Resize, Key.None, rw, rh));
                continue;
            }
            throw new FormatException($"{Where()}: expected \"TIME down KEY\", \"TIME up KEY\", \"TIME pointer down|move|up X Y\" or \"TIME resize W H\".");
        }
        // Stable by time, so events written for the same moment keep their order.
        var sorted = list.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToArray();
        return new InputScript(sorted);
    }

    static bool Int(string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    /// <summary>The next event due at or before the time, if any (call until false).</summary>
    public bool TryNext(double time, out InputScriptEvent e)
    {
        // A microsecond of slack keeps an event written for a frame's end on that frame despite rounding.
        if (next < events.Length && events[next].Time <= time + 1e-6)
        {
            e = events[next++];
            return true;
        }
        e = default;
        return false;
    }
}
