using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Input;
using Pathblade.Runtime.UI;

namespace Pathblade.Tests.Menus;

/// <summary>
/// The game's own menu scenes run headless on a chosen screen size, driven as a player would: taps at the screen
/// positions of buttons found by name, keys, and frames of a fixed length.
/// </summary>
sealed class MenuWorld : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly GameRuntime Runtime;
    public readonly LogCapture LogLines = Log.Capture();
    readonly string? dataDir;

    public MenuWorld(string? dataDir = null, int width = 1280, int height = 720)
    {
        Log.ToConsole = false;
        this.dataDir = dataDir;
        Runtime = new GameRuntime(new RuntimeOptions { DataDir = dataDir });
        Runtime.Input.ScreenWidth = width;
        Runtime.Input.ScreenHeight = height;
    }

    public void Load(string scene)
    {
        Assert.True(Runtime.LoadSceneNow(scene), string.Join("\n", Runtime.SceneErrors));
        Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    /// <summary>Steps until the condition holds, failing after the given number of seconds of frames.</summary>
    public void StepUntil(Func<bool> condition, float seconds, string what)
    {
        for (int i = 0; i < (int)(seconds / Frame); i++)
        {
            if (condition()) return;
            Step();
        }
        Assert.True(condition(), $"{what} did not happen within {seconds} s (scene {Runtime.SceneName})");
    }

    public SceneObject Find(string id)
    {
        foreach (var o in Runtime.Objects)
            if (o.Name == id && !o.IsBeingDestroyed) return o;
        throw new Xunit.Sdk.XunitException($"No object named {id} in {Runtime.SceneName}");
    }

    /// <summary>The active button of that object name (the first of the name that is on screen).</summary>
    public UiButton Button(string name)
    {
        Runtime.Ui.Layout();
        foreach (var r in Runtime.Ui.DrawList)
            if (r.Object.Name == name && r.Object.GetComponent<UiButton>() is { } b) return b;
        throw new Xunit.Sdk.XunitException($"No button named {name} is on screen in {Runtime.SceneName}");
    }

    public bool OnScreen(string name)
    {
        Runtime.Ui.Layout();
        foreach (var r in Runtime.Ui.DrawList)
            if (r.Object.Name == name) return true;
        return false;
    }

    /// <summary>A tap at the centre of the button's rectangle, through the UI's own hit testing.</summary>
    public void Tap(string name)
    {
        var b = Button(name);
        var at = b.GetComponent<UiRect>()!.ScreenRect.Center;
        Assert.True(ReferenceEquals(b, Runtime.Ui.HandlerAt(at)), $"{name} is covered at {at} by {Runtime.Ui.ElementAt(at)?.Object.Name ?? "nothing"}");
        TapAt(at);
    }

    public void TapAt(Vector2 at)
    {
        var input = Runtime.Input;
        input.ClearTouches();
        input.AddTouch(new Touch(1, at, Vector2.Zero, TouchPhase.Began));
        Step();
        input.ClearTouches();
        input.AddTouch(new Touch(1, at, Vector2.Zero, TouchPhase.Ended));
        Step();
        input.ClearTouches();
    }

    public void Key(Key k)
    {
        Runtime.Input.SetKey(k, true);
        Step();
        Runtime.Input.SetKey(k, false);
        Step();
    }

    public int Saved(string key, int absent = 0) => Runtime.Store.GetInt(key, absent);

    public void Dispose()
    {
        LogLines.Dispose();
        Runtime.Shutdown();
    }
}
