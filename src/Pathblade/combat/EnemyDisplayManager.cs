using System.Numerics;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.UI;

namespace Pathblade.Combat;

/// <summary>
/// Keeps one floating health bar over the head of every living enemy the player can see. A bar is made from the
/// prototype when its enemy comes into view and destroyed when the enemy dies, leaves the screen or goes behind a
/// wall, so the screen never carries bars of enemies the player cannot see. Put it after the camera in the scene,
/// so the bars follow the camera's pose of the frame being drawn.
/// </summary>
public sealed class EnemyDisplayManager : Component
{
    /// <summary>Height, as a share of the capsule, of the point a bar hangs above (the top of the head).</summary>
    const float HeadHeight = 1f;
    /// <summary>The share of the capsule that must be in sight for a bar: its middle.</summary>
    const float SightHeight = 0.5f;
    /// <summary>The screen is shrunk by this share of its height on every side for the sight test.</summary>
    const float SightMargin = -0.01f;

    /// <summary>Template of one bar: a UI rectangle carrying a <see cref="HealthBar"/>. Without one no bars are made.</summary>
    public UiRect? HealthPrototype;
    /// <summary>The hero; never gets a bar.</summary>
    public SceneObject? Player;
    /// <summary>Where a bar sits relative to its character's head on the screen, in screen heights.</summary>
    public Vector2 Offset = new(0f, 0.2f);

    readonly Dictionary<SceneObject, SceneObject> _bars = new();
    readonly List<SceneObject> _keep = new();

    /// <summary>The live bar of a character, if it has one.</summary>
    public SceneObject? BarOf(SceneObject character) =>
        _bars.TryGetValue(character, out var bar) && SceneObject.Alive(bar) ? bar : null;

    /// <summary>How many bars live now.</summary>
    public int BarCount => _bars.Count;

    protected internal override void OnAfterAnimation()
    {
        _keep.Clear();
        if (Alive(HealthPrototype)) ShowVisible();
        DropUnseen();
    }

    void ShowVisible()
    {
        var input = Runtime.Input;
        float width = input.ScreenWidth, height = input.ScreenHeight;
        foreach (var c in Characters.All)
        {
            var o = c.Object;
            if (!SceneObject.Alive(o) || o == Player) continue;
            if (!c.IsInSight(SightHeight, SightMargin)) continue;
            _keep.Add(o!);
            if (!_bars.TryGetValue(o!, out var bar) || !SceneObject.Alive(bar))
            {
                bar = MakeBar(o!);
                _bars[o!] = bar;
            }
            if (!bar.ActiveSelf) bar.SetActive(true);
            // Over the character as it is drawn this frame, which may lie between two physics steps.
            var drawnHead = c.PositionAtHeight(HeadHeight) - o!.Transform.Position + Runtime.DrawPoses.Position(o.Transform);
            var head = Character.ViewportPoint(Runtime, drawnHead);
            var at = new Vector2(head.X * width + Offset.X * height, head.Y * height + Offset.Y * height);
            if (bar.GetComponent<UiRect>() is { } rect) rect.MovePivotTo(at);
        }
    }

    SceneObject MakeBar(SceneObject character)
    {
        var prototype = HealthPrototype!.Object;
        var bar = Runtime.Spawn(prototype);
        // The copy keeps the prototype's own layout under this container, not its place in the world.
        bar.Transform.SetParent(Transform, false);
        bar.Transform.LocalPosition = prototype.Transform.LocalPosition;
        bar.Transform.LocalRotation = prototype.Transform.LocalRotation;
        bar.Transform.LocalScale = prototype.Transform.LocalScale;
        var healthBar = bar.GetComponent<HealthBar>();
        if (healthBar != null) healthBar.Target = character;
        return bar;
    }

    /// <summary>Destroys the bars of characters not kept this frame.</summary>
    void DropUnseen()
    {
        foreach (var (character, bar) in _bars)
        {
            if (_keep.Contains(character)) continue;
            if (SceneObject.Alive(bar)) Destroy(bar);
            // Removing the entry being visited is allowed and leaves the walk over the rest intact.
            _bars.Remove(character);
        }
    }
}
