using System.Text.Json;
using Pathblade.Runtime;

namespace Pathblade.Tests.Persistence;

public sealed class RuntimeStoreTests
{
    public RuntimeStoreTests() => Log.ToConsole = false;

    /// <summary>Writes the value it is given into the store during its next update.</summary>
    sealed class StoreWriter : Component
    {
        public int? Pending;

        protected internal override void OnUpdate()
        {
            if (Pending is not int v) return;
            Runtime.Store.SetInt("Coins", v);
            Pending = null;
        }
    }

    static int? SavedCoins(string file)
    {
        if (!File.Exists(file)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        return doc.RootElement.GetProperty("values").TryGetProperty("Coins", out var v) ? v.GetInt32() : null;
    }

    [Fact]
    public void The_runtime_saves_a_write_by_the_end_of_its_frame_then_within_the_interval_and_at_shutdown()
    {
        using var dir = new TempFolder();
        var file = dir.File(KeyValueStore.FileName);
        const float frame = 1f / 60f;
        var runtime = new GameRuntime(new RuntimeOptions { DataDir = dir.Path });
        var writer = runtime.CreateObject("Saver").AddComponent<StoreWriter>();
        runtime.Step(frame);

        // A write after a quiet spell is on disk at the end of the frame that made it.
        writer.Pending = 10;
        runtime.Step(frame);
        Assert.Equal(10, SavedCoins(file));

        // The next write waits out the interval since that save, then goes to disk.
        writer.Pending = 11;
        runtime.Step(frame);
        Assert.Equal(11, runtime.Store.GetInt("Coins"));
        Assert.Equal(10, SavedCoins(file));
        double savedAt = runtime.Time.RealTime - frame;
        int frames = 0;
        while (SavedCoins(file) == 10)
        {
            runtime.Step(frame);
            frames++;
            Assert.True(frames < 100, "The write was never saved.");
        }
        Assert.Equal(11, SavedCoins(file));
        Assert.InRange(runtime.Time.RealTime - savedAt, KeyValueStore.FlushInterval, KeyValueStore.FlushInterval + frame * 1.5);

        // A write in the last frame before closing is saved by the shutdown.
        writer.Pending = 12;
        runtime.Step(frame);
        Assert.Equal(11, SavedCoins(file));
        runtime.Shutdown();
        Assert.Equal(12, SavedCoins(file));

        // The next start reads it back.
        var next = new GameRuntime(new RuntimeOptions { DataDir = dir.Path });
        Assert.Equal(12, next.Store.GetInt("Coins"));
        next.Shutdown();
    }

    [Fact]
    public void A_runtime_whose_data_folder_cannot_be_written_runs_on_with_its_values()
    {
        using var dir = new TempFolder();
        var blocker = dir.File("data");
        File.WriteAllText(blocker, "not a folder");
        using var log = Log.Capture();
        var runtime = new GameRuntime(new RuntimeOptions { DataDir = blocker });
        var writer = runtime.CreateObject("Saver").AddComponent<StoreWriter>();
        writer.Pending = 5;
        for (int i = 0; i < 120; i++) runtime.Step(1f / 60f);
        runtime.Shutdown();
        Assert.Equal(5, runtime.Store.GetInt("Coins"));
        Assert.Single(log.Lines, l => l.StartsWith("The progress could not be saved", StringComparison.Ordinal));
    }
}
