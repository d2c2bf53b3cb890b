/*
 * Drives the on-screen stick with simulated touches and mouse input, and checks its deflection,
 * its graphics and what it passes to the player's controller. The fixture builds a canvas with the
 * stick, its knob and markers, and a jump button that competes for touches. Most tests go through
 * Touch, which replaces the touch list with one finger and steps a frame, so each call is one
 * frame of a gesture. The order of phases matters: a finger has to begin in the stick's region
 * before its moves count.
 */
using System.Numerics;
using Pathblade.Input;
using Pathblade.Runtime;
using Pathblade.Runtime.Input;
using Pathblade.Runtime.UI;

namespace Pathblade.Tests.Input;

/// <summary>
/// The stick on a 1920 x 1080 screen (one UI unit per pixel): its element is 100 pixels square, centred at (150, 150);
/// a jump button sits inside the stick's half of the screen at (600, 150).
/// </summary>
public class TouchMovementTests
{
    /// <summary>
    /// Where the stick rests, and the point deflection is measured from until the centre is dragged
    /// along.
    /// </summary>
    static readonly Vector2 Home = new(150f, 150f);

    readonly GameRuntime rt;
    readonly TouchMovement stick;
    readonly PlayerController controller;
    readonly SceneObject knob, selection, centre;

    public TouchMovementTests()
    {
        Log.ToConsole = false;
        rt = new GameRuntime();
        rt.Input.ScreenWidth = 1920;
        rt.Input.ScreenHeight = 1080;
        rt.Input.IsMobile = true;

        // No motor is attached to this hero, so the tests read the stick's output from the
        // controller's fields and not from motor commands.
        controller = rt.CreateObject("Hero").AddComponent<PlayerController>();

        var canvas = rt.CreateObject("Canvas");
        // Equal to the screen height, which keeps the scale at 1; the pixel positions in the tests
        // can then be used as UI units.
        canvas.AddComponent<Canvas>().ReferenceHeight = 1080f;
        var stickObject = Element("Stick", canvas, Home, 100f);
        stickObject.AddComponent<UiImage>();
        stickObject.AddComponent<UiButton>();
        knob = Element("Knob", stickObject, Home, 60f);
        // The knob lies over the stick's own element. As it does not block the pointer, a press at
        // Home still reaches the stick beneath it.
        knob.AddComponent<UiImage>().BlocksPointer = false;
        selection = Element("Selection", canvas, Home, 80f);
        centre = Element("Centre", canvas, Home, 20f);
        stick = stickObject.AddComponent<TouchMovement>();
        stick.Controller = controller;
        stick.Control = knob;
        stick.Selection = selection;
        stick.Center = centre;

        // Covers x 550 to 650, well left of the screen's middle at 960, so a touch here is refused
        // because of the control and not because of the region.
        var jump = Element("Jump", canvas, new Vector2(600f, 150f), 100f);
        jump.AddComponent<UiImage>();
        jump.AddComponent<UiButton>();
    }

    SceneObject Element(string name, SceneObject parent, Vector2 at, float size)
    {
        var o = rt.CreateObject(name, parent.Transform);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Position = at;
        r.Size = new Vector2(size, size);
        return o;
    }

    /// <summary>
    /// Gives the pivot's place on screen from the laid-out rectangle. For the 60 pixel knob at rest
    /// with a central pivot, that is 120 + 60 * 0.5 = 150 on each axis.
    /// </summary>
    static Vector2 PivotOf(SceneObject o)
    {
        var r = o.GetComponent<UiRect>()!;
        return r.ScreenRect.Min + r.ScreenRect.Size * r.Pivot;
    }

    /// <summary>
    /// The finger's previous position, from which Touch works out the delta. A test that adds
    /// touches by hand has to update it before calling Touch again.
    /// </summary>
    Vector2 last;

    /// <summary>
    /// Runs one frame with exactly one finger down. Going from (400, 500) to (330, 500) reports a
    /// delta of (-70, 0); a beginning touch reports zero, whatever came before.
    /// </summary>
    void Touch(TouchPhase phase, Vector2 at, int finger = 3)
    {
        var delta = phase == TouchPhase.Began ? Vector2.Zero : at - last;
        last = at;
        rt.Input.ClearTouches();
        rt.Input.AddTouch(new Touch(finger, at, delta, phase));
        rt.Step(0.02f);
    }

    void NoTouch()
    {
        rt.Input.ClearTouches();
        rt.Step(0.02f);
    }

    /// <summary>
    /// Idle means that the output, the controller and the graphics have all been reset, with the
    /// knob back at the stick's home.
    /// </summary>
    void AssertIdleGraphics()
    {
        Assert.Equal(Vector2.Zero, stick.Delta);
        Assert.False(controller.HasMovement);
        Assert.False(selection.ActiveSelf);
        Assert.False(centre.ActiveSelf);
        Assert.Equal(Home, PivotOf(knob));
    }

    [Fact]
    public void A_still_finger_holds_without_deflecting_and_the_first_move_deflects_its_way()
    {
        Touch(TouchPhase.Began, new Vector2(400f, 500f));
        Touch(TouchPhase.Stationary, new Vector2(400f, 500f));
        Touch(TouchPhase.Stationary, new Vector2(400f, 500f));
        AssertIdleGraphics();

        // A first move past the dead zone in one frame deflects in the direction of that move.
        Touch(TouchPhase.Moved, new Vector2(330f, 500f));
        // The finger is still to the right of and above the stick's home, so measuring from there
        // would give (1, 1). The result (-1, 0) shows that the first move counts by its own delta
        // of -70.
        Assert.Equal(new Vector2(-1f, 0f), stick.Delta);
        Assert.True(controller.HasMovement);
        Assert.Equal(new Vector2(-1f, 0f), controller.Movement);
        Assert.True(selection.ActiveSelf);
        Assert.True(centre.ActiveSelf);
        Assert.Equal(new Vector2(330f, 500f), PivotOf(knob));
        Assert.Equal(new Vector2(330f, 500f), PivotOf(selection));
    }

    /// <summary>
    /// The length of the move decides, not either axis alone: (0.7, 0.7) is about 0.99 long and
    /// does not count, (0.75, 0.75) is about 1.06 and does. A length of exactly 1 is still too
    /// short.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, false)]
    [InlineData(0.7f, 0.7f, false)]
    [InlineData(0.75f, 0.75f, true)]
    [InlineData(1.01f, 0f, true)]
    public void Only_a_move_of_more_than_one_pixel_starts_the_deflection(float dx, float dy, bool deflecting)
    {
        var at = new Vector2(400f, 500f);
        Touch(TouchPhase.Began, at);
        Touch(TouchPhase.Moved, at + new Vector2(dx, dy));
        // Too small for the dead zone either way; a deflecting stick shows its centre marker.
        Assert.Equal(Vector2.Zero, stick.Delta);
        Assert.Equal(deflecting, centre.ActiveSelf);
    }

    /// <summary>Takes the stick with a finger at (400, 200) and a small first move; the centre then lands at (294, 200).</summary>
    void TakeWithCentreAt294()
    {
        Touch(TouchPhase.Began, new Vector2(400f, 200f));
        Touch(TouchPhase.Moved, new Vector2(402f, 200f));
        // Measured from the stick's home (150, 150): (252, 50) is right, inside the vertical dead zone, and far
        // enough that the centre is dragged to 108 pixels behind the finger.
        Touch(TouchPhase.Moved, new Vector2(402f, 200f));
        Assert.Equal(new Vector2(1f, 0f), stick.Delta);
        // The centre is placed behind the finger along the deflection (1, 0): 402 - 108 = 294
        // across, while its height becomes the finger's own 200.
        Assert.Equal(new Vector2(294f, 200f), PivotOf(centre));
    }

    /// <summary>
    /// Each axis is judged alone, and exactly 54 still counts as inside. The last row shows both:
    /// -60 deflects while 20 does not.
    /// </summary>
    [Theory]
    [InlineData(54f, 0f, 0f, 0f)]
    [InlineData(54.5f, 0f, 1f, 0f)]
    [InlineData(-54f, 0f, 0f, 0f)]
    [InlineData(-54.5f, 0f, -1f, 0f)]
    [InlineData(0f, 54f, 0f, 0f)]
    [InlineData(0f, -55f, 0f, -1f)]
    [InlineData(60f, 60f, 1f, 1f)]
    [InlineData(-60f, 20f, -1f, 0f)]
    public void The_dead_zone_is_54_pixels_per_axis_on_a_1080_pixel_screen(float dx, float dy, float x, float y)
    {
        TakeWithCentreAt294();
        Touch(TouchPhase.Moved, new Vector2(294f + dx, 200f + dy));
        Assert.Equal(new Vector2(x, y), stick.Delta);
        // The longest offset in the table, (60, 60), is about 85 pixels, less than the 108 at
        // which the centre starts to follow, so it must stay where it was.
        Assert.Equal(new Vector2(294f, 200f), PivotOf(centre));
    }

    [Fact]
    public void The_centre_trails_the_finger_by_at_most_108_pixels_and_a_move_back_reverses()
    {
        TakeWithCentreAt294();
        // Long jumps in changing directions, so the limit is checked along both axes and on
        // slanted moves. The small allowance in the assert covers float rounding.
        var path = new[] { new Vector2(800f, 200f), new Vector2(800f, 700f), new Vector2(1500f, 900f), new Vector2(1400f, 850f), new Vector2(100f, 30f) };
        foreach (var p in path)
        {
            Touch(TouchPhase.Moved, p);
            Assert.True(Vector2.Distance(p, PivotOf(centre)) <= 108f + 1e-3f, $"centre {PivotOf(centre)} for finger {p}");
        }

        // Dragged right to (1000, 200), the centre sits at (892, 200): 170 pixels back reverses the stick.
        Touch(TouchPhase.Moved, new Vector2(1000f, 200f));
        Touch(TouchPhase.Moved, new Vector2(1200f, 200f));
        Assert.Equal(new Vector2(1092f, 200f), PivotOf(centre));
        Touch(TouchPhase.Moved, new Vector2(1030f, 200f));
        // The finger is now 1030 - 1092 = -62 from the centre, past the dead zone on the left,
        // although it is still far to the right of the stick's home.
        Assert.Equal(new Vector2(-1f, 0f), stick.Delta);
    }

    [Fact]
    public void A_touch_that_begins_over_another_control_never_takes_the_stick()
    {
        Touch(TouchPhase.Began, new Vector2(600f, 150f));
        Touch(TouchPhase.Moved, new Vector2(400f, 150f));
        // The finger ends up at the stick's own element, which makes no difference: what lies
        // under the touch when it begins decides.
        Touch(TouchPhase.Moved, new Vector2(200f, 150f));
        AssertIdleGraphics();
    }

    /// <summary>
    /// Half of 1920 is 960, and the middle itself still belongs to the stick. The 80 pixel move is
    /// long enough to deflect, so a zero result means that the touch was not taken.
    /// </summary>
    [Theory]
    [InlineData(960f, true)]
    [InlineData(961f, false)]
    [InlineData(1500f, false)]
    public void Only_a_touch_beginning_in_the_sticks_half_takes_it(float x, bool takes)
    {
        Touch(TouchPhase.Began, new Vector2(x, 900f));
        Touch(TouchPhase.Moved, new Vector2(x - 80f, 900f));
        Assert.Equal(takes ? new Vector2(-1f, 0f) : Vector2.Zero, stick.Delta);
    }

    [Theory]
    [InlineData(150f, 960f, true)]
    [InlineData(150f, 960.5f, false)]
    [InlineData(1770f, 960f, true)]
    [InlineData(1770f, 959.5f, false)]
    public void The_region_is_measured_from_the_sticks_own_side(float stickX, float pixelX, bool inside)
    {
        stick.GetComponent<UiRect>()!.Position = new Vector2(stickX, 150f);
        // A frame has to pass so that the stick's new position is laid out before the region is
        // asked for.
        rt.Step(0.02f);
        // Asks the region check directly, without a gesture. A stick on the left owns everything
        // up to 960 and one on the right everything from 960 on, so both include the middle.
        Assert.Equal(inside, stick.isInside(new Vector2(pixelX, 1000f)));
    }

    [Fact]
    public void Only_the_holding_finger_moves_the_stick_and_its_end_returns_the_stick_to_idle()
    {
        Touch(TouchPhase.Began, new Vector2(400f, 500f), finger: 1);
        Touch(TouchPhase.Moved, new Vector2(470f, 500f), finger: 1);
        Assert.Equal(new Vector2(1f, 0f), stick.Delta);

        // A second finger elsewhere does not take it over.
        rt.Input.ClearTouches();
        rt.Input.AddTouch(new Touch(2, new Vector2(100f, 100f), Vector2.Zero, TouchPhase.Began));
        // Both fingers are put in the list by hand, since Touch would clear the first when adding
        // the second.
        rt.Input.AddTouch(new Touch(1, new Vector2(540f, 500f), new Vector2(70f, 0f), TouchPhase.Moved));
        rt.Step(0.02f);
        // Measured from the centre, still at the stick's home (150, 150): up and to the right.
        Assert.Equal(new Vector2(1f, 1f), stick.Delta);
        Assert.Equal(new Vector2(540f, 500f), PivotOf(knob));

        // The frame in which the finger lifts still counts; the first frame without it is idle.
        last = new Vector2(540f, 500f);
        // The finger lifts where it already was, so this frame adds no movement of its own and
        // only the change of phase is tested.
        Touch(TouchPhase.Ended, new Vector2(540f, 500f), finger: 1);
        Assert.True(controller.HasMovement);
        NoTouch();
        AssertIdleGraphics();
    }

    [Fact]
    public void A_finger_beginning_in_the_region_while_the_stick_is_held_does_not_take_it_over()
    {
        Touch(TouchPhase.Began, new Vector2(400f, 500f), finger: 1);
        Touch(TouchPhase.Moved, new Vector2(470f, 500f), finger: 1);

        // The newcomer is first in the touch list, inside the stick's half and over no control.
        rt.Input.ClearTouches();
        rt.Input.AddTouch(new Touch(2, new Vector2(700f, 900f), Vector2.Zero, TouchPhase.Began));
        rt.Input.AddTouch(new Touch(1, new Vector2(470f, 60f), new Vector2(0f, -440f), TouchPhase.Moved));
        rt.Step(0.02f);
        // The holder is at (320, -90) from the stick's home, hence right and down. Following the
        // newcomer at (700, 900) would have given up instead.
        Assert.Equal(new Vector2(1f, -1f), stick.Delta);
        Assert.Equal(new Vector2(470f, 60f), PivotOf(knob));

        // Once the holder has gone, the newcomer, no longer beginning, does not take the stick either.
        rt.Input.ClearTouches();
        rt.Input.AddTouch(new Touch(2, new Vector2(600f, 900f), new Vector2(-100f, 0f), TouchPhase.Moved));
        rt.Step(0.02f);
        rt.Input.ClearTouches();
        rt.Input.AddTouch(new Touch(2, new Vector2(500f, 900f), new Vector2(-100f, 0f), TouchPhase.Moved));
        // The first frame without the holder lets the stick go; this second one shows that the
        // remaining finger is not picked up afterwards.
        rt.Step(0.02f);
        AssertIdleGraphics();
    }

    [Fact]
    public void A_press_on_the_sticks_own_element_takes_it_although_it_is_ui()
    {
        // The stick's element is UI like the jump button, but a touch beginning on it is accepted
        // where one on the jump button is refused.
        Touch(TouchPhase.Began, Home);
        Touch(TouchPhase.Moved, Home + new Vector2(0f, 80f));
        Assert.Equal(new Vector2(0f, 1f), stick.Delta);
        Assert.True(controller.HasMovement);
    }

    [Fact]
    public void The_mouse_takes_the_stick_only_on_the_frame_its_button_goes_down()
    {
        rt.Input.IsMobile = false;
        // Held down elsewhere first, then dragged in: never taken.
        rt.Input.MousePosition = new Vector2(1500f, 500f);
        rt.Input.SetMouseButton(0, true);
        // The button goes down at x 1500, outside the stick's half. On later frames it is only
        // held, so bringing the pointer into the region does not take the stick.
        rt.Step(0.02f);
        rt.Input.MousePosition = new Vector2(400f, 500f);
        rt.Step(0.02f);
        rt.Input.MousePosition = new Vector2(300f, 500f);
        rt.Step(0.02f);
        Assert.Equal(Vector2.Zero, stick.Delta);

        rt.Input.SetMouseButton(0, false);
        // The release gets a frame of its own, so that pressing again is seen as the button going
        // down.
        rt.Step(0.02f);
        rt.Input.SetMouseButton(0, true);
        rt.Step(0.02f);
        rt.Input.MousePosition = new Vector2(300f, 580f);
        rt.Step(0.02f);
        // Only the 80 pixels upwards since the press count; the earlier drag to x 300 leaves no
        // sideways deflection.
        Assert.Equal(new Vector2(0f, 1f), stick.Delta);
        Assert.Equal(new Vector2(0f, 1f), controller.Movement);

        rt.Input.SetMouseButton(0, false);
        rt.Step(0.02f);
        AssertIdleGraphics();
    }

    [Fact]
    public void The_mouse_pressed_on_the_sticks_own_element_takes_it()
    {
        rt.Input.IsMobile = false;
        rt.Input.MousePosition = Home;
        rt.Step(0.02f);
        rt.Input.SetMouseButton(0, true);
        rt.Step(0.02f);
        rt.Input.MousePosition = Home + new Vector2(-90f, 0f);
        rt.Step(0.02f);
        // Pressed at rest and dragged 90 pixels to the left, past the 54 of the dead zone.
        Assert.Equal(new Vector2(-1f, 0f), stick.Delta);
    }

    [Fact]
    public void Hiding_a_held_stick_lets_go_of_the_hero()
    {
        Touch(TouchPhase.Began, new Vector2(400f, 500f));
        Touch(TouchPhase.Moved, new Vector2(470f, 500f));
        Assert.True(controller.HasMovement);

        stick.Object.SetActive(false);
        // No frame is stepped between hiding the stick and these checks, so letting go happens in
        // the switch-off itself. Otherwise the hero would keep its last movement while the hidden
        // stick no longer updates.
        Assert.False(controller.HasMovement);
        Assert.Equal(Vector2.Zero, stick.Delta);
        Assert.False(selection.ActiveSelf);
        Assert.False(centre.ActiveSelf);

        // Shown again under a finger that is still down: it is not taken until a new touch begins.
        stick.Object.SetActive(true);
        Touch(TouchPhase.Moved, new Vector2(540f, 500f));
        Assert.False(controller.HasMovement);
    }

    [Fact]
    public void A_full_frame_of_stick_work_allocates_nothing()
    {
        rt.Input.IsMobile = true;
        Touch(TouchPhase.Began, new Vector2(400f, 500f));
        Touch(TouchPhase.Moved, new Vector2(470f, 500f));
        // Taken after the stick is already held and deflected, so the cost of starting a gesture
        // is not counted. The counter covers this thread alone, which keeps tests running on other
        // threads out of it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The remainders 40 and 7 share no factor, so the 200 positions all differ. They spread
        // over 390 by 180 pixels, enough for the centre to be dragged along as well.
        for (int i = 0; i < 200; i++) Touch(TouchPhase.Moved, new Vector2(470f + (i % 40) * 10f, 500f + (i % 7) * 30f));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
