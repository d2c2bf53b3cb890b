using Pathblade.Runtime.Rendering;

namespace Pathblade.Runtime.Net;

/// <summary>What a download is for: text (links and record files) or a picture.</summary>
public enum DownloadKind { Text, Picture }

/// <summary>The end of a download: a text or a decoded picture, or the reason it failed.</summary>
public sealed record DownloadOutcome(string? Text, Picture? Picture, string? Error)
{
    public static DownloadOutcome Failed(string why) => new(null, null, why);
}

/// <summary>
/// One GET request in flight. A routine yields it to wait for the reply; the reply is read on the main thread only,
/// once the request has finished, so nothing here needs a lock. A failure is logged once, in plain words, when the
/// waiting routine first sees it.
/// </summary>
public sealed class Download : Wait
{
    readonly Task<DownloadOutcome> task;
    DownloadOutcome? outcome;

    public Download(string url, Task<DownloadOutcome> task)
    {
        Url = url;
        this.task = task;
    }

    /// <summary>A request that failed before it was sent (no address, a scheme that is not fetched).</summary>
    public static Download FailedAtOnce(string url, string why) =>
        new(url, Task.FromResult(DownloadOutcome.Failed(why)));

    public string Url { get; }

    public bool IsDone => outcome != null || task.IsCompleted;

    /// <summary>The reply's text, or null while it runs and when it failed. Pictures have no text.</summary>
    public string? Text => Finish()?.Text;

    /// <summary>The decoded picture of a picture download, or null.</summary>
    public Picture? Picture => Finish()?.Picture;

    /// <summary>Why it failed, or null.</summary>
    public string? Error => Finish()?.Error;

    public bool Succeeded => Finish() is { Error: null };

    protected internal override bool IsOver(Clock clock) => Finish() != null;

    DownloadOutcome? Finish()
    {
        if (outcome != null) return outcome;
        if (!task.IsCompleted) return null;
        outcome = task.IsCompletedSuccessfully ? task.Result : DownloadOutcome.Failed(task.Exception?.GetBaseException().Message ?? "it was cancelled");
        if (outcome.Error != null) Log.Write($"The download of {Url} failed: {outcome.Error}");
        return outcome;
    }
}
