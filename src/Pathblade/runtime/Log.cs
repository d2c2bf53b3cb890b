namespace Pathblade.Runtime;

/// <summary>
/// The game's one log: plain sentences, one per line, to standard output, to a file in the data folder
/// and to any capture a test opens. There are no levels on purpose; a line says what happened.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static LogFile? file;
    static readonly List<LogCapture> captures = new();

    /// <summary>Whether lines also go to standard output (tests usually turn this off).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>The log file lines are appended to, or null when there is none.</summary>
    public static string? FilePath { get; private set; }

    public static void Write(string line)
    {
        string? lost = null;
        lock (gate)
        {
            if (ToConsole) Console.Out.WriteLine(line);
            if (file != null)
            {
                try
                {
                    file.WriteLine(line);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    // A full disk must not take the game down with it: drop the file, keep logging elsewhere.
                    lost = $"The log file {FilePath} could not be written ({e.Message.ReplaceLineEndings(" ")}); log lines go to standard output only from now on.";
                    DropFile();
                }
            }
            for (int i = 0; i < captures.Count; i++) captures[i].Add(line);
        }
        if (lost != null) Write(lost);
    }

    /// <summary>
    /// Opens (appending, shared with other copies of the game) the log file; later lines also go there. A folder that
    /// cannot be written, or a pipe where the file should be, costs the file, never the game: one line says so and logging goes on without it.
    /// </summary>
    public static void OpenFile(string path)
    {
        string? failure = null;
        lock (gate)
        {
            DropFile();
            var full = Path.GetFullPath(path);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                file = LogFile.Open(full);
                FilePath = full;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = $"The log file {full} could not be opened ({e.Message.ReplaceLineEndings(" ")}); log lines go to standard output only.";
            }
        }
        if (failure != null) Write(failure);
    }

    public static void CloseFile()
    {
        lock (gate) DropFile();
    }

    static void DropFile()
    {
        var f = file;
        file = null;
        FilePath = null;
        try
        {
            f?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Whatever did not reach the disk is gone either way; closing must still succeed.
        }
    }

    /// <summary>
    /// The text as one printable line: control characters (line breaks, terminal escapes that a hostile file could
    /// carry into a message) are shown as \uXXXX escapes.
    /// </summary>
    public static string Printable(string text)
    {
        int first = -1;
        for (int i = 0; i < text.Length; i++)
            if (char.IsControl(text[i])) { first = i; break; }
        if (first < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16).Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Collects every line written until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (gate) captures.Add(c);
        return c;
    }

    internal static void EndCapture(LogCapture c)
    {
        lock (gate) captures.Remove(c);
    }
}

public sealed class LogCapture : IDisposable
{
    readonly List<string> lines = new();

    internal void Add(string line) => lines.Add(line);

    public IReadOnlyList<string> Lines => lines;

    public bool Contains(string fragment)
    {
        foreach (var l in lines)
            if (l.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Clear() => lines.Clear();

    public void Dispose() => Log.EndCapture(this);
}
