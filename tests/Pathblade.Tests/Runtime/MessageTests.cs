/*
 * Checks SendMessage, which picks receivers by method name and by whether they can take the
 * argument. Ticker's private receiver methods store what reaches them, and the tests read those
 * fields back. Each test builds its own runtime, so no objects carry over, while the console
 * switch set in the constructor is static.
 */
using System.Numerics;
using Pathblade.Runtime;

namespace Pathblade.Tests.Runtime;

public class MessageTests
{
    public MessageTests() => Log.ToConsole = false;

    [Fact]
    public void Messages_reach_every_answering_component_with_or_without_an_argument()
    {
        var rt = new GameRuntime();
        var o = rt.CreateObject("Hero");
        var a = o.AddComponent<Ticker>();
        var b = o.AddComponent<Ticker>();
        o.AddComponent<Linker>(); // answers nothing

        o.SendMessage("Ping");
        o.SendMessage("TakeFloat", 2.5f);
        o.SendMessage("TakeVector", new Vector3(1, 2, 3));
        o.SendMessage("TakeNote", new HitNote(3, Vector3.UnitX));
        o.SendMessage("Ping", 99f); // a receiver without parameters still answers a message with one

        Assert.All(new[] { a, b }, t =>
        {
            // Two pings: the one sent bare and the one sent with 99, whose argument is dropped.
            Assert.Equal(2, t.Pings);
            Assert.Equal(2.5f, t.LastFloat);
            Assert.Equal(new Vector3(1, 2, 3), t.LastVector);
            Assert.Equal(new HitNote(3, Vector3.UnitX), t.LastNote);
        });
    }

    [Fact]
    public void A_missing_receiver_is_silent_unless_required()
    {
        using var log = Log.Capture();
        var rt = new GameRuntime();
        var o = rt.CreateObject("Crate");
        o.AddComponent<Ticker>();
        o.SendMessage("OnLand", 3f);
        Assert.Empty(log.Lines);
        o.SendMessage("OnLand", 3f, requireReceiver: true);
        // The whole list is compared, so the earlier send without requireReceiver must have added
        // nothing.
        Assert.Equal(new[] { "No component on Crate answers the message OnLand." }, log.Lines);
    }

    [Fact]
    public void A_receiver_that_cannot_take_the_argument_does_not_answer()
    {
        var rt = new GameRuntime();
        var t = rt.CreateObject("X").AddComponent<Ticker>();
        // A string does not fit the float parameter: the field keeps its default and no exception
        // reaches the sender.
        t.Object.SendMessage("TakeFloat", "not a number");
        Assert.Equal(0f, t.LastFloat);
    }
}
