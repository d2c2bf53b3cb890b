using System.Globalization;
using System.Text;
using Pathblade.Flow;
using Pathblade.Runtime;
using Pathblade.Runtime.Ads;
using Pathblade.Runtime.Net;

namespace Pathblade.Tests.Flow;

/// <summary>An advert manager that shows nothing and remembers what it was asked.</summary>
sealed class RecordingAdverts : IAdverts, IDisposable
{
    /// <summary>
    /// Holds the calls in the order they came. Analytics calls carry the level after a space, as in
    /// "LevelPauseAnalytics 3", and tests compare these texts exactly.
    /// </summary>
    public readonly List<string> Calls = new();

    public RecordingAdverts() => Adverts.Register(this);

    public void showAdds() => Calls.Add("showAdds");
    public void AdmobPriority() => Calls.Add("AdmobPriority");
    public void VexoPriority() => Calls.Add("VexoPriority");
    public void showChartBoost() => Calls.Add("showChartBoost");
    public void loadScreenDisplay() => Calls.Add("loadScreenDisplay");
    public void LsAnalytics(int SelectedLevel) => Calls.Add($"LsAnalytics {SelectedLevel}");
    public void BacktoMainMenuAnalytics(int SelectedLevel) => Calls.Add($"BacktoMainMenuAnalytics {SelectedLevel}");
    public void LevelPauseAnalytics(int SelectedLevel) => Calls.Add($"LevelPauseAnalytics {SelectedLevel}");
    public void LevelFailAnalytics(int SelectedLevel) => Calls.Add($"LevelFailAnalytics {SelectedLevel}");
    public void LevelWinAnalytics(int SelectedLevel) => Calls.Add($"LevelWinAnalytics {SelectedLevel}");
    public void NextLevelAnalytics(int SelectedLevel) => Calls.Add($"NextLevelAnalytics {SelectedLevel}");
    /// <summary>
    /// Whoever asks is told that no advert is on screen, since this manager has nothing that could
    /// be shown or closed.
    /// </summary>
    public bool IsShowingAdvert => false;

    /// <summary>
    /// Matches the whole text, so an analytics call is only counted when its level number is given
    /// too.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    /// <summary>
    /// Undoes the registration made in the constructor. The register is reached through a static
    /// class and outlives a single runtime, so each recorder should be created with using.
    /// </summary>
    public void Dispose() => Adverts.Unregister(this);
}

/// <summary>Remembers the links it was asked to open.</summary>
sealed class RecordingLinks : IUrlOpener
{
    public readonly List<string> Opened = new();

    /// <summary>
    /// Reports success in every case. A null address returns true as well but leaves no entry, so a
    /// test must look at Opened to know that a link was asked for.
    /// </summary>
    public bool Open(string? url)
    {
        if (url != null) Opened.Add(url);
        return true;
    }
}

/// <summary>
/// A small gameplay scene for the level flow: five levels along the x axis, each with five start poses, four
/// checkpoint volumes, a coin and a goal; the hero, the camera, lights, hearts, the five panels and the cut-scene
/// objects, all wired to one level controller. Level L's pose k stands at x = 100 L + 10 k.
/// </summary>
static class FlowFixture
{
    /// <summary>
    /// Seconds of one step, which makes 50 frames a second. Frames and Seconds both rest on it.
    /// </summary>
    public const float Frame = 0.02f;

    /// <summary>
    /// Level 2's pose 3 stands at 230. Poses 0 to 4 take up 40 units of the 100 a level has, so an
    /// x value tells both the level and the pose.
    /// </summary>
    public static float PoseX(int level, int k) => 100f * level + 10f * k;

    /// <summary>The path yaw the hero has in the scene file.</summary>
    public const float SceneAngle = 45f;

    /// <summary>Where the hero stands in the scene file before anything places it.</summary>
    public const float ScenePoseX = -30f;

    /// <summary>A runtime over a content folder with the game's templates and controllers and the fixture scenes.</summary>
    public static GameRuntime Runtime(string? extraObjects = null)
    {
        // A new folder name for each runtime keeps tests from sharing or overwriting content, also
        // when several run at the same time.
        var root = Path.Combine(Path.GetTempPath(), "pathblade-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // Templates and animators come from the real content, because the scene's hero is made
        // from the Hero template. Scenes are not copied but written below.
        foreach (var dir in new[] { "templates", "animators" })
            CopyDir(Path.Combine(ContentLibrary.DefaultRoot, dir), Path.Combine(root, dir));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.Copy(Path.Combine(ContentLibrary.DefaultRoot, "project.json"), Path.Combine(root, "project.json"));
        File.Copy(Path.Combine(ContentLibrary.DefaultRoot, "settings.json"), Path.Combine(root, "settings.json"));
        File.WriteAllText(Path.Combine(root, "scenes", "GamePlay.json"), Scene(extraObjects));
        File.WriteAllText(Path.Combine(root, "scenes", "MainMenu.json"), """{ "objects": [ { "name": "Main Menu Marker" } ] }""");
        // The controller's Levels table names the template Extras, while tests find the resulting
        // object by the name given inside it, Mode Zero Extras.
        File.WriteAllText(Path.Combine(root, "templates", "Extras.json"), """{ "name": "Mode Zero Extras" }""");
        Log.ToConsole = false;
        return new GameRuntime(new RuntimeOptions { ContentRoot = root });
    }

    /// <summary>
    /// Copies only the files directly inside the folder, not its subfolders. File.Copy throws when
    /// the target file exists, so the target has to be new or empty.
    /// </summary>
    static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    /// <summary>
    /// Numbers go into JSON arrays, where a decimal comma from the machine's culture would split
    /// one number into two elements.
    /// </summary>
    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Puts the scene together in three parts: the objects of all levels, one LevelInfo record per
    /// level, and the frame that holds both. In these raw strings single braces are JSON and
    /// doubled ones insert a value.
    /// </summary>
    static string Scene(string? extraObjects)
    {
        var s = new StringBuilder();
        var records = new List<string>();
        var levelObjects = new StringBuilder();
        for (int level = 0; level < 5; level++)
        {
            var poses = new List<string>();
            var checkpoints = new List<string>();
            for (int k = 0; k < 5; k++)
            {
                poses.Add($"\"@pose{level}_{k}\"");
                // Each level object ends with its own comma, so the pieces can simply be joined.
                // That works because another object, the HUD, follows them in the list.
                levelObjects.Append($$"""
                    { "name": "Pose {{level}}.{{k}}", "id": "pose{{level}}_{{k}}", "position": [{{F(PoseX(level, k))}}, 0, 0], "rotation": [0, 90, 0] },

                    """);
            }
            for (int k = 1; k <= 4; k++)
            {
                checkpoints.Add($"\"@check{level}_{k}\"");
                // Checkpoint k stands 5 units before pose k: in level 1, checkpoint 2 is at 115
                // and its pose at 120. A hero placed at the pose is thus already past the volume.
                // Pose 0 has no checkpoint, as it is the level's beginning.
                levelObjects.Append($$"""
                    { "name": "Checkpoint {{level}}.{{k}}", "id": "check{{level}}_{{k}}", "position": [{{F(PoseX(level, k) - 5f)}}, 1, 0],
                      "components": [ { "type": "BoxCollider", "Size": [1, 2, 4], "IsTrigger": true }, { "type": "CheckPoint" } ] },

                    """);
            }
            levelObjects.Append($$"""
                { "name": "Light {{level}}", "id": "light{{level}}", "active": false },

                """);
            // Every value depends on the level, so a test can tell whose record was used: level 4
            // has a time of 64 and a LevelWin of 5.
            records.Add($$"""
                { "LevelTime": {{60 + level}}, "startPosition": [{{string.Join(", ", poses)}}], "CheckPoints": [{{string.Join(", ", checkpoints)}}],
                  "Objective": "Objective of level {{level}}", "LevelWin": {{level + 1}} }
                """);
        }
        // One sky per level with values that tell them apart: level 3 has colours of 0.3 and fog
        // from 13 to 53. The level is written as the digit after the point, which works only for
        // levels below 10, since 0.10 would equal 0.1.
        var skies = string.Join(", ", Enumerable.Range(0, 5).Select(l => $$"""{ "Top": [0.{{l}}, 0, 0], "Bottom": [0, 0.{{l}}, 0], "Fog": [0, 0, 0.{{l}}], "FogStart": {{10 + l}}, "FogEnd": {{50 + l}} }"""));
        // The ground spans x from -150 to 550 with its top at 0, so it carries the hero at -30 as
        // well as the last pose at 440. Coin and goal exist only in level 0, at 3 and 48. Extra
        // objects get a comma after them, so the caller passes them without a trailing one. The
        // third entry of Levels is null, which leaves level 2 without extra content.
        s.Append($$"""
            {
              "objects": [
                { "name": "Game Controller", "id": "gc",
                  "components": [ { "type": "gameplaycontroller",
                    "Player": "@hero",
                    "PlayerShades": ["@hero/Shade 0", "@hero/Shade 1", "@hero/Shade 2"],
                    "Swords": ["@hero/Sword 0", "@hero/Sword 1"],
                    "Shields": ["@hero/Shield 0", "@hero/Shield 1"],
                    "Hearts": ["@hud/Heart 0", "@hud/Heart 1", "@hud/Heart 2", "@hud/Heart 3", "@hud/Heart 4"],
                    "lights": ["@light0", "@light1", "@light2", "@light3", "@light4"],
                    "SkyBoxes": [{{skies}}],
                    "Levels": ["Extras", "Extras", null, "Extras", "Extras"],
                    "LevelInfo": [{{string.Join(",\n", records)}}],
                    "levelFailed": "@hud/Failed", "levelComplete": "@hud/Complete", "levelPause": "@hud/Pause",
                    "RateDialog": "@hud/Rate", "ObjectiveDlg": "@hud/Objective",
                    "LevelTimerText": "@hud/Timer/Text:UiText", "LevelTimerTextParent": "@hud/Timer",
                    "Cam": "@cam:Camera", "AfterCutScene": ["@after"], "CutSceneAssets": "@cut",
                    "Objective": "@hud/Objective/Text:UiText",
                    "starsActive": ["@hud/Rate/Star 0:UiImage", "@hud/Rate/Star 1:UiImage", "@hud/Rate/Star 2:UiImage", "@hud/Rate/Star 3:UiImage", "@hud/Rate/Star 4:UiImage"],
                    "coins": "@hud/Coins:UiText" } ] },
                { "name": "Sound Manager", "tag": "sound", "id": "sound",
                  "components": [ { "type": "AudioSource" },
                    { "type": "SoundManager", "levelSuccessSound": "success", "levelFailSound": "fail", "buttonClickSound": "click",
                      "CoinClickSound": "coin", "SoundAudioSource": "@sound:AudioSource" } ] },
                { "name": "Ground", "position": [200, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [700, 1, 8] } ] },
                { "name": "Hero", "id": "hero", "template": "Hero", "position": [{{F(ScenePoseX)}}, 0, 0],
                  "components": [ { "type": "CharacterMotor", "Angle": {{F(SceneAngle)}} }, { "type": "ResetOnDeath" } ],
                  "children": [
                    { "name": "Shade 0" }, { "name": "Shade 1" }, { "name": "Shade 2" },
                    { "name": "Sword 0" }, { "name": "Sword 1" }, { "name": "Shield 0" }, { "name": "Shield 1" } ] },
                { "name": "Camera", "id": "cam", "tag": "MainCamera", "position": [0, 2, -10], "components": [ { "type": "Camera" } ] },
                { "name": "After Cut Scene", "id": "after", "active": false },
                { "name": "Cut Scene", "id": "cut", "active": false, "children": [ { "name": "Dragon" } ] },
                { "name": "Coin", "tag": "Coin", "position": [{{F(PoseX(0, 0) + 3f)}}, 1, 0],
                  "components": [ { "type": "BoxCollider", "Size": [1, 2, 4], "IsTrigger": true }, { "type": "CoinsWorking" } ] },
                { "name": "Goal", "position": [{{F(PoseX(0, 4) + 8f)}}, 1, 0],
                  "components": [ { "type": "BoxCollider", "Size": [1, 2, 4], "IsTrigger": true }, { "type": "MissionWin" } ] },
            {{levelObjects}}
            {{(extraObjects == null ? "" : extraObjects + ",")}}
                { "name": "HUD", "id": "hud", "components": [ { "type": "Canvas" } ],
                  "children": [
                    { "name": "Heart 0" }, { "name": "Heart 1" }, { "name": "Heart 2" }, { "name": "Heart 3" }, { "name": "Heart 4" },
                    { "name": "Coins", "components": [ { "type": "UiRect" }, { "type": "UiText" } ] },
                    { "name": "Timer", "children": [ { "name": "Text", "components": [ { "type": "UiRect" }, { "type": "UiText" } ] } ] },
                    { "name": "Objective", "active": false, "children": [ { "name": "Text", "components": [ { "type": "UiRect" }, { "type": "UiText" } ] } ] },
                    { "name": "Pause", "active": false }, { "name": "Complete", "active": false }, { "name": "Failed", "active": false },
                    { "name": "Rate", "active": false, "children": [
                      { "name": "Star 0", "active": false, "components": [ { "type": "UiRect" }, { "type": "UiImage" } ] },
                      { "name": "Star 1", "active": false, "components": [ { "type": "UiRect" }, { "type": "UiImage" } ] },
                      { "name": "Star 2", "active": false, "components": [ { "type": "UiRect" }, { "type": "UiImage" } ] },
                      { "name": "Star 3", "active": false, "components": [ { "type": "UiRect" }, { "type": "UiImage" } ] },
                      { "name": "Star 4", "active": false, "components": [ { "type": "UiRect" }, { "type": "UiImage" } ] } ] } ] }
              ]
            }
            """);
        return s.ToString();
    }

    /// <summary>A runtime with the save store prepared and the gameplay scene loaded (no frame run yet).</summary>
    public static GameRuntime Loaded(int level = 0, int checkPoint = 0, int deaths = 0, int cutScene = 1, int mode = 0,
        Action<KeyValueStore>? more = null, string? extraObjects = null)
    {
        // The save values must be in the store before the scene loads, so that the controller
        // finds them from its first moment on.
        var rt = Runtime(extraObjects);
        var store = rt.Store;
        store.SetInt(SavedKeys.SelectedLevelNum, level);
        store.SetInt(SavedKeys.CheckPoint, checkPoint);
        store.SetInt(SavedKeys.Deaths, deaths);
        store.SetInt(SavedKeys.CutScene, cutScene);
        store.SetInt(SavedKeys.Mode, mode);
        // Runs after the fixed keys, so a caller can add keys or replace any of the five above.
        more?.Invoke(store);
        // Stops here with the loader's messages when the scene text is broken; otherwise the test
        // would fail later on a missing object.
        Assert.True(rt.LoadSceneNow("GamePlay"), string.Join("\n", rt.SceneErrors));
        return rt;
    }

    /// <summary>
    /// Searches anew on each call, so after a reload it gives the new scene's controller. It also
    /// finds one on an inactive object.
    /// </summary>
    public static gameplaycontroller Controller(this GameRuntime rt) => rt.FindObjectOfType<gameplaycontroller>(includeInactive: true)!;

    public static SceneObject Hero(this GameRuntime rt) => rt.Find("Hero")!;

    /// <summary>
    /// Takes a path below the HUD, such as "Rate/Star 0". The result is declared as never null, so
    /// a misspelt path only shows up as a null reference at the point of use.
    /// </summary>
    public static SceneObject Hud(this GameRuntime rt, string path) => rt.Find("HUD/" + path)!;

    /// <summary>
    /// Counts hearts by their own active flag. The five must match the Heart children in the scene
    /// text.
    /// </summary>
    public static int LitHearts(this GameRuntime rt)
    {
        int n = 0;
        for (int k = 0; k < 5; k++)
            if (rt.Hud($"Heart {k}").ActiveSelf) n++;
        return n;
    }

    /// <summary>
    /// Steps the whole runtime by a fixed length, so results don't depend on the machine's speed.
    /// Seconds rounds up to whole frames: 2.05 s is 102.5 frames and becomes 103. The small amount
    /// it subtracts keeps 0.1 s at 5 frames when the division comes out slightly above 5.
    /// </summary>
    public static void Frames(this GameRuntime rt, int count)
    {
        for (int i = 0; i < count; i++) rt.Step(Frame);
    }

    /// <summary>Runs frames for the given real seconds.</summary>
    public static void Seconds(this GameRuntime rt, float seconds) => rt.Frames((int)MathF.Ceiling(seconds / Frame - 1e-4f));
}
