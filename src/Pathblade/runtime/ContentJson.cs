using System.Text;
using System.Text.Json;

namespace Pathblade.Runtime;

/// <summary>
/// The one way content JSON is read. A file that is too large, nests too deep, is not JSON, holds text that is not
/// text (half of a surrogate pair) or a number no field can hold gives one "File.json: path: what" message and no
/// document; a document that comes back is safe for every reader to take strings and numbers from.
/// </summary>
internal static class ContentJson
{
    static readonly JsonDocumentOptions options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = ContentLimits.MaxDepth,
    };

    /// <summary>The text of a content file, or null after adding why it cannot be read (missing, not a file, too large).</summary>
    public static string? ReadFile(string path, string file, List<string> errors)
    {
        try
        {
            if (RegularFile.Describe(path) is { } what)
            {
                errors.Add($"{file}: is {what}, not a file");
                return null;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > ContentLimits.MaxFileBytes)
            {
                errors.Add(TooLarge(file));
                return null;
            }
            using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add($"{file}: could not be read: {OneLine(e.Message)}");
            return null;
        }
    }

    /// <summary>Parses content text; null after adding the one message that says why it cannot be used.</summary>
    public static JsonDocument? Parse(string text, string file, List<string> errors)
    {
        if (text.Length > ContentLimits.MaxFileBytes)
        {
            errors.Add(TooLarge(file));
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, options);
        }
        catch (JsonException e)
        {
            errors.Add(DeeperThanAllowed(text)
                ? $"{file}: nests deeper than {ContentLimits.MaxDepth} levels, the most a content file may"
                : $"{file}: not valid JSON: {OneLine(e.Message)}");
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // Text handed over in code may hold a lone surrogate character that cannot become UTF-8.
            errors.Add($"{file}: holds half of a surrogate pair, which is not text");
            return null;
        }
        var problem = Check(doc.RootElement, "", file);
        if (problem == null) return doc;
        doc.Dispose();
        errors.Add(problem);
        return null;
    }

    /// <summary>Parses and hands the document to the reader; any failure of the reader itself still becomes a message.</summary>
    public static void Read(string text, string file, List<string> errors, Action<JsonElement> read)
    {
        using var doc = Parse(text, file, errors);
        if (doc == null) return;
        try
        {
            read(doc.RootElement);
        }
        catch (Exception e) when (IsReaderFailure(e))
        {
            errors.Add($"{file}: could not be read: {OneLine(e.Message)}");
        }
    }

    /// <summary>The failures a reader can meet in a document it was handed (a kind or value it did not expect).</summary>
    public static bool IsReaderFailure(Exception e) =>
        e is InvalidOperationException or FormatException or ArgumentException or OverflowException or KeyNotFoundException or IndexOutOfRangeException;

    public static string TooLarge(string file) =>
        $"{file}: is larger than {ContentLimits.MaxFileBytes / (1024 * 1024)} MiB, the most a content file may be";

    /// <summary>The first value that no reader could take whole, as its message; null when every value is sound.</summary>
    static string? Check(JsonElement e, string path, string file)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        return $"{file}: {(path.Length == 0 ? "a field name" : path)}: a field name holds half of a surrogate pair, which is not text";
                    }
                    var problem = Check(p.Value, path.Length == 0 ? name : $"{path}.{name}", file);
                    if (problem != null) return problem;
                }
                return null;
            case JsonValueKind.Array:
                {
                    int i = 0;
                    foreach (var x in e.EnumerateArray())
                    {
                        var problem = Check(x, $"{path}[{i++}]", file);
                        if (problem != null) return problem;
                    }
                    return null;
                }
            case JsonValueKind.String:
                try
                {
                    _ = e.GetString();
                    return null;
                }
                catch (InvalidOperationException)
                {
                    return $"{file}: {Where(path)}: the text holds half of a surrogate pair, which is not text";
                }
            case JsonValueKind.Number:
                // Every number in the game's content ends up in a float; one past its range would read as infinity.
                if (e.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue) return null;
                var raw = e.GetRawText();
                return $"{file}: {Where(path)}: the number {(raw.Length <= 40 ? raw : raw[..40] + "…")} is too large";
            default:
                return null;
        }
    }

    /// <summary>Messages as printable lines: a value quoted from a file may hold line breaks or terminal escapes.</summary>
    public static List<string> Printable(List<string> messages)
    {
        for (int i = 0; i < messages.Count; i++) messages[i] = Log.Printable(messages[i]);
        return messages;
    }

    static string Where(string path) => path.Length == 0 ? "the whole file" : path;

    /// <summary>Whether the text opens more levels than allowed before it goes wrong (said plainly instead of the parser's words).</summary>
    static bool DeeperThanAllowed(string text)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions
        {
            AllowTrailingCommas = true,
            CommentHandling = JsonCommentHandling.Skip,
            MaxDepth = int.MaxValue,
        });
        try
        {
            while (reader.Read())
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && reader.CurrentDepth >= ContentLimits.MaxDepth)
                    return true;
        }
        catch (JsonException)
        {
        }
        return false;
    }

    static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
