using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Pathblade.Runtime;
using Xunit.Abstractions;

namespace Pathblade.Tests.Runtime;

/// <summary>
/// Breaks the shipped content files in a few hundred ways, from a fixed seed, and runs the content check and a short
/// headless load of each broken copy: every case either loads or ends in messages that name a file; nothing throws,
/// and no case runs away with the time.
/// </summary>
public sealed class ContentFuzzTests : IDisposable
{
    // A fixed seed, so a failure repeats. To explore further by hand: PATHBLADE_FUZZ_SEED and PATHBLADE_FUZZ_CASES choose
    // others, and PATHBLADE_FUZZ_PROGRESS names a file that always holds the case being run (for one that never ends).
    static readonly int Seed = int.Parse(Environment.GetEnvironmentVariable("PATHBLADE_FUZZ_SEED") ?? "20261224");
    static readonly int Cases = int.Parse(Environment.GetEnvironmentVariable("PATHBLADE_FUZZ_CASES") ?? "300");
    const int FramesPerLoad = 5;

    // Far above what a case takes (tens of milliseconds), so a slow machine never fails it; a case that loops or
    // grows without end takes far longer.
    static readonly TimeSpan generousBound = TimeSpan.FromSeconds(2);

    static readonly Regex namesAFile = new(@"^[A-Za-z0-9_.\-]+\.json: ", RegexOptions.CultureInvariant);

    readonly ITestOutputHelper output;
    readonly string root = Path.Combine(Path.GetTempPath(), "pathblade-fuzz-" + Guid.NewGuid().ToString("N")[..8]);
    readonly Dictionary<string, string> shipped = new(StringComparer.Ordinal);

    public ContentFuzzTests(ITestOutputHelper output)
    {
        this.output = output;
        Log.ToConsole = false;
        var content = ContentLibrary.DefaultRoot;
        foreach (var path in Directory.GetFiles(content, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            shipped[Path.GetRelativePath(content, path).Replace('\\', '/')] = File.ReadAllText(path);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    enum Mutation
    {
        Truncate, FlipType, DropField, HugeNumber, BareNonFinite, LargeCount, DeepNesting, LoneSurrogate, ControlCharacter,
        EscapedNul, ByteOrderMark, StrayByteOrderMark, DuplicateIds, DuplicateKey, SelfTemplate, ManyComponents, LongText,
    }

    [Fact]
    public void Broken_copies_of_the_shipped_files_load_or_say_which_file_is_wrong()
    {
        var random = new Random(Seed);
        var files = shipped.Keys.ToArray();
        var kinds = Enum.GetValues<Mutation>();
        var slowest = TimeSpan.Zero;
        int loaded = 0, refused = 0;
        for (int i = 0; i < Cases; i++)
        {
            var file = files[i % files.Length];
            var kind = kinds[(i / files.Length + i) % kinds.Length];
            var text = Mutate(shipped[file], file, kind, random);
            var label = $"case {i}: {kind} of {file}";

            var dir = Path.Combine(root, $"case{i}");
            foreach (var (name, original) in shipped)
            {
                var full = Path.Combine(dir, name);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, name == file ? text : original);
            }

            if (Environment.GetEnvironmentVariable("PATHBLADE_FUZZ_PROGRESS") is { } progress) File.WriteAllText(progress, label);
            var clock = Stopwatch.StartNew();
            bool ok = Run(dir, file, label);
            clock.Stop();
            if (ok) loaded++;
            else refused++;
            if (clock.Elapsed > slowest) slowest = clock.Elapsed;
            Assert.True(clock.Elapsed < generousBound, $"{label} took {clock.Elapsed.TotalSeconds:F1} s");
            Directory.Delete(dir, recursive: true);
        }
        output.WriteLine($"{Cases} cases: {loaded} loaded, {refused} refused with messages; the slowest took {slowest.TotalMilliseconds:F0} ms.");
        Assert.True(refused > Cases / 3, "most mutations should break their file");
    }

    /// <summary>The content check and a short load of the scene the file affects; true when the scene loaded.</summary>
    bool Run(string dir, string file, string label)
    {
        GameRuntime? rt = null;
        using var log = Log.Capture();
        try
        {
            rt = new GameRuntime(new RuntimeOptions { ContentRoot = dir });
            foreach (var e in rt.Loader.CheckAll()) Assert.True(namesAFile.IsMatch(e), $"{label}: the check said \"{Clip(e)}\"");
            var scene = SceneFor(file);
            if (!rt.LoadSceneNow(scene))
            {
                Assert.NotEmpty(rt.SceneErrors);
                foreach (var e in rt.SceneErrors) Assert.True(namesAFile.IsMatch(e), $"{label}: loading {scene} said \"{Clip(e)}\"");
                return false;
            }
            for (int f = 0; f < FramesPerLoad; f++) rt.Step(1f / 60f);
            return true;
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException)
        {
            Assert.Fail($"{label} threw {e}");
            return false;
        }
        finally
        {
            rt?.Shutdown();
        }
    }

    /// <summary>The scene a broken file shows up in: the scene itself, else the first scene naming the template or controller.</summary>
    string SceneFor(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        if (file.StartsWith("scenes/", StringComparison.Ordinal)) return name;
        if (file.StartsWith("templates/", StringComparison.Ordinal) || file.StartsWith("animators/", StringComparison.Ordinal))
        {
            var quoted = $"\"{name}\"";
            foreach (var (other, text) in shipped)
                if (other.StartsWith("scenes/", StringComparison.Ordinal) && text.Contains(quoted, StringComparison.Ordinal)) return Path.GetFileNameWithoutExtension(other);
            // A controller is named by a template (the hero's), which the sandbox uses.
            return "Sandbox";
        }
        return "Empty";
    }

    static string Clip(string s) => s.Length <= 200 ? s : s[..200] + "…";

    // --- mutations ---

    static readonly JsonSerializerOptions indented = new() { WriteIndented = true };

    /// <summary>A broken copy of the text. Tree mutations mark their spot with a placeholder string that is then replaced by raw text.</summary>
    static string Mutate(string text, string file, Mutation kind, Random random)
    {
        switch (kind)
        {
            case Mutation.Truncate:
                return text[..random.Next(text.Length)];
            case Mutation.BareNonFinite:
                return OnTree(text, random, n => Placeholder(n, random, random.Next(3) switch { 0 => "NaN", 1 => "Infinity", _ => "-Infinity" }));
            case Mutation.HugeNumber:
                return OnTree(text, random, n => Placeholder(n, random, random.Next(4) switch { 0 => "1e400", 1 => "-3.5e38", 2 => "1e39", _ => "123456789012345678901234567890" }));
            case Mutation.LargeCount:
                return OnTree(text, random, n =>
                {
                    // Every number of one component at once, so counts, sizes and segment numbers all get their turn.
                    var components = All(n).OfType<JsonObject>().Where(o => o.ContainsKey("type") && o.Any(p => p.Value is JsonValue v && v.GetValueKind() == JsonValueKind.Number)).ToList();
                    if (components.Count == 0) { ReplaceValue(n, random, JsonValue.Create(int.MaxValue), numbersOnly: true); return; }
                    var c = components[random.Next(components.Count)];
                    double big = random.Next(3) switch { 0 => 1e9, 1 => -1e30, _ => int.MaxValue };
                    foreach (var (key, value) in c.ToList())
                        if (value is JsonValue v && v.GetValueKind() == JsonValueKind.Number) c[key] = big;
                });
            case Mutation.FlipType:
                return OnTree(text, random, n => ReplaceValue(n, random, null, numbersOnly: false));
            case Mutation.DropField:
                return OnTree(text, random, n =>
                {
                    var objects = All(n).OfType<JsonObject>().Where(o => o.Count > 0).ToList();
                    if (objects.Count == 0) return;
                    var o = objects[random.Next(objects.Count)];
                    o.Remove(o.ElementAt(random.Next(o.Count)).Key);
                });
            case Mutation.DeepNesting:
                return OnTree(text, random, n => Placeholder(n, random, new string('[', 70) + "1" + new string(']', 70)));
            case Mutation.LoneSurrogate:
                return OnTree(text, random, n =>
                {
                    var strings = All(n).OfType<JsonValue>().Where(v => v.GetValueKind() == JsonValueKind.String).ToList();
                    var raw = random.Next(2) == 0 ? "\"\\ud800\"" : "\"x\\udfffy\"";
                    if (strings.Count == 0) Placeholder(n, random, raw);
                    else strings[random.Next(strings.Count)].ReplaceWith(Raw(raw));
                });
            case Mutation.ControlCharacter:
                {
                    // A raw control character inside the text: not JSON at all.
                    int at = text.IndexOf('"', random.Next(text.Length));
                    return at < 0 ? "\u0001" + text : text[..(at + 1)] + "\u0001\u001b" + text[(at + 1)..];
                }
            case Mutation.EscapedNul:
                return OnTree(text, random, n =>
                {
                    var strings = All(n).OfType<JsonValue>().Where(v => v.GetValueKind() == JsonValueKind.String).ToList();
                    if (strings.Count > 0) strings[random.Next(strings.Count)].ReplaceWith(JsonValue.Create("a\0b\u0007c\n"));
                });
            case Mutation.ByteOrderMark:
                return "\uFEFF" + text;
            case Mutation.StrayByteOrderMark:
                {
                    int at = text.IndexOf(',', random.Next(text.Length));
                    return at < 0 ? text + "\uFEFF" : text[..(at + 1)] + "\uFEFF" + text[(at + 1)..];
                }
            case Mutation.DuplicateIds:
                return OnTree(text, random, n =>
                {
                    var objects = All(n).OfType<JsonObject>().Where(o => o.ContainsKey("name")).ToList();
                    foreach (var o in objects.Take(3)) o["id"] = "twice";
                });
            case Mutation.DuplicateKey:
                {
                    // JSON with a field given twice: the second copy holds another kind of value.
                    int brace = text.IndexOf('{', random.Next(Math.Max(1, text.Length / 2)));
                    if (brace < 0) brace = text.IndexOf('{');
                    return brace < 0 ? text : text[..(brace + 1)] + "\"name\": 1, \"name\": [], " + text[(brace + 1)..];
                }
            case Mutation.SelfTemplate:
                return OnTree(text, random, n =>
                {
                    // A template that starts from itself, and objects that start from templates that do.
                    var self = file.StartsWith("templates/", StringComparison.Ordinal) ? Path.GetFileNameWithoutExtension(file) : "Hero";
                    var objects = All(n).OfType<JsonObject>().Where(o => o.ContainsKey("name") || o.ContainsKey("components")).ToList();
                    if (objects.Count == 0) return;
                    var o = objects[random.Next(objects.Count)];
                    var children = o["children"] as JsonArray ?? new JsonArray();
                    children.Add(new JsonObject { ["template"] = self, ["id"] = "loop", ["components"] = new JsonArray { new JsonObject { ["type"] = "Linker", ["Target"] = "@loop", ["Friend"] = "@loop:Linker" } } });
                    o["children"] = children;
                });
            case Mutation.ManyComponents:
                return OnTree(text, random, n =>
                {
                    var objects = All(n).OfType<JsonObject>().Where(o => o["components"] is JsonArray).ToList();
                    if (objects.Count == 0) return;
                    var list = (JsonArray)objects[random.Next(objects.Count)]["components"]!;
                    int count = random.Next(2) == 0 ? ContentLimits.MaxComponentsPerObject + 1 : 400;
                    for (int k = 0; k < count; k++) list.Add(new JsonObject { ["type"] = k % 2 == 0 ? "Light" : "NoSuchThing" });
                });
            case Mutation.LongText:
                return OnTree(text, random, n => ReplaceValue(n, random, JsonValue.Create(new string('x', random.Next(2) == 0 ? 100_000 : 3_000_000)), numbersOnly: false));
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    // Raw texts that no node can hold (bare NaN, 1e400, lone surrogate escapes), put in after writing the tree.
    static readonly List<string> raws = new();

    static JsonValue Raw(string rawText)
    {
        raws.Add(rawText);
        return JsonValue.Create($"@@RAW{raws.Count - 1}@@");
    }

    static string OnTree(string text, Random random, Action<JsonNode> change)
    {
        raws.Clear();
        JsonNode? tree;
        try
        {
            tree = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException)
        {
            return text[..random.Next(text.Length)];
        }
        if (tree == null) return "null";
        change(tree);
        var s = tree.ToJsonString(indented);
        for (int i = 0; i < raws.Count; i++) s = s.Replace($"\"@@RAW{i}@@\"", raws[i], StringComparison.Ordinal);
        return s;
    }

    static IEnumerable<JsonNode> All(JsonNode n)
    {
        yield return n;
        if (n is JsonObject o)
            foreach (var (_, v) in o.ToList())
                if (v != null)
                    foreach (var x in All(v)) yield return x;
        if (n is JsonArray a)
            foreach (var v in a.ToList())
                if (v != null)
                    foreach (var x in All(v)) yield return x;
    }

    /// <summary>Puts raw text (not valid as a node) in place of a random value.</summary>
    static void Placeholder(JsonNode tree, Random random, string rawText)
    {
        var values = All(tree).Where(v => v.Parent != null).ToList();
        if (values.Count == 0) return;
        values[random.Next(values.Count)].ReplaceWith(Raw(rawText));
    }

    /// <summary>Replaces a random value (a number, when asked) with the given one, or with a value of another kind.</summary>
    static void ReplaceValue(JsonNode tree, Random random, JsonNode? with, bool numbersOnly)
    {
        var values = All(tree).Where(v => v.Parent != null && (!numbersOnly || v is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number)).ToList();
        if (values.Count == 0) return;
        var target = values[random.Next(values.Count)];
        with ??= target switch
        {
            JsonObject => new JsonArray(1, 2),
            JsonArray => new JsonObject { ["x"] = 1 },
            JsonValue v when v.GetValueKind() == JsonValueKind.String => JsonValue.Create(7),
            JsonValue v when v.GetValueKind() == JsonValueKind.Number => JsonValue.Create("seven"),
            JsonValue v when v.GetValueKind() is JsonValueKind.True or JsonValueKind.False => null,
            _ => JsonValue.Create(true),
        };
        target.ReplaceWith(with);
    }
}
