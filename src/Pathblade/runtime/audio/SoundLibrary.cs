namespace Pathblade.Runtime.Audio;

/// <summary>
/// The named sounds scene files and components play. The game defines each by name with a recipe when its code is
/// loaded; a clip is made on first use and shared.
/// </summary>
public static class SoundLibrary
{
    static readonly List<string> names = new();
    static readonly Dictionary<string, Func<AudioClip>> recipes = new(StringComparer.Ordinal);
    static readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    /// <summary>The defined names, in the order they were defined.</summary>
    public static IReadOnlyList<string> Names => names;

    /// <summary>Defines (or redefines) a named sound.</summary>
    public static void Define(string name, Func<AudioClip> recipe)
    {
        lock (clips)
        {
            if (!recipes.ContainsKey(name)) names.Add(name);
            recipes[name] = recipe;
            clips.Remove(name);
        }
    }

    /// <summary>A clip by name, or null when there is none of that name.</summary>
    public static AudioClip? Get(string name)
    {
        lock (clips)
        {
            if (clips.TryGetValue(name, out var c)) return c;
            if (!recipes.TryGetValue(name, out var recipe)) return null;
            return clips[name] = recipe();
        }
    }

    /// <summary>Every defined clip, made now if not yet (the sound output prepares them all at start-up).</summary>
    public static IEnumerable<AudioClip> All
    {
        get
        {
            var all = new List<AudioClip>(names.Count);
            foreach (var n in names) all.Add(Get(n)!);
            return all;
        }
    }
}
