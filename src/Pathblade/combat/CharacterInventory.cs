using Pathblade.Runtime;

namespace Pathblade.Combat;

/// <summary>
/// The items a character carries (keys, gems...), filled and tested by level scripts. Names compare exactly; every
/// operation acts on the first entry of a name, and adding never creates a second entry of one name.
/// </summary>
public sealed class CharacterInventory : Component
{
    public List<InventoryItem> Items = new();

    /// <summary>How many of the named item the character holds; 0 when it holds none.</summary>
    public int Count(string? name)
    {
        int i = IndexOf(name);
        return i < 0 ? 0 : Items[i].Count;
    }

    /// <summary>Whether an entry of the item's name holds at least the item's count.</summary>
    public bool Contains(InventoryItem item)
    {
        int i = IndexOf(item.Name);
        return i >= 0 && Items[i].Count >= item.Count;
    }

    /// <summary>Adds the item's count (a negative count takes away); an entry brought to 0 or below goes.</summary>
    public void Add(InventoryItem item)
    {
        int i = IndexOf(item.Name);
        if (i < 0)
        {
            if (item.Count > 0) Items.Add(item);
            return;
        }
        Change(i, Items[i].Count + item.Count);
    }

    /// <summary>Takes the item's count away; an entry brought to 0 or below goes; an absent item is left alone.</summary>
    public void Remove(InventoryItem item)
    {
        int i = IndexOf(item.Name);
        if (i >= 0) Change(i, Items[i].Count - item.Count);
    }

    void Change(int index, int count)
    {
        if (count <= 0) Items.RemoveAt(index);
        else Items[index] = new InventoryItem(Items[index].Name, count);
    }

    int IndexOf(string? name)
    {
        for (int i = 0; i < Items.Count; i++)
            if (string.Equals(Items[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }
}
