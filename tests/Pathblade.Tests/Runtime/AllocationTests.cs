using System.Numerics;
using Pathblade.Runtime;

namespace Pathblade.Tests.Runtime;

public class AllocationTests
{
    [Fact]
    public void A_frame_of_a_thousand_busy_objects_allocates_nothing()
    {
        Log.ToConsole = false;
        var rt = new GameRuntime();
        var tickers = new Ticker[1000];
        for (int i = 0; i < tickers.Length; i++) tickers[i] = rt.CreateObject($"O{i}").AddComponent<Ticker>();
        for (int i = 0; i < 60; i++) rt.Step(0.02f); // warm-up: first-frame calls, lists grown, code jitted

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) rt.Step(0.02f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(660, tickers[999].Updates);
        Assert.Equal(660, tickers[0].Afters);
        Assert.Equal(659, tickers[500].Steps); // the first frame's step comes before the first-frame call
    }

    [Fact]
    public void Sending_messages_with_a_float_a_vector_or_a_record_allocates_nothing()
    {
        Log.ToConsole = false;
        var rt = new GameRuntime();
        var o = rt.CreateObject("Hero");
        var t = o.AddComponent<Ticker>();
        o.AddComponent<Linker>();
        var note = new HitNote(2, Vector3.UnitY);
        for (int i = 0; i < 10; i++)
        {
            o.SendMessage("TakeFloat", 1f);
            o.SendMessage("TakeVector", Vector3.One);
            o.SendMessage("TakeNote", note);
            o.SendMessage("Ping");
            o.SendMessage("Nobody", 1f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
        {
            o.SendMessage("TakeFloat", i * 0.5f);
            o.SendMessage("TakeVector", new Vector3(i, 0, 0));
            o.SendMessage("TakeNote", note);
            o.SendMessage("Ping");
            o.SendMessage("Nobody", 1f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(9999 * 0.5f, t.LastFloat);
        Assert.Equal(10_010, t.Pings);
    }
}
