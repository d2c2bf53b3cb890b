using System.Numerics;

namespace Pathblade.Runtime.UI;

/// <summary>
/// Where the element sits when the screen is taller than wide (a phone held upright). The object's
/// <see cref="UiRect"/> gives the wide-screen place; these fields mean the same and replace it in portrait.
/// </summary>
public sealed class UiPortrait : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);

    public Vector2 AnchorMax = new(0.5f, 0.5f);

    public Vector2 Pivot = new(0.5f, 0.5f);

    public Vector2 Position;

    public Vector2 Size = new(100f, 100f);
}
