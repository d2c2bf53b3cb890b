/*
 * Checks how a KeyValueStore behaves when its path is contested: another process uses the same
 * data folder, or a pipe, a socket or a folder stands where the file should be. The two-process
 * test keeps a store open here while RunHarness starts a child that saves in a loop, then compares
 * the child's output with the file on disk. The other tests capture the log before
 * KeyValueStore.Open, because the wording and number of its lines are part of the check, and then
 * save through the opened store.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Pathblade.Runtime;
using Pathblade.StoreHarness;

namespace Pathblade.Tests.Persistence;

/// <summary>Two copies of the game on one data folder, and things at the store's path that are not files.</summary>
public sealed class StoreSharingTests
{
    public StoreSharingTests() => Log.ToConsole = false;

    /// <summary>Runs the saving harness on the file until it has reported the given number of saves; returns what it printed.</summary>
    static List<string> RunHarness(string file, int saves)
    {
        var psi = new ProcessStartInfo(StoreCrashTests.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(StoreCrashTests.HarnessPath());
        psi.ArgumentList.Add(file);
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        try
        {
            // Only save reports count towards the limit, so a warning printed first is kept
            // without using up a save: with saves = 3 and one warning, the loop ends with four
            // lines.
            while (lines.Count(l => l.StartsWith("flushed ", StringComparison.Ordinal)) < saves)
            {
                var read = p.StandardOutput.ReadLineAsync();
                Assert.True(read.Wait(TimeSpan.FromSeconds(30)), "the harness stopped reporting: " + string.Join(" | ", lines));
                // A null line means the output was closed, so the harness ended before making
                // enough saves.
                Assert.NotNull(read.Result);
                lines.Add(read.Result!);
            }
        }
        finally
        {
            // The child may already be past the last report read, so the file can hold a later
            // save than the list shows. Waiting for the exit keeps a dying child from overlapping
            // with whatever the caller opens next.
            p.Kill();
            p.WaitForExit();
        }
        return lines;
    }

    [Fact]
    public void A_second_copy_of_the_game_reads_the_progress_saves_nothing_and_says_so()
    {
        using var dir = new TempFolder();
        var file = dir.File(KeyValueStore.FileName);
        using (var first = KeyValueStore.Open(file))
        {
            first.SetInt("Coins", 5);
            first.Flush();

            // The harness saves in a loop; as the second copy its saves must never reach the file.
            var lines = RunHarness(file, 3);
            Assert.Equal($"Another copy of the game is using the data folder {dir.Path}, so this one reads the saved progress but saves nothing.", lines[0]);
            Assert.Equal(new[] { "flushed 1", "flushed 2", "flushed 3" }, lines.Skip(1));
            // The whole dictionary is compared, so a single key written by the harness would fail
            // this too.
            Assert.Equal(new Dictionary<string, int> { ["Coins"] = 5 }, KeyValueStoreTests.OnDisk(file));

            first.SetInt("Coins", 9);
            first.Flush();
            Assert.Equal(9, KeyValueStoreTests.OnDisk(file)["Coins"]);
        }

        // Once the first copy has closed its store, the next one saves as usual.
        var next = RunHarness(file, 2);
        // Counting starts at 1 again because the second copy's counter never reached the file.
        Assert.Equal(new[] { "flushed 1", "flushed 2" }, next);
        var saved = KeyValueStoreTests.OnDisk(file);
        Assert.Equal(9, saved["Coins"]);
        // The harness can finish more saves between its second report and the kill, so the counter
        // only has a lower bound.
        Assert.True(saved[HarnessKeys.Counter] >= 2);
    }

    static void MakePipe(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>A listening socket's file at the path (closing the socket removes it).</summary>
    static Socket MakeSocket(string path)
    {
        var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        s.Bind(new UnixDomainSocketEndPoint(path));
        return s;
    }

    [Theory]
    [InlineData("a named pipe")]
    [InlineData("a socket")]
    public async Task Something_other_than_a_file_at_the_store_path_is_set_aside_without_waiting_on_it(string kind)
    {
        // On other systems the test returns here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        var file = dir.File(KeyValueStore.FileName);
        using var socket = kind == "a socket" ? MakeSocket(file) : null;
        if (kind == "a named pipe") MakePipe(file);
        using var log = Log.Capture();

        // Opening a pipe for reading can block until a writer appears, so Open runs on another
        // thread and the delay limits the wait to 20 s.
        var opening = Task.Run(() => KeyValueStore.Open(file));
        if (await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(20))) != opening)
        {
            // Let the reader that is stuck on the pipe go before failing.
            if (kind == "a named pipe") using (new FileStream(file, FileMode.Open, FileAccess.Write)) { }
            Assert.Fail("Opening the store waited on what stands at its path.");
        }
        using var store = await opening;
        var line = Assert.Single(log.Lines);
        Assert.StartsWith($"The saved progress file is not a plain file ({kind}); it was set aside as progress.json.damaged-", line);
        store.SetInt("Coins", 3);
        store.Flush();
        Assert.Equal(3, KeyValueStoreTests.OnDisk(file)["Coins"]);
    }

    [Fact]
    public void A_folder_at_the_store_path_is_reported_at_start_and_not_at_every_save()
    {
        using var dir = new TempFolder();
        var file = dir.File(KeyValueStore.FileName);
        Directory.CreateDirectory(file);
        using var log = Log.Capture();

        using var store = KeyValueStore.Open(file);
        Assert.Equal(new[] { $"The saved progress path {file} is a folder, not a file; the game starts from defaults and saves nothing this session." }, log.Lines);
        // Three different values go through both saving calls, so a message repeated at each save
        // would show in the log count below.
        for (int i = 0; i < 3; i++)
        {
            store.SetInt("Coins", i);
            store.Flush();
            store.FlushIfDue(100.0 * i);
        }
        Assert.Single(log.Lines);
        // The folder must stay where it is, unlike the pipe and the socket, which are set aside.
        Assert.True(Directory.Exists(file));
    }
}
