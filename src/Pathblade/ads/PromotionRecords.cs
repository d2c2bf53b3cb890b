using System.Collections;
using Pathblade.Runtime;
using Pathblade.Runtime.Net;
using System.Text.Json;

namespace Pathblade.Ads;

/// <summary>The record form of the carousel's links file.</summary>
public sealed class Credentials
{
    public string Gameurl1 { get; set; } = "";
    public string Gameurl2 { get; set; } = "";
    public string Gameurl3 { get; set; } = "";
}

/// <summary>A record of picture addresses for the carousel; declared for the server's files, not read.</summary>
public sealed class ImagesCredentials
{
    public string GameImagesurl1 { get; set; } = "";
    public string GameImagesurl2 { get; set; } = "";
    public string GameImagesurl3 { get; set; } = "";
    public string GameImagesurl4 { get; set; } = "";
    public string GameImagesurl5 { get; set; } = "";
}

/// <summary>The record form of the promoted-app panel file.</summary>
public sealed class ChartBoostCredentials
{
    public string FirstGameBundleID { get; set; } = "";
    public string Gameurl1 { get; set; } = "";
    public string Gameurl2 { get; set; } = "";
}

/// <summary>Reading the promotion server's files.</summary>
public static class PromotionText
{
    /// <summary>What <see cref="ReadFile"/> read: the file's text, empty when the download failed.</summary>
    public sealed class FileRead
    {
        public string Text = "";
    }

    /// <summary>
    /// The start every promotion file read shares: off-line it waits a frame (saying so when asked) and tries anyway,
    /// then downloads the file with the usual log lines. A failed download leaves the text empty.
    /// </summary>
    public static IEnumerator ReadFile(INetwork net, string url, string? offlineLine, FileRead into)
    {
        into.Text = "";
        if (!net.IsReachable)
        {
            if (offlineLine != null) Log.Write(offlineLine);
            yield return null;
        }
        Log.Write("Download File Data process");
        var d = net.GetText(url);
        yield return d;
        if (string.IsNullOrEmpty(d.Text))
        {
            Log.Write("Download failed");
            yield break;
        }
        Log.Write("File Read Successfully from server");
        into.Text = d.Text;
    }

    static readonly JsonSerializerOptions records = new() { PropertyNameCaseInsensitive = false };

    /// <summary>
    /// Every piece between line feeds, in order, empty pieces and a trailing empty piece included; a carriage return
    /// before a line feed stays part of its line.
    /// </summary>
    public static string[] Lines(string text) => text.Split('\n');

    /// <summary>
    /// Maps a JSON object onto the record by member names; missing members stay empty, others are ignored. Null
    /// with the reason when the text is not such an object.
    /// </summary>
    public static T? Record<T>(string text, out string why) where T : class
    {
        why = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                why = "it is not a JSON object";
                return null;
            }
            var r = doc.RootElement.Deserialize<T>(records);
            if (r == null) why = "it is empty";
            return r;
        }
        catch (JsonException e)
        {
            why = e.Message;
            return null;
        }
    }
}
