using System.Numerics;
using Pathblade.Input;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Rendering;
using Pathblade.Runtime.UI;

namespace Pathblade.Tests.Input;

// The on-screen stick and buttons are placed where they never hide the ground the hero is about to land on, on wide
// and on upright screens, and the game's level carries the same controls as the Sandbox.
public class OnScreenControlsTests
{
    const float Frame = 1f / 60f;
    static readonly string[] controls = { "Stick", "Jump Button", "Attack Button", "Action Button" };

    public OnScreenControlsTests() => Log.ToConsole = false;

    /// <summary>The Sandbox on a screen of that size, the hero (and the camera that keeps its place) moved onto open ground.</summary>
    static (GameRuntime rt, CharacterMotor hero) Sandbox(int width, int height, float x)
    {
        var rt = new GameRuntime();
        rt.Input.ScreenWidth = width;
        rt.Input.ScreenHeight = height;
        Assert.True(rt.LoadSceneNow("Sandbox"), string.Join("\n", rt.SceneErrors));
        rt.FindWithTag("Enemy")!.SetActive(false);
        var hero = rt.FindWithTag("Player")!;
        var camera = Camera.Main(rt)!.Object;
        camera.SetActive(false);
        hero.Transform.Position = new Vector3(x, 0.05f, 0);
        camera.Transform.Position += new Vector3(x, 0, 0);
        camera.SetActive(true);
        return (rt, hero.GetComponent<CharacterMotor>()!);
    }

    /// <summary>A run, then a jump and a second jump at its top; calls back every frame in the air, returns where it landed.</summary>
    static Vector3 DoubleJump(GameRuntime rt, CharacterMotor hero, int way, Action? inTheAir = null)
    {
        var key = way > 0 ? Key.Right : Key.Left;
        for (int i = 0; i < 20; i++) rt.Step(Frame);
        rt.Input.SetKey(key, true);
        for (int i = 0; i < 40; i++) rt.Step(Frame);
        rt.Input.SetKey(Key.Space, true);
        rt.Step(Frame);
        rt.Input.SetKey(Key.Space, false);
        bool second = false;
        for (int i = 0; i < 300; i++)
        {
            bool press = !second && i > 3 && hero._body!.Velocity.Y <= 0f;
            second |= press;
            rt.Input.SetKey(Key.Space, press);
            rt.Step(Frame);
            if (second && i > 10 && hero.IsGrounded) return hero.Transform.Position;
            inTheAir?.Invoke();
        }
        throw new InvalidOperationException("The hero never landed.");
    }

    [Theory]
    [InlineData(1280, 720, 1)]
    [InlineData(1280, 720, -1)]
    [InlineData(720, 1280, 1)]
    [InlineData(720, 1280, -1)]
    [InlineData(1920, 1080, 1)]
    [InlineData(1080, 1920, -1)]
    public void Where_a_double_jump_lands_is_never_under_a_control(int width, int height, int way)
    {
        float start = way > 0 ? 18.5f : 28.5f;
        var (rt, hero) = Sandbox(width, height, start);
        var landing = DoubleJump(rt, hero, way);
        Assert.InRange(landing.Y, -0.1f, 0.2f);

        // Again, now watching the landing spot through every frame of the flight: the ground there and the figure
        // standing on it (1.8 tall, half a unit either side) stay clear of every control.
        (rt, hero) = Sandbox(width, height, start);
        var camera = Camera.Main(rt)!;
        var rects = new List<(string name, PixelRect rect)>();
        rt.Step(Frame);
        foreach (var name in controls)
        {
            var r = rt.Find("Controls/" + name)!.GetComponent<UiRect>()!.ScreenRect;
            rects.Add((name, r));
        }
        float closest = float.MaxValue;
        DoubleJump(rt, hero, way, () =>
        {
            for (int k = 0; k < 9; k++)
            {
                var spot = landing + new Vector3((k % 3 - 1) * 0.5f, (k / 3) * 0.9f, 0f);
                var s = camera.WorldToScreenPoint(spot);
                foreach (var (name, r) in rects)
                {
                    bool inside = s.X >= r.X && s.X <= r.XMax && s.Y >= r.Y && s.Y <= r.YMax;
                    Assert.False(inside, $"{width}x{height}: the landing spot at {s.X:0},{s.Y:0} is under the {name} ({r.X:0},{r.Y:0} to {r.XMax:0},{r.YMax:0})");
                    if (s.X >= r.X && s.X <= r.XMax) closest = MathF.Min(closest, s.Y - r.YMax);
                }
            }
        });
        // Not by luck of the flight: the ground sat above the controls, not beside them.
        Assert.True(closest > 0f, $"closest {closest}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_controls_are_round_apart_and_on_screen(int width, int height)
    {
        var rt = new GameRuntime();
        rt.Input.ScreenWidth = width;
        rt.Input.ScreenHeight = height;
        Assert.True(rt.LoadSceneNow("Sandbox"));
        rt.Step(Frame);
        var rects = new List<PixelRect>();
        foreach (var name in controls)
        {
            var o = rt.Find("Controls/" + name)!;
            var r = o.GetComponent<UiRect>()!.ScreenRect;
            var image = o.GetComponent<UiImage>()!;
            Assert.Equal(r.Width, r.Height, 1);
            Assert.Equal(r.Width / 2f, image.CornerRadius * o.GetComponent<UiRect>()!.Scale, 1);
            Assert.True(r.X >= 0f && r.XMax <= width && r.Y >= 0f && r.YMax <= height, $"{name} is off the screen");
            foreach (var other in rects)
                Assert.False(r.X < other.XMax && other.X < r.XMax && r.Y < other.YMax && other.Y < r.YMax, $"{name} overlaps another control");
            rects.Add(r);
        }
        // The buttons carry pictograms, not words.
        foreach (var name in new[] { "Jump Button", "Attack Button", "Action Button" })
            Assert.NotEqual(UiIconKind.None, rt.Find($"Controls/{name}/Icon")!.GetComponent<UiImage>()!.Icon);
    }

    [Fact]
    public void The_game_level_places_its_controls_as_the_sandbox_does()
    {
        var sandbox = new GameRuntime();
        Assert.True(sandbox.LoadSceneNow("Sandbox"));
        var level = new GameRuntime();
        Assert.True(level.LoadSceneNow("GamePlay"), string.Join("\n", level.SceneErrors));
        foreach (var name in controls)
        {
            var a = sandbox.Find("Controls/" + name)!.GetComponent<UiRect>()!;
            var b = level.Find("HUD/" + name)!.GetComponent<UiRect>()!;
            Assert.Equal(a.AnchorMin, b.AnchorMin);
            Assert.Equal(a.Position, b.Position);
            Assert.Equal(a.Size, b.Size);
        }
    }

    [Fact]
    public void The_knob_follows_the_pointer_on_an_upright_screen()
    {
        var rt = new GameRuntime();
        rt.Input.ScreenWidth = 720;
        rt.Input.ScreenHeight = 1280;
        Assert.True(rt.LoadSceneNow("Sandbox"));
        rt.Step(Frame);
        var stick = rt.FindObjectOfType<TouchMovement>()!;
        var knob = stick.Control!.GetComponent<UiRect>()!;
        var centre = stick.GetComponent<UiRect>()!.ScreenRect.Center;
        rt.Input.MousePosition = centre;
        rt.Step(Frame);
        rt.Input.SetMouseButton(0, true);
        rt.Step(Frame);
        var to = centre + new Vector2(60f, 10f);
        rt.Input.MousePosition = to;
        rt.Step(Frame);
        rt.Ui.Layout();
        Assert.Equal(to.X, knob.ScreenRect.Center.X, 1);
        Assert.Equal(to.Y, knob.ScreenRect.Center.Y, 1);
    }
}
