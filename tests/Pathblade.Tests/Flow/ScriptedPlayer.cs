using Pathblade.Flow;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.UI;

namespace Pathblade.Tests.Flow;

/// <summary>Plays the gameplay scene by input as a player would: runs right, jumps what blocks the way, clicks and presses keys.</summary>
sealed class ScriptedPlayer
{
    public readonly GameRuntime Rt;
    bool jumpHeld;

    public ScriptedPlayer(GameRuntime rt) => Rt = rt;

    public SceneObject Hero => Rt.FindWithTag("Player")!;

    public CharacterMotor Motor => Hero.GetComponent<CharacterMotor>()!;

    public gameplaycontroller Controller => Rt.FindObjectOfType<gameplaycontroller>()!;

    public bool Showing(string panel) => Rt.Find("Panels/" + panel) is { ActiveSelf: true };

    public void Frame_()
    {
        Rt.Step(FlowFixture.Frame);
    }

    /// <summary>Runs frames until the condition holds; fails after the given seconds.</summary>
    public void Until(Func<bool> done, float seconds, string what, bool run = false)
    {
        int frames = (int)(seconds / FlowFixture.Frame);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return;
            if (run) RunStep();
            Rt.Step(FlowFixture.Frame);
        }
        Assert.Fail($"{what} did not happen within {seconds} s; the hero is at {Hero.Transform.Position}, CheckPoint {Rt.Store.GetInt("CheckPoint")}, Deaths {Rt.Store.GetInt("Deaths")}");
    }

    /// <summary>Holds the right arrow and taps jump whenever the way is blocked, like a player would.</summary>
    void RunStep()
    {
        Rt.Input.SetKey(Key.Right, true);
        if (jumpHeld)
        {
            Rt.Input.SetKey(Key.Space, false);
            jumpHeld = false;
            return;
        }
        var m = Motor;
        if (m.IsGrounded && m.IsBlocked)
        {
            Rt.Input.SetKey(Key.Space, true);
            jumpHeld = true;
        }
    }

    public void StopRunning()
    {
        Rt.Input.SetKey(Key.Right, false);
        Rt.Input.SetKey(Key.Space, false);
        jumpHeld = false;
    }

    /// <summary>A click on a button with the mouse, as the host reports it.</summary>
    public void Click(string path)
    {
        var button = Rt.Find(path)!;
        Rt.Step(FlowFixture.Frame);
        var at = button.GetComponent<UiRect>()!.ScreenRect.Center;
        Rt.Input.MousePosition = at;
        Rt.Step(FlowFixture.Frame);
        Rt.Input.SetMouseButton(0, true);
        Rt.Step(FlowFixture.Frame);
        Rt.Input.SetMouseButton(0, false);
        Rt.Step(FlowFixture.Frame);
    }

    /// <summary>A key press, as the keyboard or the gamepad reports it.</summary>
    public void Press(Key key)
    {
        Rt.Input.SetKey(key, true);
        Rt.Step(FlowFixture.Frame);
        Rt.Input.SetKey(key, false);
        Rt.Step(FlowFixture.Frame);
    }
}
