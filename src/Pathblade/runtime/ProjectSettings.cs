/*
 * Holds the project-wide settings and fills them from JSON. Load starts from the constructor's
 * defaults and lets Read fill a second instance, which replaces the defaults when it added no
 * errors. Read checks the kind of a value before using it and carries on after a problem, so one
 * load can report several. Layer collisions live in a symmetric bit matrix that is changed through
 * SetLayersCollide.
 */
using System.Text.Json;

namespace Pathblade.Runtime;

/// <summary>
/// Project data from content/project.json: layer names, the pairs of layers that never touch, the tags,
/// the fixed physics step and the screen defaults.
/// </summary>
public sealed class ProjectSettings
{
    /// <summary>
    /// PhysicsWorld.DefaultRaycastLayers is built from this number: bit 2 is cleared from its mask,
    /// so the two stay in step.
    /// </summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>
    /// Row a holds a bit for each of the 32 layers; bit b is set when layers a and b may touch.
    /// </summary>
    readonly uint[] collides = new uint[32];
    /// <summary>
    /// Ordinal comparison makes tags case-sensitive: "maincamera" is not "MainCamera".
    /// </summary>
    readonly HashSet<string> tags = new(StringComparer.Ordinal) { "Untagged", "MainCamera" };

    public ProjectSettings()
    {
        // Layers touch unless told otherwise, so the file lists just the pairs to switch off.
        Array.Fill(collides, 0xFFFFFFFFu);
        LayerNames[0] = "Default";
        LayerNames[IgnoreRaycastLayer] = "Ignore Raycast";
    }

    public string[] LayerNames { get; } = new string[32];

    public float FixedStep { get; private set; } = 0.02f;

    public int ScreenWidth { get; private set; } = 1280;

    public int ScreenHeight { get; private set; } = 720;

    public IReadOnlyCollection<string> Tags => tags;

    public bool HasTag(string tag) => tags.Contains(tag);

    /// <summary>Whether colliders on the two layers may touch (the layer collision matrix).</summary>
    public bool LayersCollide(int a, int b) => (collides[a] & (1u << b)) != 0;

    public uint CollisionMaskOf(int layer) => collides[layer];

    /// <summary>
    /// Both rows change together, because LayersCollide and CollisionMaskOf read a single row and
    /// must agree whichever layer is asked first. With (3, 5, false), row 3 loses bit 5 and row 5
    /// loses bit 3. Both numbers must be 0 to 31.
    /// </summary>
    public void SetLayersCollide(int a, int b, bool collide)
    {
        if (collide)
        {
            collides[a] |= 1u << b;
            collides[b] |= 1u << a;
        }
        else
        {
            collides[a] &= ~(1u << b);
            collides[b] &= ~(1u << a);
        }
    }

    /// <summary>
    /// Matches the exact name and returns the lowest layer when two share it, or -1 when none has
    /// it. Unnamed layers are null in the array.
    /// </summary>
    public int LayerIndex(string name)
    {
        for (int i = 0; i < 32; i++)
            if (LayerNames[i] == name) return i;
        return -1;
    }

    public void AddTag(string tag) => tags.Add(tag);

    /// <summary>
    /// The content folder's project settings. A broken file adds its problems to errors and leaves the defaults, so
    /// the game can still open its window and show them.
    /// </summary>
    public static ProjectSettings Load(ContentLibrary content, List<string> errors)
    {
        var path = Path.Combine(content.Root, "project.json");
        var p = new ProjectSettings();
        // A missing file is no error and gives the defaults. A folder of that name does not count
        // as missing and goes on to the read.
        if (!File.Exists(path) && !Directory.Exists(path)) return p;
        var text = ContentJson.ReadFile(path, "project.json", errors);
        if (text != null)
        {
            // Read changes its instance as it goes, so a file that fails halfway would leave mixed
            // settings. Filling a separate instance lets the whole result be dropped.
            var read = new ProjectSettings();
            // The caller's list may already hold problems from elsewhere, so what counts is
            // whether it grew, not whether it is empty.
            int before = errors.Count;
            read.Read(text, errors);
            if (errors.Count == before) p = read;
        }
        return p;
    }

    /// <summary>Reads the file's text, collecting problems as "project.json: path: what" lines.</summary>
    internal void Read(string json, List<string> errors) => ContentJson.Read(json, "project.json", errors, root => Read(root, errors));

    void Read(JsonElement root, List<string> errors)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            errors.Add("project.json: expected an object of project settings");
            return;
        }
        foreach (var prop in root.EnumerateObject())
        {
            var at = $"project.json: {prop.Name}";
            switch (prop.Name)
            {
                case "fixedStep":
                    // The kind test must come first, because GetSingle throws on anything but a
                    // number.
                    if (prop.Value.ValueKind != JsonValueKind.Number || prop.Value.GetSingle() <= 0f) errors.Add($"{at}: expected a positive number");
                    else FixedStep = prop.Value.GetSingle();
                    break;
                case "layers":
                    if (prop.Value.ValueKind != JsonValueKind.Object) { errors.Add($"{at}: expected an object of layer numbers to names"); break; }
                    foreach (var l in prop.Value.EnumerateObject())
                    {
                        // Entries overlay the built-in names: a file may rename layers 0 and 2,
                        // and those it leaves out keep their names.
                        if (!int.TryParse(l.Name, out int i) || i < 0 || i > 31) errors.Add($"{at}.{l.Name}: expected a layer number from 0 to 31");
                        else if (l.Value.ValueKind != JsonValueKind.String) errors.Add($"{at}.{l.Name}: expected a string");
                        else LayerNames[i] = l.Value.GetString()!;
                    }
                    break;
                case "ignoredLayerPairs":
                    if (prop.Value.ValueKind != JsonValueKind.Array) { errors.Add($"{at}: expected an array of layer pairs"); break; }
                    int k = 0;
                    foreach (var pair in prop.Value.EnumerateArray())
                    {
                        // The order matters: asking a non-array for its length throws, and the
                        // elements are read once there are known to be two.
                        if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2
                            || !TryLayer(pair[0], out int a) || !TryLayer(pair[1], out int b))
                            errors.Add($"{at}[{k}]: expected two layer numbers from 0 to 31");
                        else SetLayersCollide(a, b, false);
                        // Counts bad pairs too, so the index in a message is the pair's position
                        // in the file.
                        k++;
                    }
                    break;
                case "tags":
                    if (prop.Value.ValueKind != JsonValueKind.Array) { errors.Add($"{at}: expected an array of strings"); break; }
                    foreach (var t in prop.Value.EnumerateArray())
                        if (t.ValueKind == JsonValueKind.String) tags.Add(t.GetString()!);
                        else errors.Add($"{at}: expected an array of strings");
                    break;
                case "screen":
                    if (prop.Value.ValueKind != JsonValueKind.Object) { errors.Add($"{at}: expected an object"); break; }
                    foreach (var s in prop.Value.EnumerateObject())
                    {
                        if (s.Value.ValueKind != JsonValueKind.Number || !s.Value.TryGetInt32(out int v) || v <= 0)
                            errors.Add($"{at}.{s.Name}: expected a positive whole number");
                        else if (s.Name == "width") ScreenWidth = v;
                        else if (s.Name == "height") ScreenHeight = v;
                        else errors.Add($"{at}.{s.Name}: unknown field");
                    }
                    break;
                // A misspelt name counts as an error, so through Load it discards the rest of the
                // file's settings as well.
                default:
                    errors.Add($"{at}: unknown field");
                    break;
            }
        }
    }

    /// <summary>
    /// Callers must go by the result and not the out value: for 40 it returns false but leaves 40
    /// in layer.
    /// </summary>
    static bool TryLayer(JsonElement e, out int layer)
    {
        layer = -1;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out layer) && layer >= 0 && layer <= 31;
    }
}
