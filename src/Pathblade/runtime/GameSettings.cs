using System.Text.Json;

namespace Pathblade.Runtime;

/// <summary>
/// Addresses, identifiers and links from content/settings.json, each of which a settings.json in the user's data
/// folder may override. Values are strings; a missing key reads as the caller's fallback.
/// </summary>
public sealed class GameSettings
{
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Values => values;

    public string Get(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v : fallback;

    public void Set(string key, string value) => values[key] = value;

    public static GameSettings Load(ContentLibrary content, string? dataDir)
    {
        var s = new GameSettings();
        var shipped = Path.Combine(content.Root, "settings.json");
        var errors = new List<string>();
        if (File.Exists(shipped)) s.Read(File.ReadAllText(shipped), "settings.json", errors, allowNew: true);
        if (errors.Count > 0) throw new ContentException(string.Join(System.Environment.NewLine, errors));
        if (dataDir != null)
        {
            var user = Path.Combine(dataDir, "settings.json");
            if (File.Exists(user))
            {
                // A broken user file must not stop the game: say what is wrong and keep the shipped values.
                var userErrors = new List<string>();
                try
                {
                    s.Read(File.ReadAllText(user), user, userErrors, allowNew: false);
                }
                catch (IOException e)
                {
                    userErrors.Add($"{user}: could not be read: {e.Message}");
                }
                foreach (var e in userErrors) Log.Write(e);
            }
        }
        return s;
    }

    internal void Read(string json, string file, List<string> errors, bool allowNew)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, JsonOptions.Document);
        }
        catch (JsonException e)
        {
            errors.Add($"{file}: not valid JSON: {e.Message}");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{file}: expected an object of names to strings");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) errors.Add($"{file}: {p.Name}: expected a string");
                else if (!allowNew && !values.ContainsKey(p.Name)) errors.Add($"{file}: {p.Name}: unknown setting, ignored");
                else values[p.Name] = p.Value.GetString()!;
            }
        }
    }
}
