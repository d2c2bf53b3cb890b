/*
 * Checks the two JSON files that configure a game: the project file with its layers, tags and
 * fixed step, and the user's settings file. The shipped project is read through a default
 * GameRuntime, bad project text goes straight to ProjectSettings.Read, and GameSettings.Load gets
 * a temporary folder. Mistakes come back as messages naming the file and field, not as exceptions.
 */
using Pathblade.Runtime;

namespace Pathblade.Tests.Runtime;

public class ProjectFilesTests
{
    [Fact]
    public void The_shipped_project_keeps_fallen_characters_off_each_other_and_off_the_living()
    {
        Log.ToConsole = false;
        var p = new GameRuntime().Project;
        // Layer 9 holds the fallen and layer 8 the living. The pair is asked in both orders
        // because the answer must not depend on which comes first.
        Assert.False(p.LayersCollide(9, 8));
        Assert.False(p.LayersCollide(8, 9));
        Assert.False(p.LayersCollide(9, 9));
        Assert.True(p.LayersCollide(8, 8));
        // Layer 0 must still stop the fallen.
        Assert.True(p.LayersCollide(0, 9));
        Assert.Equal(0.02f, p.FixedStep);
        Assert.True(p.HasTag("JumpNinja"));
        Assert.Equal(0.02f, new GameRuntime().Time.FixedDeltaTime);
    }

    [Theory]
    [InlineData("""{ "fixedStep": -1 }""", "project.json: fixedStep: expected a positive number")]
    [InlineData("""{ "ignoredLayerPairs": [[9, 32]] }""", "project.json: ignoredLayerPairs[0]: expected two layer numbers from 0 to 31")]
    [InlineData("""{ "layers": { "x": "Odd" } }""", "project.json: layers.x: expected a layer number from 0 to 31")]
    [InlineData("""{ "tag": [] }""", "project.json: tag: unknown field")]
    public void A_bad_project_file_names_the_field(string json, string message)
    {
        var errors = new List<string>();
        new ProjectSettings().Read(json, errors);
        // Compares the whole list, so one mistake must give one message with no follow-up errors.
        Assert.Equal(new[] { message }, errors);
    }

    [Fact]
    public void A_user_settings_file_overrides_known_settings_and_a_broken_one_is_reported_not_fatal()
    {
        using var log = Log.Capture();
        var dir = Path.Combine(Path.GetTempPath(), "pathblade-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var content = new ContentLibrary(ContentLibrary.DefaultRoot);

        File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "packageIdentifier": "com.example.test", "madeUp": "x" }""");
        var s = GameSettings.Load(content, dir);
        Assert.Equal("com.example.test", s.Get("packageIdentifier"));
        // An unknown setting is not stored: Get returns an empty string and not the "x" from the
        // file.
        Assert.Equal("", s.Get("madeUp"));
        Assert.Contains(log.Lines, l => l.Contains("madeUp: unknown setting, ignored"));

        // Overwrites the same file; the second Load has to read it afresh and fall back to the
        // value in the shipped content.
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{ not json");
        var fallback = GameSettings.Load(content, dir);
        Assert.Equal("com.pathblade.game", fallback.Get("packageIdentifier"));
        Assert.Contains(log.Lines, l => l.Contains("settings.json was damaged (not valid JSON"));
    }
}
