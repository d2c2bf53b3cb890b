/*
 * Checks layout, pointer handling and canvas ordering of the UI by stepping a real GameRuntime
 * with made-up mouse and touch input. MakeScene supplies a runtime with one canvas, and Element
 * and Button place controls on it in canvas units, which equal pixels at the default 1280 x 720.
 * Coordinates start at the bottom left. Pointer tests go through Mouse or AddTouch followed by a
 * Step, while tests of pure layout call Ui.Layout themselves before reading ScreenRect, DrawList
 * or Canvases.
 */
using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Input;
using Pathblade.Runtime.UI;

namespace Pathblade.Tests.UI;

public class UiSystemTests
{
    sealed class Scene
    {
        public GameRuntime Runtime = null!;
        public SceneObject Canvas = null!;
    }

    /// <summary>
    /// No frame has run when this returns, so the frame count still stands at zero and screen
    /// rectangles wait for the first layout or step.
    /// </summary>
    static Scene MakeScene(int width = 1280, int height = 720)
    {
        Log.ToConsole = false;
        var runtime = new GameRuntime();
        runtime.Input.ScreenWidth = width;
        runtime.Input.ScreenHeight = height;
        var canvas = runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        return new Scene { Runtime = runtime, Canvas = canvas };
    }

    /// <summary>
    /// With both anchors on one point, size is the element's own size. With anchors apart, size is
    /// added to the stretch between them, so a negative value leaves a margin.
    /// </summary>
    static UiRect Element(GameRuntime runtime, Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = runtime.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.Position = position;
        r.Size = size;
        return r;
    }

    /// <summary>
    /// Centred on its parent, so position is the offset of the button's centre. The image is the
    /// graphic that the pointer can hit.
    /// </summary>
    static UiButton Button(GameRuntime runtime, Transform parent, string name, Vector2 position, Vector2 size)
    {
        var r = Element(runtime, parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, size);
        r.Object.AddComponent<UiImage>();
        return r.Object.AddComponent<UiButton>();
    }

    /// <summary>
    /// Sets the state and runs one frame. The button stays as it was left, so a drag is a series of
    /// calls with down true, and a click needs a second call with down false.
    /// </summary>
    static void Mouse(GameRuntime runtime, float x, float y, bool down)
    {
        runtime.Input.MousePosition = new Vector2(x, y);
        runtime.Input.SetMouseButton(0, down);
        runtime.Step(0.02f);
    }

    // Pixels from the bottom left; the canvas scales with height / 720.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 1200)]
    public void Anchors_pivot_and_size_place_elements_on_a_resized_screen(int w, int h)
    {
        var s = MakeScene(w, h);
        // Factor from canvas units to pixels: 1 at height 720, 1.5 at 1080 and 1.667 at 1200.
        float k = h / 720f;
        // Pivot and anchor both at the top right, 10 units inward. At 1280 x 720 the left edge is
        // 1280 - 10 - 200 = 1070 and the bottom is 720 - 10 - 100 = 610.
        var corner = Element(s.Runtime, s.Canvas.Transform, "Corner", new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(200, 100));
        // Stretched along the bottom edge. The size of -40 takes 20 units off each side, so at
        // 1280 pixels the bar runs from 20 to 1260.
        var bar = Element(s.Runtime, s.Canvas.Transform, "Bar", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 20), new(-40, 50));
        // Fills the left half of its parent at full height, which shows that anchors refer to the
        // parent's rectangle and not to the screen.
        var inner = Element(s.Runtime, corner.Transform, "Inner", new(0, 0), new(0.5f, 1), new(0, 0), new(0, 0), new(0, 0));
        s.Runtime.Ui.Layout();

        AssertRect(new PixelRect(w - 10 * k - 200 * k, h - 10 * k - 100 * k, 200 * k, 100 * k), corner.ScreenRect);
        AssertRect(new PixelRect(20 * k, 20 * k, w - 40 * k, 50 * k), bar.ScreenRect);
        AssertRect(new PixelRect(corner.ScreenRect.X, corner.ScreenRect.Y, 100 * k, 100 * k), inner.ScreenRect);
        Assert.Equal(k, s.Canvas.GetComponent<Canvas>()!.ScaleFactor, 4);

        var centre = corner.ScreenRect.Center;
        // A bare UiRect only gives a place and cannot be hit; once inner has an image, it can.
        Assert.Null(s.Runtime.Ui.ElementAt(centre));
        inner.Object.AddComponent<UiImage>();
        Assert.Same(inner, s.Runtime.Ui.ElementAt(inner.ScreenRect.Center));
        // This point is in the right half of the corner, outside inner, where there is still no
        // graphic.
        Assert.Null(s.Runtime.Ui.ElementAt(new Vector2(corner.ScreenRect.XMax - 2, corner.ScreenRect.Center.Y)));
    }

    /// <summary>
    /// Compares to two decimals, because scales such as 1200 / 720 leave small rounding errors.
    /// </summary>
    static void AssertRect(PixelRect expected, PixelRect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    /// <summary>
    /// Notes whether an ordinary component update sees the press in the very frame in which the
    /// pointer went down.
    /// </summary>
    sealed class UpdateProbe : Component
    {
        public UiButton? Button;
        public bool SawPressInSameFrame;
        protected internal override void OnUpdate()
        {
            if (Button != null && Button.IsPressed && Time.FrameCount == PressedAtFrame) SawPressInSameFrame = true;
        }
        /// <summary>
        /// Written by the test's PointerDown handler. The start value of -1 matches no frame, so
        /// nothing is recorded before a press.
        /// </summary>
        public long PressedAtFrame = -1;
    }

    /// <summary>
    /// Follows one pointer through hover, press, move and release, then repeats the press on empty
    /// screen, where neither handler may run.
    /// </summary>
    [Fact]
    public void Pointer_down_on_a_button_calls_its_handler_in_the_input_phase_and_counts_as_over_ui()
    {
        var s = MakeScene();
        var button = Button(s.Runtime, s.Canvas.Transform, "Button", Vector2.Zero, new(200, 80)); // 540..740 x 320..400
        int downs = 0, clicks = 0;
        var probe = s.Runtime.CreateObject("Probe").AddComponent<UpdateProbe>();
        probe.Button = button;
        UiPointerEvent down = default;
        // The handler runs in the input phase, before the frame counter goes up, so the updates of
        // the same frame will read the count plus one.
        button.PointerDown += (b, e) => { downs++; down = e; probe.PressedAtFrame = s.Runtime.Time.FrameCount + 1; };
        button.Clicked += _ => clicks++;

        // Hovering counts as over the UI without any button down. It also sets the previous
        // position, so the press at (600, 350) carries a movement of (10, 5).
        Mouse(s.Runtime, 590, 345, down: false);
        Assert.True(s.Runtime.Ui.IsPointerOverUi(InputState.MousePointerId));
        Mouse(s.Runtime, 600, 350, down: true);
        Assert.Equal(1, downs);
        Assert.Equal(new UiPointerEvent(InputState.MousePointerId, new Vector2(600, 350), new Vector2(10, 5)), down);
        Assert.True(probe.SawPressInSameFrame, "the per-frame update of the same frame should already see the press");
        Assert.Equal(0, clicks);
        // Moving with the button held over the control is not a second press.
        Mouse(s.Runtime, 610, 355, down: true);
        Assert.Equal(1, downs);
        Mouse(s.Runtime, 610, 355, down: false);
        Assert.Equal(1, clicks);

        Mouse(s.Runtime, 100, 100, down: false);
        Assert.False(s.Runtime.Ui.IsPointerOverUi(InputState.MousePointerId));
        Mouse(s.Runtime, 100, 100, down: true);
        Mouse(s.Runtime, 100, 100, down: false);
        Assert.Equal((1, 1), (downs, clicks));
    }

    /// <summary>
    /// Goes through the ways a press can fail to become a click: released elsewhere, on a disabled
    /// button, and on a hidden one.
    /// </summary>
    [Fact]
    public void A_click_needs_the_release_over_the_same_button_and_an_interactable_active_button()
    {
        var s = MakeScene();
        var button = Button(s.Runtime, s.Canvas.Transform, "Button", Vector2.Zero, new(200, 80));
        int clicks = 0, downs = 0;
        button.Clicked += _ => clicks++;
        button.PointerDown += (_, _) => downs++;

        Mouse(s.Runtime, 600, 350, true);
        // The button ends at x = 740, so 900 is well outside. The pressed look goes at once,
        // before the release.
        Mouse(s.Runtime, 900, 350, true);   // dragged off
        Assert.False(button.IsPressed);
        Mouse(s.Runtime, 900, 350, false);
        Assert.Equal((1, 0), (downs, clicks));

        button.Interactable = false;
        Mouse(s.Runtime, 600, 350, true);
        Mouse(s.Runtime, 600, 350, false);
        Assert.Equal((1, 0), (downs, clicks));
        // Blocking matters to a game that checks for UI before acting on a press: a disabled
        // button still covers what lies behind it, a hidden one does not.
        Assert.True(s.Runtime.Ui.IsOverUi(new Vector2(600, 350)), "a disabled button still blocks the pointer");

        button.Interactable = true;
        button.Object.SetActive(false);
        Mouse(s.Runtime, 600, 350, true);
        Mouse(s.Runtime, 600, 350, false);
        Assert.Equal((1, 0), (downs, clicks));
        Assert.False(s.Runtime.Ui.IsOverUi(new Vector2(600, 350)));
    }

    /// <summary>
    /// A press is decided in two steps: the topmost blocking graphic under the point is found, then
    /// the button that owns it, on the same object or on a parent.
    /// </summary>
    [Fact]
    public void The_topmost_element_takes_the_press_and_non_blocking_children_pass_it_to_their_button()
    {
        var s = MakeScene();
        var under = Button(s.Runtime, s.Canvas.Transform, "Under", Vector2.Zero, new(200, 80));
        // Spans x 690 to 890 and Under spans 540 to 740, so they share 690 to 740. Over was made
        // later and lies on top.
        var over = Button(s.Runtime, s.Canvas.Transform, "Over", new(150, 0), new(200, 80)); // overlaps the right part
        var label = Element(s.Runtime, under.Transform, "Label", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        label.Object.AddComponent<UiText>().Text = "Under";
        // Anchored along the button's left edge and 40 wide, it covers x 540 to 580 at full
        // height.
        var icon = Element(s.Runtime, under.Transform, "Icon", new(0, 0), new(0, 1), new(0, 0.5f), Vector2.Zero, new(40, 0));
        icon.Object.AddComponent<UiImage>();
        string? last = null;
        under.Clicked += b => last = b.Name;
        over.Clicked += b => last = b.Name;

        void Click(float x, float y)
        {
            Mouse(s.Runtime, x, y, true);
            Mouse(s.Runtime, x, y, false);
        }
        Click(700, 350);
        Assert.Equal("Over", last);
        Click(600, 350);   // on the label, which does not block
        Assert.Equal("Under", last);
        // Cleared because the previous click already left "Under" here, which would hide a click
        // that never arrived.
        last = null;
        Click(550, 350);   // on the icon image, a child of the button
        Assert.Equal("Under", last);
    }

    /// <summary>
    /// The same drag runs once with the mouse and once with a finger, and must give the same
    /// values.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sliders_follow_a_drag_from_the_mouse_or_a_finger(bool touch)
    {
        var s = MakeScene();
        var r = Element(s.Runtime, s.Canvas.Transform, "Slider", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 20)); // x 540..740
        var slider = r.Object.AddComponent<UiSlider>();
        slider.Value = 0.5f;
        var seen = new List<float>();
        slider.ValueChanged += (_, v) => seen.Add(v);
        var input = s.Runtime.Input;
        Vector2 last = default;

        // Runs one frame of the drag. The touch list is emptied before and after the step, so one
        // frame's touch never lingers into the next; for the mouse, each phase except Ended means
        // the button is down.
        void Pointer(float x, TouchPhase phase)
        {
            var p = new Vector2(x, 360);
            if (touch)
            {
                input.ClearTouches();
                input.AddTouch(new Touch(3, p, p - last, phase));
                s.Runtime.Step(0.02f);
                // Being over the UI depends on the finger's position alone. At x = 900 it is
                // false, although the slider still follows that finger.
                Assert.Equal(x is >= 540 and <= 740, s.Runtime.Ui.IsPointerOverUi(3));
                input.ClearTouches();
            }
            else Mouse(s.Runtime, x, 360, phase != TouchPhase.Ended);
            last = p;
        }

        // The track runs from 540 to 740, so 590 gives 50 / 200 = 0.25 and 690 gives 0.75.
        Pointer(590, TouchPhase.Began);
        Assert.Equal(0.25f, slider.Value, 3);
        Assert.True(slider.IsDragging);
        Pointer(690, TouchPhase.Moved);
        Assert.Equal(0.75f, slider.Value, 3);
        Pointer(900, TouchPhase.Moved);    // dragging past the end stops at the end
        Assert.Equal(1f, slider.Value, 3);
        Pointer(900, TouchPhase.Ended);
        Assert.False(slider.IsDragging);
        if (!touch)
        {
            Mouse(s.Runtime, 560, 360, false); // moving without a press changes nothing
            Assert.Equal(1f, slider.Value, 3);
        }
        // Three values for four steps: the release at 900 leaves the value at 1, and an unchanged
        // value raises no event.
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, seen.Select(v => MathF.Round(v, 3)));
    }

    /// <summary>
    /// Two fingers in one frame must be kept apart: finger 0 rests on empty screen and finger 4 on
    /// the button, so only the latter's id and movement may reach the handler.
    /// </summary>
    [Fact]
    public void Touches_are_over_ui_by_finger_id_and_press_buttons_with_their_id_and_movement()
    {
        var s = MakeScene();
        var button = Button(s.Runtime, s.Canvas.Transform, "Button", Vector2.Zero, new(200, 80));
        var downs = new List<UiPointerEvent>();
        button.PointerDown += (_, e) => downs.Add(e);
        var input = s.Runtime.Input;
        input.AddTouch(new Touch(0, new Vector2(100, 100), Vector2.Zero, TouchPhase.Began));
        input.AddTouch(new Touch(4, new Vector2(640, 360), new Vector2(3, -2), TouchPhase.Began));
        s.Runtime.Step(0.02f);
        Assert.False(s.Runtime.Ui.IsPointerOverUi(0));
        Assert.True(s.Runtime.Ui.IsPointerOverUi(4));
        Assert.False(s.Runtime.Ui.IsPointerOverUi(7), "a finger that is not on the screen is over nothing");
        Assert.Equal(new[] { new UiPointerEvent(4, new Vector2(640, 360), new Vector2(3, -2)) }, downs);
    }

    /// <summary>
    /// One order serves both purposes: the element drawn last is the first to receive the pointer.
    /// </summary>
    [Fact]
    public void Canvases_draw_and_take_pointers_in_sort_order_and_hidden_ones_not_at_all()
    {
        var s = MakeScene();
        var back = Button(s.Runtime, s.Canvas.Transform, "Back", Vector2.Zero, new(200, 80));
        var popup = s.Runtime.CreateObject("Popup");
        popup.AddComponent<Canvas>().SortOrder = 5;
        var front = Button(s.Runtime, popup.Transform, "Front", Vector2.Zero, new(100, 40));
        s.Canvas.GetComponent<Canvas>()!.SortOrder = 10; // above the popup although it was made first
        s.Runtime.Ui.Layout();
        // The list runs from back to front, so sort order 10 comes after 5 whatever the order of
        // creation.
        Assert.Equal(new[] { "Front", "Back" }, s.Runtime.Ui.DrawList.Select(e => e.Name));
        Assert.Same(back, s.Runtime.Ui.HandlerAt(new Vector2(640, 360)));

        popup.GetComponent<Canvas>()!.SortOrder = 20;
        s.Runtime.Ui.Layout();
        Assert.Equal(new[] { "Back", "Front" }, s.Runtime.Ui.DrawList.Select(e => e.Name));
        Assert.Same(front, s.Runtime.Ui.HandlerAt(new Vector2(640, 360)));
        // Front covers only x 590 to 690, so at 560 the pointer falls through to the button of the
        // lower canvas.
        Assert.Same(back, s.Runtime.Ui.HandlerAt(new Vector2(560, 360)));

        popup.SetActive(false);
        s.Runtime.Ui.Layout();
        Assert.Same(back, s.Runtime.Ui.HandlerAt(new Vector2(640, 360)));
        Assert.DoesNotContain(s.Runtime.Ui.DrawList, e => e.Name == "Front");
    }

    /// <summary>
    /// Changes the set of canvases step by step and checks the list after each layout. Equal sort
    /// orders fall back on the order in which the objects were made, not on when their canvases
    /// were added.
    /// </summary>
    [Fact]
    public void Canvases_are_found_as_they_come_and_go_and_equal_sort_orders_keep_the_order_of_their_objects()
    {
        var s = MakeScene();
        var early = s.Runtime.CreateObject("Early");
        var later = s.Runtime.CreateObject("Later");
        Button(s.Runtime, early.Transform, "EarlyButton", Vector2.Zero, new(100, 40));
        Button(s.Runtime, later.Transform, "LaterButton", Vector2.Zero, new(100, 40));
        later.AddComponent<Canvas>();
        // A canvas given later to an object made earlier still draws in the order of its object.
        early.AddComponent<Canvas>();
        s.Runtime.Ui.Layout();
        Assert.Equal(new[] { "Canvas", "Early", "Later" }, s.Runtime.Ui.Canvases.Select(c => c.Name));
        Assert.Equal(new[] { "EarlyButton", "LaterButton" }, s.Runtime.Ui.DrawList.Select(e => e.Name));

        // A second canvas on one object counts once; a destroyed canvas or object drops out (by the layout after the
        // frame that destroys it).
        early.AddComponent<Canvas>();
        s.Runtime.Ui.Layout();
        Assert.Equal(3, s.Runtime.Ui.Canvases.Count);
        // Takes away the whole first object, but only one of the two canvases on Early, so Early
        // must stay in the list until its second canvas goes too.
        s.Runtime.Destroy(s.Canvas);
        s.Runtime.Destroy(early.GetComponent<Canvas>()!);
        // Destruction takes effect with the frame, so a step has to come before the layout that is
        // checked.
        s.Runtime.Step(0.02f);
        s.Runtime.Ui.Layout();
        Assert.Equal(new[] { "Early", "Later" }, s.Runtime.Ui.Canvases.Select(c => c.Name));
        s.Runtime.Destroy(early.GetComponent<Canvas>()!);
        s.Runtime.Step(0.02f);
        s.Runtime.Ui.Layout();
        Assert.Equal(new[] { "Later" }, s.Runtime.Ui.Canvases.Select(c => c.Name));
        var last = s.Runtime.CreateObject("Last");
        // A sort order of -1 puts the newest canvas in front of Later in the list, and so behind
        // it on the screen.
        last.AddComponent<Canvas>().SortOrder = -1;
        s.Runtime.Step(0.02f);
        s.Runtime.Ui.Layout();
        Assert.Equal(new[] { "Last", "Later" }, s.Runtime.Ui.Canvases.Select(c => c.Name));
    }

    /// <summary>
    /// An exception in a handler must end up in the log with the button's name, and must not escape
    /// from Step.
    /// </summary>
    [Fact]
    public void A_failing_click_handler_is_reported_and_the_frame_goes_on()
    {
        var s = MakeScene();
        using var log = Log.Capture();
        var button = Button(s.Runtime, s.Canvas.Transform, "Broken", Vector2.Zero, new(200, 80));
        button.Clicked += _ => throw new InvalidOperationException("boom");
        Mouse(s.Runtime, 600, 350, true);
        Mouse(s.Runtime, 600, 350, false);
        Assert.True(log.Contains("UiButton on Broken failed in a click handler: InvalidOperationException: boom"));
        // Both calls to Mouse finished their frame, including the one whose handler threw.
        Assert.Equal(2, s.Runtime.Time.FrameCount);
    }

    /// <summary>
    /// Garbage made in each frame adds up to collection pauses, so hovering, pressing and dragging
    /// must allocate nothing once warm.
    /// </summary>
    [Fact]
    public void Pointer_handling_allocates_nothing_per_frame()
    {
        var s = MakeScene();
        var panel = Element(s.Runtime, s.Canvas.Transform, "Panel", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-100, -100));
        // Buttons 30 wide with centres 40 apart, from x 240 to 1000, so a moving pointer crosses
        // buttons and gaps alike.
        for (int i = 0; i < 20; i++) Button(s.Runtime, panel.Transform, $"B{i}", new(-400 + i * 40, 0), new(30, 30));
        var slider = Element(s.Runtime, panel.Transform, "Slider", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -200), new(300, 20)).Object.AddComponent<UiSlider>();
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                // Jumps between x 200 and 1099. Every third frame is at the slider's height and
                // the others at the buttons', with the mouse held for two frames out of four.
                // Frame 12, for example, presses at x = 200 + 444 = 644, y = 160, inside the
                // slider's 490 to 790.
                float x = 200 + (f * 37) % 900;
                s.Runtime.Input.MousePosition = new Vector2(x, f % 3 == 0 ? 160 : 360);
                s.Runtime.Input.SetMouseButton(0, f % 4 < 2);
                s.Runtime.Step(0.02f);
                _ = s.Runtime.Ui.IsPointerOverUi();
            }
        }
        // Warm-up: allocations that come only with first use, such as growing lists, happen here
        // and stay out of the measurement.
        Frames(100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.NotEqual(0.5f, slider.Value);
    }

    // A graphic moved to a screen point lands there after the next layout too, whether the canvas has the whole screen
    // or gives a strip to a banner, and on an upright screen with an upright layout of its own: (strip along the
    // bottom?, anchor of the moved element, upright screen with an upright layout anchored at the top right?).
    [Theory]
    [InlineData(false, 0f, 0f, false)]
    [InlineData(true, 0f, 0f, false)]
    [InlineData(true, 0.5f, 0.5f, false)]
    [InlineData(true, 1f, 1f, false)]
    [InlineData(false, 0f, 0f, true)]
    [InlineData(true, 0.5f, 0.5f, true)]
    public void A_graphic_moved_to_a_screen_point_stays_there_through_the_layout(bool bannerBelow, float anchorX, float anchorY, bool upright)
    {
        var scene = upright ? MakeScene(800, 1200) : MakeScene();
        var rt = scene.Runtime;
        if (bannerBelow)
        {
            var top = rt.CreateObject("Banner Canvas");
            var c = top.AddComponent<Canvas>();
            c.SortOrder = 10;
            // Makes this canvas take its strip away from the others: the main canvas then begins
            // above the 50 units, as the check of LayoutRect below shows.
            c.ReservesEdge = true;
            Element(rt, top.Transform, "Strip", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 50f));
        }
        var anchor = new Vector2(anchorX, anchorY);
        var ring = Element(rt, scene.Canvas.Transform, "Ring", anchor, anchor, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        if (upright)
        {
            // On the upright screen this layout replaces the ring's own anchors, position and
            // size, so the move has to survive in these values.
            var p = ring.Object.AddComponent<UiPortrait>();
            p.AnchorMin = p.AnchorMax = Vector2.One;
            p.Pivot = new Vector2(0.5f, 0.5f);
            p.Position = new Vector2(-80f, -80f);
            p.Size = new Vector2(60f, 60f);
        }
        rt.Ui.Layout();
        // The strip is 50 units high, which gives 50 pixels at height 720 and 83.33 at height
        // 1200.
        Assert.Equal(bannerBelow ? 50f * rt.Input.ScreenHeight / 720f : 0f, scene.Canvas.GetComponent<Canvas>()!.LayoutRect.Y, 2);

        var point = new Vector2(300f, 200f);
        ring.MovePivotTo(point);
        // The move shows at once, before any layout. Both layouts of the ring have a centred
        // pivot, so its centre can be compared with the point.
        Assert.Equal(point, ring.ScreenRect.Center);
        // Works the rectangle out again from anchors and position, which would undo a move that
        // had changed only the screen rectangle.
        rt.Ui.Layout();
        Assert.Equal(point.X, ring.ScreenRect.Center.X, 2);
        Assert.Equal(point.Y, ring.ScreenRect.Center.Y, 2);
    }
}
