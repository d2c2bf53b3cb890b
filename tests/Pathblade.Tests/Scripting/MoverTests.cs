/*
 * Checks the components that bring an object's position or scale to a goal over time: MoveTowards,
 * MoveTowardsUI and Scale. A test sets goal and speed, steps the scene in frames of 0.02 s and
 * compares the result with what speed and time give. Tests that expect movement add a main camera
 * first, since MoveTowards stays put without one. A Listener on the moving object records the
 * arrivals announced to it.
 */
using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.UI;
using Pathblade.Scripting;

namespace Pathblade.Tests.Scripting;

public class MoverTests
{
    readonly ScriptScene s = new();

    /// <summary>
    /// Speed and target speed are set alike so that no easing blurs the distances: at the default
    /// of 5 the mover covers 0.1 units a frame. A test that wants easing sets another target speed
    /// afterwards.
    /// </summary>
    MoveTowards Mover(Vector3 from, SceneObject target, float speed = 5f)
    {
        var o = s.Add("Mover", from);
        o.AddComponent<Listener>();
        var m = o.AddComponent<MoveTowards>();
        m.Speed = speed;
        m.SetTargetSpeed(speed);
        m.Target = target;
        return m;
    }

    [Fact]
    public void A_mover_travels_at_its_speed_arrives_once_and_forgets_its_target()
    {
        s.MainCamera(new Vector3(0, 0, -10));
        var flag = s.Add("Flag", new Vector3(2, 0, 0));
        var m = Mover(Vector3.Zero, flag);
        var heard = m.GetComponent<Listener>()!;
        s.Step(10); // 0.2 s at 5 units per second
        Assert.Equal(1f, m.Transform.Position.X, 4);
        Assert.True(m._isMoving);
        // The 2 units take 20 frames in all; the 21st is slack for rounding. The position can be
        // compared exactly because the mover lands on its target and does not overshoot.
        s.Step(11);
        Assert.Equal(new Vector3(2, 0, 0), m.Transform.Position);
        Assert.Equal(new[] { flag }, heard.Arrivals);
        Assert.Null(m.Target);
        Assert.False(m._isMoving);
        s.Step(10);
        Assert.Single(heard.Arrivals);
    }

    [Fact]
    public void A_mover_starting_within_one_step_snaps_there_without_a_message()
    {
        s.MainCamera(new Vector3(0, 0, -10));
        // 0.05 is less than the 0.1 units of one frame, so there is no journey to report: the
        // mover takes the position silently and, unlike after a real arrival, keeps its target.
        var flag = s.Add("Flag", new Vector3(0.05f, 0, 0));
        var m = Mover(Vector3.Zero, flag);
        s.Step(3);
        Assert.Equal(flag.Transform.Position, m.Transform.Position);
        Assert.Empty(m.GetComponent<Listener>()!.Arrivals);
        Assert.Same(flag, m.Target);
    }

    [Fact]
    public void Without_a_main_camera_a_mover_stays_where_it_is()
    {
        var flag = s.Add("Flag", new Vector3(2, 0, 0));
        var m = Mover(Vector3.Zero, flag);
        s.Step(20);
        Assert.Equal(Vector3.Zero, m.Transform.Position);
        Assert.False(m._isMoving);
    }

    [Fact]
    public void The_speed_eases_toward_the_target_speed_and_a_mover_at_speed_zero_never_starts()
    {
        s.MainCamera(new Vector3(0, 0, -10));
        var flag = s.Add("Flag", new Vector3(100, 0, 0));
        var m = Mover(Vector3.Zero, flag, speed: 1f);
        m.SetTargetSpeed(3f);
        s.Step();
        // The old speed of 1 plus 0.02 of the gap of 2 to the target speed.
        Assert.Equal(1.04f, m.Speed, 5);
        var stuck = Mover(new Vector3(0, 5, 0), flag, speed: 0f);
        // A target speed alone does not set a mover going: at Speed 0 it is not eased either, so
        // whoever starts a mover must give it a Speed as well.
        stuck.SetTargetSpeed(3f);
        s.Step(20);
        Assert.Equal(0f, stuck.Speed);
        Assert.Equal(new Vector3(0, 5, 0), stuck.Transform.Position);
    }

    [Fact]
    public void A_mover_that_keeps_its_target_follows_it_and_reports_each_arrival_after_moving()
    {
        s.MainCamera(new Vector3(0, 0, -10));
        var flag = s.Add("Flag", new Vector3(0.5f, 0, 0));
        var m = Mover(Vector3.Zero, flag);
        // The first 0.5 units take 5 of the 10 frames, and the others pass at the target without a
        // second report. Shifting the flag by 1 unit starts another leg of 10 frames, which makes
        // two arrivals.
        m.StopOnArrival = false;
        s.Step(10);
        Assert.Equal(new Vector3(0.5f, 0, 0), m.Transform.Position);
        flag.Transform.Position = new Vector3(1.5f, 0, 0);
        s.Step(20);
        Assert.Equal(flag.Transform.Position, m.Transform.Position);
        Assert.Equal(2, m.GetComponent<Listener>()!.Arrivals.Count);
        Assert.Same(flag, m.Target);
    }

    [Fact]
    public void A_script_answering_an_arrival_with_a_new_move_keeps_its_new_target()
    {
        s.MainCamera(new Vector3(0, 0, -10));
        var first = s.Add("First", new Vector3(1, 0, 0));
        var second = s.Add("Second", new Vector3(1, 2, 0));
        var m = Mover(Vector3.Zero, first);
        // This script answers while the mover is still dealing with its arrival. If the mover
        // cleared its target after sending the message, it would wipe out the one MoveTo has just
        // set.
        var onward = m.Object.AddComponent<OnArrive>();
        // Limits the answer to the first flag, so that arriving at the second does not start yet
        // another move.
        onward.Conditions = new[] { D.If(Condition.IsObject, D.Specific(first)) };
        onward.Commands = new[] { D.Do(Command.MoveTo, D.Self, D.Specific(second), 5f) };
        // 1 + 2 units at speed 5 take 0.6 s; 60 frames are 1.2 s.
        s.Step(60);
        Assert.Equal(second.Transform.Position, m.Transform.Position);
        Assert.Equal(new[] { first, second }, m.GetComponent<Listener>()!.Arrivals);
    }

    [Fact]
    public void A_coin_flown_to_an_interface_element_ends_at_depth_zero_at_the_elements_place_on_screen()
    {
        var camera = s.MainCamera(new Vector3(0, 0, -10));
        var canvas = s.Add("Canvas");
        canvas.AddComponent<Canvas>();
        var counter = s.Add("Counter", parent: canvas);
        var rect = counter.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.Position = new Vector2(20, -16);
        rect.Size = new Vector2(200, 50);
        var coin = s.Add("Coin", new Vector3(3, 1, 0));
        coin.AddComponent<Listener>();
        var fly = coin.AddComponent<MoveTowardsUI>();
        fly.SetTargetSpeed(1f);
        fly.Target = counter;
        // Screen y counts up from the bottom of a screen 720 px high, while the rect's position is
        // measured from its top anchor, hence 704. The z of 0 is the depth at which the flight
        // ends.
        var element = new Vector3(20, 720 - 16, 0); // the pivot: top left, 20 px in and 16 px down

        float lastDepth = float.MaxValue, lastGap = float.MaxValue;
        int frames = 0;
        // The limit stops the loop for a coin that never arrives; frames would then be 200 and
        // fail the range below, whose lower end rules out a jump straight to the goal.
        for (; frames < 200; frames++)
        {
            s.Step();
            if (!fly._isMoving) break;
            var onScreen = camera.WorldToScreenPoint(coin.Transform.Position);
            // On its way the coin comes nearer the element on screen and nearer the camera in depth.
            var gap = new Vector2(onScreen.X - element.X, onScreen.Y - element.Y).Length();
            Assert.True(gap < lastGap && onScreen.Z < lastDepth, $"frame {frames}: gap {gap}, depth {onScreen.Z}");
            lastGap = gap;
            lastDepth = onScreen.Z;
        }
        Assert.InRange(frames, 10, 199);
        Assert.Null(fly.Target);
        Assert.Equal(new[] { counter }, coin.GetComponent<Listener>()!.Arrivals);
        var end = camera.ScreenToWorldPoint(element);
        Assert.True(Vector3.Distance(end, coin.Transform.Position) < 1e-4f, $"{coin.Transform.Position} vs {end}");
        Assert.Equal(0f, Vector3.Transform(coin.Transform.Position, camera.WorldToCamera).Z, 4);
    }

    [Fact]
    public void The_screen_mover_reaches_a_world_target_where_it_stands()
    {
        s.MainCamera(new Vector3(0, 0, -10));
        var flag = s.Add("Flag", new Vector3(2, 1, 3));
        var box = s.Add("Box", new Vector3(-2, 0, 0));
        var fly = box.AddComponent<MoveTowardsUI>();
        // Even with this off, the box has to cover the 3 units in z that separate it from the
        // flag.
        fly.MoveInZ = false;
        fly.SetTargetSpeed(1f);
        fly.Target = flag;
        s.Step(100);
        Assert.True(Vector3.Distance(flag.Transform.Position, box.Transform.Position) < 1e-3f, $"{box.Transform.Position}");
    }

    [Fact]
    public void The_scaler_eases_to_its_target_and_stays_on()
    {
        var balloon = s.Add("Balloon");
        var scale = balloon.AddComponent<Scale>();
        scale.Target = new Vector3(3, 3, 3);
        scale.Speed = 5f;
        s.Step();
        Assert.Equal(1.2f, balloon.Transform.LocalScale.X, 4); // a tenth of the way in 0.02 s at 5 per second
        // Each frame leaves nine tenths of the gap, so 200 more shrink the remaining 1.8 to far
        // less than the three decimals compared.
        s.Step(200);
        Assert.Equal(3f, balloon.Transform.LocalScale.X, 3);
        Assert.True(scale.Enabled);
    }
}
