using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pathblade.Runtime;

/// <summary>
/// The persistent store of integers under string keys: the player's progress, and the only channel between scenes.
/// Reads and writes hit memory, so a write is visible at once to every reader; the file follows shortly after.
/// </summary>
/// <remarks>
/// The file is a small JSON object, easy to read and to edit by hand:
/// <code>
/// {
///   "format": 1,
///   "values": {
///     "Coins": 120,
///     "Level": 3
///   }
/// }
/// </code>
/// Keys are written in ordinal order so the file changes only where values do. Every save writes the whole file to
/// <c>progress.json.tmp</c>, forces it to disk and renames it over the old file, so a crash leaves either the old
/// file or the new one, never a mix. A file that does not parse as exactly this shape (cut short, garbage, wrong
/// kinds of values, empty) is renamed aside, one line says so, and the game starts from defaults; so is anything at
/// that path that is not a plain file (a named pipe, a socket, a device), and a folder there is reported at once.
/// While a store is open it holds an exclusive lock on its folder: a second copy of the game on the same folder reads
/// the progress, says once that it saves nothing, and keeps its changes in memory.
/// </remarks>
public sealed class KeyValueStore : IDisposable
{
    public const string FileName = "progress.json";

    /// <summary>The version written into the file; a file with another version is not read.</summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Shortest real time between two saves made by <see cref="FlushIfDue"/>. The first write after a quiet spell is
    /// saved at the end of its own frame; a burst of writes (coins counted up every frame) costs at most four saves a
    /// second, and a crash loses at most this much.
    /// </summary>
    public const double FlushInterval = 0.25;

    /// <summary>After a failed save, how long <see cref="FlushIfDue"/> waits before trying again.</summary>
    public const double RetryInterval = 5.0;

    static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = true,
        // Keys stay readable (letters of any script, quotes as \"); only what JSON must escape is escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly string? path;
    readonly string? tempPath;
    ArrayBufferWriter<byte>? buffer;
    Utf8JsonWriter? writer;
    List<string>? sortedKeys;
    readonly string? folder;
    bool dirty;
    bool savingOff;
    bool locked, lockSettled, readOnly, closed;
    bool lastSaveFailed;
    double lastFlushAt = double.NegativeInfinity;
    double lastSeenRealTime = double.NegativeInfinity;
    double nextTryAt = double.NegativeInfinity;

    KeyValueStore(string? path)
    {
        this.path = path;
        tempPath = path == null ? null : path + ".tmp";
        folder = path == null ? null : Path.GetDirectoryName(path);
    }

    /// <summary>A store that is never saved (tests, tools).</summary>
    public static KeyValueStore InMemory() => new(null);

    /// <summary>Opens the store kept in the file at <paramref name="path"/>; a missing file is an empty store.</summary>
    public static KeyValueStore Open(string path)
    {
        var store = new KeyValueStore(Path.GetFullPath(path));
        store.TakeLock();
        store.Load();
        return store;
    }

    /// <summary>Whether another copy of the game holds the data folder, so this store saves nothing.</summary>
    public bool IsReadOnly => readOnly;

    /// <summary>Takes the folder's lock; a folder that cannot be made yet is tried again at the next save.</summary>
    void TakeLock()
    {
        if (folder == null || lockSettled) return;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        lockSettled = true;
        switch (FolderLock.Take(folder))
        {
            case FolderLock.Result.Taken:
                locked = true;
                break;
            case FolderLock.Result.HeldByAnother:
                readOnly = true;
                Log.Write($"Another copy of the game is using the data folder {folder}, so this one reads the saved progress but saves nothing.");
                break;
        }
    }

    /// <summary>The file the store is saved to, or null for a store kept in memory.</summary>
    public string? FilePath => path;

    /// <summary>Whether there are writes the file does not have yet.</summary>
    public bool IsDirty => dirty;

    public IReadOnlyCollection<string> Keys => values.Keys;

    public int GetInt(string key, int fallback = 0)
    {
        CheckKey(key);
        return values.TryGetValue(key, out var v) ? v : fallback;
    }

    public void SetInt(string key, int value)
    {
        CheckKey(key);
        ref int slot = ref CollectionsMarshal.GetValueRefOrNullRef(values, key);
        if (!Unsafe.IsNullRef(ref slot))
        {
            // Writing the value a key already has is common (a score written every frame) and costs no save.
            if (slot == value) return;
            slot = value;
            dirty = true;
            return;
        }
        CheckNewKey(key);
        values.Add(key, value);
        dirty = true;
    }

    public bool HasKey(string key)
    {
        CheckKey(key);
        return values.ContainsKey(key);
    }

    /// <summary>Removes the key; true when it was there.</summary>
    public bool DeleteKey(string key)
    {
        CheckKey(key);
        if (!values.Remove(key)) return false;
        dirty = true;
        return true;
    }

    /// <summary>Removes every key (a fresh start).</summary>
    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        dirty = true;
    }

    /// <summary>Saves when enough real time has passed since the last save; called by the runtime at the end of every frame.</summary>
    public void FlushIfDue(double realTime)
    {
        lastSeenRealTime = realTime;
        if (!dirty || path == null || savingOff || readOnly || closed) return;
        // A clock that went backwards (a new runtime reusing the store) counts as due rather than as a long wait.
        bool clockOk = realTime >= lastFlushAt;
        if (clockOk && realTime - lastFlushAt < FlushInterval) return;
        if (lastSaveFailed && realTime < nextTryAt) return;
        Flush();
    }

    /// <summary>Saves now if anything changed (at exit, or when a game step must not be lost).</summary>
    public void Flush()
    {
        if (!dirty || path == null || savingOff || closed) return;
        TakeLock();
        if (readOnly) return;
        lastFlushAt = lastSeenRealTime;
        try
        {
            var bytes = Serialize();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var file = new FileStream(tempPath!, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                file.Write(bytes);
                // On disk before the rename, or a power cut could leave the new name pointing at empty blocks.
                file.Flush(flushToDisk: true);
                // Only a whole save may take the real file's name.
                if (file.Length != bytes.Length) throw new IOException($"the new file holds {file.Length} of {bytes.Length} bytes");
            }
            File.Move(tempPath!, path, overwrite: true);
            dirty = false;
            if (lastSaveFailed)
            {
                lastSaveFailed = false;
                Log.Write($"The progress was saved to {path} again.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tempPath!);
            nextTryAt = lastSeenRealTime + RetryInterval;
            if (lastSaveFailed) return;
            lastSaveFailed = true;
            Log.Write($"The progress could not be saved to {path} ({OneLine(e.Message)}); the values are kept in memory and saving will be tried again.");
        }
    }

    ReadOnlySpan<byte> Serialize()
    {
        buffer ??= new ArrayBufferWriter<byte>(4096);
        buffer.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(buffer, writerOptions);
        else writer.Reset(buffer);
        sortedKeys ??= new List<string>(values.Count);
        sortedKeys.Clear();
        foreach (var k in values.Keys) sortedKeys.Add(k);
        sortedKeys.Sort(StringComparer.Ordinal);

        writer.WriteStartObject();
        writer.WriteNumber("format", FormatVersion);
        writer.WriteStartObject("values");
        for (int i = 0; i < sortedKeys.Count; i++) writer.WriteNumber(sortedKeys[i], values[sortedKeys[i]]);
        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();
        buffer.Write("\n"u8);
        return buffer.WrittenSpan;
    }

    /// <summary>Saves what is left and lets go of the folder; later writes stay in memory.</summary>
    public void Dispose()
    {
        if (closed) return;
        Flush();
        closed = true;
        if (locked) FolderLock.Release(folder!);
        locked = false;
    }

    // --- reading ---

    void Load()
    {
        // A temp file left behind means a save was cut short; the real file is the last whole save. (While another
        // copy holds the folder, the temp file may be its save in the making.)
        if (!readOnly) TryDelete(tempPath!);
        var kind = RegularFile.Describe(path!);
        if (kind == "a folder")
        {
            savingOff = true;
            Log.Write($"The saved progress path {path} is a folder, not a file; the game starts from defaults and saves nothing this session.");
            return;
        }
        if (kind != null)
        {
            SetAside("is not a plain file", kind);
            return;
        }
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside("could not be read", OneLine(e.Message));
            return;
        }
        var problem = Parse(bytes, values, out bool newer);
        if (problem == null) return;
        values.Clear();
        SetAside(newer ? "is from a newer version of the game" : "was damaged", problem);
    }

    /// <summary>Reads a saved file into <paramref name="into"/>; returns what is wrong with it, or null when it is whole.</summary>
    internal static string? Parse(ReadOnlyMemory<byte> bytes, Dictionary<string, int> into, out bool newerFormat)
    {
        newerFormat = false;
        if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (bytes.IsEmpty) return "the file is empty";
        try
        {
            // Strict reading: no comments, no trailing commas, nothing after the object. A cut-off file never closes.
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int version))
                return "it has no format number";
            if (version != FormatVersion)
            {
                newerFormat = version > FormatVersion;
                return newerFormat ? $"format {version}, newer than this game reads" : $"unknown format {version}";
            }
            if (!root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object) return "it has no object of values";
            foreach (var p in list.EnumerateObject())
            {
                if (p.Name.Length == 0) return "a key is empty";
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                    return $"the value of {Quote(p.Name)} is not a whole number that fits in 32 bits";
                into[p.Name] = v;
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"it is not valid JSON: {OneLine(e.Message)}";
        }
        catch (InvalidOperationException e)
        {
            // JSON that is not valid Unicode, such as half of a surrogate pair in a key.
            return $"it holds text that is not valid: {OneLine(e.Message)}";
        }
    }

    void SetAside(string what, string reason)
    {
        if (readOnly)
        {
            // The folder belongs to the other copy: its file is left as it is.
            Log.Write($"The saved progress file {what} ({reason}); this copy of the game starts from defaults and leaves it as it is.");
            return;
        }
        var aside = AsideName();
        try
        {
            File.Move(path!, aside, overwrite: false);
            Log.Write($"The saved progress file {what} ({reason}); it was set aside as {Path.GetFileName(aside)} and the game starts from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Saving over a file we could neither read nor move would destroy it; leave it for the player to rescue.
            // A failed move may have left a copy under the new name; the original is still there, so drop it.
            if (File.Exists(path)) TryDelete(aside);
            savingOff = true;
            Log.Write($"The saved progress file {path} {what} ({reason}) and could not be set aside ({OneLine(e.Message)}); the game starts from defaults and saves nothing this session, so the file stays as it is.");
        }
    }

    string AsideName()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var first = $"{path}.damaged-{stamp}";
        var name = first;
        for (int n = 2; File.Exists(name) || Directory.Exists(name); n++) name = $"{first}-{n}";
        return name;
    }

    // --- keys ---

    static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("A key of the store must be a non-empty string.", nameof(key));
    }

    /// <summary>A key the file could not give back exactly (half of a surrogate pair) is refused when first written.</summary>
    static void CheckNewKey(string key)
    {
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1]))
            {
                i++;
                continue;
            }
            throw new ArgumentException($"The key {Quote(key)} holds half of a surrogate pair at {i} and could not be saved.", nameof(key));
        }
    }

    static string Quote(string key) => key.Length <= 60 ? $"\"{OneLine(key)}\"" : $"\"{OneLine(key[..60])}…\"";

    static string OneLine(string text) => text.ReplaceLineEndings(" ");

    static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temp file that cannot be removed is overwritten by the next save.
        }
    }
}
