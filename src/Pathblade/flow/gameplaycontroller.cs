#pragma warning disable CS8981 // the game names its level controller in lower case
using System.Numerics;
using Pathblade.Input;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Ads;
using Pathblade.Runtime.Rendering;
using Pathblade.Runtime.UI;

namespace Pathblade.Flow;

/// <summary>
/// The gameplay scene's one level play controller. It turns the choices saved by the menus into a running level:
/// the hero's outfit and start pose with the path's yaw there, the opening cut-scene hand-over, the objective, the
/// hearts and the coin counter; it runs the pause, complete, failed and rating panels, counts deaths across the
/// scene's reloads (every respawn is a reload, so the run lives in the save store) and pays and unlocks on completion.
/// </summary>
public sealed partial class gameplaycontroller : Component, ILevelController
{
    public SceneObject? Player;
    public SceneObject?[] PlayerShades = Array.Empty<SceneObject?>();
    public SceneObject?[] Swords = Array.Empty<SceneObject?>();
    public SceneObject?[] Shields = Array.Empty<SceneObject?>();
    /// <summary>Life icons; entry 0 is the last life.</summary>
    public SceneObject?[] Hearts = Array.Empty<SceneObject?>();
    /// <summary>The lighting set of each level.</summary>
    public SceneObject?[] lights = Array.Empty<SceneObject?>();
    public SkyBox[] SkyBoxes = Array.Empty<SkyBox>();
    /// <summary>Extra level content spawned in mode 0, one per level.</summary>
    public Template?[] Levels = Array.Empty<Template?>();
    public LevelInfoClass[] LevelInfo = Array.Empty<LevelInfoClass>();
    public SceneObject? levelFailed;
    public SceneObject? levelComplete;
    public SceneObject? levelPause;
    public SceneObject? RateDialog;
    public SceneObject? ObjectiveDlg;
    public UiText? LevelTimerText;
    public SceneObject? LevelTimerTextParent;
    public Camera? Cam;
    /// <summary>Objects switched on when play begins.</summary>
    public SceneObject?[] AfterCutScene = Array.Empty<SceneObject?>();
    /// <summary>Everything that belongs to the opening cut-scene.</summary>
    public SceneObject? CutSceneAssets;
    public UiText? Objective;
    /// <summary>The lit stars of the rating panel.</summary>
    public UiImage?[] starsActive = Array.Empty<UiImage?>();
    public UiText? coins;
    public int selectedLevelNum;
    public float levelTime;

    // Time scales of the panels: small but not zero, so the world stands still while they show.
    public const float ObjectiveTimeScale = 0.00001f;
    public const float PanelTimeScale = 0.0001f;
    /// <summary>Real seconds between the failure (or the goal) and its panel.</summary>
    public const float PanelDelay = 2f;
    /// <summary>The far clipping distance of the two levels whose fog closes in.</summary>
    public const float NearFarClip = 30f;
    /// <summary>The store page of this app is this followed by its package identifier.</summary>
    public const string StorePagePrefix = "market://details?id=";

    /// <summary>This app's page in the store, where the player rates it.</summary>
    public static string StorePage(GameRuntime runtime) => StorePagePrefix + runtime.PackageIdentifier;

    internal int Mode;
    internal int levelWin;
    internal bool WaitingFlag;
    internal int death;
    internal int Death;
    internal SceneObject? soundObject;
    internal int unlocklevel;
    internal int levelFailedCont;
    internal int a;
    internal int levelfailOneTime;
    internal int unlockedLevel;
    // Latches a level needs so that play starts once, and so that failure and completion each happen at most once
    // and never both.
    internal bool playStarted;
    internal bool failureStarted;
    internal bool completionStarted;

    KeyValueStore Store => Runtime.Store;

    /// <summary>The live ad manager, or null (a level opened on its own).</summary>
    static IAdverts? Ads => Adverts.Current;

    SoundManager? Sound => SoundManager.On(soundObject);

    int ILevelController.SavedDeaths => Store.GetInt(SavedKeys.Deaths);

    /// <summary>Whether the level is being failed or has failed.</summary>
    public bool IsFailing => failureStarted;

    /// <summary>Whether the goal was reached in this load.</summary>
    public bool IsCompleting => completionStarted;

    PlayerController? heldControls;

    protected internal override void OnCreate()
    {
        selectedLevelNum = Store.GetInt(SavedKeys.SelectedLevelNum);
        // The level content and the timer follow the saved mode on every path into play.
        Mode = Store.GetInt(SavedKeys.Mode);
        if (Store.GetInt(SavedKeys.CutScene) != 0)
        {
            SkipScene();
        }
        else
        {
            SetActive(CutSceneAssets, true);
            if (Alive(Cam)) Cam!.Object.SetActive(false);
            // The hero waits for play: held keys during the opening would walk it off unseen, through coins and gaps.
            if (SceneObject.Alive(Player) && Player!.GetComponent<PlayerController>() is { Enabled: true } controls)
            {
                controls.Enabled = false;
                heldControls = controls;
            }
        }
        soundObject = SoundManager.FindObject(Runtime);
        ShowLevelObjective();
    }

    protected internal override void OnStart()
    {
        if (TryLevel(LevelInfo, out var info)) levelWin = info.LevelWin;
        Mode = Store.GetInt(SavedKeys.Mode);
        if (selectedLevelNum is 2 or 3 && Alive(Cam)) Cam!.FarClip = NearFarClip;
        Dress(PlayerShades, Store.GetInt(SavedKeys.SelectedPlayer));
        Dress(Swords, Store.GetInt(SavedKeys.SelectedSword));
        Dress(Shields, Store.GetInt(SavedKeys.SelectedShield));
    }

    protected internal override void OnUpdate()
    {
        if (Alive(coins)) coins!.SetNumber(Store.GetInt(SavedKeys.Coinss));
    }

    static void Dress(SceneObject?[] variants, int chosen)
    {
        for (int i = 0; i < variants.Length; i++)
        {
            SetActive(variants[i], false);
            if (i == chosen) SetActive(variants[i], true);
        }
    }

    /// <summary>Starts play: the hero at its pose, the level's content, lights and sky, the camera, the hearts.</summary>
    public void SkipScene()
    {
        // The cut-scene may hand over more than once (two volumes met); play starts once.
        if (playStarted) return;
        playStarted = true;
        Store.SetInt(SavedKeys.CutScene, 1);
        InitPlayer();
        InitLevel();
        if (TryLevel(lights, out var levelLights)) SetActive(levelLights, true);
        if (TryLevel(SkyBoxes, out var sky)) sky.Apply(Runtime.Environment);
        if (Alive(Cam)) Cam!.Object.SetActive(true);
        SetActive(CutSceneAssets, false);
        foreach (var o in AfterCutScene) SetActive(o, true);
        StarsHeaalthShow();
        if (SceneObject.Alive(CutSceneAssets)) Destroy(CutSceneAssets!);
        if (Alive(heldControls)) heldControls!.Enabled = true;
        heldControls = null;
    }

    // Path yaw by checkpoint count (rows) and level (columns). Keep: the scene's angle stays; Nothing: no pose, no
    // hidden volume either. Level 3's 1800 after checkpoint 3 is a whole number of turns: it lies as 0 does.
    const float Keep = float.NaN;
    const float Nothing = float.PositiveInfinity;

    static readonly float[,] PathYaw =
    {
        { Keep, Keep, Keep, 90f, Keep },
        { 0f, 90f, 90f, -90f, -90f },
        { 90f, 90f, 90f, 90f, -90f },
        { 90f, 180f, 90f, 1800f, Nothing },
        { 180f, 90f, 0f, 0f, Nothing },
    };

    /// <summary>Places the hero by the saved checkpoint count: path yaw, start pose, and the volume just passed hidden.</summary>
    public void InitPlayer()
    {
        int c = Store.GetInt(SavedKeys.CheckPoint);
        int level = selectedLevelNum;
        if ((uint)c >= (uint)PathYaw.GetLength(0) || (uint)level >= (uint)PathYaw.GetLength(1)) return;
        float yaw = PathYaw[c, level];
        if (float.IsPositiveInfinity(yaw)) return;
        var motor = SceneObject.Alive(Player) ? Player!.GetComponent<CharacterMotor>() : null;
        if (!float.IsNaN(yaw) && motor != null) motor.Angle = yaw;
        if (TryLevel(LevelInfo, out var info) && info.startPosition is { } poses && c < poses.Length && SceneObject.Alive(poses[c]) && SceneObject.Alive(Player))
        {
            var pose = poses[c]!.Transform;
            if (motor != null) motor.PlaceAt(pose.Position, pose.Rotation);
            else Player!.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        }
        if (c >= 1 && TryLevel(LevelInfo, out info) && info.CheckPoints is { } volumes && c - 1 < volumes.Length)
            SetActive(volumes[c - 1], false);
    }

    /// <summary>Mode 0 brings the level's extra content and shows its time value; any other mode hides the timer.</summary>
    public void InitLevel()
    {
        if (Mode != 0)
        {
            SetActive(LevelTimerTextParent, false);
            return;
        }
        if (TryLevel(Levels, out var content) && content != null) Spawn(content, Vector3.Zero, Quaternion.Identity);
        // The timer text shows the level's time value from the start of play.
        SetLevelTimer();
    }

    /// <summary>Lights 5 − deaths hearts for 0 to 4 deaths; any other count leaves them as they are.</summary>
    public void StarsHeaalthShow()
    {
        int d = Store.GetInt(SavedKeys.Deaths);
        if (d is < 0 or > 4) return;
        if (Hearts.Length > 0) SetActive(Hearts[0], true);
        for (int k = 1; k <= 4 && k < Hearts.Length; k++) SetActive(Hearts[k], k <= 4 - d);
    }

    /// <summary>The entry of a per-level table for the selected level; false when the table has none.</summary>
    bool TryLevel<T>(T[] table, out T entry)
    {
        int level = selectedLevelNum;
        if (table != null && (uint)level < (uint)table.Length)
        {
            entry = table[level];
            return true;
        }
        entry = default!;
        return false;
    }

    static void SetActive(SceneObject? o, bool active)
    {
        if (SceneObject.Alive(o)) o!.SetActive(active);
    }

    void Click() => Sound?.PlaySound(SoundManager.ButtonClick);
}
