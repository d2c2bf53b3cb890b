using System.Numerics;
using Pathblade.Runtime.Rendering;
using Pathblade.Runtime.UI;

namespace Pathblade.Runtime.Ads;

/// <summary>Builds the UI elements of the advert overlays.</summary>
internal static class OverlayUi
{
    /// <summary>A canvas over every scene, never narrower than <paramref name="width"/> UI units so its cards fit an upright screen.</summary>
    public static SceneObject Canvas(GameRuntime runtime, string name, int sortOrder, float width)
    {
        var o = runtime.CreateObject(name);
        // An advert stays on the screen while the game behind it changes scenes.
        o.SurvivesSceneLoad = true;
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.ReferenceWidth = width;
        return o;
    }

    public static UiRect Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = parent.Runtime.CreateObject(name, parent.Transform);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.Position = position;
        r.Size = size;
        return r;
    }

    /// <summary>An element filling its parent, shrunk by the inset on every side.</summary>
    public static UiRect Fill(SceneObject parent, string name, float inset = 0f) =>
        Rect(parent, name, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-2f * inset, -2f * inset));

    public static UiImage Image(UiRect at, Rgba colour, Picture? picture = null, bool blocks = true)
    {
        var i = at.Object.AddComponent<UiImage>();
        i.Color = colour;
        i.Picture = picture;
        i.BlocksPointer = blocks;
        return i;
    }

    public static UiText Text(UiRect at, string text, float size, Rgba colour, TextAlignment alignment = TextAlignment.Center)
    {
        var t = at.Object.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = colour;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>A button with a filled background and a label child.</summary>
    public static (UiButton button, UiText label) Button(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, string text, Rgba colour)
    {
        var r = Rect(parent, name, anchor, anchor, pivot, position, size);
        Image(r, colour);
        var b = r.Object.AddComponent<UiButton>();
        var label = Text(Fill(r.Object, "Label"), text, 24f, Rgba.White);
        return (b, label);
    }
}
