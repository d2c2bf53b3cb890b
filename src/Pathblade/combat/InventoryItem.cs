namespace Pathblade.Combat;

/// <summary>An entry of a character's inventory: an item name and how many of it.</summary>
public struct InventoryItem
{
    public string Name;
    public int Count;

    public InventoryItem(string name, int count)
    {
        Name = name;
        Count = count;
    }

    public override readonly string ToString() => $"{Name} x{Count}";
}
