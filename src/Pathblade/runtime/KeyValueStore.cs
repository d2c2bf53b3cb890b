namespace Pathblade.Runtime;

/// <summary>The persistent store of integers under string keys. (Placeholder: in memory only.)</summary>
public sealed class KeyValueStore
{
    public const string FileName = "progress.json";
    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    public static KeyValueStore InMemory() => new();

    public static KeyValueStore Open(string path) => new();

    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value) => values[key] = value;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void Flush() { }

    public void FlushIfDue(double realTime) { }
}
