/*
 * Checks the floating bars that EnemyDisplayManager makes for enemies and what HealthBar shows on
 * them. The constructor sets up the hero, the camera and a canvas with a bar prototype; a test
 * then adds enemies and steps the world, since bars are made, moved and removed during a step.
 * BarOf gives an enemy's bar, or null if it has none. Screen rectangles are compared with the
 * enemy's head projected through the same camera, in most cases after an explicit layout. Two
 * tests use a HealthBar on its own, without the manager.
 */
using System.Numerics;
using Pathblade.Combat;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Rendering;
using Pathblade.Runtime.UI;

namespace Pathblade.Tests.Combat;

// Floating health bars: one per living enemy in sight, destroyed when it leaves sight, named, filled by health.
public class HealthBarTests
{
    readonly EnemyWorld w = new();
    readonly Camera eye;
    readonly CharacterMotor hero;
    readonly EnemyDisplayManager bars;

    public HealthBarTests()
    {
        hero = w.Hero(-3f);
        eye = w.Eye();
        bars = Display(w.Rt, hero.Object);
    }

    /// <summary>A screen-wide canvas holding the manager and a switched-off bar prototype with background, fill and name.</summary>
    internal static EnemyDisplayManager Display(GameRuntime rt, SceneObject? player)
    {
        var hud = rt.CreateObject("HUD");
        hud.AddComponent<Canvas>();
        var full = hud.AddComponent<UiRect>();
        // Anchors from zero to one with a size of zero stretch a rect over its parent, here the
        // whole canvas; Part uses the same setting for the background and the fill.
        full.AnchorMin = Vector2.Zero;
        full.AnchorMax = Vector2.One;
        full.Size = Vector2.Zero;
        var manager = hud.AddComponent<EnemyDisplayManager>();
        manager.Player = player;
        manager.Offset = new Vector2(0f, 0.02f);

        var proto = rt.CreateObject("Bar", hud.Transform);
        var rect = proto.AddComponent<UiRect>();
        rect.Size = new Vector2(80f, 12f);
        // Both anchors lie in the parent's zero corner, so the bar keeps its 80 by 12 size and is
        // placed from that corner. The pivot makes its bottom middle the point that is placed.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0f);
        var bar = proto.AddComponent<HealthBar>();
        bar.BackgroundRect = Part(rt, "Background", proto.Transform);
        // The fill is a child of the background, so its anchors are shares of the background's
        // width: with 25 of 100 health AnchorMax.X becomes 0.25.
        bar.FillRect = Part(rt, "Fill", bar.BackgroundRect.Transform);
        var name = rt.CreateObject("Name", proto.Transform);
        name.AddComponent<UiRect>();
        bar.Name = name.AddComponent<UiText>();
        // The prototype lies on the same canvas as its copies and would be seen there if left on.
        // The bars made from it must nevertheless be active.
        proto.SetActive(false);
        manager.HealthPrototype = rect;
        return manager;
    }

    static UiRect Part(GameRuntime rt, string name, Transform parent)
    {
        var o = rt.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Size = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        o.AddComponent<UiImage>();
        return r;
    }

    /// <summary>
    /// AutoNotice is off so that the AI does not notice the hero by itself and walk away from the
    /// position the test relies on.
    /// </summary>
    CharacterMotor Enemy(string name, float x)
    {
        var motor = w.World.Character(name, new Vector3(x, 0.05f, 0), tag: "Enemy");
        motor.Object.AddComponent<AIController>().AutoNotice = false;
        return motor;
    }

    static HealthBar Bar(SceneObject o) => o.GetComponent<HealthBar>()!;

    [Fact]
    public void Every_living_enemy_in_sight_gets_one_bar_over_its_head_and_the_hero_none()
    {
        var a = Enemy("A", 0f);
        var b = Enemy("B", 3f);
        w.Frames(3);
        Assert.Equal(2, bars.BarCount);
        Assert.Null(bars.BarOf(hero.Object));
        var bar = bars.BarOf(a.Object)!;
        Assert.Same(a.Object, Bar(bar).Target);
        Assert.True(bar.ActiveInHierarchy);
        Assert.Same(bars.Transform, bar.Transform.Parent);
        Assert.NotSame(bars.BarOf(a.Object), bars.BarOf(b.Object));

        // Laid out, the bar's pivot (its bottom middle) sits over the head, raised by the offset.
        w.Rt.Ui.Layout();
        var head = eye.WorldToScreenPoint(Characters.Get(a.Object).PositionAtHeight(1f));
        var r = bar.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal(head.X, r.X + r.Width * 0.5f, 2);
        // The offset is a share of the screen's height, so 0.02 of 720 pixels raises the bar by
        // 14.4 pixels.
        Assert.Equal(head.Y + 0.02f * 720f, r.Y, 2);

        // It follows the enemy as it walks.
        float before = r.X;
        a.Transform.Position += new Vector3(1f, 0f, 0f);
        w.Step();
        w.Rt.Ui.Layout();
        // At a depth of 10 and a view of 60 degrees the picture is about 11.5 units high, so one
        // unit is roughly 62 pixels of 720; 20 leaves a wide margin.
        Assert.True(bar.GetComponent<UiRect>()!.ScreenRect.X > before + 20f);
    }

    [Fact]
    public void A_bar_and_everything_it_holds_follow_the_enemy_as_drawn_in_the_same_frame()
    {
        var a = Enemy("A", 0f);
        w.Frames(3);
        w.Rt.Ui.Layout();
        w.Rt.DrawPoses.Interpolate = true;
        var bar = bars.BarOf(a.Object)!;
        var rect = bar.GetComponent<UiRect>()!;
        var back = Bar(bar).BackgroundRect!;
        float apart = 0f;
        for (int i = 0; i < 40; i++)
        {
            a.InputMovement(1f);
            // Frames shorter than the physics step, so most are drawn between two steps.
            w.Rt.Step(0.013f);
            var o = a.Object;
            // Keeps only the head's offset from the object and adds it to the drawn position,
            // because PositionAtHeight works from the game pose while the bar has to follow the
            // drawn one.
            var drawn = Characters.Get(o).PositionAtHeight(1f) - o.Transform.Position + w.Rt.DrawPoses.Position(o.Transform);
            apart = MathF.Max(apart, MathF.Abs(drawn.X - o.Transform.Position.X));
            var head = eye.WorldToScreenPoint(drawn);
            // Read without calling Layout in the loop: the step alone must have put the bar and
            // its parts in place.
            var r = rect.ScreenRect;
            Assert.Equal(head.X, r.X + r.Width * 0.5f, 1);
            // The background fills the bar this frame, not where the bar stood at the last layout.
            Assert.Equal(r, back.ScreenRect);
        }
        Assert.True(apart > 0.01f, "the enemy was never drawn away from its game pose, so the test showed nothing");
    }

    [Fact]
    public void An_enemy_whose_middle_leaves_the_screen_loses_its_bar_and_gets_a_fresh_one_on_return()
    {
        var a = Enemy("A", 0f);
        w.Frames(3);
        var first = bars.BarOf(a.Object)!;
        // The view is about 10.3 units wide to either side at this depth: at 10.5 its middle is beyond the edge.
        a.Transform.Position = new Vector3(10.5f, 0.05f, 0f);
        w.Step();
        Assert.Null(bars.BarOf(a.Object));
        Assert.Equal(0, bars.BarCount);
        // The bar is destroyed rather than hidden, so a reference kept from before is of no use
        // after the enemy returns.
        Assert.False(first.Exists);

        a.Transform.Position = new Vector3(1f, 0.05f, 0f);
        w.Step();
        var second = bars.BarOf(a.Object);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(4, true)]
    public void An_enemy_behind_a_default_layer_wall_shows_no_bar_and_behind_another_layer_it_does(int layer, bool shown)
    {
        var a = Enemy("A", 0f);
        // The wall stands at z = -2, between the camera at -10 and the enemy at 0. Its layer is
        // set before the first step, so no bar can come from a moment when the view was still
        // judged differently.
        w.World.Box("Wall", new Vector3(0f, 1f, -2f), new Vector3(3f, 3f, 0.2f)).Layer = layer;
        w.Frames(3);
        Assert.Equal(shown, bars.BarOf(a.Object) != null);
    }

    [Fact]
    public void At_zero_health_the_bar_hides_its_parts_and_goes_when_the_enemy_dies()
    {
        var a = Enemy("A", 0f);
        var health = a.GetComponent<CharacterHealth>()!;
        w.Frames(3);
        var bar = bars.BarOf(a.Object)!;
        var hb = Bar(bar);
        health.Health = 25f;
        w.Step();
        Assert.Equal(0.25f, hb.Value, 4);
        Assert.Equal(new Vector2(0.25f, 1f), hb.FillRect!.AnchorMax);
        Assert.True(hb.BackgroundRect!.Object.ActiveInHierarchy && hb.FillRect.Object.ActiveInHierarchy && hb.Name!.Object.ActiveInHierarchy);

        // Health gone while the character still counts as living: the bar stays, its parts hide.
        health.Health = 0f;
        w.Step();
        Assert.Same(bar, bars.BarOf(a.Object));
        // Asks for ActiveSelf because the fill lies under the background and would be inactive in
        // the hierarchy anyway; this way each part is shown to be switched by itself.
        Assert.False(hb.BackgroundRect.Object.ActiveSelf || hb.FillRect.Object.ActiveSelf || hb.Name.Object.ActiveSelf);
        // Health is still zero here, so the parts come back through this switch alone.
        hb.HideWhenDead = false;
        w.Step();
        Assert.True(hb.BackgroundRect.Object.ActiveSelf && hb.FillRect.Object.ActiveSelf && hb.Name.Object.ActiveSelf);

        // Zero health did not remove the bar; only the character's death does, and within one
        // step.
        a.Die();
        w.Step();
        Assert.Null(bars.BarOf(a.Object));
        Assert.False(bar.Exists);
    }

    [Fact]
    public void A_bar_shows_the_characters_name_or_its_objects_name_without_one()
    {
        var a = Enemy("Enemy (3)", 0f);
        var b = Enemy("Enemy (4)", 2f);
        // The other enemy gets no CharacterName, so its bar falls back to the object's name,
        // number in brackets included.
        b.Object.AddComponent<CharacterName>().Name = "Brute";
        w.Frames(3);
        Assert.Equal("Enemy (3)", Bar(bars.BarOf(a.Object)!).Name!.Text);
        Assert.Equal("Brute", Bar(bars.BarOf(b.Object)!).Name!.Text);
    }

    [Fact]
    public void A_bar_without_a_target_hides_only_when_asked()
    {
        var o = w.Rt.CreateObject("Loose Bar");
        var hb = o.AddComponent<HealthBar>();
        var part = Part(w.Rt, "Background", o.Transform);
        hb.BackgroundRect = part;
        w.Step();
        // Without a target the parts stay visible by default, and HideWhenNone has to be set for
        // them to go.
        Assert.True(part.Object.ActiveSelf);
        hb.HideWhenNone = true;
        w.Step();
        Assert.False(part.Object.ActiveSelf);
    }

    [Fact]
    public void A_part_on_the_bars_own_object_hides_by_itself_and_shows_again()
    {
        var enemy = Enemy("A", 0f);
        var o = w.Rt.CreateObject("Bare Bar");
        var hb = o.AddComponent<HealthBar>();
        hb.Name = o.AddComponent<UiText>();
        hb.Target = enemy.Object;
        var health = enemy.GetComponent<CharacterHealth>()!;
        health.Health = 0f;
        w.Step();
        // The text shares its object with the bar. Switching that object off would take the bar
        // down with it, so only the text component is disabled and the bar can show it again once
        // health returns.
        Assert.True(o.ActiveSelf);
        Assert.False(hb.Name.Enabled);
        health.Health = 50f;
        w.Step();
        Assert.True(hb.Name.Enabled);
        Assert.Equal("A", hb.Name.Text);
    }

    [Fact]
    public void Without_a_prototype_no_bars_are_made_and_those_alive_go()
    {
        var a = Enemy("A", 0f);
        w.Frames(3);
        var bar = bars.BarOf(a.Object)!;
        // Taking the prototype away must also remove bars that were already made, not just stop
        // new ones.
        bars.HealthPrototype = null;
        w.Step();
        Assert.False(bar.Exists);
        Assert.Equal(0, bars.BarCount);
    }

    [Fact]
    public void A_bar_destroyed_from_outside_is_made_again()
    {
        var a = Enemy("A", 0f);
        w.Frames(3);
        var bar = bars.BarOf(a.Object)!;
        w.Rt.Destroy(bar);
        // The enemy never left sight, so the manager has to find out by itself that its bar no
        // longer exists and make another; two frames leave time for that.
        w.Frames(2);
        Assert.NotNull(bars.BarOf(a.Object));
        Assert.NotSame(bar, bars.BarOf(a.Object));
    }
}
