/*
 * Measures that stepping frames and sending messages put nothing on the managed heap. Each test
 * builds a GameRuntime, does its setup, then reads the thread's allocation counter before and
 * after the measured calls. Results are asserted only after the second reading, so the assertions'
 * own allocations stay out of the figure. The first two tests warm up what they measure; the third
 * measures first sends on purpose.
 */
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

        // The counter covers the current thread only, so work done on other threads would not show
        // here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) rt.Step(0.02f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 60 warm-up frames and 600 measured ones make 660.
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
        // The last pass has i = 9999, so the float received last is 4999.5.
        Assert.Equal(9999 * 0.5f, t.LastFloat);
        // Ten warm-up pings and 10,000 measured ones.
        Assert.Equal(10_010, t.Pings);
    }

    /// <summary>Answers messages and is sent nothing before the measurement, so its receivers are used for the first time there.</summary>
    sealed class FirstTimeReceiver : Component
    {
        public float Last;
        public int Landings;
        public Vector3 Step;

        /// <summary>
        /// Nothing calls these private methods directly: SendMessage finds them by name, so
        /// renaming one means changing the strings in the test.
        /// </summary>
        void OnLand(float speed) { Last = speed; Landings++; }
        void OnStep(Vector3 foot) => Step = foot;
        void Reset() => Landings = 0;
        // Overloads: the send's argument type picks.
        void Hit(int damage) => Last = damage;
        /// <summary>
        /// The minus sign shows which overload ran: an int 4 leaves 4, a float 2 leaves -2.
        /// </summary>
        void Hit(float damage) => Last = -damage;
    }

    [Fact]
    public void The_first_message_of_each_kind_to_a_new_component_type_allocates_nothing()
    {
        Log.ToConsole = false;
        var rt = new GameRuntime();
        var o = rt.CreateObject("Hero");
        var r = o.AddComponent<FirstTimeReceiver>();
        o.AddComponent<Ticker>();
        // Runs the components' first frame before the measurement, without sending any of the
        // messages measured below.
        rt.Step(0.02f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        o.SendMessage("OnLand", 3.5f);
        o.SendMessage("OnStep", new Vector3(1f, 0f, 2f));
        o.SendMessage("Hit", 4);
        o.SendMessage("Nobody answers this");
        o.SendMessage("Nobody answers this either", 1f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(1, r.Landings);
        // OnLand had set this to 3.5, so 4 shows that the int overload of Hit ran after it.
        Assert.Equal(4f, r.Last);
        Assert.Equal(new Vector3(1f, 0f, 2f), r.Step);
        o.SendMessage("Hit", 2f);
        Assert.Equal(-2f, r.Last);
        o.SendMessage("Reset");
        Assert.Equal(0, r.Landings);
    }
}
