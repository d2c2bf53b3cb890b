/*
 * Reads the game's source as text and checks it against a table of folder ranks. Violations does
 * the work for one file: it finds the folder's rank, strips comments and strings line by line
 * through CodeOf, and compares the rank of each namespace mentioned with its own. The tests feed
 * it the real source tree and then small snippets with known answers. Two more tests keep code out
 * of content/ and tie each namespace to its folder path, which the rank check relies on when it
 * maps a namespace back to a folder.
 */
using System.Text.RegularExpressions;
using Pathblade.Tests.Smoke;

namespace Pathblade.Tests.Architecture;

/// <summary>
/// The game's folders depend one way: each uses only the folders beneath it. The source files' using lines and
/// fully qualified names are read as text, so an arrow pointing the wrong way fails here, naming file and line.
/// </summary>
public class LayerTests
{
    // Bottom to top; folders on one rank (menus, ads) do not use each other. Labs sit above everything.
    static readonly string[][] Ranks =
    {
        new[] { "runtime" }, new[] { "figures" }, new[] { "effects" }, new[] { "motor" }, new[] { "combat" },
        new[] { "camera" }, new[] { "scripting" }, new[] { "input" }, new[] { "flow" }, new[] { "menus", "ads" },
        new[] { "labs" },
    };

    // The namespace each folder's code lives in.
    static readonly Dictionary<string, string> Namespaces = new()
    {
        ["runtime"] = "Runtime", ["figures"] = "Figures", ["effects"] = "Effects", ["motor"] = "Motor",
        ["combat"] = "Combat", ["camera"] = "Cameras", ["scripting"] = "Scripting", ["input"] = "Input",
        ["flow"] = "Flow", ["menus"] = "Menus", ["ads"] = "Ads", ["labs"] = "Labs",
    };

    /// <summary>
    /// Captures only the first segment after the root, so "Pathblade.Runtime.Physics" yields
    /// "Runtime" and subfolders count as part of their top folder.
    /// </summary>
    static readonly Regex Reference = new(@"\bPathblade\.([A-Z]\w*)", RegexOptions.Compiled);

    static string GameSource => Path.Combine(DesktopHost.RepoRoot, "src", "Pathblade");

    /// <summary>
    /// The rank is the index of the row holding the folder: runtime is 0, motor 3, menus and ads
    /// both 9. A folder missing from the table gives -1, which Violations reports for the file's
    /// own folder.
    /// </summary>
    static int RankOf(string folder)
    {
        for (int i = 0; i < Ranks.Length; i++)
            if (Array.IndexOf(Ranks[i], folder) >= 0) return i;
        return -1;
    }

    /// <summary>
    /// Looks the table up backwards, from "Cameras" to "camera". Null means the name is no layer,
    /// and the caller skips it. A folder added to this table needs a row in Ranks too, since a rank
    /// of -1 would count as lying beneath everything.
    /// </summary>
    static string? FolderOfNamespace(string top)
    {
        foreach (var (folder, ns) in Namespaces)
            if (ns == top) return folder;
        return null;
    }

    /// <summary>Every arrow against the order in one file's text, as "path:line: what".</summary>
    public static List<string> Violations(string relativePath, string text)
    {
        var found = new List<string>();
        // Only the first path segment decides the layer, so a file directly in the source root is
        // judged by its own file name and reported as outside the layers.
        string folder = relativePath.Split('/', '\\')[0];
        int rank = RankOf(folder);
        if (rank < 0)
        {
            found.Add($"{relativePath}:1: the folder {folder}/ is not a layer of the game");
            return found;
        }
        var lines = text.Split('\n');
        // Carried from line to line by reference, because a block comment may open on one line and
        // close on a later one.
        bool inBlockComment = false;
        for (int n = 0; n < lines.Length; n++)
        {
            string line = CodeOf(lines[n], ref inBlockComment);
            foreach (Match m in Reference.Matches(line))
            {
                string? used = FolderOfNamespace(m.Groups[1].Value);
                if (used == null || used == folder) continue;
                int usedRank = RankOf(used);
                // Lower ranks are allowed. Motor (3) using Combat (4) is reported as above, menus
                // using ads (9 and 9) as beside, and combat using motor passes.
                if (usedRank < rank) continue;
                string why = usedRank == rank ? "a folder beside it" : "a folder above it";
                found.Add($"{relativePath}:{n + 1}: {folder}/ uses {used}/, {why}: {lines[n].Trim()}");
            }
        }
        return found;
    }

    /// <summary>The line without comments and string literals, which name namespaces without using them.</summary>
    static string CodeOf(string line, ref bool inBlockComment)
    {
        var code = new System.Text.StringBuilder(line.Length);
        for (int i = 0; i < line.Length; i++)
        {
            if (inBlockComment)
            {
                // Stepping over the slash as well keeps it from being read as the start of another
                // comment.
                if (line[i] == '*' && i + 1 < line.Length && line[i + 1] == '/') { inBlockComment = false; i++; }
                continue;
            }
            if (line[i] == '/' && i + 1 < line.Length && line[i + 1] == '/') break;
            if (line[i] == '/' && i + 1 < line.Length && line[i + 1] == '*') { inBlockComment = true; i++; continue; }
            if (line[i] == '"')
            {
                // Skips to the closing quote, with a backslash also skipping the character after
                // it so that an escaped quote does not end the string. Log.Write("Pathblade.Flow
                // said hello"); is left as Log.Write(); and matches nothing.
                for (i++; i < line.Length && line[i] != '"'; i++)
                    if (line[i] == '\\') i++;
                continue;
            }
            code.Append(line[i]);
        }
        return code.ToString();
    }

    [Fact]
    public void Every_folder_uses_only_the_folders_beneath_it()
    {
        // Gathers the violations of all files before asserting, so one run lists every wrong
        // arrow.
        var all = new List<string>();
        foreach (var file in Directory.EnumerateFiles(GameSource, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(GameSource, file).Replace('\\', '/');
            // Build output lies under the same root and is passed over; the separators were made
            // forward slashes first so these prefixes match on Windows too.
            if (rel.StartsWith("bin/") || rel.StartsWith("obj/")) continue;
            all.AddRange(Violations(rel, File.ReadAllText(file)));
        }
        Assert.True(all.Count == 0, "Layers point one way:\n" + string.Join("\n", all));
    }

    [Fact]
    public void Content_holds_data_only()
    {
        var code = Directory.EnumerateFiles(Path.Combine(GameSource, "content"), "*.cs", SearchOption.AllDirectories).ToList();
        Assert.True(code.Count == 0, "code in content/: " + string.Join(", ", code));
    }

    [Fact]
    public void Each_file_lives_in_the_namespace_of_its_folder()
    {
        var wrong = new List<string>();
        // Matches the file-scoped form at the start of a line; a file declaring its namespace with
        // braces is reported as "(none)".
        var declaration = new Regex(@"^namespace ([\w.]+);", RegexOptions.Multiline);
        foreach (var file in Directory.EnumerateFiles(GameSource, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(GameSource, file).Replace('\\', '/');
            if (rel.StartsWith("bin/") || rel.StartsWith("obj/")) continue;
            var parts = rel.Split('/');
            string expected = "Pathblade." + Namespaces.GetValueOrDefault(parts[0], parts[0]);
            for (int i = 1; i < parts.Length - 1; i++)
                expected += "." + (parts[i] == "ui" ? "UI" : char.ToUpperInvariant(parts[i][0]) + parts[i][1..]);
            var m = declaration.Match(File.ReadAllText(file));
            if (!m.Success || m.Groups[1].Value != expected)
                wrong.Add($"{rel}: namespace {(m.Success ? m.Groups[1].Value : "(none)")}, expected {expected}");
            // The last part is the file name, which may have capitals; the folders before it may
            // not.
            if (parts.Any(p => p != parts[^1] && p != p.ToLowerInvariant())) wrong.Add($"{rel}: folder names are lower case");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    // The checker itself: arrows that must and must not be reported.
    [Theory]
    [InlineData("motor/CharacterMotor.cs", "using Pathblade.Combat;", true)]
    [InlineData("motor/CharacterMotor.cs", "    var x = Pathblade.Input.Keys.A;", true)]
    [InlineData("menus/MainMenuHandler.cs", "using Pathblade.Ads;", true)]
    [InlineData("combat/Weapon.cs", "using Pathblade.Labs;", true)]
    [InlineData("runtime/Clock.cs", "using Pathblade.Motor;", true)]
    [InlineData("combat/Weapon.cs", "using Pathblade.Motor;", false)]
    [InlineData("labs/LabKeyDriver.cs", "using Pathblade.Ads;", false)]
    [InlineData("motor/CharacterMotor.cs", "// see Pathblade.Combat for the weapons", false)]
    [InlineData("motor/CharacterMotor.cs", "    Log.Write(\"Pathblade.Flow said hello\");", false)]
    [InlineData("motor/CharacterMotor.cs", "using Pathblade.Runtime.Physics;", false)]
    public void The_checker_reports_exactly_the_arrows_against_the_order(string file, string line, bool reported)
    {
        // The snippet stands for a whole file, and the path need not exist because only its first
        // folder is read.
        Assert.Equal(reported, Violations(file, line).Count > 0);
    }
}
