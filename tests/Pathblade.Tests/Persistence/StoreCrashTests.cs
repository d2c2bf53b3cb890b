using System.Diagnostics;
using System.Text.RegularExpressions;
using Pathblade.Runtime;
using Pathblade.StoreHarness;
using Xunit.Abstractions;

namespace Pathblade.Tests.Persistence;

/// <summary>
/// Kills a child process that saves in a loop, many times over, and checks that the file it leaves is always one
/// whole save: the last one it reported, or the one it was making when it died.
/// </summary>
public sealed class StoreCrashTests
{
    const int Runs = 32;
    const int MaxDelayMs = 40;

    static readonly Regex flushedLine = new(@"^flushed (\d+)$", RegexOptions.CultureInvariant);

    readonly ITestOutputHelper output;

    public StoreCrashTests(ITestOutputHelper output)
    {
        this.output = output;
        Log.ToConsole = false;
    }

    [Fact]
    public void The_file_survives_being_killed_mid_save_again_and_again()
    {
        var harness = HarnessPath();
        using var dir = new TempFolder();
        var file = dir.File(KeyValueStore.FileName);
        int seed = Environment.TickCount;
        var random = new Random(seed);
        output.WriteLine($"Random seed {seed}.");

        int stored = 0, caughtMidSave = 0, inFlightLanded = 0;
        var clock = Stopwatch.StartNew();
        for (int run = 0; run < Runs; run++)
        {
            var (lines, tmpLeft) = RunAndKill(harness, file, random.Next(0, MaxDelayMs));
            if (tmpLeft) caughtMidSave++;

            // Everything the harness printed is a save report; a line about a damaged file would show up here.
            var counters = new List<int>();
            foreach (var line in lines)
            {
                var m = flushedLine.Match(line);
                Assert.True(m.Success, $"Run {run}: unexpected output \"{line}\".");
                counters.Add(int.Parse(m.Groups[1].Value));
            }
            Assert.NotEmpty(counters);
            // It went on from the counter the previous run left, so the file it opened was whole.
            Assert.Equal(stored + 1, counters[0]);
            int last = counters[^1];

            using var log = Log.Capture();
            // Closed again before the next run, which must find the folder free.
            using var store = KeyValueStore.Open(file);
            Assert.Empty(log.Lines);
            int counter = store.GetInt(HarnessKeys.Counter, -1);
            Assert.True(counter == last || counter == last + 1, $"Run {run}: the file holds save {counter}, the last reported save was {last}.");
            if (counter == last + 1) inFlightLanded++;
            AssertWholeSave(store, counter, run);
            stored = counter;
        }
        output.WriteLine($"{Runs} kills in {clock.ElapsedMilliseconds} ms; {caughtMidSave} left a temp file behind (killed inside a save), " +
            $"{inFlightLanded} times the save in flight had landed; {stored} saves in all.");
    }

    static void AssertWholeSave(KeyValueStore store, int counter, int run)
    {
        Assert.Equal(2 + HarnessKeys.Odd.Length + HarnessKeys.FillerCount, store.Keys.Count);
        Assert.Equal(HarnessKeys.FixedValue, store.GetInt(HarnessKeys.Fixed));
        for (int i = 0; i < HarnessKeys.Odd.Length; i++)
            Assert.True(HarnessKeys.OddValue(i, counter) == store.GetInt(HarnessKeys.Odd[i], int.MinValue), $"Run {run}: odd key {i} is not from save {counter}.");
        for (int i = 0; i < HarnessKeys.FillerCount; i++)
            Assert.True(HarnessKeys.FillerValue(i, counter) == store.GetInt(HarnessKeys.Filler(i), int.MinValue), $"Run {run}: {HarnessKeys.Filler(i)} is not from save {counter}.");
    }

    /// <summary>Starts the harness, kills it the given time after its first report, and returns everything it printed.</summary>
    static (List<string> lines, bool tmpLeft) RunAndKill(string harness, string file, int delayMs)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(harness);
        start.ArgumentList.Add(file);
        var lines = new List<string>();
        var errors = new List<string>();
        using var first = new ManualResetEventSlim();
        using var p = new Process { StartInfo = start };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            first.Set();
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (errors) errors.Add(e.Data);
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!first.Wait(TimeSpan.FromSeconds(30)))
                Assert.Fail($"The harness printed nothing within 30 s. {string.Join(" ", errors)}");
            if (delayMs > 0) Thread.Sleep(delayMs);
        }
        finally
        {
            p.Kill();
            // Without a timeout this also waits for the output pipes to close, so every line is in.
            p.WaitForExit();
        }
        bool tmpLeft = File.Exists(file + ".tmp");
        Assert.True(errors.Count == 0, string.Join(Environment.NewLine, errors));
        lock (lines) return (new List<string>(lines), tmpLeft);
    }

    /// <summary>The harness built beside this test assembly: tests/Pathblade.StoreHarness/bin/CONFIG/TFM/.</summary>
    internal static string HarnessPath()
    {
        var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
        var config = tfm.Parent!;
        var testsDir = config.Parent!.Parent!.Parent!;
        var path = Path.Combine(testsDir.FullName, "Pathblade.StoreHarness", "bin", config.Name, tfm.Name, "Pathblade.StoreHarness.dll");
        Assert.True(File.Exists(path), $"The store harness was not found at {path}; build the solution first.");
        return path;
    }

    internal static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
