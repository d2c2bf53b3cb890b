using System.Text.Json;

namespace Pathblade.Runtime;

/// <summary>
/// Addresses, identifiers and links from content/settings.json, each of which a settings.json in the user's data
/// folder may override. Values are strings; a missing key reads as the caller's fallback.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Values => values;

    public string Get(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v : fallback;

    public void Set(string key, string value) => values[key] = value;

    /// <summary>The user's file changes nothing when it is broken; the shipped file's problems go to the caller.</summary>
    public static GameSettings Load(ContentLibrary content, string? dataDir) => Load(content, dataDir, new List<string>());

    /// <summary>
    /// The shipped settings, then the user's overrides. Problems of the shipped file are added to errors (the game
    /// shows them); a broken user file is set aside with one log line and the shipped values are used.
    /// </summary>
    public static GameSettings Load(ContentLibrary content, string? dataDir, List<string> errors)
    {
        var s = new GameSettings();
        var shipped = Path.Combine(content.Root, FileName);
        if (File.Exists(shipped) || Directory.Exists(shipped))
        {
            var text = ContentJson.ReadFile(shipped, FileName, errors);
            if (text != null) s.Read(text, FileName, errors, allowNew: true);
        }
        if (dataDir != null) s.ReadUserFile(Path.Combine(dataDir, FileName));
        return s;
    }

    void ReadUserFile(string user)
    {
        if (!File.Exists(user) && !Directory.Exists(user)) return;
        var problems = new List<string>();
        var text = ContentJson.ReadFile(user, user, problems);
        var read = new GameSettings();
        foreach (var (k, v) in values) read.values[k] = v;
        var notes = new List<string>();
        if (text != null) read.Read(text, user, problems, allowNew: false, notes);
        if (problems.Count == 0)
        {
            foreach (var (k, v) in read.values) values[k] = v;
            foreach (var n in notes) Log.Write(Log.Printable(n));
            return;
        }
        // Half a file's overrides could send the game to a wrong address; none of them are used.
        var reason = problems[0].StartsWith(user + ": ", StringComparison.Ordinal) ? problems[0][(user.Length + 2)..] : problems[0];
        Log.Write(Log.Printable($"The settings file {user} was damaged ({reason}); {SetAside(user)}"));
    }

    static string SetAside(string user)
    {
        if (Directory.Exists(user)) return "it is a folder, so it was left where it is and the shipped settings are used.";
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{user}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{user}.damaged-{stamp}-{n}";
        try
        {
            File.Move(user, aside);
            return $"it was set aside as {Path.GetFileName(aside)} and the shipped settings are used.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it could not be set aside ({OneLine(e.Message)}), so the shipped settings are used.";
        }
    }

    /// <summary>Reads settings text; unknown keys of a user file go to notes (ignored, not damage) when notes are given.</summary>
    internal void Read(string json, string file, List<string> errors, bool allowNew, List<string>? notes = null) =>
        ContentJson.Read(json, file, errors, root =>
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{file}: expected an object of names to strings");
                return;
            }
            foreach (var p in root.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) errors.Add($"{file}: {p.Name}: expected a string");
                else if (!allowNew && !values.ContainsKey(p.Name)) (notes ?? errors).Add($"{file}: {p.Name}: unknown setting, ignored");
                else values[p.Name] = p.Value.GetString()!;
            }
        });

    static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
