/*
 * Checks how controller files are read and how their mistakes are reported, from single JSON
 * strings up to a whole content folder. Layer wraps state text in a small valid controller, so
 * each case holds just the mistake it is about. Parse returns null and adds messages to the
 * caller's list, each giving the file name and, where the JSON can be read, the path to the field.
 * The folder test sends the same kind of mistake through GameRuntime and an Animator, and the last
 * test holds the shipped controllers to the same checks.
 */
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;

namespace Pathblade.Tests.Animation;

public class ControllerFileTests
{
    public ControllerFileTests() => Log.ToConsole = false;

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and double braces are the holes. The
    /// text in extra lands just before "states", so it must end with its own comma, as in
    /// "defaultState": "Z", while state may hold several objects parted by commas.
    /// </summary>
    static string Layer(string state, string extra = "") =>
        $$"""{"parameters": [{"name": "Go", "type": "bool"}, {"name": "Speed", "type": "float"}, {"name": "Hit", "type": "trigger"}], "layers": [{"name": "Base", {{extra}} "states": [{{state}}]}]}""";

    /// <summary>
    /// Messages are compared whole, so a change of wording must be made here too. Indices in the
    /// paths count from zero: the second of two states named A is reported at states[1].
    /// </summary>
    [Theory]
    [InlineData("{\"name\": \"A\", \"motion\": \"Nope\"}", "Bad.json: layers[0].states[0].motion: there is no clip named Nope")]
    [InlineData("{\"name\": \"A\", \"transitions\": [{\"to\": \"B\", \"conditions\": [{\"parameter\": \"Go\", \"is\": true}]}]}", "Bad.json: layers[0].states[0].transitions[0].to: there is no state named B in this layer")]
    [InlineData("{\"name\": \"A\", \"transitions\": [{\"to\": \"A\", \"conditions\": [{\"parameter\": \"Gone\", \"is\": true}]}]}", "Bad.json: layers[0].states[0].transitions[0].conditions[0].parameter: there is no parameter named Gone")]
    [InlineData("{\"name\": \"A\", \"transitions\": [{\"to\": \"A\", \"conditions\": [{\"parameter\": \"Go\", \"greater\": 1}]}]}", "Bad.json: layers[0].states[0].transitions[0].conditions[0].greater: Go is a bool; test it with \"is\"")]
    [InlineData("{\"name\": \"A\", \"transitions\": [{\"to\": \"A\", \"conditions\": [{\"parameter\": \"Speed\", \"equals\": 1}]}]}", "Bad.json: layers[0].states[0].transitions[0].conditions[0].equals: Speed is a float; compare it with greater or less")]
    [InlineData("{\"name\": \"A\", \"transitions\": [{\"to\": \"A\"}]}", "Bad.json: layers[0].states[0].transitions[0]: a transition needs conditions or an exit time")]
    [InlineData("{\"name\": \"A\", \"speed\": \"fast\"}", "Bad.json: layers[0].states[0].speed: expected a number")]
    [InlineData("{\"name\": \"A\", \"colour\": 1}", "Bad.json: layers[0].states[0].colour: unknown field")]
    [InlineData("{\"name\": \"A\", \"motion\": {\"blend\": \"Go\", \"motions\": [{\"threshold\": 0, \"motion\": \"Test.Loop\"}]}}", "Bad.json: layers[0].states[0].motion.blend: Go is not a float parameter")]
    [InlineData("{\"name\": \"A\", \"motion\": {\"blend\": \"Speed\", \"motions\": [{\"threshold\": 1, \"motion\": \"Test.Loop\"}, {\"threshold\": 0, \"motion\": \"Test.Once\"}]}}", "Bad.json: layers[0].states[0].motion.motions[1].threshold: thresholds must grow from one motion to the next")]
    [InlineData("{\"name\": \"A\"}, {\"name\": \"A\"}", "Bad.json: layers[0].states[1].name: the state A is declared twice")]
    public void Mistakes_are_reported_with_the_file_and_the_path(string states, string message)
    {
        _ = AnimatorFixture.Controller(); // registers the test clips
        var errors = new List<string>();
        var c = AnimatorControllerReader.Parse(Layer(states), "Bad.json", errors);
        // One mistake rejects the whole controller; the caller does not get a partly read one.
        Assert.Null(c);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void A_default_state_that_does_not_exist_and_broken_json_are_reported()
    {
        var errors = new List<string>();
        Assert.Null(AnimatorControllerReader.Parse(Layer("{\"name\": \"A\"}", "\"defaultState\": \"Z\","), "Bad.json", errors));
        Assert.Contains("Bad.json: layers[0].defaultState: there is no state named Z in this layer", errors);
        // Parse adds to the list it is given, so it is emptied to make errors[0] belong to the
        // next call.
        errors.Clear();
        Assert.Null(AnimatorControllerReader.Parse("{\"layers\": [", "Broken.json", errors));
        Assert.StartsWith("Broken.json: not valid JSON", errors[0]);
    }

    [Fact]
    public void The_content_check_covers_controller_files()
    {
        // The Guid gives each run its own folder, so runs at the same time or leftovers from
        // earlier ones cannot collide.
        var root = Path.Combine(Path.GetTempPath(), "pathblade-anim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "animators"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        // The runtime below reads its content from this root, so the project and settings files
        // must be in place before it is created.
        File.Copy(Path.Combine(ContentLibrary.DefaultRoot, "project.json"), Path.Combine(root, "project.json"));
        File.Copy(Path.Combine(ContentLibrary.DefaultRoot, "settings.json"), Path.Combine(root, "settings.json"));
        File.WriteAllText(Path.Combine(root, "animators", "Broken.json"), Layer("{\"name\": \"A\", \"motion\": \"Missing\"}"));
        try
        {
            var runtime = new GameRuntime(new RuntimeOptions { ContentRoot = root });
            var errors = runtime.Loader.CheckAll();
            Assert.Contains("Broken.json: layers[0].states[0].motion: there is no clip named Missing", errors);
            // An animator naming the broken file stays still and says why once.
            using var log = Log.Capture();
            // The log capture is already open here, before the animator names the broken file, so
            // a message logged on first use is caught.
            var o = runtime.CreateObject("Character");
            var a = o.AddComponent<Animator>();
            a.Controller = "Broken";
            a.Advance(0.1f);
            // With no definition there is no parameter to set, yet this call must pass quietly,
            // and the state name reads as empty, not null.
            a.SetBool("Go", true);
            Assert.Null(a.ControllerDefinition);
            Assert.Equal("", a.GetCurrentStateInfo(0).Name);
            Assert.Contains(log.Lines, l => l.Contains("Broken.json: layers[0].states[0].motion"));
        }
        finally
        {
            // Runs even when an assertion fails; the true removes the folder together with its
            // contents.
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void The_shipped_controllers_are_valid()
    {
        var errors = AnimatorControllers.CheckAll(new ContentLibrary(ContentLibrary.DefaultRoot));
        Assert.Empty(errors);
    }
}
