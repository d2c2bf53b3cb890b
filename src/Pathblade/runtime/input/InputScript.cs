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

    const string Forms = "expected \"TIME down KEY\", \"TIME up KEY\", \"TIME pointer down|move|up X Y\" or \"TIME resize W H\"";

    /// <summary>Reads a script; a malformed line is an error naming its line number and quoting the word that is wrong.</summary>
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
            var problem = ReadLine(w, list);
            if (problem != null) throw new FormatException($"{fileName} line {n + 1}: {problem}");
        }
        // Stable by time, so events written for the same moment keep their order.
        var sorted = list.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToArray();
        return new InputScript(sorted);
    }

    /// <summary>Adds the line's event; returns what is wrong with the line instead when it is malformed.</summary>
    static string? ReadLine(string[] w, List<InputScriptEvent> into)
    {
        if (!double.TryParse(w[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || t < 0 || !double.IsFinite(t))
            return $"expected a time in seconds first, not {Quote(w[0])}.";
        if (w.Length < 2) return $"{Forms}.";
        switch (w[1])
        {
            case "down" or "up":
                if (w.Length != 3) return $"expected \"TIME {w[1]} KEY\" with one key name.";
                if (!TryKey(w[2], out var key)) return $"{Quote(w[2])} is not a key name the game knows (such as Left, Right, Space, D1, Escape).";
                into.Add(new InputScriptEvent(t, w[1] == "down" ? InputScriptAction.KeyDown : InputScriptAction.KeyUp, key, 0, 0));
                return null;
            case "pointer":
                if (w.Length != 5) return "expected \"TIME pointer down|move|up X Y\".";
                if (w[2] is not ("down" or "move" or "up")) return $"expected down, move or up after pointer, not {Quote(w[2])}.";
                if (!Int(w[3], out int x)) return $"expected a whole number of pixels, not {Quote(w[3])}.";
                if (!Int(w[4], out int y)) return $"expected a whole number of pixels, not {Quote(w[4])}.";
                var a = w[2] == "down" ? InputScriptAction.PointerDown : w[2] == "move" ? InputScriptAction.PointerMove : InputScriptAction.PointerUp;
                into.Add(new InputScriptEvent(t, a, Key.None, x, y));
                return null;
            case "resize":
                if (w.Length != 4) return "expected \"TIME resize W H\".";
                if (!Int(w[2], out int rw)) return $"expected a whole number of pixels, not {Quote(w[2])}.";
                if (!Int(w[3], out int rh)) return $"expected a whole number of pixels, not {Quote(w[3])}.";
                if (rw < WindowSize.Min || rh < WindowSize.Min) return $"{rw}x{rh} is too small: the smallest window is {WindowSize.Min}x{WindowSize.Min}.";
                into.Add(new InputScriptEvent(t, InputScriptAction.Resize, Key.None, rw, rh));
                return null;
            default:
                return $"{Quote(w[1])} is not an event; {Forms}.";
        }
    }

    /// <summary>A key by its exact name; lists ("Left,Right") and numbers that the enum parser would take are refused.</summary>
    static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        if (!char.IsAsciiLetter(name[0])) return false;
        foreach (char c in name)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        return Enum.TryParse(name, false, out key) && key != Key.None && Enum.IsDefined(key);
    }

    /// <summary>A word from the file as messages quote it: at most 80 characters.</summary>
    static string Quote(string word) => word.Length <= 80 ? word : word[..80] + "…";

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
