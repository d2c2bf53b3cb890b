/*
 * Checks CharacterInventory as a plain list of named counts, then InventoryCount as the label that
 * shows one of those counts. The list tests write inventories and operations as short strings,
 * turn them into items, and compare the result as a string again, so order and duplicates are
 * checked along with the numbers. The label tests need a GameRuntime, because the text is brought
 * up to date when a frame is stepped and not when an item is added.
 */
using Pathblade.Combat;
using Pathblade.Runtime;
using Pathblade.Runtime.UI;

namespace Pathblade.Tests.Combat;

public class InventoryTests
{
    /// <summary>Entries written as "Key:2 Gem:1"; operations as "add Key 3", "remove Key 1", "contains Key 0".</summary>
    static CharacterInventory Holding(string entries)
    {
        // Created without an object or a runtime: adding, removing and counting work on the Items
        // list alone.
        var inv = new CharacterInventory();
        foreach (var e in entries.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = e.Split(':');
            // Written straight into Items and not through Add, which would merge equal names; this
            // is how a row can start with "Key:2 Key:4".
            inv.Items.Add(new InventoryItem(p[0], int.Parse(p[1])));
        }
        return inv;
    }

    /// <summary>
    /// Keeps list order, so an entry that moved or was merged into the wrong one shows up as a
    /// different string.
    /// </summary>
    static string Show(CharacterInventory inv) => string.Join(" ", inv.Items.Select(i => $"{i.Name}:{i.Count}"));

    [Theory]
    [InlineData("", "add Key 3", "Key:3")]
    [InlineData("", "add Key 0", "")]
    [InlineData("", "add Key -3", "")]
    [InlineData("Key:2", "add Key 3", "Key:5")]
    [InlineData("Key:2", "add Key -3", "")]
    [InlineData("Key:2", "add Key -2", "")]
    [InlineData("Gem:1 Key:2", "add Gem -1", "Key:2")]
    [InlineData("Key:2", "remove Key 1", "Key:1")]
    [InlineData("Key:2", "remove Key 2", "")]
    [InlineData("Key:2", "remove Gem 1", "Key:2")]
    [InlineData("Key:2", "remove Key -1", "Key:3")]
    [InlineData("Key:2", "add key 1", "Key:2 key:1")] // names are case-sensitive
    [InlineData("Key:2 Key:4", "remove Key 1", "Key:1 Key:4")] // the first entry of a name is the one
    public void Adding_and_removing_change_the_first_entry_of_a_name_and_drop_it_at_zero(string before, string op, string after)
    {
        var inv = Holding(before);
        var p = op.Split(' ');
        // The count may be negative: "remove Key -1" on two keys gives three, and "add Key -3" on
        // two drops the entry instead of leaving -1.
        var item = new InventoryItem(p[1], int.Parse(p[2]));
        if (p[0] == "add") inv.Add(item);
        else inv.Remove(item);
        Assert.Equal(after, Show(inv));
    }

    [Theory]
    [InlineData("Key:2", "Key", 2, true)]
    [InlineData("Key:2", "Key", 3, false)]
    [InlineData("Key:2", "Key", 0, true)]
    [InlineData("", "Key", 0, false)] // (name, 0) only when an entry exists
    [InlineData("Key:2", "Gem", -1, false)]
    public void Contains_needs_an_entry_with_at_least_the_count(string entries, string name, int count, bool contains)
    {
        var inv = Holding(entries);
        Assert.Equal(contains, inv.Contains(new InventoryItem(name, count)));
        // Rows that hold anything hold two keys, so the expected count is 2 when Key is asked for
        // there, and 0 for an empty inventory or another name.
        Assert.Equal(entries.Length == 0 || name != "Key" ? 0 : 2, inv.Count(name));
    }

    /// <summary>Counts how often the label's text is written.</summary>
    sealed class CountingLabel
    {
        public int Writes;
        string last = "";

        public void Watch(UiText text)
        {
            // Compares references, not characters: a freshly built string with the same words
            // still counts as a write. This catches a label that is rebuilt without need. Several
            // writes between two calls count as one.
            if (ReferenceEquals(text.Text, last)) return;
            last = text.Text;
            Writes++;
        }
    }

    [Fact]
    public void The_count_label_is_written_only_when_the_count_or_its_words_change()
    {
        Log.ToConsole = false;
        var rt = new GameRuntime();
        var hero = rt.CreateObject("Hero");
        var inv = hero.AddComponent<CharacterInventory>();
        var label = rt.CreateObject("Gems");
        var text = label.AddComponent<UiText>();
        var count = label.AddComponent<InventoryCount>();
        count.Inventory = inv;
        count.Item = "Gem";
        count.Prefix = "Gems: ";
        var writes = new CountingLabel();

        // The first frame writes the text; the other four must leave the very same string object
        // in place.
        for (int i = 0; i < 5; i++)
        {
            rt.Step(0.02f);
            writes.Watch(text);
        }
        Assert.Equal("Gems: 0", text.Text);
        Assert.Equal(1, writes.Writes);
        // 0 to 0: a gem added and taken away again between frames writes nothing.
        inv.Add(new InventoryItem("Gem", 1));
        inv.Remove(new InventoryItem("Gem", 1));
        rt.Step(0.02f);
        writes.Watch(text);
        Assert.Equal(1, writes.Writes);

        // This is the second write and the changed suffix below the third, which gives the total
        // of 3. The suffix alone is enough to cause one, with the count still at 2.
        inv.Add(new InventoryItem("Gem", 2));
        rt.Step(0.02f);
        writes.Watch(text);
        Assert.Equal("Gems: 2", text.Text);
        count.Suffix = " found";
        rt.Step(0.02f);
        writes.Watch(text);
        Assert.Equal("Gems: 2 found", text.Text);
        Assert.Equal(3, writes.Writes);
    }

    [Fact]
    public void A_count_without_a_label_or_an_inventory_does_nothing()
    {
        Log.ToConsole = false;
        var rt = new GameRuntime();
        // This object has no UiText to write to, while the next one has a text but no inventory.
        // Both are stepped together, and the existing "-" must survive.
        var bare = rt.CreateObject("Bare").AddComponent<InventoryCount>();
        var unfilled = rt.CreateObject("Unfilled");
        var text = unfilled.AddComponent<UiText>();
        text.Text = "-";
        unfilled.AddComponent<InventoryCount>();
        // Capturing starts after the set-up, so the empty log speaks for the stepped frame only.
        using var log = Log.Capture();
        rt.Step(0.02f);
        Assert.Equal("-", text.Text);
        Assert.Empty(log.Lines);
        Assert.True(bare.Enabled);
    }
}
