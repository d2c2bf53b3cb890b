using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Input;

namespace Pathblade.Tests.Input;

/// <summary>
/// The game's autoplay files, read from the content the build copies beside the tests, and played headless the way
/// the window plays them at a fixed frame time.
/// </summary>
static class Autoplay
{
    public static InputScript Load(GameRuntime rt, string name) =>
        InputScript.Parse(File.ReadAllText(Path.Combine(rt.Content.Root, "autoplay", name)), name);

    /// <summary>Applies the events of the coming frame: script times name the end of the frame they land on.</summary>
    public static void Feed(GameRuntime rt, InputScript script, float frame)
    {
        while (script.TryNext((rt.Time.FrameCount + 1) * (double)frame, out var e)) Apply(rt, e);
    }

    /// <summary>One event as the window applies it: keys as keys, the pointer as the mouse (scripts count y from the top).</summary>
    public static void Apply(GameRuntime rt, InputScriptEvent e)
    {
        switch (e.Action)
        {
            case InputScriptAction.KeyDown: rt.Input.SetKey(e.Key, true); return;
            case InputScriptAction.KeyUp: rt.Input.SetKey(e.Key, false); return;
            case InputScriptAction.Resize: return;
        }
        rt.Input.MousePosition = new Vector2(e.X, rt.Input.ScreenHeight - e.Y);
        if (e.Action == InputScriptAction.PointerDown) rt.Input.SetMouseButton(0, true);
        else if (e.Action == InputScriptAction.PointerUp) rt.Input.SetMouseButton(0, false);
    }
}
