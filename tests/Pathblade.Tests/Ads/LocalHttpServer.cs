/*
 * Serves canned replies to the download tests over real sockets and keeps a record of the
 * requests. The constructor starts AcceptLoop, which hands each connection to Serve without
 * waiting for it, so slow replies overlap as they would on a real server. Serve reads the request
 * line, looks up the Reply, waits out its delay, writes it, and moves the request from the open
 * list to the served list. Those lists and the reply table are shared with the test's thread and
 * are touched only under gate. Dispose cancels the token that the accept, the delays and the
 * writes watch.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pathblade.Tests.Ads;

/// <summary>What the local server answers for one path.</summary>
public sealed record Reply(int Status, byte[] Body, string ContentType = "application/octet-stream")
{
    /// <summary>Milliseconds before the reply's first byte.</summary>
    public int DelayMs { get; init; }

    /// <summary>Sent in chunks without a length, so only reading it shows its size.</summary>
    public bool Chunked { get; init; }

    public static Reply Text(string text) => new(200, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");

    public static Reply Png(byte[] png) => new(200, png, "image/png");
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for the download tests: fixed replies by path, every request counted with
/// its start and end so tests can see how many were in flight at once. One connection per request.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in tests that run in parallel do not
    /// collide.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Dictionary<string, Reply> replies = new(StringComparer.Ordinal);
    readonly List<(string path, DateTime start, DateTime end)> served = new();
    readonly object gate = new();

    public LocalHttpServer()
    {
        // The listener must be started before its port is read, since the system assigns the port
        // only then.
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Not awaited: the loop runs beside the test until Dispose, and it catches its own
        // exceptions.
        _ = AcceptLoop();
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    public void Set(string path, Reply reply)
    {
        // The key gets exactly one leading slash, the form a request line carries, so panel.txt
        // and /panel.txt are the same entry. Setting a path again replaces its reply for later
        // requests.
        lock (gate) replies["/" + path.TrimStart('/')] = reply;
    }

    /// <summary>Requests for the path so far, finished or not.</summary>
    public int Count(string path)
    {
        path = "/" + path.TrimStart('/');
        lock (gate)
        {
            int n = 0;
            foreach (var s in served)
                if (s.path == path) n++;
            // Both lists are read under one lock, so a request that is just finishing is counted
            // once, in one list or the other.
            return n + Open(path);
        }
    }

    public int Total
    {
        get
        {
            lock (gate) return served.Count + open.Count;
        }
    }

    /// <summary>
    /// Requests whose head has been read and whose reply is not finished; each entry moves to
    /// served at the end.
    /// </summary>
    readonly List<(string path, DateTime start)> open = new();

    /// <summary>
    /// The caller must hold gate, because this walks the open list without locking.
    /// </summary>
    int Open(string path)
    {
        int n = 0;
        foreach (var o in open)
            if (o.path == path) n++;
        return n;
    }

    /// <summary>The most requests whose paths pass the test that were ever open at one time.</summary>
    public int MaxAtOnce(Func<string, bool> which)
    {
        lock (gate)
        {
            var events = new List<(DateTime at, int delta)>();
            foreach (var s in served)
                if (which(s.path))
                {
                    events.Add((s.start, 1));
                    events.Add((s.end, -1));
                }
            // Unfinished requests have a start and no end, so they stay in the count to the end of
            // the sweep.
            foreach (var o in open)
                if (which(o.path)) events.Add((o.start, 1));
            // At equal times the -1 sorts before the +1, so a request that starts at the instant
            // another ends is not counted as overlapping it.
            events.Sort((a, b) => a.at != b.at ? a.at.CompareTo(b.at) : a.delta.CompareTo(b.delta));
            int now = 0, max = 0;
            foreach (var e in events)
            {
                now += e.delta;
                max = Math.Max(max, now);
            }
            return max;
        }
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                // Cancelling the token or stopping the listener ends the pending accept with an
                // exception, which is the loop's normal way out.
                return;
            }
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            string path = "?";
            var start = DateTime.UtcNow;
            // Stays false until the request is in the open list, so a connection closed before its
            // head was complete leaves no trace in the counts.
            bool counted = false;
            try
            {
                var stream = client.GetStream();
                var request = await ReadHead(stream);
                if (request == null) return;
                var parts = request.Split(' ');
                path = parts.Length > 1 ? parts[1] : "/";
                int q = path.IndexOf('?');
                // Replies are keyed without the query, so /a.png?x=1 is answered and counted as
                // /a.png.
                if (q >= 0) path = path[..q];
                Reply? reply;
                lock (gate)
                {
                    open.Add((path, start));
                    counted = true;
                    replies.TryGetValue(path, out reply);
                }
                reply ??= new Reply(404, Encoding.UTF8.GetBytes("not here"), "text/plain");
                if (reply.DelayMs > 0) await Task.Delay(reply.DelayMs, stop.Token);
                await Write(stream, reply);
            }
            catch (Exception)
            {
                // A client that gave up (a time cap) or a stopped server: nothing to answer.
            }
            finally
            {
                if (counted)
                    lock (gate)
                    {
                        // Both steps share one lock, so Count and Total never see the request
                        // missing or doubled. This also runs when the client gave up, so abandoned
                        // requests are counted too.
                        open.Remove((path, start));
                        served.Add((path, start, DateTime.UtcNow));
                    }
            }
        }
    }

    static async Task<string?> ReadHead(NetworkStream stream)
    {
        // Reads one byte at a time up to the blank line that ends the head, and returns only the
        // request line, such as GET /a.png HTTP/1.1. It gives null if the client closes first, and
        // stops at 16 KB so that an endless head cannot hold it.
        var head = new StringBuilder();
        var one = new byte[1];
        while (head.Length < 16 * 1024)
        {
            int n = await stream.ReadAsync(one);
            if (n == 0) return null;
            head.Append((char)one[0]);
            if (head.Length >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r') break;
        }
        var text = head.ToString();
        int eol = text.IndexOf("\r\n", StringComparison.Ordinal);
        return eol < 0 ? text : text[..eol];
    }

    async Task Write(NetworkStream stream, Reply reply)
    {
        var sb = new StringBuilder();
        sb.Append($"HTTP/1.1 {reply.Status} {(reply.Status == 200 ? "OK" : reply.Status == 404 ? "Not Found" : "Error")}\r\n");
        sb.Append($"Content-Type: {reply.ContentType}\r\nConnection: close\r\n");
        if (reply.Chunked) sb.Append("Transfer-Encoding: chunked\r\n");
        else sb.Append($"Content-Length: {reply.Body.Length}\r\n");
        sb.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), stop.Token);
        if (!reply.Chunked)
        {
            await stream.WriteAsync(reply.Body, stop.Token);
            return;
        }
        // Each chunk is its size in hexadecimal, the bytes and a line end. A body of 20000 bytes
        // goes out as 2000, 2000 and E20 (8192, 8192 and 3616 bytes).
        const int size = 8192;
        for (int at = 0; at < reply.Body.Length; at += size)
        {
            int n = Math.Min(size, reply.Body.Length - at);
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"{n:X}\r\n"), stop.Token);
            await stream.WriteAsync(reply.Body.AsMemory(at, n), stop.Token);
            await stream.WriteAsync("\r\n"u8.ToArray(), stop.Token);
        }
        // The zero-length chunk ends the body; without it the client would take the reply as cut
        // off. An empty body consists of this alone.
        await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), stop.Token);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
