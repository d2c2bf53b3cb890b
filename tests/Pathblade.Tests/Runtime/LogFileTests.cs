using Pathblade.Runtime;
using Pathblade.Tests.Persistence;

namespace Pathblade.Tests.Runtime;

public sealed class LogFileTests : IDisposable
{
    public LogFileTests() => Log.ToConsole = false;

    public void Dispose() => Log.CloseFile();

    [Fact]
    public void Lines_reach_the_log_file_at_once_and_a_later_run_appends()
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, "new folder", "pathblade.log");
        Log.OpenFile(file);
        Assert.Equal(file, Log.FilePath);
        Log.Write("The first run started.");
        // Readable while the game still has it open, with nothing waiting in a buffer.
        Assert.Equal(new[] { "The first run started." }, ReadLines(file));
        Log.CloseFile();
        Assert.Null(Log.FilePath);
        Log.Write("Nobody writes this to the file.");

        Log.OpenFile(file);
        Log.Write("The second run started.");
        Log.CloseFile();
        Assert.Equal(new[] { "The first run started.", "The second run started." }, ReadLines(file));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_costs_one_line_and_nothing_else()
    {
        using var dir = new TempFolder();
        var blocker = dir.File("data");
        File.WriteAllText(blocker, "not a folder");
        using var log = Log.Capture();

        Log.OpenFile(Path.Combine(blocker, "pathblade.log"));
        Log.Write("The game goes on.");

        Assert.Null(Log.FilePath);
        Assert.Equal(2, log.Lines.Count);
        Assert.StartsWith($"The log file {Path.Combine(blocker, "pathblade.log")} could not be opened (", log.Lines[0]);
        Assert.EndsWith("log lines go to standard output only.", log.Lines[0]);
        Assert.Equal("The game goes on.", log.Lines[1]);
    }

    [DeviceFullFact]
    public void A_log_file_that_stops_taking_lines_is_dropped_with_one_line()
    {
        using var log = Log.Capture();
        // Every write to this device fails as a full disk does.
        Log.OpenFile("/dev/full");
        Assert.Equal("/dev/full", Log.FilePath);

        Log.Write("This line finds the disk full.");
        Log.Write("This one goes on without the file.");

        Assert.Null(Log.FilePath);
        Assert.Equal(3, log.Lines.Count);
        Assert.Equal("This line finds the disk full.", log.Lines[0]);
        Assert.StartsWith("The log file /dev/full could not be written (", log.Lines[1]);
        Assert.Equal("This one goes on without the file.", log.Lines[2]);
    }

    static string[] ReadLines(string file)
    {
        using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(s);
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}

/// <summary>A test that needs /dev/full, the device every write to fails as on a full disk; skipped where there is none.</summary>
sealed class DeviceFullFactAttribute : FactAttribute
{
    public DeviceFullFactAttribute()
    {
        if (!File.Exists("/dev/full")) Skip = "Needs /dev/full.";
    }
}
