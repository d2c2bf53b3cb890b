/*
 * Runs HttpNetwork's text and picture downloads against a local HTTP server and checks the error,
 * the result and the log line each one leaves. Most tests go through Run, which starts a download
 * and blocks until it is done. Serve holds the replies that must fail and Failures pairs each path
 * with its expected reason, so a new bad reply needs an entry in both. The last test goes through
 * the runtime instead, where a component's routine yields the download and is resumed by stepped
 * frames.
 */
using System.Diagnostics;
using System.Text;
using Pathblade.Runtime;
using Pathblade.Runtime.Net;

namespace Pathblade.Tests.Ads;

public class DownloadTests
{
    /// <summary>
    /// Polls every 2 ms for at most ten seconds, so a download that hangs fails the assertion and
    /// does not block the test run. A null Error becomes "", which lets callers compare success
    /// with an empty string.
    /// </summary>
    static string Run(HttpNetwork net, string url, DownloadKind kind, out Download d)
    {
        d = kind == DownloadKind.Text ? net.GetText(url) : net.GetPicture(url);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!d.IsDone && DateTime.UtcNow < until) Thread.Sleep(2);
        Assert.True(d.IsDone, "the download never finished");
        return d.Error ?? "";
    }

    /// <summary>
    /// Each row gives a path, the kind to ask for and a fragment of the expected error. Serve sets
    /// no reply for missing.txt, and that is what brings the 404.
    /// </summary>
    public static TheoryData<string, DownloadKind, string> Failures => new()
    {
        { "missing.txt", DownloadKind.Text, "the server answered 404" },
        { "slow.txt", DownloadKind.Text, "no complete reply came within 0.4 seconds" },
        { "big.txt", DownloadKind.Text, "larger than the 65536 bytes allowed" },
        { "big-chunked.txt", DownloadKind.Text, "larger than the 65536 bytes allowed" },
        { "big.png", DownloadKind.Picture, "larger than the 4194304 bytes allowed" },
        { "bad.png", DownloadKind.Picture, "not a picture" },
        { "cut.png", DownloadKind.Picture, "not a picture" },
        { "scrambled.png", DownloadKind.Picture, "could not be decoded" },
        { "claims-huge.png", DownloadKind.Picture, "not a picture" },
        { "huge.png", DownloadKind.Picture, "outside 1 to 4096 pixels a side" },
        { "empty.png", DownloadKind.Picture, "the reply was empty" },
    };

    static LocalHttpServer Serve()
    {
        var s = new LocalHttpServer();
        // The delay of 3 seconds is far over the test's limit of 0.4, and as long as the elapsed
        // time it allows, so waiting for the reply would fail the test as well.
        s.Set("slow.txt", Reply.Text("late") with { DelayMs = 3000 });
        // One character over the cap: 65536 + 1 = 65537.
        s.Set("big.txt", Reply.Text(new string('x', HttpNetwork.DefaultTextLimit + 1)));
        // A chunked reply announces no length, so the cap has to be applied to the bytes as they
        // arrive.
        s.Set("big-chunked.txt", Reply.Text(new string('x', HttpNetwork.DefaultTextLimit + 1)) with { Chunked = true });
        s.Set("big.png", new Reply(200, new byte[HttpNetwork.DefaultPictureLimit + 1]) with { Chunked = true });
        s.Set("bad.png", Reply.Text("<html>this is no picture</html>"));
        var png = TestPng.Solid(8, 8, 10, 20, 30);
        // Half of a good PNG: it begins correctly and breaks off before its end.
        s.Set("cut.png", Reply.Png(png[..(png.Length / 2)]));
        // The picture data of a sound header scrambled.
        var scrambled = (byte[])png.Clone();
        // The first 43 bytes and the last 16 stay as they were, so the failure expected is one of
        // decoding and not "not a picture".
        for (int i = 43; i < scrambled.Length - 16; i++) scrambled[i] ^= 0x5A;
        s.Set("scrambled.png", Reply.Png(scrambled));
        // One side out of range is enough: 5000 is over 4096 while the height of 2 is allowed.
        s.Set("huge.png", Reply.Png(TestPng.Solid(5000, 2, 1, 2, 3)));
        s.Set("claims-huge.png", Reply.Png(TestPng.Claiming(100000, 100000)));
        s.Set("empty.png", Reply.Png(Array.Empty<byte>()));
        return s;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_reply_the_game_cannot_use_is_a_failed_download_with_a_line_saying_why(string path, DownloadKind kind, string why)
    {
        Log.ToConsole = false;
        using var log = Log.Capture();
        using var server = Serve();
        // The error text gives this limit in seconds, so 400 ms is the "0.4 seconds" of the
        // slow.txt row.
        var net = new HttpNetwork(() => true) { TimeLimit = TimeSpan.FromMilliseconds(400) };
        var clock = Stopwatch.StartNew();
        var error = Run(net, server.Url(path), kind, out var d);
        Assert.Contains(why, error);
        Assert.False(d.Succeeded);
        Assert.Null(d.Text);
        Assert.Null(d.Picture);
        // The log must name the address and carry the same reason as Error.
        Assert.Contains(log.Lines, l => l.StartsWith($"The download of {server.Url(path)} failed: ", StringComparison.Ordinal) && l.Contains(why));
        // The time cap holds whatever the server does.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"took {clock.Elapsed}");
    }

    [Fact]
    public void Texts_and_pictures_arrive_whole_up_to_their_caps()
    {
        Log.ToConsole = false;
        using var server = new LocalHttpServer();
        // The three bytes of the byte order mark count towards the cap: 3 + 65533 = 65536, the
        // largest reply still accepted.
        var exact = new string('y', HttpNetwork.DefaultTextLimit - 3);
        // A byte order mark, then "a", CR LF, "b", LF. The mark must be dropped from the text and
        // both kinds of line ending kept.
        server.Set("links.txt", new Reply(200, new byte[] { 0xEF, 0xBB, 0xBF, (byte)'a', 13, 10, (byte)'b', 10 }, "text/plain"));
        server.Set("exact.txt", new Reply(200, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(exact)).ToArray(), "text/plain") with { Chunked = true });
        server.Set("red.png", Reply.Png(TestPng.Solid(16, 9, 200, 10, 20)));
        var net = new HttpNetwork(() => true);

        Assert.Equal("", Run(net, server.Url("links.txt"), DownloadKind.Text, out var links));
        Assert.Equal("a\r\nb\n", links.Text);
        Assert.Equal("", Run(net, server.Url("exact.txt"), DownloadKind.Text, out var full));
        Assert.Equal(exact, full.Text);
        Assert.Equal("", Run(net, server.Url("red.png"), DownloadKind.Picture, out var red));
        Assert.Null(red.Text);
        var p = red.Picture!;
        Assert.Equal((16, 9), (p.Width, p.Height));
        // The first pixel as red, green, blue and alpha; the picture was made from three colour
        // values and must come out opaque.
        Assert.Equal(new byte[] { 200, 10, 20, 255 }, p.Pixels[..4]);
    }

    [Theory]
    [InlineData("", "no address is set")]
    [InlineData("   ", "no address is set")]
    [InlineData("file:///etc/passwd", "only http and https")]
    [InlineData("javascript:alert(1)", "only http and https")]
    [InlineData("ftp://127.0.0.1/x", "only http and https")]
    [InlineData("links.txt", "only http and https")]
    public void Only_http_and_https_addresses_are_fetched(string url, string why)
    {
        Log.ToConsole = false;
        using var log = Log.Capture();
        var net = new HttpNetwork(() => true);
        Assert.Contains(why, Run(net, url, DownloadKind.Text, out _));
        // A refused address is logged once, like a failed reply.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_routine_waiting_for_a_download_resumes_on_the_main_thread_after_the_reply()
    {
        using var w = new AdsWorld();
        // The delay keeps the reply from being there when the routine first runs, so the routine
        // has to wait at its yield.
        w.Server.Set("hello.txt", Reply.Text("hello") with { DelayMs = 150 });
        var probe = w.Runtime.CreateObject("Probe").AddComponent<DownloadProbe>();
        int main = Environment.CurrentManagedThreadId;
        probe.StartRoutine(probe.Fetch(w.Server.Url("hello.txt")));
        Assert.Null(probe.Text);
        // By the end of the second frame the reply must be in and the routine resumed.
        w.Frame();
        w.Frame();
        Assert.Equal("hello", probe.Text);
        Assert.Equal(main, probe.ResumedOn);
    }

    sealed class DownloadProbe : Component
    {
        public string? Text;
        public int ResumedOn;

        /// <summary>
        /// Starts the download and hands it to the runtime as the thing to wait for. The lines
        /// after the yield run only on resumption, so the thread noted there is the one that
        /// resumed the routine.
        /// </summary>
        public System.Collections.IEnumerator Fetch(string url)
        {
            var d = Runtime.Network.GetText(url);
            yield return d;
            ResumedOn = Environment.CurrentManagedThreadId;
            Text = d.Text;
        }
    }
}
