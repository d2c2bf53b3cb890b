/*
 * Checks the log's file output: lines land on disk at once, reopening appends, a file that cannot
 * be opened or written costs one complaint, and two processes can share one file. Log is static,
 * so its state outlives a test; the constructor turns console output off and Dispose closes
 * whatever file a test left open. Tests about complaints start Log.Capture before OpenFile and
 * compare the captured lines, while the others read the file back through ReadLines. The
 * two-process test runs the harness that StoreCrashTests locates, and steers it through its
 * standard output and a "go" file.
 */
using System.Diagnostics;
using Pathblade.Runtime;
using Pathblade.Tests.Persistence;

namespace Pathblade.Tests.Runtime;

public sealed class LogFileTests : IDisposable
{
    public LogFileTests() => Log.ToConsole = false;

    /// <summary>
    /// xUnit disposes the instance after a failed test too, so a file left open by a failing
    /// assertion does not take the next test's lines.
    /// </summary>
    public void Dispose() => Log.CloseFile();

    [Fact]
    public void Lines_reach_the_log_file_at_once_and_a_later_run_appends()
    {
        using var dir = new TempFolder();
        // The folder does not exist yet, so the test passes only if OpenFile creates it.
        var file = Path.Combine(dir.Path, "new folder", "pathblade.log");
        Log.OpenFile(file);
        Assert.Equal(file, Log.FilePath);
        Log.Write("The first run started.");
        // Readable while the game still has it open, with nothing waiting in a buffer.
        Assert.Equal(new[] { "The first run started." }, ReadLines(file));
        Log.CloseFile();
        Assert.Null(Log.FilePath);
        // Written between the two runs, while no file is open; the last comparison lists two lines
        // and would fail if this one had been kept for the next file.
        Log.Write("Nobody writes this to the file.");

        Log.OpenFile(file);
        Log.Write("The second run started.");
        Log.CloseFile();
        Assert.Equal(new[] { "The first run started.", "The second run started." }, ReadLines(file));
    }

    [Theory]
    [InlineData("a file where the folder should be")]
    [InlineData("a named pipe")]
    public void A_log_file_that_cannot_be_opened_costs_one_line_and_nothing_else(string obstacle)
    {
        using var dir = new TempFolder();
        var path = dir.File("pathblade.log");
        if (obstacle == "a named pipe")
        {
            // Elsewhere the pipe case ends here, with nothing asserted.
            if (!OperatingSystem.IsLinux()) return;
            using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false })!;
            mkfifo.WaitForExit();
        }
        else
        {
            File.WriteAllText(dir.File("data"), "not a folder");
            // The path runs through a plain file as if it were a folder, so neither the folder nor
            // the log file can be made.
            path = Path.Combine(dir.File("data"), "pathblade.log");
        }
        using var log = Log.Capture();

        // Opening a pipe for writing would wait for a reader; this must come back at once.
        Log.OpenFile(path);
        Log.Write("The game goes on.");

        Assert.Null(Log.FilePath);
        // One complaint and one ordinary line: had Write tried the file again, a third line would
        // show.
        Assert.Equal(2, log.Lines.Count);
        Assert.StartsWith($"The log file {path} could not be opened (", log.Lines[0]);
        Assert.EndsWith("log lines go to standard output only.", log.Lines[0]);
        Assert.Equal("The game goes on.", log.Lines[1]);
    }

    [DeviceFullFact]
    public void A_log_file_that_stops_taking_lines_is_dropped_with_one_line()
    {
        using var log = Log.Capture();
        // Every write to this device fails as a full disk does.
        Log.OpenFile("/dev/full");
        // Opening this device succeeds and the failure comes with the first write, so the path is
        // still set here.
        Assert.Equal("/dev/full", Log.FilePath);

        Log.Write("This line finds the disk full.");
        Log.Write("This one goes on without the file.");

        Assert.Null(Log.FilePath);
        // The line that met the failure is not lost: it comes first, then the complaint, and the
        // next line brings no second complaint because the file has been dropped.
        Assert.Equal(3, log.Lines.Count);
        Assert.Equal("This line finds the disk full.", log.Lines[0]);
        Assert.StartsWith("The log file /dev/full could not be written (", log.Lines[1]);
        Assert.Equal("This one goes on without the file.", log.Lines[2]);
    }

    [Fact]
    public void Two_games_logging_to_one_file_keep_every_line_of_both_whole()
    {
        const int count = 3000;
        using var dir = new TempFolder();
        var file = dir.File("pathblade.log");
        var go = dir.File("go");
        File.WriteAllText(file, "An earlier run's line.\n");
        var names = new[] { "first", "second" };
        var games = new List<Process>();
        try
        {
            foreach (var name in names)
            {
                var psi = new ProcessStartInfo(StoreCrashTests.DotnetHost()) { RedirectStandardOutput = true, UseShellExecute = false };
                // The harness gets its mode, the shared file, the line count, the name that starts
                // its lines, and the path of the start signal.
                foreach (var a in new[] { StoreCrashTests.HarnessPath(), "log", file, count.ToString(), name, go }) psi.ArgumentList.Add(a);
                games.Add(Process.Start(psi)!);
            }
            // Both have the file open before either writes a line.
            foreach (var g in games) Assert.Equal("ready", g.StandardOutput.ReadLine());
            // Creating this file is the signal, given once both have reported ready, so that their
            // writes overlap instead of running one after the other.
            File.WriteAllText(go, "");
            foreach (var g in games)
            {
                Assert.True(g.WaitForExit(60_000), "a logging game did not finish");
                Assert.Equal(0, g.ExitCode);
            }
        }
        finally
        {
            foreach (var g in games)
            {
                // Reached with a live process when an assertion above failed; without the kill it
                // would run on and hold the file open.
                if (!g.HasExited) g.Kill();
                g.Dispose();
            }
        }
        var lines = ReadLines(file);
        Assert.Equal("An earlier run's line.", lines[0]);
        foreach (var name in names)
        {
            var expected = Enumerable.Range(0, count).Select(i => $"{name} wrote line {i} of {count}, padded so that a torn line would show.");
            // The filter keeps file order, so each game's own lines must be complete and in
            // sequence, while the two games may interleave freely.
            Assert.Equal(expected, lines.Where(l => l.StartsWith(name + " ", StringComparison.Ordinal)));
        }
        // 1 + 2 * 3000 = 6001. The count catches fragments that start with neither name, which the
        // filters above would pass over.
        Assert.Equal(1 + 2 * count, lines.Length);
    }

    /// <summary>
    /// Shares write access because the log may still hold the file open for writing; a reader that
    /// refused it could not open the file. Empty entries are dropped, so the newline after the last
    /// line adds none.
    /// </summary>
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
    /// <summary>
    /// A Fact with Skip set is reported as skipped with this reason, not as passed.
    /// </summary>
    public DeviceFullFactAttribute()
    {
        if (!File.Exists("/dev/full")) Skip = "Needs /dev/full.";
    }
}
