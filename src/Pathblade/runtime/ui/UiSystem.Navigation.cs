using System.Numerics;
using Pathblade.Runtime.Input;

namespace Pathblade.Runtime.UI;

/// <summary>
/// Keyboard and gamepad reach the UI through focus groups: the arrows move a visible focus to the nearest control in
/// that direction, Enter or Space clicks the focused button (at once, with a short pressed look), left and right move a
/// focused slider, and Escape clicks the group's back button. Held arrows repeat. All of it runs on real time, so it
/// works the same while a panel has stopped the game's clock.
/// </summary>
public sealed partial class UiSystem
{
    const float RepeatDelay = 0.4f, RepeatInterval = 0.13f, KeyPressLook = 0.1f;

    UiFocusGroup? activeGroup;
    Component? focused;
    bool focusVisible;
    Key repeatKey;
    double repeatAt;
    UiButton? keyPressed;
    double keyPressedUntil;

    /// <summary>The group that takes the keys this frame, or null.</summary>
    public UiFocusGroup? ActiveGroup => activeGroup;

    /// <summary>The button or slider that Enter or the arrows act on (shown only while <see cref="FocusVisible"/>).</summary>
    public Component? Focused => focused;

    /// <summary>Whether the focus is drawn: after a navigation key, until a pointer goes down.</summary>
    public bool FocusVisible => focusVisible;

    /// <summary>True in a frame in which Escape was taken by a back button, so nothing else should answer it.</summary>
    public bool BackTakenThisFrame { get; private set; }

    /// <summary>Moves the focus to a control (and shows it), as the arrows would.</summary>
    public void SetFocus(Component? control)
    {
        focused = control != null && IsReachable(control) ? control : focused;
        focusVisible = focused != null;
        SyncFocusFlags();
    }

    void ForgetFocus()
    {
        activeGroup = null;
        focused = null;
        focusVisible = false;
        keyPressed = null;
        repeatKey = Key.None;
        SyncFocusFlags();
    }

    void HideFocus()
    {
        if (!focusVisible) return;
        focusVisible = false;
        SyncFocusFlags();
    }

    void Navigate()
    {
        NavigateByKeys();
        // A modal group has read the keys; nothing behind it hears them this frame.
        if (activeGroup is { Modal: true } g && Component.Alive(g)) runtime.Input.WithholdKeys();
    }

    /// <summary>
    /// The group that takes the keys changes. A group that stays on screen under the new one keeps its focus for
    /// when it gets the keys back; one that went away starts afresh next time.
    /// </summary>
    void HandOver(UiFocusGroup? next)
    {
        if (activeGroup != null && Component.Alive(activeGroup))
            activeGroup.CoveredFocus = next != null && IsOnScreen(activeGroup) && focused != null && Component.Alive(focused) ? focused : null;
        activeGroup = next;
        focused = next?.CoveredFocus;
    }

    bool IsOnScreen(UiFocusGroup g)
    {
        if (!g.IsActiveAndEnabled) return false;
        if (g.GetComponent<Canvas>() is { } c) return canvases.Contains(c);
        return g.GetComponent<UiRect>() is { } r && IsLaidOut(r);
    }

    void NavigateByKeys()
    {
        BackTakenThisFrame = false;
        var input = runtime.Input;
        double now = runtime.Time.RealTime;
        if (keyPressed != null && now >= keyPressedUntil)
        {
            if (Component.Alive(keyPressed) && !IsHeldByPointer(keyPressed)) keyPressed.IsPressed = false;
            keyPressed = null;
        }

        var group = TopGroup();
        if (group != activeGroup)
        {
            HandOver(group);
            if (group != null) group.CoveredFocus = null;
        }
        if (group == null)
        {
            if (focused != null) ForgetFocus();
            return;
        }
        if (focused == null || !IsReachable(focused)) focused = FirstIn(group);

        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Back))
        {
            var back = group.BackButton is { } named && Component.Alive(named) && named.IsActiveAndEnabled && named.Interactable ? named : MarkedBack();
            if (back != null)
            {
                // The player is on the keys: whatever comes up next shows its focus at once.
                focusVisible = true;
                BackTakenThisFrame = true;
                input.UseKeyDown(Key.Escape);
                input.UseKeyDown(Key.Back);
                PressByKey(back, now);
                SyncFocusFlags();
                return;
            }
        }

        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
        {
            focusVisible = focused != null;
            if (focused is UiButton b)
            {
                // The press was the button's: the hero does not also jump on the Space that closed a panel.
                input.UseKeyDown(Key.Enter);
                input.UseKeyDown(Key.Space);
                PressByKey(b, now);
            }
            SyncFocusFlags();
            return;
        }

        var key = HeldArrow(input, now);
        if (key != Key.None && focused != null)
        {
            // The first arrow only shows where the focus is; later ones move it.
            if (!focusVisible) focusVisible = true;
            else if (focused is UiSlider { Interactable: true } s && (key == Key.Left || key == Key.Right))
                SetSlider(s, s.Value + (key == Key.Right ? s.KeyStep : -s.KeyStep));
            else if (Nearest(group, focused, key) is { } next) focused = next;
        }
        SyncFocusFlags();
    }

    UiButton? MarkedBack()
    {
        for (int i = 0; i < drawList.Count; i++)
            if (drawList[i].Object.GetComponent<UiButton>() is { IsBack: true } b && IsReachable(b)) return b;
        return null;
    }

    /// <summary>An arrow pressed this frame, or one held long enough to repeat.</summary>
    Key HeldArrow(InputState input, double now)
    {
        for (var k = Key.Left; k <= Key.Down; k++)
        {
            if (!input.GetKeyDown(k)) continue;
            repeatKey = k;
            repeatAt = now + RepeatDelay;
            return k;
        }
        if (repeatKey == Key.None) return Key.None;
        if (!input.GetKey(repeatKey))
        {
            repeatKey = Key.None;
            return Key.None;
        }
        if (now < repeatAt) return Key.None;
        repeatAt = now + RepeatInterval;
        return repeatKey;
    }

    void PressByKey(UiButton b, double now)
    {
        if (keyPressed != null && keyPressed != b && Component.Alive(keyPressed) && !IsHeldByPointer(keyPressed)) keyPressed.IsPressed = false;
        b.IsPressed = true;
        keyPressed = b;
        keyPressedUntil = now + KeyPressLook;
        Click(b);
    }

    bool IsHeldByPointer(UiButton b)
    {
        for (int i = 0; i < pressCount; i++)
            if (presses[i].Target == b) return true;
        return false;
    }

    void SyncFocusFlags()
    {
        for (int i = 0; i < drawList.Count; i++)
        {
            var o = drawList[i].Object;
            bool on = focusVisible && focused != null && ReferenceEquals(o, focused.OwnerOrNull);
            if (o.GetComponent<UiButton>() is { } b) b.IsFocused = on && focused == b;
            if (o.GetComponent<UiSlider>() is { } s) s.IsFocused = on && focused == s;
        }
    }

    /// <summary>The group on screen with the highest priority; among equals the one drawn last.</summary>
    UiFocusGroup? TopGroup()
    {
        UiFocusGroup? best = null;
        // A canvas may be a group itself without a rectangle of its own.
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].GetComponent<UiFocusGroup>() is { Enabled: true } cg && (best == null || cg.Priority >= best.Priority)) best = cg;
        for (int i = 0; i < drawList.Count; i++)
        {
            if (drawList[i].Object.GetComponent<UiFocusGroup>() is not { Enabled: true } g) continue;
            if (best == null || g.Priority >= best.Priority) best = g;
        }
        return best;
    }

    static UiFocusGroup? GroupOf(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.Object.GetComponent<UiFocusGroup>() is { Enabled: true } g) return g;
        return null;
    }

    /// <summary>A control the keys may reach: an interactable button or slider on screen inside the active group.</summary>
    bool IsReachable(Component c)
    {
        if (!Component.Alive(c) || !c.IsActiveAndEnabled) return false;
        if (c is UiButton { Interactable: false } or UiButton { Navigable: false } or UiSlider { Interactable: false }) return false;
        if (c is not UiButton and not UiSlider) return false;
        var r = c.GetComponent<UiRect>();
        if (r == null || !r.Enabled || r.ScreenRect.Width <= 0f || r.ScreenRect.Height <= 0f) return false;
        return activeGroup != null && GroupOf(c.Object) == activeGroup && IsLaidOut(r);
    }

    bool IsLaidOut(UiRect r)
    {
        for (int i = 0; i < drawList.Count; i++)
            if (drawList[i] == r) return true;
        return false;
    }

    static Component? ControlOn(SceneObject o) =>
        (Component?)o.GetComponent<UiButton>() ?? o.GetComponent<UiSlider>();

    Component? FirstIn(UiFocusGroup group)
    {
        if (group.FirstFocus is { } f && IsReachable(f)) return f;
        for (int i = 0; i < drawList.Count; i++)
            if (drawList[i].Object.GetComponent<UiButton>() is { IsDefault: true } d && IsReachable(d)) return d;
        Component? best = null;
        PixelRect bestRect = default;
        for (int i = 0; i < drawList.Count; i++)
        {
            var c = ControlOn(drawList[i].Object);
            if (c == null || !IsReachable(c)) continue;
            var r = drawList[i].ScreenRect;
            // Reading order: the highest row first, then the leftmost in it.
            if (best == null || r.YMax > bestRect.YMax + 1f || (MathF.Abs(r.YMax - bestRect.YMax) <= 1f && r.X < bestRect.X))
            {
                best = c;
                bestRect = r;
            }
        }
        return best;
    }

    /// <summary>The reachable control nearest in the arrow's direction, weighing sideways distance double.</summary>
    Component? Nearest(UiFocusGroup group, Component from, Key key)
    {
        var dir = key switch { Key.Left => -Vector2.UnitX, Key.Right => Vector2.UnitX, Key.Up => Vector2.UnitY, _ => -Vector2.UnitY };
        var fromRect = from.GetComponent<UiRect>()!.ScreenRect;
        var c0 = fromRect.Center;
        float reach = MathF.Max(1f, 0.5f * (dir.X != 0f ? fromRect.Width : fromRect.Height));
        Component? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < drawList.Count; i++)
        {
            var c = ControlOn(drawList[i].Object);
            if (c == null || c == from || !IsReachable(c)) continue;
            var r = drawList[i].ScreenRect;
            var v = r.Center - c0;
            float along = Vector2.Dot(v, dir);
            // Only a control whose centre lies past this one's edge is that way: a wide button above a row is left
            // of none of the row's buttons that sit under it.
            if (along <= reach) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            // Controls that overlap the current one across the movement are preferred strongly.
            bool inLane = dir.X != 0f ? r.Y < fromRect.YMax && r.YMax > fromRect.Y : r.X < fromRect.XMax && r.XMax > fromRect.X;
            float score = along + across * (inLane ? 0.5f : 2f);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }
}
