/*
 * Tests a store of 32-bit integers under string keys: what it holds in memory, what its JSON file
 * looks like, and how it copes with damaged files and failed saves. File tests follow one path:
 * make a temporary folder, plant or flush a file, call `KeyValueStore.Open`, then check the
 * values, the captured log lines and the names left in the folder. `OnDisk` reads the JSON without
 * the store, so a writing mistake cannot be hidden by a matching reading mistake. The clock is
 * passed to `FlushIfDue` as a number, so intervals are tested without waiting. An attribute at the
 * end runs `chattr` to decide whether a test needing an unmovable file can run.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Pathblade.Runtime;
using Pathblade.StoreHarness;

namespace Pathblade.Tests.Persistence;

public sealed class KeyValueStoreTests
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so this static switch is off before a test
    /// body runs.
    /// </summary>
    public KeyValueStoreTests() => Log.ToConsole = false;

    static string Text(string file) => File.ReadAllText(file, Encoding.UTF8);

    /// <summary>The values the file holds, read as plain JSON without the store.</summary>
    internal static Dictionary<string, int> OnDisk(string file)
    {
        // The document is disposed on return, so the numbers are copied into a dictionary of their
        // own instead of being handed out as JSON elements.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        Assert.Equal(KeyValueStore.FormatVersion, doc.RootElement.GetProperty("format").GetInt32());
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        // `GetInt32` throws on text, fractions and numbers outside 32 bits, so a wrongly written
        // value fails here. If a name appeared twice, the later value would win.
        foreach (var p in doc.RootElement.GetProperty("values").EnumerateObject()) d[p.Name] = p.Value.GetInt32();
        return d;
    }

    [Fact]
    public void Writes_are_read_back_at_once_and_deletes_take_effect()
    {
        // The same steps run against a store with no file and one with a path, so the two kinds
        // cannot drift apart. `Flush` is never called here; the checks concern values in memory.
        foreach (var store in new[] { KeyValueStore.InMemory(), KeyValueStore.Open(Path.Combine(Path.GetTempPath(), "pathblade-unused-" + Guid.NewGuid(), "p.json")) })
        {
            Assert.False(store.HasKey("Coins"));
            Assert.Equal(7, store.GetInt("Coins", 7));
            Assert.Equal(0, store.GetInt("Coins"));
            store.SetInt("Coins", 12);
            Assert.True(store.HasKey("Coins"));
            Assert.Equal(12, store.GetInt("Coins", 7));
            // The smallest integer is an ordinary value: if the store used it internally to mean
            // "missing", the read below would give a default instead.
            store.SetInt("Coins", int.MinValue);
            Assert.Equal(int.MinValue, store.GetInt("Coins"));
            // Keys differ by case. "coins" must add a second entry and leave "Coins" alone, which
            // is why the count below is 2.
            store.SetInt("coins", 1);
            Assert.Equal(int.MinValue, store.GetInt("Coins"));
            Assert.Equal(2, store.Keys.Count);
            Assert.True(store.DeleteKey("Coins"));
            // The return value says whether something was removed, so a second delete of the same
            // key gives false and does not throw.
            Assert.False(store.DeleteKey("Coins"));
            Assert.Equal(-1, store.GetInt("Coins", -1));
            store.DeleteAll();
            Assert.Empty(store.Keys);
        }
    }

    [Fact]
    public void Reopening_reads_back_what_was_flushed_including_deletions()
    {
        using var dir = new TempFolder();
        // Neither "nested" nor "deeper" exists yet, so the store has to create the whole chain of
        // folders before it can save.
        var file = Path.Combine(dir.Path, "nested", "deeper", KeyValueStore.FileName);
        var store = KeyValueStore.Open(file);
        store.SetInt("Level", 3);
        store.SetInt("Max", int.MaxValue);
        store.SetInt("Min", int.MinValue);
        // This key reaches the disk in the first flush and is deleted afterwards. Were deletions
        // applied only in memory, the second flush would leave it in the file and reopening would
        // bring it back.
        store.SetInt("Gone", 9);
        store.Flush();
        Assert.False(store.IsDirty);
        store.DeleteKey("Gone");
        Assert.True(store.IsDirty);
        store.Flush();

        // Capturing starts just before the second open, because reading a whole file must log
        // nothing.
        using var log = Log.Capture();
        var again = KeyValueStore.Open(file);
        Assert.Equal(3, again.GetInt("Level"));
        Assert.Equal(int.MaxValue, again.GetInt("Max"));
        Assert.Equal(int.MinValue, again.GetInt("Min"));
        Assert.False(again.HasKey("Gone"));
        // Sorted before comparing, so the test does not depend on the order in which `Keys` lists
        // its entries.
        Assert.Equal(new[] { "Level", "Max", "Min" }, again.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Empty(log.Lines);
        // Only the file itself remains: the temp file was renamed over it.
        Assert.Equal(new[] { KeyValueStore.FileName }, Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName));
    }

    [Fact]
    public void The_file_is_readable_json_with_a_format_number_and_keys_in_order()
    {
        using var dir = new TempFolder();
        var file = dir.File(KeyValueStore.FileName);
        var store = KeyValueStore.Open(file);
        // "b" is set before "a" on purpose: the expected text has "a" first, so the file order
        // comes from sorting and not from insertion.
        store.SetInt("b", 2);
        store.SetInt("a", -1);
        store.SetInt("ключ \"q\"", 5);
        store.Flush();
        Assert.Equal("{\n  \"format\": 1,\n  \"values\": {\n    \"a\": -1,\n    \"b\": 2,\n    \"ключ \\\"q\\\"\": 5\n  }\n}\n",
            Text(file).ReplaceLineEndings("\n"));
    }

    public static TheoryData<string> OddKeys()
    {
        var data = new TheoryData<string>();
        foreach (var k in HarnessKeys.Odd) data.Add(k);
        data.Add("\0nul");
        // The key holds a real backslash followed by u0041. Written without escaping that
        // backslash, it would be read back as the letter A and become another key.
        data.Add("\\u0041 is not A");
        // The e and its combining accent are two code points. Unicode normalisation on the way
        // would merge them, and the ordinal lookup would then miss the key.
        data.Add("emoji 😀 and combining e\u0301");
        data.Add("</script><!--");
        data.Add("\u2028\u2029\uFEFF");
        return data;
    }

    [Theory]
    [MemberData(nameof(OddKeys))]
    public void Odd_keys_round_trip_through_the_file(string key)
    {
        using var dir = new TempFolder();
        var file = dir.File(KeyValueStore.FileName);
        var store = KeyValueStore.Open(file);
        store.SetInt(key, 41);
        // A second, ordinary key shows that an odd neighbour does not spoil the rest of the file.
        // It also means a key in the theory data must not be "plain", or the count of 2 below
        // would fail.
        store.SetInt("plain", 1);
        store.Flush();
        // Checked with the plain JSON reader first: if this passes and the reopened store fails,
        // the mistake is in reading, not in writing.
        Assert.Equal(41, OnDisk(file)[key]);
        var again = KeyValueStore.Open(file);
        Assert.Equal(41, again.GetInt(key));
        Assert.Equal(2, again.Keys.Count);
    }

    [Fact]
    public void Empty_and_null_keys_and_unsaveable_keys_are_refused()
    {
        var store = KeyValueStore.InMemory();
        // `Assert.Throws` accepts the exact type only. The null cases must therefore throw
        // `ArgumentException` itself; the derived `ArgumentNullException` would fail the test.
        Assert.Throws<ArgumentException>(() => store.SetInt("", 1));
        Assert.Throws<ArgumentException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentException>(() => store.GetInt(""));
        Assert.Throws<ArgumentException>(() => store.HasKey(null!));
        Assert.Throws<ArgumentException>(() => store.DeleteKey(""));
        // Half of a surrogate pair cannot be written as UTF-8; the file would give back another key.
        Assert.Throws<ArgumentException>(() => store.SetInt("broken \uD800 pair", 1));
        Assert.Throws<ArgumentException>(() => store.SetInt("\uDC00", 1));
        Assert.Throws<ArgumentException>(() => store.SetInt("ends high \uD83D", 1));
        Assert.Empty(store.Keys);
        // A refused write must leave no trace: no key, and no dirty flag that would cause a
        // pointless save.
        Assert.False(store.IsDirty);
    }

    /// <summary>
    /// Each case pairs a name, used in the failure message, with the exact bytes of a file that
    /// must be rejected as a whole. Many hold a valid "Coins": 12 beside the fault, so keeping the
    /// readable part would be caught by the check for an empty store.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var d = new TheoryData<string, byte[]>();
        void Add(string name, string text) => d.Add(name, Encoding.UTF8.GetBytes(text));
        Add("empty file", "");
        Add("only spaces", "  \n ");
        Add("cut short", "{\n  \"format\": 1,\n  \"values\": {\n    \"Coins\": 12,\n    \"Lev");
        Add("closing brace missing", "{\"format\": 1, \"values\": {\"Coins\": 12}");
        Add("text after the end", "{\"format\": 1, \"values\": {\"Coins\": 12}}x");
        Add("two objects", "{\"format\": 1, \"values\": {}}{\"format\": 1, \"values\": {}}");
        Add("trailing comma", "{\"format\": 1, \"values\": {\"Coins\": 12,}}");
        Add("comment", "{\"format\": 1, // saved\n \"values\": {}}");
        Add("array root", "[1, 2, 3]");
        Add("number root", "12");
        Add("no format", "{\"values\": {\"Coins\": 12}}");
        Add("format as text", "{\"format\": \"1\", \"values\": {}}");
        // A lower format number counts as damage. A higher one is reported with a different
        // message and has its own test.
        Add("older format", "{\"format\": 0, \"values\": {}}");
        Add("no values", "{\"format\": 1}");
        Add("values as array", "{\"format\": 1, \"values\": [12]}");
        Add("value as text", "{\"format\": 1, \"values\": {\"Coins\": \"12\"}}");
        Add("fraction", "{\"format\": 1, \"values\": {\"Coins\": 1.5}}");
        // One more than `int.MaxValue`, 2147483647. It must be refused, not wrapped round to a
        // negative number.
        Add("too big for 32 bits", "{\"format\": 1, \"values\": {\"Coins\": 2147483648}}");
        Add("true", "{\"format\": 1, \"values\": {\"Coins\": true}}");
        Add("null", "{\"format\": 1, \"values\": {\"Coins\": null}}");
        Add("nested object", "{\"format\": 1, \"values\": {\"Coins\": {\"n\": 1}}}");
        Add("empty key", "{\"format\": 1, \"values\": {\"\": 3}}");
        Add("half surrogate key", "{\"format\": 1, \"values\": {\"\\uD800\": 3}}");
        d.Add("garbage bytes", new byte[] { 0x00, 0xFF, 0x13, 0x37, 0xC3, 0x28, 0x7B, 0x0A });
        d.Add("invalid UTF-8 in a key", new byte[] { 0x7B, 0x22, 0x66, 0x6F, 0x72, 0x6D, 0x61, 0x74, 0x22, 0x3A, 0x31, 0x2C, 0x22, 0x76, 0x61, 0x6C, 0x75, 0x65, 0x73, 0x22, 0x3A, 0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D, 0x7D });
        return d;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_with_one_line_and_defaults_are_read(string name, byte[] content)
    {
        using var dir = new TempFolder();
        var file = dir.File(KeyValueStore.FileName);
        File.WriteAllBytes(file, content);
        using var log = Log.Capture();

        var store = KeyValueStore.Open(file);

        Assert.Empty(store.Keys);
        Assert.Equal(5, store.GetInt("Coins", 5));
        // Exactly one line, even though the file is both judged damaged and moved.
        var line = Assert.Single(log.Lines);
        Assert.True(line.StartsWith("The saved progress file was damaged (", StringComparison.Ordinal), $"{name}: {line}");
        Assert.EndsWith("and the game starts from defaults.", line);
        Assert.DoesNotContain('\n', line);
        var names = dir.Names();
        // A single name proves that the file was moved, not copied, and that no temp file stayed
        // behind.
        var aside = Assert.Single(names);
        // The suffix is eight digits, T, six digits and Z, with nothing after it when the name is
        // free.
        Assert.Matches(@"^progress\.json\.damaged-\d{8}T\d{6}Z$", aside);
        // The space after the name makes the match end there, so a longer name that merely starts
        // with this one would not pass.
        Assert.Contains($"set aside as {aside} ", line);
        Assert.Equal(content, File.ReadAllBytes(dir.File(aside)));

        // The game goes on and saves a fresh file; the set-aside copy is left alone.
        store.SetInt("Coins", 1);
        store.Flush();
        Assert.Equal(1, OnDisk(file)["Coins"]);
        Assert.Equal(content, File.ReadAllBytes(dir.File(aside)));
    }

    [Fact]
    public void Every_cut_of_a_saved_file_short_of_its_closing_brace_is_seen_as_damaged()
    {
        using var dir = new TempFolder();
        var file = dir.File(KeyValueStore.FileName);
        var store = KeyValueStore.Open(file);
        // Odd keys are included so that cuts also fall inside escapes and multi-byte characters,
        // not just between plain tokens.
        for (int i = 0; i < HarnessKeys.Odd.Length; i++) store.SetInt(HarnessKeys.Odd[i], -i * 1000);
        store.SetInt("Coins", 123456);
        store.Flush();
        var whole = File.ReadAllBytes(file);
        // The last brace byte closes the root object. A brace inside a key comes earlier, and
        // bytes of multi-byte UTF-8 characters are never equal to it.
        int closing = Array.LastIndexOf(whole, (byte)'}');
        for (int length = 0; length < whole.Length; length++)
        {
            var into = new Dictionary<string, int>(StringComparer.Ordinal);
            var problem = KeyValueStore.Parse(whole.AsMemory(0, length), into, out _);
            // A cut to `length` bytes keeps indexes 0 to length - 1, so at length == closing the
            // brace is still missing and at closing + 1 it is present. With a single newline at
            // the end, the loop reaches the `else` branch once, for the file that lacks only that
            // newline.
            if (length <= closing) Assert.True(problem != null, $"A file cut to {length} of {whole.Length} bytes was read as whole.");
            else Assert.Null(problem);
        }
    }

    /// <summary>
    /// Set-aside names carry the time to the second, so two opens in quick succession ask for the
    /// same name. The second move must neither overwrite the first copy nor fail.
    /// </summary>
    [Fact]
    public void Two_damaged_files_in_the_same_second_are_both_kept()
    {
        using var dir = new TempFolder();
        var file = dir.File(KeyValueStore.FileName);
        using var log = Log.Capture();
        File.WriteAllText(file, "first");
        KeyValueStore.Open(file);
        File.WriteAllText(file, "second");
        KeyValueStore.Open(file);
        var names = dir.Names();
        Assert.Equal(2, names.Length);
        // Contents are sorted because the order of the names does not say which file was set aside
        // first.
        Assert.Equal(new[] { "first", "second" }, names.Select(n => File.ReadAllText(dir.File(n))).OrderBy(s => s));
        Assert.Equal(2, log.Lines.Count);
    }

    [Fact]
    public void A_file_from_a_newer_version_is_set_aside_and_said_so()
    {
        using var dir = new TempFolder();
        var file = dir.File(KeyValueStore.FileName);
        // The content is well formed and only the format number is too high, so the refusal rests
        // on that number alone.
        File.WriteAllText(file, "{\"format\": 2, \"values\": {\"Coins\": 12}}");
        using var log = Log.Capture();
        var store = KeyValueStore.Open(file);
        Assert.False(store.HasKey("Coins"));
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("The saved progress file is from a newer version of the game (format 2", line);
        Assert.Contains("set aside as progress.json.damaged-", line);
        // The old name must be free, otherwise the next save would replace progress that the newer
        // version can still read.
        Assert.False(File.Exists(file));
    }

    public static TheoryData<string, string> GoodFiles() => new()
    {
        { "minified", "{\"format\":1,\"values\":{\"Coins\":12,\"Neg\":-3}}" },
        { "byte order mark", "\uFEFF{\"format\": 1, \"values\": {\"Coins\": 12, \"Neg\": -3}}" },
        { "other fields and any order", "{\"values\": {\"Neg\": -3, \"Coins\": 12}, \"note\": \"hand edited\", \"format\": 1}" },
        { "escaped key", "{\"format\": 1, \"values\": {\"\\u0043oins\": 12, \"Neg\": -3}}\r\n\r\n" },
    };

    [Theory]
    [MemberData(nameof(GoodFiles))]
    public void Whole_files_written_by_hand_are_read(string name, string text)
    {
        using var dir = new TempFolder();
        var file = dir.File(KeyValueStore.FileName);
        File.WriteAllText(file, text, new UTF8Encoding(false));
        using var log = Log.Capture();
        var store = KeyValueStore.Open(file);
        Assert.Equal(12, store.GetInt("Coins"));
        Assert.Equal(-3, store.GetInt("Neg"));
        Assert.Equal(2, store.Keys.Count);
        Assert.Empty(log.Lines);
        Assert.True(File.Exists(file), name);
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_is_ignored_and_removed()
    {
        using var dir = new TempFolder();
        var file = dir.File(KeyValueStore.FileName);
        var tmp = file + ".tmp";
        File.WriteAllText(file, "{\"format\": 1, \"values\": {\"Coins\": 12}}");
        // 99 here against 12 in the real file shows which of the two was read.
        File.WriteAllText(tmp, "{\"format\": 1, \"values\": {\"Coins\": 99, \"Lev");
        using var log = Log.Capture();

        var store = KeyValueStore.Open(file);
        Assert.Equal(12, store.GetInt("Coins"));
        Assert.False(File.Exists(tmp));

        // With no real file beside it, the half-written temp file still does not count as a save.
        File.Delete(file);
        // This text is complete JSON, so the store has to ignore it because of its name and not
        // because parsing fails.
        File.WriteAllText(tmp, "{\"format\": 1, \"values\": {\"Coins\": 99}}");
        var fresh = KeyValueStore.Open(file);
        Assert.Empty(fresh.Keys);
        Assert.False(File.Exists(tmp));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_once_and_values_stay_in_memory()
    {
        using var dir = new TempFolder();
        // A plain file where the data folder should be: nothing can be created below it, whoever runs the test.
        var blocker = dir.File("data");
        File.WriteAllText(blocker, "not a folder");
        var file = Path.Combine(blocker, KeyValueStore.FileName);
        using var log = Log.Capture();

        var store = KeyValueStore.Open(file);
        store.SetInt("Coins", 12);
        // Three failing attempts follow, two by `Flush` and one by `FlushIfDue`, yet only one log
        // line is allowed: a game saving regularly would otherwise fill the log.
        store.Flush();
        store.SetInt("Coins", 13);
        store.Flush();
        // This failure carries a clock value, and the retry wait checked below is counted from
        // 100.0.
        store.FlushIfDue(100.0);

        Assert.Equal(13, store.GetInt("Coins"));
        Assert.True(store.IsDirty);
        var line = Assert.Single(log.Lines);
        Assert.StartsWith($"The progress could not be saved to {file} (", line);
        Assert.EndsWith("the values are kept in memory and saving will be tried again.", line);

        // Once the folder can be made, the next attempt saves everything and says so.
        File.Delete(blocker);
        store.FlushIfDue(100.0 + KeyValueStore.RetryInterval / 2);
        Assert.True(store.IsDirty); // a failed save waits longer than the usual interval before the next try
        store.FlushIfDue(100.0 + KeyValueStore.RetryInterval);
        Assert.False(store.IsDirty);
        Assert.Equal(13, OnDisk(file)["Coins"]);
        Assert.Equal($"The progress was saved to {file} again.", log.Lines[^1]);
        // One line for the failure and one for the recovery; the attempt that came too early added
        // none.
        Assert.Equal(2, log.Lines.Count);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_set_aside()
    {
        using var dir = new TempFolder();
        var file = dir.File(KeyValueStore.FileName);
        // Larger than any byte array: reading fails whoever runs the test. Sparse, so it takes no disk space.
        using (var fs = new FileStream(file, FileMode.CreateNew)) fs.SetLength(Array.MaxLength + 4096L);
        using var log = Log.Capture();

        var store = KeyValueStore.Open(file);

        Assert.Empty(store.Keys);
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("The saved progress file could not be read (", line);
        Assert.Contains("set aside as progress.json.damaged-", line);
        Assert.False(File.Exists(file));
        // The failed read ends in a rename as well, so the unreadable file is kept under its new
        // name.
        Assert.Single(dir.Names());
    }

    [ImmutableFileFact]
    public void A_damaged_file_that_cannot_be_moved_is_never_saved_over()
    {
        using var dir = new TempFolder();
        var file = dir.File(KeyValueStore.FileName);
        var content = "{\"format\": 1, \"values\": {\"Coins\": 12";
        File.WriteAllText(file, content);
        // The flag goes on before `Open`, so the attempt to set the file aside fails and the store
        // must fall back to not saving.
        ImmutableFileFactAttribute.Set(file, true);
        // The `finally` clears the flag before `dir` is disposed, because an immutable file cannot
        // be deleted, even by its owner.
        try
        {
            using var log = Log.Capture();
            var store = KeyValueStore.Open(file);
            store.SetInt("Coins", 1);
            // Both ways of saving are tried, since either one could replace the only copy of the
            // player's progress.
            store.Flush();
            store.FlushIfDue(10.0);

            Assert.Equal(1, store.GetInt("Coins"));
            var line = Assert.Single(log.Lines);
            Assert.StartsWith($"The saved progress file {file} was damaged (", line);
            Assert.EndsWith("the game starts from defaults and saves nothing this session, so the file stays as it is.", line);
            Assert.Equal(content, File.ReadAllText(file));
            // No temp file and no set-aside copy either: the folder is exactly as it was.
            Assert.Equal(new[] { KeyValueStore.FileName }, dir.Names());
        }
        finally
        {
            ImmutableFileFactAttribute.Set(file, false);
        }
    }

    [Fact]
    public void FlushIfDue_saves_the_first_write_at_once_then_at_most_every_interval()
    {
        using var dir = new TempFolder();
        var file = dir.File(KeyValueStore.FileName);
        var store = KeyValueStore.Open(file);

        // A call with nothing to save must not start the interval. If it did, the first real
        // write, flushed at the same 0.5 below, would be held back.
        store.FlushIfDue(0.5);
        Assert.False(File.Exists(file)); // nothing written yet, nothing saved

        store.SetInt("Coins", 1);
        store.FlushIfDue(0.5);
        Assert.Equal(1, OnDisk(file)["Coins"]);

        store.SetInt("Coins", 2);
        store.FlushIfDue(0.5 + KeyValueStore.FlushInterval * 0.9);
        Assert.Equal(1, OnDisk(file)["Coins"]);
        Assert.True(store.IsDirty);
        store.FlushIfDue(0.5 + KeyValueStore.FlushInterval);
        Assert.Equal(2, OnDisk(file)["Coins"]);

        // Writing a value a key already holds is no change and costs no save.
        store.SetInt("Coins", 2);
        Assert.False(store.IsDirty);
        // With the file gone, a needless save shows itself by creating it again.
        File.Delete(file);
        store.FlushIfDue(60.0);
        store.Flush();
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void Reads_writes_and_clean_flushes_allocate_nothing()
    {
        using var dir = new TempFolder();
        var store = KeyValueStore.Open(dir.File(KeyValueStore.FileName));
        var keys = new[] { "Coins", "Level", "ключ", HarnessKeys.Odd[3] };
        // The keys are added before measuring, so the measured writes replace existing entries and
        // never make the collection grow.
        foreach (var k in keys) store.SetInt(k, 1);
        store.Flush();

        void Reads(int n)
        {
            for (int i = 0; i < n; i++)
            {
                foreach (var k in keys)
                {
                    store.HasKey(k);
                    // The value it already holds: no change, so the flushes below stay clean.
                    store.SetInt(k, store.GetInt(k));
                }
                store.GetInt("missing", 3);
                // The clock moves on by half a unit per pass, so the call goes through its timing
                // as well, while the unchanged values leave nothing to save.
                store.FlushIfDue(i * 0.5);
                store.Flush();
            }
        }

        // Values change from pass to pass, so these are real changes, and nothing is flushed in
        // between. The last value is n - 1, hence 9,999 at the end.
        void Writes(int n)
        {
            for (int i = 0; i < n; i++)
                foreach (var k in keys)
                    store.SetInt(k, i);
        }

        // A warm-up run takes the one-time costs, such as compiling the methods, out of the
        // measurement.
        Reads(100);
        Writes(100);
        // The warm-up writes left the store dirty. Without this flush the first measured pass
        // would save the file and count its allocations.
        store.Flush();
        // The counter covers the current thread only, so tests running in parallel elsewhere do
        // not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Reads(10_000);
        long afterReads = GC.GetAllocatedBytesForCurrentThread();
        Writes(10_000);
        long afterWrites = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, afterReads - before);
        Assert.Equal(0, afterWrites - afterReads);
        Assert.True(store.IsDirty);
        Assert.Equal(9_999, store.GetInt("Coins"));
    }
}

/// <summary>
/// A test that needs a file even its owner cannot rename (the Linux immutable flag, which root may set). Where the
/// flag cannot be set the test is reported as skipped rather than passed.
/// </summary>
sealed class ImmutableFileFactAttribute : FactAttribute
{
    /// <summary>
    /// The probe starts processes and touches the disk, so its answer is worked out on first use
    /// and shared by later instances of the attribute.
    /// </summary>
    static readonly Lazy<bool> available = new(Probe);

    public ImmutableFileFactAttribute()
    {
        // A non-null `Skip` makes xUnit report the test as skipped, with this text as the reason.
        if (!available.Value) Skip = "Needs Linux with chattr and the right to set the immutable flag.";
    }

    /// <summary>
    /// Throws instead of returning false, so a test cannot go on with a file that is not in the
    /// state it asked for.
    /// </summary>
    public static void Set(string file, bool immutable)
    {
        if (!Run(immutable ? "+i" : "-i", file)) throw new InvalidOperationException($"chattr could not change {file}.");
    }

    static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        var probe = Path.Combine(Path.GetTempPath(), "pathblade-chattr-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(probe, "x");
            // Only trying it gives the answer: the command may be absent, the user may lack the
            // right, or the file system may not support the flag.
            if (!Run("+i", probe)) return false;
            // The flag has to come off first, or the delete in the `finally` block would be
            // refused.
            Run("-i", probe);
            return true;
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or UnauthorizedAccessException)
        {
            return false;
        }
        finally
        {
            try
            {
                File.Delete(probe);
            }
            catch (IOException)
            {
            }
        }
    }

    static bool Run(string flag, string file)
    {
        try
        {
            // Arguments go in as a list, so a path with spaces stays one argument. Redirecting
            // both streams keeps messages from `chattr` out of the test output.
            using var p = Process.Start(new ProcessStartInfo("chattr", new[] { flag, file }) { RedirectStandardError = true, RedirectStandardOutput = true });
            if (p == null) return false;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Starting a program that is not installed throws this exception; here that simply
            // means the flag cannot be set.
            return false;
        }
    }
}
