using System.Text.Json;

namespace Pathblade.Runtime;

/// <summary>The game's content folder: scenes, templates, animation controllers, project and settings files.</summary>
public sealed class ContentLibrary
{
    readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    public ContentLibrary(string root) => Root = Path.GetFullPath(root);

    /// <summary>The content folder that ships next to the game's assembly.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public string Root { get; }

    public string ScenesDir => Path.Combine(Root, "scenes");

    public string TemplatesDir => Path.Combine(Root, "templates");

    public string AnimatorsDir => Path.Combine(Root, "animators");

    public string ScenePath(string name) => Path.Combine(ScenesDir, ResolveSceneName(name) + ".json");

    public bool SceneExists(string name) => IsPlainName(name) && File.Exists(ScenePath(name));

    /// <summary>
    /// The file name of a scene asked for by name. Scene names are matched regardless of case when no file has the
    /// exact name (the game asks for its gameplay scene as both "GamePlay" and "Gameplay"); an exact match wins, and
    /// a name that fits two files only by case stays unresolved.
    /// </summary>
    public string ResolveSceneName(string name)
    {
        if (!IsPlainName(name) || File.Exists(Path.Combine(ScenesDir, name + ".json")) || !Directory.Exists(ScenesDir)) return name;
        string? found = null;
        foreach (var file in Directory.EnumerateFiles(ScenesDir, "*.json"))
        {
            var candidate = Path.GetFileNameWithoutExtension(file);
            if (!string.Equals(candidate, name, StringComparison.OrdinalIgnoreCase)) continue;
            if (found != null) return name;
            found = candidate;
        }
        return found ?? name;
    }

    public bool TemplateExists(string name) => IsPlainName(name) && File.Exists(Path.Combine(TemplatesDir, name + ".json"));

    /// <summary>Names given in files and on the command line are plain names, never paths out of the folder.</summary>
    public static bool IsPlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(new[] { '/', '\\', ':' }) < 0 && name != "." && name != "..";

    public IEnumerable<string> SceneNames() => Names(ScenesDir);

    public IEnumerable<string> TemplateNames() => Names(TemplatesDir);

    static IEnumerable<string> Names(string dir) =>
        Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.json").Select(p => Path.GetFileNameWithoutExtension(p)!).OrderBy(n => n, StringComparer.Ordinal)
            : Enumerable.Empty<string>();

    /// <summary>A template by name, parsed once and kept.</summary>
    public Template GetTemplate(string name)
    {
        lock (templates)
        {
            if (templates.TryGetValue(name, out var t)) return t;
            if (!TemplateExists(name)) throw new ContentException($"There is no template named {name}.");
            var path = Path.Combine(TemplatesDir, name + ".json");
            var errors = new List<string>();
            var text = ContentJson.ReadFile(path, name + ".json", errors);
            using var doc = text == null ? null : ContentJson.Parse(text, name + ".json", errors);
            if (doc == null) throw new ContentException(errors);
            t = new Template(name, doc.RootElement.Clone());
            templates[name] = t;
            return t;
        }
    }
}

/// <summary>A parsed template file: one object with its components and children, built anew for each spawn.</summary>
public sealed class Template
{
    internal Template(string name, JsonElement root)
    {
        Name = name;
        Root = root;
    }

    public string Name { get; }

    internal JsonElement Root { get; }

    public override string ToString() => Name;
}

/// <summary>A content file is wrong; the message names the file and the place in it.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : this(new[] { message }) { }

    public ContentException(IReadOnlyList<string> errors) : base(string.Join(System.Environment.NewLine, errors)) => Errors = errors;

    /// <summary>Each problem on its own, as "File.json: path: what".</summary>
    public IReadOnlyList<string> Errors { get; }
}

