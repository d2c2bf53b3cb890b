using Pathblade.Runtime;
using Pathblade.Runtime.UI;

namespace Pathblade.Combat;

/// <summary>
/// Shows how many of one item an inventory holds on the text label of its own object, as prefix, count, suffix.
/// The label is written only when the count or the words change, so an unchanged count costs nothing.
/// </summary>
public sealed class InventoryCount : Component
{
    public CharacterInventory? Inventory;
    public string Item = "";
    public string Prefix = "";
    public string Suffix = "";

    UiText? _text;
    string? _storedPrefix;
    string? _storedSuffix;
    int _stored = int.MinValue;

    protected internal override void OnUpdate()
    {
        if (!Alive(_text)) _text = GetComponent<UiText>();
        if (_text == null || !Alive(Inventory)) return;
        int c = Inventory!.Count(Item);
        if (c == _stored && string.Equals(Prefix, _storedPrefix, StringComparison.Ordinal)
            && string.Equals(Suffix, _storedSuffix, StringComparison.Ordinal)) return;
        _text.Text = string.Concat(Prefix, c.ToString(System.Globalization.CultureInfo.InvariantCulture), Suffix);
        _stored = c;
        _storedPrefix = Prefix;
        _storedSuffix = Suffix;
    }
}
