/*
 * Exercises keyboard focus, button messages, canvas scaling and the painted icons of the UI
 * through a real GameRuntime. A test that needs a screen gets a fresh runtime from MakeScreen,
 * builds panels and buttons under its canvas, and writes key or mouse state into Runtime.Input.
 * The tests read focus, clicks and slider values only after Frame has stepped the runtime, because
 * that step is what handles the input. The first arrow key only makes the focus visible, so many
 * tests tap once more than the moves they expect. Clicks are observed through the Listener's Heard
 * list or through Clicked handlers.
 */
using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Input;
using Pathblade.Runtime.UI;

namespace Pathblade.Tests.UI;

public class UiNavigationTests
{
    /// <summary>
    /// Receives the messages buttons send. UiButton.Message names the method as a string, so
    /// renaming Pressed or Chose would break these tests without a compile error.
    /// </summary>
    sealed class Listener : Component
    {
        public readonly List<string> Heard = new();
        public void Pressed() => Heard.Add("Pressed");
        public void Chose(int n) => Heard.Add("Chose " + n);
    }

    sealed class Screen
    {
        public GameRuntime Runtime = null!;
        public SceneObject Canvas = null!;
        public Listener Listener = null!;

        /// <summary>
        /// Every frame lasts 0.02 s, and the tests that wait count on it: 15 frames are 0.3 s.
        /// </summary>
        public void Frame() => Runtime.Step(0.02f);

        /// <summary>
        /// Takes two frames, one with the key down and one with it up. Without the second frame the
        /// next Tap of the same key would look like a key still held, not a new press.
        /// </summary>
        public void Tap(Key k)
        {
            Runtime.Input.SetKey(k, true);
            Frame();
            Runtime.Input.SetKey(k, false);
            Frame();
        }
    }

    /// <summary>
    /// Leaves the canvas empty and runs no frame, so a test can finish building its controls before
    /// the UI first chooses a focus.
    /// </summary>
    static Screen MakeScreen(int width = 1280, int height = 720)
    {
        Log.ToConsole = false;
        var runtime = new GameRuntime();
        runtime.Input.ScreenWidth = width;
        runtime.Input.ScreenHeight = height;
        var canvas = runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var listener = runtime.CreateObject("Listener").AddComponent<Listener>();
        return new Screen { Runtime = runtime, Canvas = canvas, Listener = listener };
    }

    /// <summary>
    /// Anchors at both corners with zero extra size make the panel fill its parent. Its
    /// UiFocusGroup makes the buttons below it one set for the arrow keys; among the groups
    /// showing, a higher priority gets the keys.
    /// </summary>
    static SceneObject Panel(GameRuntime runtime, Transform parent, string name, int priority = 0)
    {
        var o = runtime.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Size = Vector2.Zero;
        o.AddComponent<UiFocusGroup>().Priority = priority;
        return o;
    }

    static UiButton Button(GameRuntime runtime, Transform parent, string name, Vector2 position, SceneObject? target = null, string message = "", int? argument = null)
    {
        var o = runtime.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.Position = position;
        r.Size = new Vector2(120, 60);
        o.AddComponent<UiImage>();
        var b = o.AddComponent<UiButton>();
        b.Target = target;
        b.Message = message;
        // Null means a message without a number. Zero is a real argument: button a of the grid
        // sends "Chose 0".
        if (argument is { } a)
        {
            b.Argument = a;
            b.SendArgument = true;
        }
        return b;
    }

    /// <summary>A 3 x 2 grid: top row a b c, bottom row d e f, 200 units apart.</summary>
    static UiButton[] Grid(Screen s, Transform parent)
    {
        var names = new[] { "a", "b", "c", "d", "e", "f" };
        var buttons = new UiButton[6];
        // The remainder picks the column and the half picks the row, with y pointing up. For i = 4
        // the column is 4 % 3 - 1 = 0 and the row is the lower one, so e sits at (0, -100) and
        // sends "Chose 4".
        for (int i = 0; i < 6; i++)
            buttons[i] = Button(s.Runtime, parent, names[i], new Vector2((i % 3 - 1) * 200, i < 3 ? 100 : -100), s.Listener.Object, "Chose", i);
        return buttons;
    }

    /// <summary>
    /// Gives "none" when nothing is focused, so a failed assertion shows a readable word.
    /// </summary>
    static string FocusName(Screen s) => s.Runtime.Ui.Focused?.Name ?? "none";

    /// <summary>
    /// Each key string is walked from a, the top left button. "Right Right Down Down Left" goes b,
    /// c, f, stays on f at the bottom edge, then reaches e.
    /// </summary>
    [Theory]
    [InlineData("Right", "b")]
    [InlineData("Right Right Right", "c")]
    [InlineData("Down", "d")]
    [InlineData("Right Down Left", "d")]
    [InlineData("Down Up Left", "a")]
    [InlineData("Right Right Down Down Left", "e")]
    public void Arrows_move_the_focus_to_the_nearest_control_that_way_and_stop_at_the_edges(string keys, string expected)
    {
        var s = MakeScreen();
        var panel = Panel(s.Runtime, s.Canvas.Transform, "Panel");
        Grid(s, panel.Transform);
        s.Frame();
        // The group has a focus from the first frame on, but it stays hidden until a key is used.
        Assert.Equal("a", FocusName(s));
        Assert.False(s.Runtime.Ui.FocusVisible);

        // The first arrow shows the focus where it is; the rest move it.
        s.Tap(Key.Down);
        Assert.True(s.Runtime.Ui.FocusVisible);
        Assert.Equal("a", FocusName(s));
        foreach (var k in keys.Split(' ')) s.Tap(Enum.Parse<Key>(k));
        Assert.Equal(expected, FocusName(s));
        Assert.True(((UiButton)s.Runtime.Ui.Focused!).IsFocused);
    }

    /// <summary>
    /// A press must click within its own frame, while the pressed look outlasts the key only
    /// briefly.
    /// </summary>
    [Fact]
    public void Enter_clicks_the_focused_button_in_the_frame_of_the_press_with_a_short_pressed_look()
    {
        var s = MakeScreen();
        var panel = Panel(s.Runtime, s.Canvas.Transform, "Panel");
        var buttons = Grid(s, panel.Transform);
        s.Frame();
        // The first tap shows the focus on a, the second moves it to b, whose argument is 1.
        s.Tap(Key.Right);
        s.Tap(Key.Right);
        Assert.Equal("b", FocusName(s));

        s.Runtime.Input.SetKey(Key.Enter, true);
        s.Frame();
        Assert.Equal(new[] { "Chose 1" }, s.Listener.Heard);
        Assert.True(buttons[1].IsPressed);
        s.Runtime.Input.SetKey(Key.Enter, false);
        // Ten frames are 0.2 s, by which time the pressed look must have ended.
        for (int i = 0; i < 10; i++) s.Frame();
        Assert.False(buttons[1].IsPressed);

        // Space (the pad's A) presses too; holding a key clicks once.
        s.Runtime.Input.SetKey(Key.Space, true);
        // The key stays down for five frames, yet only one more "Chose 1" may arrive.
        for (int i = 0; i < 5; i++) s.Frame();
        s.Runtime.Input.SetKey(Key.Space, false);
        s.Frame();
        Assert.Equal(new[] { "Chose 1", "Chose 1" }, s.Listener.Heard);
    }

    /// <summary>
    /// Covers both ways a button drops out of navigation, and what happens when the focused one
    /// disappears.
    /// </summary>
    [Fact]
    public void Hidden_and_disabled_buttons_are_passed_over_and_a_focused_one_that_goes_away_hands_the_focus_on()
    {
        var s = MakeScreen();
        var panel = Panel(s.Runtime, s.Canvas.Transform, "Panel");
        var buttons = Grid(s, panel.Transform);
        buttons[1].Interactable = false;
        buttons[2].Object.SetActive(false);
        s.Frame();
        s.Tap(Key.Right);
        s.Tap(Key.Right);
        Assert.Equal("e", FocusName(s)); // b is disabled and c hidden: the nearest to the right is below
        // Straight above e is the disabled b, and c is hidden, so a is the only control left in
        // the top row.
        s.Tap(Key.Up);
        Assert.Equal("a", FocusName(s));
        // Brings the focus back to e, so that the button hidden next is the focused one.
        s.Tap(Key.Right);

        buttons[4].Object.SetActive(false);
        s.Frame();
        // Which button inherits the focus is left open; it only has to be some other control.
        Assert.NotEqual("e", FocusName(s));
        Assert.NotNull(s.Runtime.Ui.Focused);
    }

    /// <summary>
    /// With two groups showing at once, the keys belong to the one of higher priority until it
    /// closes, and then return to the other.
    /// </summary>
    [Fact]
    public void A_dialog_of_higher_priority_takes_the_keys_and_Escape_clicks_its_back_button_then_the_panel_gets_them_back()
    {
        var s = MakeScreen();
        var panel = Panel(s.Runtime, s.Canvas.Transform, "Panel");
        Grid(s, panel.Transform);
        var dialog = Panel(s.Runtime, s.Canvas.Transform, "Dialog", priority: 10);
        Button(s.Runtime, dialog.Transform, "Yes", new Vector2(-100, 0), s.Listener.Object, "Chose", 100);
        var no = Button(s.Runtime, dialog.Transform, "No", new Vector2(100, 0));
        no.Clicked += _ => dialog.SetActive(false);
        // BackButton is what Escape clicks, and FirstFocus is where the focus starts. Without the
        // latter, a group starts on its first control, as the panel does on a below.
        dialog.GetComponent<UiFocusGroup>()!.BackButton = no;
        dialog.GetComponent<UiFocusGroup>()!.FirstFocus = no;
        s.Frame();

        Assert.Same(dialog.GetComponent<UiFocusGroup>(), s.Runtime.Ui.ActiveGroup);
        Assert.Equal("No", FocusName(s));
        // The first Left only shows the focus on No; the second moves it to Yes.
        s.Tap(Key.Left);
        s.Tap(Key.Left);
        Assert.Equal("Yes", FocusName(s));
        s.Tap(Key.Up); // the panel's buttons behind the dialog are out of reach
        Assert.Equal("Yes", FocusName(s));

        s.Runtime.Input.SetKey(Key.Escape, true);
        // The flag holds for a single frame, so it is read before the key is released and another
        // frame runs. Tap would step past it.
        s.Frame();
        Assert.True(s.Runtime.Ui.BackTakenThisFrame);
        s.Runtime.Input.SetKey(Key.Escape, false);
        s.Frame();
        Assert.False(dialog.ActiveSelf);
        // Yes had the focus when Escape came. An empty list proves that Escape clicked the back
        // button and not the focused one.
        Assert.Empty(s.Listener.Heard);
        Assert.Same(panel.GetComponent<UiFocusGroup>(), s.Runtime.Ui.ActiveGroup);
        Assert.Equal("a", FocusName(s));

        // Without a back button Escape is left to the game.
        s.Runtime.Input.SetKey(Key.Escape, true);
        s.Frame();
        Assert.False(s.Runtime.Ui.BackTakenThisFrame);
        Assert.Empty(s.Listener.Heard);
    }

    /// <summary>The main menu's shape: a wide button over a row of four round ones.</summary>
    static (UiButton wide, UiButton[] row) WideOverRow(Screen s, Transform parent)
    {
        // Around its position the wide button spans x -180 to 180. The round ones below have their
        // centres at -216, -72, 72 and 216, so only the outer two lie past its sides.
        var wide = Button(s.Runtime, parent, "Play", new Vector2(0, 20));
        wide.GetComponent<UiRect>()!.Size = new Vector2(360, 112);
        var names = new[] { "Settings", "Rate", "More", "Quit" };
        var row = new UiButton[4];
        for (int i = 0; i < 4; i++)
        {
            row[i] = Button(s.Runtime, parent, names[i], new Vector2(-216 + 144 * i, -130));
            row[i].GetComponent<UiRect>()!.Size = new Vector2(96, 96);
        }
        return (wide, row);
    }

    /// <summary>
    /// From Play, Left may reach only Settings (-216 is beyond -180) and Right only Quit. Down
    /// finds Rate and More equally far, 72 to either side, and takes Rate, the one made first. Up
    /// finds nothing and stays.
    /// </summary>
    [Theory]
    [InlineData(Key.Left, "Settings")] // the round buttons under the wide one lie below it, not beside it
    [InlineData(Key.Right, "Quit")]
    [InlineData(Key.Down, "Rate")]
    [InlineData(Key.Up, "Play")]
    public void From_a_wide_button_the_arrows_reach_only_controls_whose_centre_lies_past_its_edge(Key key, string expected)
    {
        var s = MakeScreen();
        var panel = Panel(s.Runtime, s.Canvas.Transform, "Panel");
        var (wide, _) = WideOverRow(s, panel.Transform);
        s.Frame();
        // Focus set from code counts as shown, so the single tap that follows already moves it.
        s.Runtime.Ui.SetFocus(wide);
        s.Tap(key);
        Assert.Equal(expected, FocusName(s));
    }

    /// <summary>
    /// Tells apart two ways of losing the focus: a group covered by a dialog remembers its control,
    /// while a group that was itself hidden starts again from FirstFocus.
    /// </summary>
    [Fact]
    public void Closing_a_dialog_gives_the_focus_back_to_the_control_that_opened_it_but_a_panel_shown_again_starts_afresh()
    {
        var s = MakeScreen();
        var panel = Panel(s.Runtime, s.Canvas.Transform, "Panel");
        var (wide, row) = WideOverRow(s, panel.Transform);
        var dialog = Panel(s.Runtime, s.Canvas.Transform, "Dialog", priority: 10);
        // Hidden from the start, so the panel owns the keys until Settings opens the dialog.
        dialog.SetActive(false);
        var close = Button(s.Runtime, dialog.Transform, "Close", new Vector2(0, 200));
        close.Clicked += _ => dialog.SetActive(false);
        dialog.GetComponent<UiFocusGroup>()!.BackButton = close;
        row[0].Clicked += _ => dialog.SetActive(true);
        panel.GetComponent<UiFocusGroup>()!.FirstFocus = wide;
        s.Frame();

        // Shows the focus on Play, moves down to Rate, then left to Settings. The last Left has
        // nowhere to go and leaves it there.
        s.Tap(Key.Down);
        s.Tap(Key.Down);
        s.Tap(Key.Left);
        s.Tap(Key.Left);
        Assert.Equal("Settings", FocusName(s));
        s.Tap(Key.Enter);
        Assert.Equal("Close", FocusName(s));
        s.Tap(Key.Escape);
        Assert.False(dialog.ActiveSelf);
        Assert.Equal("Settings", FocusName(s));
        Assert.True(row[0].IsFocused);

        // The panel itself goes away and comes back: its first control has the focus again.
        s.Tap(Key.Right);
        Assert.Equal("Rate", FocusName(s));
        panel.SetActive(false);
        // This frame lets the UI see the panel gone. Hiding and showing it with no frame between
        // would leave nothing to notice.
        s.Frame();
        panel.SetActive(true);
        s.Frame();
        Assert.Equal("Play", FocusName(s));
    }

    /// <summary>
    /// Stands for game code that polls the keyboard in its update. Escape and Space share one
    /// counter, Enter has its own, and HeldFrames grows in each frame that Right reads as down.
    /// </summary>
    sealed class KeyListener : Component
    {
        public int Presses, Enters, HeldFrames;
        protected internal override void OnUpdate()
        {
            if (Runtime.Input.GetKeyDown(Key.Escape) || Runtime.Input.GetKeyDown(Key.Space)) Presses++;
            if (Runtime.Input.GetKeyDown(Key.Enter)) Enters++;
            if (Runtime.Input.GetKey(Key.Right)) HeldFrames++;
        }
    }

    /// <summary>
    /// While a modal group shows, the game's key queries must report nothing, even for keys the
    /// group has no use for. A key still held afterwards reads as held, but not as newly pressed.
    /// </summary>
    [Fact]
    public void A_modal_group_on_screen_takes_every_key_so_the_game_behind_hears_none_and_no_stale_press_after_it()
    {
        var s = MakeScreen();
        var listener = s.Runtime.CreateObject("Game").AddComponent<KeyListener>();
        var modal = Panel(s.Runtime, s.Canvas.Transform, "Modal", priority: int.MaxValue);
        modal.GetComponent<UiFocusGroup>()!.Modal = true;
        var ok = Button(s.Runtime, modal.Transform, "Ok", Vector2.Zero);
        ok.Clicked += _ => modal.SetActive(false);
        s.Frame();

        // The modal has no back button, so Escape does nothing there, and still must not reach the
        // game.
        s.Tap(Key.Escape);
        s.Tap(Key.Space);       // presses the modal's own button ...
        Assert.False(modal.ActiveSelf);
        Assert.Equal(0, listener.Presses); // ... and the game heard neither key

        modal.SetActive(true);
        s.Frame();
        s.Runtime.Input.SetKey(Key.Right, true);
        for (int i = 0; i < 5; i++) s.Frame();
        Assert.Equal(0, listener.HeldFrames);
        modal.SetActive(false);
        s.Frame();               // the group is gone from this frame's layout on
        s.Frame();
        Assert.True(listener.HeldFrames > 0, "a key held past the modal reads as held");
        // Right went down while the modal was up. Reporting it as a new press now would make the
        // game act on an old key.
        Assert.False(s.Runtime.Input.GetKeyDown(Key.Right));
        s.Tap(Key.Escape);
        Assert.Equal(1, listener.Presses);
    }

    /// <summary>
    /// Each key clicks the button once and hides the panel; the same key tapped again then belongs
    /// to the game.
    /// </summary>
    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void A_key_that_presses_a_button_is_not_also_a_press_for_the_game(Key key)
    {
        var s = MakeScreen();
        var listener = s.Runtime.CreateObject("Game").AddComponent<KeyListener>();
        var panel = Panel(s.Runtime, s.Canvas.Transform, "Panel");
        var ok = Button(s.Runtime, panel.Transform, "Ok", Vector2.Zero);
        // Makes Escape click the button too, so one test body serves all three keys.
        ok.IsBack = true;
        int clicks = 0;
        ok.Clicked += _ => { clicks++; panel.SetActive(false); };
        s.Frame();

        s.Tap(key);
        Assert.Equal(1, clicks);
        // The sum covers both counters, because Enter is counted apart from Space and Escape.
        Assert.Equal(0, listener.Presses + listener.Enters);
        // With no button to press, the game has the key.
        s.Tap(key);
        Assert.Equal(1, clicks);
        Assert.Equal(1, listener.Presses + listener.Enters);
    }

    /// <summary>
    /// A menu over a stopped game still has to repeat held arrows, so the repeat must be timed by
    /// real frame time and not by scaled time.
    /// </summary>
    [Fact]
    public void A_held_arrow_repeats_on_real_time_even_while_the_game_clock_is_stopped()
    {
        var s = MakeScreen();
        var panel = Panel(s.Runtime, s.Canvas.Transform, "Panel");
        // Eight buttons in one row, 160 apart from -560 to 560, leave room for several repeats
        // before the edge.
        for (int i = 0; i < 8; i++) Button(s.Runtime, panel.Transform, "b" + i, new Vector2(-560 + i * 160, 0));
        s.Runtime.Time.TimeScale = 0.00001f;
        s.Frame();
        s.Tap(Key.Right); // shows the focus on b0
        s.Runtime.Input.SetKey(Key.Right, true);
        s.Frame(); // moves to b1 at once
        Assert.Equal("b1", FocusName(s));
        for (int i = 0; i < 15; i++) s.Frame(); // 0.3 s: before the repeat delay
        Assert.Equal("b1", FocusName(s));
        for (int i = 0; i < 20; i++) s.Frame(); // 0.7 s in all: the repeat has begun
        // Reaching b3 takes at least two repeats after the first move. The exact count is left
        // open, and comparing text works because every name ends in a single digit.
        Assert.True(string.CompareOrdinal(FocusName(s), "b3") >= 0, FocusName(s));
        s.Runtime.Input.SetKey(Key.Right, false);
        s.Frame();
        var at = FocusName(s);
        // Another 0.6 s without the key must bring no further moves.
        for (int i = 0; i < 30; i++) s.Frame();
        Assert.Equal(at, FocusName(s));
    }

    /// <summary>
    /// Left and Right change a focused slider's value instead of moving the focus, and a mouse
    /// press hides the focus again.
    /// </summary>
    [Fact]
    public void A_focused_slider_moves_with_left_and_right_and_a_pointer_hides_the_focus()
    {
        var s = MakeScreen();
        var panel = Panel(s.Runtime, s.Canvas.Transform, "Panel");
        Button(s.Runtime, panel.Transform, "Top", new Vector2(0, 150));
        var so = s.Runtime.CreateObject("Volume", panel.Transform);
        var sr = so.AddComponent<UiRect>();
        sr.Size = new Vector2(300, 30);
        var slider = so.AddComponent<UiSlider>();
        slider.Value = 0.5f;
        s.Frame();
        s.Tap(Key.Down);
        s.Tap(Key.Down);
        Assert.Same(slider, s.Runtime.Ui.Focused);
        Assert.True(slider.IsFocused);
        // Each tap adds 0.1, so 0.5 becomes 0.7, and the Left after them gives 0.6.
        s.Tap(Key.Right);
        s.Tap(Key.Right);
        Assert.Equal(0.7f, slider.Value, 3);
        s.Tap(Key.Left);
        Assert.Equal(0.6f, slider.Value, 3);

        // The point near the bottom left corner touches neither control, so it is the press itself
        // that hides the focus.
        s.Runtime.Input.MousePosition = new Vector2(10, 10);
        s.Runtime.Input.SetMouseButton(0, true);
        s.Frame();
        Assert.False(s.Runtime.Ui.FocusVisible);
        Assert.False(slider.IsFocused);
    }

    /// <summary>
    /// These buttons sit directly on the canvas with no focus group, as clicks by pointer need
    /// none.
    /// </summary>
    [Fact]
    public void A_click_sends_the_buttons_message_to_its_target_with_or_without_its_argument()
    {
        var s = MakeScreen();
        var plain = Button(s.Runtime, s.Canvas.Transform, "Plain", new Vector2(-200, 0), s.Listener.Object, "Pressed");
        var numbered = Button(s.Runtime, s.Canvas.Transform, "Numbered", new Vector2(200, 0), s.Listener.Object, "Chose", 3);
        // Runs the layout; the button centres read in the loop are meaningful only after it.
        s.Frame();
        foreach (var b in new[] { plain, numbered })
        {
            var at = b.GetComponent<UiRect>()!.ScreenRect.Center;
            s.Runtime.Input.MousePosition = at;
            s.Runtime.Input.SetMouseButton(0, true);
            s.Frame();
            s.Runtime.Input.SetMouseButton(0, false);
            s.Frame();
        }
        Assert.Equal(new[] { "Pressed", "Chose 3" }, s.Listener.Heard);
    }

    /// <summary>
    /// The scale is the height over 720 unless that makes the reference width wider than the
    /// screen. At 1080 x 1920 the height alone gives 2.667, or 1493 pixels for 560 units, so 1080 /
    /// 560 = 1.929 is used.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1080, 1920, 1080f / 560f)] // upright: the reference width decides
    [InlineData(405, 720, 405f / 560f)]
    public void A_canvas_scales_with_the_height_but_never_narrower_than_its_reference_width(int w, int h, float scale)
    {
        var s = MakeScreen(w, h);
        var canvas = s.Canvas.GetComponent<Canvas>()!;
        canvas.ReferenceWidth = 560f;
        var o = s.Runtime.CreateObject("Box", s.Canvas.Transform);
        var r = o.AddComponent<UiRect>();
        r.Size = new Vector2(560, 100);
        // On an upright screen these values replace those of the UiRect: height 300 instead of
        // 100, hung from the top edge.
        var p = o.AddComponent<UiPortrait>();
        p.AnchorMin = p.AnchorMax = new Vector2(0.5f, 1f);
        p.Pivot = new Vector2(0.5f, 1f);
        p.Size = new Vector2(560, 300);
        s.Runtime.Ui.Layout();

        Assert.Equal(scale, canvas.ScaleFactor, 3);
        Assert.True(r.ScreenRect.Width <= w + 0.01f, "the reference width always fits on the screen");
        if (h > w)
        {
            Assert.Equal(300f * scale, r.ScreenRect.Height, 2);
            Assert.Equal(h, r.ScreenRect.YMax, 2);
        }
        else Assert.Equal(100f * scale, r.ScreenRect.Height, 2);
    }

    /// <summary>
    /// Guards against icons that are blank, nearly solid, or too alike to tell apart.
    /// </summary>
    [Fact]
    public void Every_pictogram_is_painted_with_a_readable_share_of_its_square_and_differs_from_the_others()
    {
        var seen = new Dictionary<string, UiIconKind>();
        foreach (var kind in Enum.GetValues<UiIconKind>())
        {
            var p = UiIcons.Get(kind);
            if (kind == UiIconKind.None)
            {
                Assert.Null(p);
                continue;
            }
            Assert.NotNull(p);
            // The same object must come back on a second request, so a picture is not painted anew
            // for each use.
            Assert.Same(p, UiIcons.Get(kind));
            int covered = 0;
            // One character for each 8 x 8 block of pixels. The length fits only while both sides
            // are multiples of 8.
            var mask = new char[p!.Width * p.Height / 64];
            // Four bytes make a pixel and the fourth is its alpha; above 127 counts as painted.
            for (int i = 0; i < p.Width * p.Height; i++)
                if (p.Pixels[i * 4 + 3] > 127) covered++;
            // Samples one pixel near the middle of each block, at offset (4, 4). The coarse
            // pattern also catches two icons that differ in a few pixels but look alike.
            for (int y = 0; y < p.Height / 8; y++)
                for (int x = 0; x < p.Width / 8; x++)
                    mask[y * (p.Width / 8) + x] = p.Pixels[((y * 8 + 4) * p.Width + x * 8 + 4) * 4 + 3] > 127 ? '#' : '.';
            float share = covered / (float)(p.Width * p.Height);
            Assert.InRange(share, 0.08f, 0.8f);
            var key = new string(mask);
            Assert.False(seen.TryGetValue(key, out var twin), $"{kind} looks exactly like {twin}");
            seen[key] = kind;
        }
    }
}
