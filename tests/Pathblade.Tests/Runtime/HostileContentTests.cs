/*
 * Feeds malformed, oversized and extreme JSON to the scene, template, controller, project and
 * settings readers and checks the place and reason they report. Many of the theories go through
 * Read, which picks a reader by the word in the data row and returns its messages; a reader that
 * throws fails the test by itself. Nested and Components build the texts that sit at or over
 * ContentLimits. The remaining tests load content through TestRuntime.WithContent, or settings
 * from a temporary folder, and look at what follows: the messages kept, the lines logged and the
 * objects built.
 */
using System.Text;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;
using Pathblade.Runtime.Rendering;
using Pathblade.Tests.Persistence;

namespace Pathblade.Tests.Runtime;

/// <summary>Content files written by a careless or hostile hand: every reader answers with "File.json: path: what", never an exception.</summary>
public class HostileContentTests
{
    public HostileContentTests() => Log.ToConsole = false;

    /// <summary>Runs one of the game's JSON readers over the text and returns its messages.</summary>
    static List<string> Read(string reader, string json)
    {
        var errors = new List<string>();
        switch (reader)
        {
            case "scene":
                errors.AddRange(new GameRuntime().Loader.ParseScene(json, "Bad.json").Errors);
                break;
            case "template":
                // A template is reached through a content root, so the text is stored as
                // templates/Bad.json and the check over all content supplies the messages.
                errors.AddRange(TestRuntime.WithContent(("templates/Bad.json", json)).Loader.CheckAll());
                break;
            case "controller":
                // A controller with an error must come back as null, not half built, so this case
                // only suits rows whose JSON is broken.
                Assert.Null(AnimatorControllerReader.Parse(json, "Bad.json", errors));
                break;
            case "project":
                // No file name is passed here: the project reader puts "project.json" in front of
                // its messages itself, which is why those rows expect that name and not Bad.json.
                new ProjectSettings().Read(json, errors);
                break;
            case "settings":
                new GameSettings().Read(json, "settings.json", errors, allowNew: true);
                break;
            default:
                throw new ArgumentException(reader);
        }
        return errors;
    }

    /// <summary>
    /// A controller that rows break by replacing STATE. Most put an escape in the name; the speed
    /// row replaces the quoted word, quotes included, so that it can add a second property after
    /// the name.
    /// </summary>
    const string Controller = """{ "parameters": [], "layers": [ { "name": "Base", "states": [ { "name": "STATE" } ] } ] }""";

    /// <summary>
    /// Each row holds a reader, its JSON and the start of the expected message. The escapes are
    /// well-formed JSON syntax, but a high half (d800) or a low half (dfff, dc00) alone stands for
    /// no character. Where the broken text is a property name, the path stops at the object that
    /// holds it, as in "objects[0]: ".
    /// </summary>
    public static TheoryData<string, string, string> LoneSurrogates => new()
    {
        { "scene", """{ "objects": [ { "name": "\ud800" } ] }""", "Bad.json: objects[0].name: " },
        { "scene", """{ "objects": [ { "components": [ { "type": "Light", "Kind": "\udfff" } ] } ] }""", "Bad.json: objects[0].components[0].Kind: " },
        { "scene", """{ "objects": [ { "components": [ { "type": "Light", "Color": "#ff\ud800" } ] } ] }""", "Bad.json: objects[0].components[0].Color: " },
        { "scene", """{ "objects": [ { "id": "a" }, { "components": [ { "type": "Linker", "Target": "@a\ud800" } ] } ] }""", "Bad.json: objects[1].components[0].Target: " },
        { "scene", """{ "objects": [ { "components": [ { "type": "\ud800" } ] } ] }""", "Bad.json: objects[0].components[0].type: " },
        { "scene", """{ "objects": [ { "name": "A", "\ud800": 1 } ] }""", "Bad.json: objects[0]: " },
        { "scene", """{ "environment": { "SkyTop": "\ud800" }, "objects": [] }""", "Bad.json: environment.SkyTop: " },
        { "template", """{ "name": "\ud800x" }""", "Bad.json: name: " },
        { "controller", Controller.Replace("STATE", "\\ud800"), "Bad.json: layers[0].states[0].name: " },
        { "project", """{ "tags": [ "Player", "\ud800" ] }""", "project.json: tags[1]: " },
        { "project", """{ "layers": { "3": "\udc00" } }""", "project.json: layers.3: " },
        { "settings", """{ "packageIdentifier": "\ud800" }""", "settings.json: packageIdentifier: " },
    };

    [Theory, MemberData(nameof(LoneSurrogates))]
    public void A_lone_surrogate_escape_is_reported_with_the_file_and_the_path(string reader, string json, string prefix)
    {
        var errors = Read(reader, json);
        // The prefixes end in a colon and a space, so the whole path must match: "objects[0]: "
        // does not accept a message about "objects[0].name: ". Other messages may stand beside the
        // expected one.
        Assert.Contains(errors, e => e.StartsWith(prefix, StringComparison.Ordinal) && e.Contains("half of a surrogate pair"));
    }

    /// <summary>
    /// Two sizes of too large: 1e400, 1e309 and 1e999 are beyond a double (about 1.8e308), while
    /// 1e39 and -4e38 fit a double but not a float (about 3.4e38), so checking only the parsed
    /// double for infinity would let those through.
    /// </summary>
    public static TheoryData<string, string, string> HugeNumbers => new()
    {
        { "scene", """{ "objects": [ { "position": [1e400, 0, 0] } ] }""", "Bad.json: objects[0].position[0]: " },
        { "scene", """{ "objects": [ { "components": [ { "type": "Ticker", "Speed": 1e39 } ] } ] }""", "Bad.json: objects[0].components[0].Speed: " },
        { "scene", """{ "objects": [ { "components": [ { "type": "Ticker", "Speed": -4e38 } ] } ] }""", "Bad.json: objects[0].components[0].Speed: " },
        { "scene", """{ "objects": [ { "scale": 1e309 } ] }""", "Bad.json: objects[0].scale: " },
        { "controller", Controller.Replace("\"STATE\"", "\"A\", \"speed\": 1e999"), "Bad.json: layers[0].states[0].speed: " },
        { "project", """{ "fixedStep": 1e400 }""", "project.json: fixedStep: " },
    };

    [Theory, MemberData(nameof(HugeNumbers))]
    public void A_number_too_large_for_the_game_is_refused_with_a_message(string reader, string json, string prefix)
    {
        var errors = Read(reader, json);
        Assert.Contains(errors, e => e.StartsWith(prefix, StringComparison.Ordinal) && e.Contains("too large"));
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("42")]
    [InlineData("null")]
    [InlineData("\"x\"")]
    public void A_project_file_that_is_not_an_object_is_reported(string json)
    {
        var errors = Read("project", json);
        // All four texts are valid JSON with the wrong kind of root, the literal null included,
        // and each must give this single message and no others.
        Assert.Equal(new[] { "project.json: expected an object of project settings" }, errors);
    }

    /// <summary>
    /// Builds a scene of objects each inside the one before. Every object adds two JSON levels,
    /// itself and its children array, to the two of the scene, so n objects reach 2n + 2: Nested(1)
    /// is 4 levels deep and Nested(40) is 82.
    /// </summary>
    static string Nested(int levels)
    {
        var sb = new StringBuilder("""{ "objects": [ """);
        for (int i = 0; i < levels; i++) sb.Append("""{ "name": "N", "children": [ """);
        for (int i = 0; i < levels; i++) sb.Append("] }");
        return sb.Append("] }").ToString();
    }

    /// <summary>
    /// Builds one object with the given number of Ticker components. The comma goes before each
    /// entry but the first, which keeps the JSON valid, so the count is what a reader can object
    /// to.
    /// </summary>
    static string Components(int count)
    {
        var sb = new StringBuilder("""{ "objects": [ { "name": "Many", "components": [ """);
        for (int i = 0; i < count; i++) sb.Append(i == 0 ? "" : ", ").Append("""{ "type": "Ticker" }""");
        return sb.Append("] } ] }").ToString();
    }

    /// <summary>
    /// Each text is valid JSON that breaks one limit. The last is a small scene padded with
    /// MaxFileBytes spaces, so the scene's own characters take it over the size; trailing spaces
    /// mean nothing in JSON, so only the size can be the reason for refusing it.
    /// </summary>
    public static TheoryData<string, string> OverTheLimits => new()
    {
        { Nested(40), $"Bad.json: nests deeper than {ContentLimits.MaxDepth} levels, the most a content file may" },
        { Components(ContentLimits.MaxComponentsPerObject + 1), $"Bad.json: objects[0].components: has {ContentLimits.MaxComponentsPerObject + 1} components; an object may have at most {ContentLimits.MaxComponentsPerObject}" },
        { Components(1) + new string(' ', ContentLimits.MaxFileBytes), $"Bad.json: is larger than {ContentLimits.MaxFileBytes / (1024 * 1024)} MiB, the most a content file may be" },
    };

    [Theory, MemberData(nameof(OverTheLimits))]
    public void A_scene_over_a_limit_is_refused_with_a_message_naming_the_limit(string json, string message)
    {
        var errors = Read("scene", json);
        // Comparing the whole list shows that the refusal ends the reading: no further messages
        // follow from the same text.
        Assert.Equal(new[] { message }, errors);
    }

    [Fact]
    public void Content_at_the_limits_still_loads()
    {
        var rt = new GameRuntime();
        // Each level of objects costs two levels of JSON (the object and its children array), below the scene's own two.
        var deep = rt.Loader.ParseScene(Nested(ContentLimits.MaxDepth / 2 - 2), "Deep.json");
        Assert.Empty(deep.Errors);
        var many = rt.Loader.ParseScene(Components(ContentLimits.MaxComponentsPerObject), "Many.json");
        Assert.Empty(many.Errors);
        // The count is checked as well as the errors, so that components dropped without a message
        // would be noticed.
        Assert.Equal(ContentLimits.MaxComponentsPerObject, many.Roots[0].Components.Count);
    }

    [Fact]
    public void A_template_over_the_size_limit_is_refused_before_it_is_read()
    {
        var big = """{ "name": "Big" }""" + new string(' ', ContentLimits.MaxFileBytes);
        var rt = TestRuntime.WithContent(("templates/Big.json", big), ("scenes/Uses.json", """{ "objects": [ { "template": "Big" } ] }"""));
        // The scene itself is sound and small; the template it uses is enough to make the whole
        // load fail, and the template's message ends up among the scene's errors.
        Assert.False(rt.LoadSceneNow("Uses"));
        Assert.Contains(rt.SceneErrors, e => e.Contains($"Big.json: is larger than {ContentLimits.MaxFileBytes / (1024 * 1024)} MiB"));
    }

    [Fact]
    public void Template_entries_override_the_components_of_their_type_in_order_and_the_rest_are_added()
    {
        var rt = TestRuntime.WithContent(
            ("templates/Pair.json", """{ "name": "Pair", "components": [ { "type": "Ticker", "Speed": 1 }, { "type": "Linker" }, { "type": "Ticker", "Speed": 2 } ] }"""),
            ("scenes/Level.json", """{ "objects": [ { "template": "Pair", "components": [ { "type": "Ticker", "Speed": 10 }, { "type": "Ticker", "Speed": 20 }, { "type": "Ticker", "Speed": 30 }, { "type": "Linker", "Setting": 9 } ] } ] }"""));
        Assert.True(rt.LoadSceneNow("Level"), string.Join("\n", rt.SceneErrors));
        var o = rt.Find("Pair")!;
        // Entries pair up by type, not by position. Ticker 10 takes the template's first Ticker
        // and Ticker 20 its second, Linker 9 finds the Linker although it is listed last, and
        // Ticker 30 has no partner left, so it goes on the end. The template's order is kept for
        // the components it defines.
        Assert.Equal(new[] { "Ticker 10", "Linker 9", "Ticker 20", "Ticker 30" },
            o.Components.Select(c => c is Ticker t ? $"Ticker {t.Speed}" : $"Linker {((Linker)c).Setting}"));
    }

    [Fact]
    public void An_animator_whose_controller_file_is_broken_names_the_file_and_the_path()
    {
        var rt = TestRuntime.WithContent(("animators/Broken.json", Controller.Replace("STATE", "\\ud800")));
        using var log = Log.Capture();
        var o = rt.CreateObject("Character");
        o.AddComponent(new Animator { Controller = "Broken" });
        // Adding the component is enough to have the controller read, with no frame stepped, and
        // the failure goes to the log instead of being thrown at the caller.
        Assert.Contains(log.Lines, l => l.StartsWith("Broken.json: layers[0].states[0].name: ", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("Exception"));
    }

    [Fact]
    public void Text_quoted_from_a_file_cannot_break_a_message_into_lines_or_reach_the_terminal_as_escapes()
    {
        var rt = TestRuntime.WithContent(("scenes/Level.json", """{ "objects": [ { "tag": "red\u001b[31m\nforged line" } ] }"""));
        Assert.False(rt.LoadSceneNow("Level"));
        var e = Assert.Single(rt.SceneErrors);
        Assert.Equal("Level.json: objects[0].tag: red\\u001b[31m\\u000aforged line is not one of the project's tags", e);
        Assert.Equal(new[] { e }, rt.Loader.CheckAll());
    }

    [Theory]
    [InlineData("""{ "type": "BoxField", "Boxes": 1000000000, "Capsules": 2147483647, "Columns": 0 }""", "BoxField")]
    [InlineData("""{ "type": "ShapeMesh", "Shape": "Sphere", "Radius": 1, "Segments": 2147483647 }""", "ShapeMesh")]
    [InlineData("""{ "type": "ShapeMesh", "Shape": "Cylinder", "Radius": 1, "Segments": -5 }""", "ShapeMesh")]
    public void Counts_from_a_file_are_kept_to_what_a_frame_can_hold(string component, string kind)
    {
        // With two dollar signs only the double braces insert the component; the single ones stay
        // as JSON. The rows ask for counts up to 2147483647, the largest int, and for zero or
        // negative ones.
        var rt = TestRuntime.WithContent(("scenes/Level.json", $$"""{ "objects": [ { "name": "Thing", "components": [ {{component}} ] } ] }"""));
        using var log = Log.Capture();
        Assert.True(rt.LoadSceneNow("Level"), string.Join("\n", rt.SceneErrors));
        // The capture is opened before the load and the scene is stepped once, so what is built or
        // logged during either is seen by the checks below.
        rt.Step(1f / 60f);
        var thing = rt.Find("Thing")!;
        if (kind == "BoxField")
        {
            // Each box and capsule is a child of the field, so the children add up to both caps
            // together: 4000 + 400 = 4400. The log line must also give the counts that were asked
            // for.
            Assert.Equal(Pathblade.Labs.BoxField.MaxBoxes + Pathblade.Labs.BoxField.MaxCapsules, thing.Transform.ChildCount);
            Assert.Contains(log.Lines, l => l.StartsWith("The box field Thing builds 4000 boxes and 400 capsules (asked for 1000000000 and 2147483647", StringComparison.Ordinal));
        }
        else
        {
            var mesh = thing.GetComponent<MeshRenderer>()!.Mesh!;
            // The lower bound makes the cylinder with -5 segments still produce some vertices; the
            // upper one keeps the sphere with 2147483647 segments within reason.
            Assert.InRange(mesh.VertexCount, 1, 200_000);
        }
    }

    // --- the project files at start-up ---

    public static TheoryData<string, string, string> BrokenProjectFiles => new()
    {
        { "project.json", "{ \"fixedStep\": ", "project.json: not valid JSON" },
        { "project.json", "[1, 2]", "project.json: expected an object of project settings" },
        { "project.json", """{ "tags": [ "\ud800" ] }""", "project.json: tags[0]: " },
        { "settings.json", """{ "packageIdentifier": 5 }""", "settings.json: packageIdentifier: expected a string" },
        { "settings.json", "null", "settings.json: expected an object of names to strings" },
    };

    [Theory, MemberData(nameof(BrokenProjectFiles))]
    public void A_broken_project_file_lets_the_game_start_and_shows_its_messages_instead_of_a_scene(string file, string text, string message)
    {
        var rt = TestRuntime.WithContent((file, text), ("scenes/Level.json", """{ "objects": [ { "name": "A" } ] }"""));
        // The errors are there as soon as the runtime is built, before any scene is asked for. The
        // scene beside the broken file is valid, so what fails below fails because of the project
        // file.
        Assert.Contains(rt.ProjectErrors, e => e.StartsWith(message, StringComparison.Ordinal));
        using var log = Log.Capture();
        Assert.False(rt.LoadSceneNow("Level"));
        // The scene's errors are exactly the project's, and no object exists: a load under a
        // broken project adds nothing of its own.
        Assert.Equal(rt.ProjectErrors, rt.SceneErrors);
        Assert.Empty(rt.Objects);
        Assert.Contains("The scene Level could not be loaded.", log.Lines);
        // The content check reports the same messages.
        Assert.Contains(rt.Loader.CheckAll(), e => e.StartsWith(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// Pairs the text of a user's settings file with the reason the log line must give: broken
    /// syntax, a wrong root, a value of the wrong type and a string that cannot be decoded.
    /// </summary>
    public static TheoryData<string, string> BrokenUserSettings => new()
    {
        { "{ not json", "not valid JSON" },
        { "[1]", "expected an object of names to strings" },
        { """{ "packageIdentifier": 5 }""", "packageIdentifier: expected a string" },
        { """{ "packageIdentifier": "\ud800" }""", "half of a surrogate pair" },
    };

    [Theory, MemberData(nameof(BrokenUserSettings))]
    public void A_broken_user_settings_file_is_set_aside_with_one_line_and_the_shipped_settings_are_used(string text, string reason)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("settings.json"), text);
        using var log = Log.Capture();
        // The shipped settings come from the default content root and the user's from the
        // temporary folder, so only the second is damaged and the first can still supply the
        // value.
        var s = GameSettings.Load(new ContentLibrary(ContentLibrary.DefaultRoot), dir.Path);
        Assert.Equal("com.pathblade.game", s.Get("packageIdentifier"));
        var line = Assert.Single(log.Lines);
        Assert.StartsWith($"The settings file {dir.File("settings.json")} was damaged (", line);
        Assert.Contains(reason, line);
        // Exactly one file is left and its name has changed: the damaged text is renamed, not
        // deleted, and no new settings.json is written in its place. The log line has to end with
        // that same name, so that the user can find the file.
        var aside = Assert.Single(dir.Names());
        Assert.StartsWith("settings.json.damaged-", aside);
        Assert.EndsWith($"it was set aside as {aside} and the shipped settings are used.", line);
    }
}
