using System.Net.NetworkInformation;
using System.Text;

namespace Pathblade.Runtime.Net;

/// <summary>
/// Downloads over HTTP through one client shared by the whole process. Every reply is capped in time and size, and a
/// picture that does not decode counts as a failed download. Only http and https addresses are fetched.
/// </summary>
public sealed class HttpNetwork : INetwork
{
    /// <summary>Longest a text reply may be: link and record files are a few lines.</summary>
    public const int DefaultTextLimit = 64 * 1024;

    /// <summary>Longest a picture reply may be.</summary>
    public const int DefaultPictureLimit = 4 * 1024 * 1024;

    /// <summary>Largest picture side decoded; a small file may claim a huge picture.</summary>
    public const int MaxPictureSide = 4096;

    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        // A moved file is followed a few hops at most (never from https down to http), and no connection lives forever.
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 3,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        // Each request carries its own time cap, so tests can shorten it.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    readonly Func<bool> reachability;
    long reachabilityCheckedAt;
    bool reachabilityChecked;
    bool reachable;

    /// <param name="reachability">Whether the device is on a network; by default the operating system's answer.</param>
    public HttpNetwork(Func<bool>? reachability = null) => this.reachability = reachability ?? NetworkInterface.GetIsNetworkAvailable;

    /// <summary>How long a request may take from sending to the last byte.</summary>
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(10);

    public int TextLimit { get; init; } = DefaultTextLimit;

    public int PictureLimit { get; init; } = DefaultPictureLimit;

    public bool IsReachable
    {
        get
        {
            // Asking the system walks every interface; once a second is plenty.
            long now = Environment.TickCount64;
            if (reachabilityChecked && now - reachabilityCheckedAt < 1000) return reachable;
            reachabilityChecked = true;
            reachabilityCheckedAt = now;
            try
            {
                reachable = reachability();
            }
            catch (NetworkInformationException)
            {
                reachable = false;
            }
            return reachable;
        }
    }

    public Download GetText(string url) => Get(url, DownloadKind.Text);

    public Download GetPicture(string url) => Get(url, DownloadKind.Picture);

    Download Get(string url, DownloadKind kind)
    {
        if (!TryAddress(url, out var uri, out var why)) return Download.FailedAtOnce(url, why);
        int limit = kind == DownloadKind.Text ? TextLimit : PictureLimit;
        return new Download(url, Task.Run(() => Fetch(uri, kind, limit, TimeLimit)));
    }

    /// <summary>Only absolute http and https addresses are fetched.</summary>
    public static bool TryAddress(string? url, out Uri uri, out string why)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url))
        {
            why = "no address is set";
            return false;
        }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
        {
            why = "only http and https addresses are fetched";
            return false;
        }
        uri = u;
        why = "";
        return true;
    }

    static async Task<DownloadOutcome> Fetch(Uri uri, DownloadKind kind, int limit, TimeSpan timeLimit)
    {
        using var cancel = new CancellationTokenSource(timeLimit);
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return DownloadOutcome.Failed($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength is long announced && announced > limit)
                return DownloadOutcome.Failed($"the reply of {announced} bytes is larger than the {limit} bytes allowed");
            var bytes = await ReadCapped(response.Content, limit, cancel.Token).ConfigureAwait(false);
            if (bytes == null) return DownloadOutcome.Failed($"the reply is larger than the {limit} bytes allowed");
            if (kind == DownloadKind.Text) return new DownloadOutcome(DecodeText(bytes), null, null);
            var picture = PictureDecoder.Decode(bytes, out var why);
            return picture != null ? new DownloadOutcome(null, picture, null) : DownloadOutcome.Failed(why);
        }
        catch (OperationCanceledException)
        {
            return DownloadOutcome.Failed($"no complete reply came within {timeLimit.TotalSeconds:0.##} seconds");
        }
        catch (HttpRequestException e)
        {
            return DownloadOutcome.Failed($"the request failed ({e.Message})");
        }
        catch (IOException e)
        {
            return DownloadOutcome.Failed($"the connection broke ({e.Message})");
        }
    }

    /// <summary>The body, or null when it is longer than the limit (reading stops there).</summary>
    static async Task<byte[]?> ReadCapped(HttpContent content, int limit, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
    }

    /// <summary>Server files are UTF-8 (a byte-order mark is dropped); carriage returns stay as they are.</summary>
    static string DecodeText(byte[] bytes)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }
}
