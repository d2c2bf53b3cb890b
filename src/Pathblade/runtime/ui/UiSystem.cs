using System.Numerics;
using Pathblade.Runtime.Input;

namespace Pathblade.Runtime.UI;

/// <summary>
/// Lays out every canvas, answers which element is under a pointer, and turns pointer presses, drags and releases into
/// button and slider events during the input phase of the frame. The host only draws <see cref="DrawList"/>.
/// </summary>
public sealed partial class UiSystem : IRuntimeSystem
{
    struct PointerPress
    {
        public int Id;
        public Component? Target;
    }

    readonly GameRuntime runtime;
    readonly List<Canvas> canvases = new();
    // Every canvas made and not yet found gone, in the order of their objects: laying out looks through these, not
    // through every object of the scene.
    readonly List<Canvas> known = new();
    readonly List<UiRect> drawList = new();
    readonly PointerPress[] presses = new PointerPress[InputState.MaxTouches + 1];
    int pressCount;
    Vector2 previousMouse;
    bool portrait;
    UiButton? hovered;

    internal UiSystem(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>Laid-out elements in drawing order (later ones on top), from the last layout.</summary>
    public IReadOnlyList<UiRect> DrawList => drawList;

    /// <summary>The screen is taller than wide, as of the last layout: elements with an upright layout use it.</summary>
    public bool IsPortrait => portrait;

    /// <summary>Canvases in drawing order, from the last layout.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    void IRuntimeSystem.OnInputPhase()
    {
        Layout();
        DispatchPointers();
        UpdateHover();
        Navigate();
    }

    void IRuntimeSystem.OnSceneLoaded()
    {
        pressCount = 0;
        hovered = null;
        ForgetFocus();
        // Room for every element of the scene, shown or not, so showing a hidden panel never grows the lists.
        int elements = 0, roots = 0;
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].GetComponent<UiRect>() != null) elements++;
            if (objects[i].GetComponent<Canvas>() != null) roots++;
        }
        drawList.EnsureCapacity(elements + roots);
        canvases.EnsureCapacity(roots);
        Layout();
    }

    /// <summary>A canvas joins the list that layout looks through, in the order of its object.</summary>
    internal void Track(Canvas c)
    {
        int at = known.Count;
        while (at > 0 && (known[at - 1].OwnerOrNull?.Serial ?? 0) > c.Object.Serial) at--;
        known.Insert(at, c);
    }

    // --- layout ---

    /// <summary>Recomputes every element's screen rectangle for the current screen size.</summary>
    public void Layout()
    {
        canvases.Clear();
        drawList.Clear();
        int kept = 0;
        for (int i = 0; i < known.Count; i++)
        {
            var c = known[i];
            if (!Component.Alive(c)) continue;
            known[kept++] = c;
            var o = c.Object;
            if (!o.ActiveInHierarchy || o.IsBeingDestroyed || o.GetComponent<Canvas>() != c) continue;
            if (!c.IsActiveAndEnabled || HasCanvasAbove(o)) continue;
            int at = canvases.Count;
            while (at > 0 && canvases[at - 1].SortOrder > c.SortOrder) at--;
            canvases.Insert(at, c);
        }
        known.RemoveRange(kept, known.Count - kept);
        var input = runtime.Input;
        var screen = new PixelRect(0f, 0f, input.ScreenWidth, input.ScreenHeight);
        portrait = input.ScreenHeight > input.ScreenWidth;
        var clear = ClearOfEdges(screen, out int reservedFrom);
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            // The scale stays the whole screen's, so the same element is the same size with or without a banner.
            float scale = canvas.ScaleFor(input.ScreenWidth, input.ScreenHeight);
            canvas.ScaleFactor = scale;
            var area = canvas.SortOrder < reservedFrom ? clear : screen;
            canvas.LayoutRect = area;
            var own = canvas.GetComponent<UiRect>();
            if (own != null && own.Enabled)
            {
                own.ScreenRect = area;
                own.Scale = scale;
                drawList.Add(own);
            }
            LayoutChildren(canvas.Transform, area, scale);
        }
    }

    /// <summary>
    /// The screen less the strips that edge-reserving canvases hold along its top and bottom, and the lowest sort
    /// order among those canvases (canvases below it keep clear; with none, int.MaxValue and the whole screen).
    /// </summary>
    PixelRect ClearOfEdges(PixelRect screen, out int reservedFrom)
    {
        reservedFrom = int.MaxValue;
        float top = 0f, bottom = 0f;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.ReservesEdge) continue;
            float scale = canvas.ScaleFor(screen.Width, screen.Height);
            var t = canvas.Transform;
            for (int c = 0; c < t.ChildCount; c++)
            {
                var o = t.GetChild(c).Object;
                if (!o.ActiveInHierarchy || o.IsBeingDestroyed || o.GetComponent<UiRect>() is not { Enabled: true } ui) continue;
                var r = UiRect.Place(screen, ui.AnchorMin, ui.AnchorMax, ui.Pivot, ui.Position, ui.Size, scale);
                bool atTop = r.YMax >= screen.YMax - 0.5f, atBottom = r.Y <= screen.Y + 0.5f;
                // A strip touches one edge; something spanning the whole height is no strip.
                if (atTop == atBottom) continue;
                if (atTop) top = MathF.Max(top, screen.YMax - r.Y);
                else bottom = MathF.Max(bottom, r.YMax - screen.Y);
                reservedFrom = Math.Min(reservedFrom, canvas.SortOrder);
            }
        }
        // However tall the strips, the game keeps half the screen.
        float keep = screen.Height * 0.5f;
        if (top + bottom > keep)
        {
            float k = keep / (top + bottom);
            top *= k;
            bottom *= k;
        }
        return new PixelRect(screen.X, screen.Y + bottom, screen.Width, screen.Height - top - bottom);
    }

    static bool HasCanvasAbove(SceneObject o)
    {
        for (var t = o.Transform.Parent; t != null; t = t.Parent)
            if (t.Object.GetComponent<Canvas>() is { Enabled: true }) return true;
        return false;
    }

    /// <summary>
    /// Places an element's descendants again within its current rectangle, for an element moved between layouts (a
    /// health bar following a character), so what it holds moves with it in the same frame.
    /// </summary>
    internal void PlaceChildren(UiRect element) => LayoutChildren(element.Transform, element.ScreenRect, element.Scale, listed: false);

    void LayoutChildren(Transform parent, PixelRect parentRect, float scale, bool listed = true)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var o = child.Object;
            if (!o.ActiveInHierarchy || o.IsBeingDestroyed) continue;
            var rect = parentRect;
            var ui = o.GetComponent<UiRect>();
            if (ui != null && ui.Enabled)
            {
                rect = portrait && o.GetComponent<UiPortrait>() is { Enabled: true } p
                    ? UiRect.Place(parentRect, p.AnchorMin, p.AnchorMax, p.Pivot, p.Position, p.Size, scale)
                    : UiRect.Place(parentRect, ui.AnchorMin, ui.AnchorMax, ui.Pivot, ui.Position, ui.Size, scale);
                ui.ScreenRect = rect;
                ui.Scale = scale;
                if (listed) drawList.Add(ui);
            }
            LayoutChildren(child, rect, scale, listed);
        }
    }

    // --- hit testing ---

    /// <summary>The topmost element that catches pointers at a screen point (pixels from the bottom left), or null.</summary>
    public UiRect? ElementAt(Vector2 screenPoint)
    {
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var e = drawList[i];
            if (!e.ScreenRect.Contains(screenPoint)) continue;
            var o = e.Object;
            if (o.GetComponent<UiImage>() is { Enabled: true, BlocksPointer: true }
                || o.GetComponent<UiButton>() is { Enabled: true }
                || o.GetComponent<UiSlider>() is { Enabled: true })
                return e;
        }
        return null;
    }

    /// <summary>Whether a screen point is over an element that catches pointers.</summary>
    public bool IsOverUi(Vector2 screenPoint) => ElementAt(screenPoint) != null;

    /// <summary>Whether the pointer (the mouse: -1; a touch: its finger id) is over UI this frame.</summary>
    public bool IsPointerOverUi(int pointerId = InputState.MousePointerId)
    {
        var input = runtime.Input;
        if (pointerId == InputState.MousePointerId) return IsOverUi(input.MousePosition);
        return input.TryGetTouch(pointerId, out var t) && IsOverUi(t.Position);
    }

    /// <summary>The button or slider that handles a press at the point: on the hit element or its nearest ancestor.</summary>
    public Component? HandlerAt(Vector2 screenPoint)
    {
        var e = ElementAt(screenPoint);
        for (var t = e?.Transform; t != null; t = t.Parent)
        {
            var o = t.Object;
            if (o.GetComponent<UiButton>() is { Enabled: true } b) return b;
            if (o.GetComponent<UiSlider>() is { Enabled: true } s) return s;
            if (o.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    // --- pointer dispatch ---

    void DispatchPointers()
    {
        var input = runtime.Input;
        const int mouse = InputState.MousePointerId;
        var mouseDelta = input.MousePosition - previousMouse;
        previousMouse = input.MousePosition;
        if (input.GetMouseButtonDown(0)) Down(mouse, input.MousePosition, mouseDelta);
        else if (input.GetMouseButton(0)) Drag(mouse, input.MousePosition);
        if (input.GetMouseButtonUp(0)) Up(mouse, input.MousePosition, cancelled: false);
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            switch (t.Phase)
            {
                case TouchPhase.Began: Down(t.FingerId, t.Position, t.DeltaPosition); break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary: Drag(t.FingerId, t.Position); break;
                case TouchPhase.Ended: Up(t.FingerId, t.Position, cancelled: false); break;
                case TouchPhase.Canceled: Up(t.FingerId, t.Position, cancelled: true); break;
            }
        }
    }

    void UpdateHover()
    {
        var input = runtime.Input;
        // Touch screens have no hover; the mouse counts only while it is inside the window.
        var now = input.IsMobile || input.TouchCount > 0 ? null : HandlerAt(input.MousePosition) as UiButton;
        if (now is { Interactable: false }) now = null;
        if (now == hovered) return;
        if (hovered != null) hovered.IsHovered = false;
        hovered = now;
        if (now != null) now.IsHovered = true;
    }

    void Down(int id, Vector2 p, Vector2 delta)
    {
        Forget(id);
        // A pointer in use puts the keyboard focus out of sight until a key is used again.
        HideFocus();
        var target = HandlerAt(p);
        if (target is UiButton { Interactable: true } b)
        {
            Remember(id, b);
            b.IsPressed = true;
            try
            {
                b.RaisePointerDown(new UiPointerEvent(id, p, delta));
            }
            catch (Exception e)
            {
                GameRuntime.ReportFailure(b, "a pointer-down handler", e);
            }
        }
        else if (target is UiSlider { Interactable: true } s)
        {
            Remember(id, s);
            s.IsDragging = true;
            var rect = s.GetComponent<UiRect>()!.ScreenRect;
            SetSlider(s, UiSlider.ValueAt(rect, p.X));
        }
    }

    void Drag(int id, Vector2 p)
    {
        int i = Find(id);
        if (i < 0) return;
        switch (presses[i].Target)
        {
            case UiSlider s when Component.Alive(s) && s.GetComponent<UiRect>() is { } r:
                SetSlider(s, UiSlider.ValueAt(r.ScreenRect, p.X));
                break;
            case UiButton b when Component.Alive(b):
                b.IsPressed = HandlerAt(p) == b;
                break;
        }
    }

    void Up(int id, Vector2 p, bool cancelled)
    {
        int i = Find(id);
        if (i < 0) return;
        var target = presses[i].Target;
        Forget(id);
        if (target is UiSlider s)
        {
            s.IsDragging = false;
            return;
        }
        if (target is not UiButton b) return;
        b.IsPressed = false;
        if (cancelled || !Component.Alive(b) || !b.IsActiveAndEnabled || !b.Interactable || HandlerAt(p) != b) return;
        Click(b);
    }

    void SetSlider(UiSlider s, float value)
    {
        try
        {
            s.SetValue(value);
        }
        catch (Exception e)
        {
            GameRuntime.ReportFailure(s, "a value handler", e);
        }
    }

    static void Click(UiButton b)
    {
        try
        {
            b.RaiseClick();
        }
        catch (Exception e)
        {
            GameRuntime.ReportFailure(b, "a click handler", e);
        }
    }

    int Find(int id)
    {
        for (int i = 0; i < pressCount; i++)
            if (presses[i].Id == id) return i;
        return -1;
    }

    void Remember(int id, Component target)
    {
        if (pressCount == presses.Length) return;
        presses[pressCount++] = new PointerPress { Id = id, Target = target };
    }

    void Forget(int id)
    {
        int i = Find(id);
        if (i < 0) return;
        presses[i] = presses[--pressCount];
        presses[pressCount] = default;
    }
}
