
namespace Pathblade.Runtime.UI;

public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A line (or lines) of text placed inside its rectangle.</summary>
public sealed class UiText : Component
{
    public string Text = "";

    /// <summary>Font size in UI units.</summary>
    public float FontSize = 24f;

    public Rgba Color = Rgba.White;

    public TextAlignment Alignment = TextAlignment.Center;

    /// <summary>A shadow drawn a little below the text so it reads over busy backgrounds; clear for none.</summary>
    public Rgba ShadowColor = Rgba.Clear;

    /// <summary>Horizontal part of the alignment: 0 left, 0.5 centre, 1 right.</summary>
    public float AlignX => (int)Alignment % 3 * 0.5f;

    /// <summary>Vertical part, from the top: 0 top, 0.5 middle, 1 bottom.</summary>
    public float AlignYFromTop => (int)Alignment / 3 * 0.5f;

    /// <summary>Shows a whole number without building a new string when it has not changed.</summary>
    public void SetNumber(int value)
    {
        if (shownNumber == value && hasNumber && ReferenceEquals(Text, shownText)) return;
        shownNumber = value;
        hasNumber = true;
        Text = shownText = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    int shownNumber;
    bool hasNumber;
    string? shownText;
}
