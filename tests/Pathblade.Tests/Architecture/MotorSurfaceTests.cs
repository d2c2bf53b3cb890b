using System.Reflection;
using System.Text.RegularExpressions;
using Pathblade.Motor;
using Pathblade.Tests.Smoke;

namespace Pathblade.Tests.Architecture;

/// <summary>
/// Code outside motor/ drives characters through the motor's public commands and queries only. The motor's state
/// fields and helpers are internal so that its own partials and the tests can reach them; this reads the other
/// folders' source for uses of those names and fails, naming file and line.
/// </summary>
public class MotorSurfaceTests
{
    const BindingFlags Everything =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static string GameSource => Path.Combine(DesktopHost.RepoRoot, "src");

    /// <summary>Internal and private member names of the motor folder's types, with the type when static.</summary>
    static List<(string Type, string Name, bool IsStatic)> HiddenMembers()
    {
        var found = new List<(string, string, bool)>();
        foreach (var type in typeof(CharacterMotor).Assembly.GetTypes())
        {
            if (type.Namespace != typeof(CharacterMotor).Namespace || type.IsNested) continue;
            foreach (var member in type.GetMembers(Everything))
            {
                if (member.Name.Contains('<') || member.Name.Contains('.') || member is ConstructorInfo) continue;
                if (member.GetCustomAttribute<System.Runtime.CompilerServices.CompilerGeneratedAttribute>() != null) continue;
                bool? hidden = member switch
                {
                    FieldInfo f => !(f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly),
                    MethodInfo m when !m.IsSpecialName => !(m.IsPublic || m.IsFamily || m.IsFamilyOrAssembly),
                    PropertyInfo p => (p.GetMethod ?? p.SetMethod) is { } a && !(a.IsPublic || a.IsFamily || a.IsFamilyOrAssembly),
                    _ => null,
                };
                if (hidden != true) continue;
                bool isStatic = member switch
                {
                    FieldInfo f => f.IsStatic,
                    MethodInfo m => m.IsStatic,
                    PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
                    _ => false,
                };
                found.Add((type.Name, member.Name, isStatic));
            }
        }
        return found;
    }

    /// <summary>Every use of a hidden motor member in one file outside motor/, as "path:line: name".</summary>
    public static List<string> Violations(string relativePath, string text, List<(string Type, string Name, bool IsStatic)> hidden)
    {
        var found = new List<string>();
        var lines = text.Split('\n');
        foreach (var (type, name, isStatic) in hidden)
        {
            // Members of a file's own types may share a name with the motor's; those uses are the file's own.
            if (Regex.IsMatch(text, $@"[\w>\]?]\s+{Regex.Escape(name)}\s*(;|=|\(|{{|=>)")) continue;
            var use = isStatic
                ? new Regex($@"\b{Regex.Escape(type)}\.{Regex.Escape(name)}\b")
                : new Regex($@"\.{Regex.Escape(name)}\b");
            for (int n = 0; n < lines.Length; n++)
            {
                string line = lines[n];
                int comment = line.IndexOf("//", StringComparison.Ordinal);
                if (comment >= 0) line = line[..comment];
                if (use.IsMatch(line)) found.Add($"{relativePath}:{n + 1}: {type}.{name}: {lines[n].Trim()}");
            }
        }
        return found;
    }

    [Fact]
    public void Code_outside_the_motor_uses_its_public_surface_only()
    {
        var hidden = HiddenMembers();
        Assert.Contains(hidden, h => h.Name == "_movementInput");
        var all = new List<string>();
        foreach (var file in Directory.EnumerateFiles(GameSource, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(GameSource, file).Replace('\\', '/');
            if (rel.Contains("/bin/") || rel.Contains("/obj/") || rel.StartsWith("Pathblade/motor/")) continue;
            all.AddRange(Violations(rel, File.ReadAllText(file), hidden));
        }
        Assert.True(all.Count == 0, "Outside motor/, use the motor's commands and queries:\n" + string.Join("\n", all));
    }

    [Theory]
    [InlineData("motor._movementInput = 1f;", true)]
    [InlineData("float a = motor._nextAngle;", true)]
    [InlineData("Characters.Reset();", true)]
    [InlineData("motor.InputMovement(1f);", false)]
    [InlineData("// motor._isFalling was read here", false)]
    [InlineData("float _nextAngle; void f() { _nextAngle = x._nextAngle; }", false)]
    public void The_reader_finds_hidden_members_and_nothing_else(string code, bool expected)
    {
        var found = Violations("input/X.cs", code, HiddenMembers());
        Assert.Equal(expected, found.Count > 0);
    }
}
