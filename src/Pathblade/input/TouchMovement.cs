using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Input;
using Pathblade.Runtime.UI;

namespace Pathblade.Input;

/// <summary>
/// The on-screen stick: a UI element in a lower corner of the screen. A finger (or the mouse) that comes down in the
/// stick's share of the screen, and not on another control, takes it; from then on only that pointer moves it,
/// wherever it goes. The stick is digital — eight directions and rest — with a dead zone per axis, and its centre is
/// dragged along behind the finger so a short move back reverses it. Positions are screen pixels from the bottom left.
/// </summary>
public sealed class TouchMovement : PointerDownListener
{
    const int MousePointer = InputState.MousePointerId;
    const int NoPointer = -10;

    /// <summary>Receives the stick's deflection.</summary>
    public PlayerController? Controller;

    /// <summary>The knob graphic; follows the finger while the stick deflects.</summary>
    public SceneObject? Control;

    /// <summary>A highlight under the finger while the stick deflects.</summary>
    public SceneObject? Selection;

    /// <summary>A marker at the stick's current centre while it deflects.</summary>
    public SceneObject? Center;

    /// <summary>Share of the screen width, from the stick's side, in which a pointer may take the stick.</summary>
    public float ScreenAreaSize = 0.5f;

    /// <summary>Farthest the centre may lie from the finger, as a share of the screen height.</summary>
    public float CenterDistance = 0.1f;

    /// <summary>Dead zone per axis, as a share of the screen height.</summary>
    public float CancelDistance = 0.05f;

    Vector2 _delta;
    Vector2 _center;
    bool _isPressed;
    bool _isActive;
    Vector2 _pixel;
    int _touchId;
    Vector2 _previousMousePosition;
    bool _previousMouseDown;

    /// <summary>The deflection, each component -1, 0 or +1.</summary>
    public Vector2 Delta => _delta;

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // A stick hidden while held (a panel over the controls) lets go, or the hero would walk on by himself.
        _isPressed = false;
        _isActive = false;
        _delta = Vector2.Zero;
        _touchId = NoPointer;
        hide(Selection);
        hide(Center);
        if (Controller != null) Controller.HasMovement = false;
    }

    protected internal override void OnUpdate()
    {
        var input = Runtime.Input;
        bool wasPressed = _isPressed;
        _isPressed = false;
        if (!wasPressed) _center = stickPosition();

        var mouse = input.MousePosition;
        var mouseDelta = mouse - _previousMousePosition;
        bool mouseWasDown = _previousMouseDown;
        _previousMousePosition = mouse;
        _previousMouseDown = input.GetMouseButton(0);

        _touchId = input.IsMobile ? processTouches(input, wasPressed) : processMouse(input, mouse, mouseDelta, wasPressed, mouseWasDown);

        updateGraphics();

        if (Controller == null) return;
        if (MathX.IsStrictlyPositive(_delta.LengthSquared()))
        {
            Controller.HasMovement = true;
            Controller.Movement = _delta;
        }
        else Controller.HasMovement = false;
    }

    int processTouches(InputState input, bool wasPressed)
    {
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (process(t.FingerId, t.Position, t.DeltaPosition, wasPressed, t.Phase == TouchPhase.Began)) return t.FingerId;
        }
        return NoPointer;
    }

    int processMouse(InputState input, Vector2 mouse, Vector2 mouseDelta, bool wasPressed, bool mouseWasDown)
    {
        if (!input.GetMouseButton(0)) return NoPointer;
        return process(MousePointer, mouse, mouseDelta, wasPressed, !mouseWasDown) ? MousePointer : NoPointer;
    }

    /// <summary>
    /// Feeds one pointer to the stick. It is handled when it is the pointer already holding the stick, or when it
    /// begins now inside the stick's region and not over another control.
    /// </summary>
    internal bool process(int id, Vector2 pixel, Vector2 delta, bool wasPressed, bool canBegin)
    {
        bool continuing = wasPressed && id == _touchId;
        bool overUi = Runtime.Ui.IsPointerOverUi(id);
        bool beginning = canBegin && !wasPressed && !overUi && isInside(pixel);
        if (!continuing && !beginning) return false;

        if (_isActive) processPixel(pixel);
        // The first deflection follows the direction in which the finger moved.
        else if (delta.Length() > 1f) processDelta(pixel, delta);
        else _isPressed = true;
        return true;
    }

    /// <summary>Whether a pixel lies in the share of the screen, from the stick's own side, that may take it.</summary>
    internal bool isInside(Vector2 pixel)
    {
        float w = Runtime.Input.ScreenWidth;
        float area = ScreenAreaSize * w;
        return stickPosition().X < w / 2f ? pixel.X <= area : pixel.X >= w - area;
    }

    internal void processPixel(Vector2 pixel)
    {
        _pixel = pixel;
        setDelta(pixel - _center);
        _isPressed = true;
        _isActive = true;
    }

    internal void processDelta(Vector2 pixel, Vector2 delta)
    {
        _pixel = pixel;
        setDelta(delta);
        _isPressed = true;
        _isActive = true;
    }

    /// <summary>
    /// Digitises an offset with the dead zone on each axis, then drags the centre after the finger so that it never
    /// lies farther than the centre distance from it.
    /// </summary>
    internal void setDelta(Vector2 d)
    {
        float h = Runtime.Input.ScreenHeight;
        float cancel = CancelDistance * h;
        _delta.X = axis(ref d.X, cancel);
        _delta.Y = axis(ref d.Y, cancel);

        float reach = CenterDistance * h;
        if (d.Length() > reach) _center = _pixel - Vector2.Normalize(d) * reach;
    }

    static float axis(ref float d, float cancel)
    {
        if (d < -cancel) return -1f;
        if (d > cancel) return 1f;
        d = 0f;
        return 0f;
    }

    /// <summary>A pointer coming down on the stick's own element takes the stick at once.</summary>
    protected override void pointerDown(UiButton pressed, UiPointerEvent e)
    {
        if (_isPressed || !isInside(e.Position)) return;
        _isPressed = true;
        _isActive = false;
        _touchId = e.PointerId;
        if (e.Delta.Length() <= 1f) return;
        _pixel = e.Position;
        setDelta(e.Delta);
        _isPressed = true;
        _isActive = true;
    }

    void updateGraphics()
    {
        if (!_isPressed)
        {
            _delta = Vector2.Zero;
            _isActive = false;
        }
        if (_isPressed && _isActive)
        {
            place(Control, _pixel, false);
            place(Selection, _pixel, true);
            place(Center, _center, true);
            return;
        }
        place(Control, stickPosition(), false);
        hide(Selection);
        hide(Center);
    }

    static void hide(SceneObject? o)
    {
        if (SceneObject.Alive(o) && o!.ActiveSelf) o.SetActive(false);
    }

    /// <summary>Where the stick itself is on the screen: the pivot of its element.</summary>
    Vector2 stickPosition() => screenPoint(Object);

    static Vector2 screenPoint(SceneObject o)
    {
        var r = o.GetComponent<UiRect>();
        if (r == null) return new Vector2(o.Transform.Position.X, o.Transform.Position.Y);
        var s = r.ScreenRect;
        return s.Min + s.Size * r.Pivot;
    }

    /// <summary>Puts a graphic's pivot at a screen pixel, showing it first if asked.</summary>
    void place(SceneObject? o, Vector2 pixel, bool show)
    {
        if (!SceneObject.Alive(o)) return;
        if (show && !o!.ActiveSelf) o.SetActive(true);
        var r = o!.GetComponent<UiRect>();
        if (r == null)
        {
            var p = o.Transform.Position;
            o.Transform.Position = new Vector3(pixel.X, pixel.Y, p.Z);
            return;
        }
        r.MovePivotTo(pixel);
    }
}
