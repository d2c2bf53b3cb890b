/*
 * Opening a category hides the buttons and shows one panel; going back reverses both, using the
 * index remembered in ii. SelectOption does not hide a panel opened earlier, so BackToOptions
 * belongs between two selections.
 */
using Pathblade.Motor;
using Pathblade.Runtime;

namespace Pathblade.Menus;

/// <summary>Switches the store between its category panels and turns the preview hero to face each. Buys nothing.</summary>
public sealed class InventoryHandler : Component
{
    public SceneObject?[] InventoryCollection = Array.Empty<SceneObject?>();
    public SceneObject?[] InventoryButtons = Array.Empty<SceneObject?>();
    public int InventoryMode;
    public SceneObject? Player;
    public int ii;

    /// <summary>
    /// Indexed by category, so its length must match the 0 to 2 check in SelectOption.
    /// </summary>
    static readonly float[] angles = { -70f, -90f, 0f };

    public void SelectOption(int i)
    {
        // Stored before the range check, so ii can hold a rejected index while InventoryMode keeps
        // the last valid one; BackToOptions therefore checks ii again.
        ii = i;
        if (i < 0 || i > 2) return;
        InventoryMode = i;
        foreach (var b in InventoryButtons)
            if (SceneObject.Alive(b)) b!.SetActive(false);
        if (Player?.GetComponent<CharacterMotor>() is { } m) m.Angle = angles[i];
        if (i < InventoryCollection.Length && SceneObject.Alive(InventoryCollection[i])) InventoryCollection[i]!.SetActive(true);
    }

    public void BackToOptions()
    {
        foreach (var b in InventoryButtons)
            if (SceneObject.Alive(b)) b!.SetActive(true);
        if (ii >= 0 && ii < InventoryCollection.Length && SceneObject.Alive(InventoryCollection[ii])) InventoryCollection[ii]!.SetActive(false);
    }
}
