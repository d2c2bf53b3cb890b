using System.Text;

namespace Pathblade.Runtime;

/// <summary>
/// The game's one log: plain sentences, one per line, to standard output, to a file in the data folder
/// and to any capture a test opens. There are no levels on purpose; a line says what happened.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;
    static readonly List<LogCapture> captures = new();

    /// <summary>Whether lines also go to standard output (tests usually turn this off).</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Write(string line)
    {
        lock (gate)
        {
            if (ToConsole) Console.Out.WriteLine(line);
            file?.WriteLine(line);
            for (int i = 0; i < captures.Count; i++) captures[i].Add(line);
        }
    }

    /// <summary>Opens (appending) the log file; later lines also go there.</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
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
