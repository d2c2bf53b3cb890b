/*
 * Tests the static registry of characters: its records, its choice of main player, its enumeration
 * of the living and its cleanup when levels or worlds change. Most tests call Register and
 * Unregister themselves and never step the world, because a motor registers itself only on its
 * first frame. The reload test takes that automatic path instead. Registered holds the entries,
 * All filters them by life, and Get also answers for characters that are not registered.
 */
using Pathblade.Combat;
using Pathblade.Input;
using Pathblade.Motor;
using Pathblade.Runtime;

namespace Pathblade.Tests.Motor;

public class CharactersTests
{
    readonly GameRuntime rt;

    /// <summary>
    /// The registry outlives a test, being static; creating a runtime empties it, so each test
    /// starts without characters.
    /// </summary>
    public CharactersTests()
    {
        Log.ToConsole = false;
        rt = new GameRuntime();
    }

    /// <summary>
    /// The motor is not registered yet, so a test can still add components that its record should
    /// pick up.
    /// </summary>
    CharacterMotor Make(string name, bool player = false, string tag = "Untagged")
    {
        var o = rt.CreateObject(name);
        o.Tag = tag;
        if (player) o.AddComponent<PlayerController>();
        return o.AddComponent<CharacterMotor>();
    }

    /// <summary>
    /// Counts through All, which leaves out the dead, so the result can be lower than
    /// Registered.Count.
    /// </summary>
    static int CountAlive()
    {
        int n = 0;
        foreach (var _ in Characters.All) n++;
        return n;
    }

    [Fact]
    public void Registering_twice_keeps_one_entry_refreshed_in_place()
    {
        var a = Make("A");
        var b = Make("B");
        Characters.Register(a);
        Characters.Register(b);
        // The side is added after the first registration, so only a rebuilt record can show it. A
        // must also stay at index 0, ahead of B, and Get must return the refreshed record.
        a.Object.AddComponent<CharacterSide>().Side = 3;
        Characters.Register(a);

        Assert.Equal(2, Characters.Registered.Count);
        Assert.Same(a, Characters.Registered[0].Motor);
        Assert.Equal(3, Characters.Registered[0].Side);
        Assert.True(Characters.Registered[0].HasSide);
        Assert.Equal(3, Characters.Get(a.Object).Side);
    }

    [Fact]
    public void Only_a_character_with_the_player_controls_becomes_the_main_player()
    {
        var enemy = Make("Enemy", tag: "Enemy");
        Characters.Register(enemy);
        Assert.Null(Characters.MainPlayer.Object);

        var hero = Make("Hero", player: true, tag: "Player");
        Characters.Register(hero);
        Assert.Same(hero, Characters.MainPlayer.Motor);

        // A second hero does not take over while the first still exists.
        var other = Make("Hero 2", player: true);
        Characters.Register(other);
        Assert.Same(hero, Characters.MainPlayer.Motor);
    }

    [Fact]
    public void A_main_player_whose_object_is_gone_is_replaced_by_the_next_hero()
    {
        // Neither hero here has the Player tag: the controls alone qualify a character.
        var hero = Make("Hero", player: true);
        Characters.Register(hero);
        rt.Destroy(hero.Object);
        // Runs a frame after Destroy, so that the next registration meets a main player whose
        // object is gone.
        rt.Step(0.02f);
        var next = Make("Hero 2", player: true);
        Characters.Register(next);
        Assert.Same(next, Characters.MainPlayer.Motor);
    }

    [Fact]
    public void All_skips_the_dead_at_once_and_unregistering_drops_the_record()
    {
        var a = Make("A");
        var b = Make("B");
        var c = Make("C");
        Characters.Register(a);
        Characters.Register(b);
        Characters.Register(c);

        // Only the flag changes, with no call to the registry: All must read it while enumerating,
        // and the entry stays in Registered until it is removed.
        b.IsAlive = false;
        var seen = new List<CharacterMotor>();
        foreach (var ch in Characters.All) seen.Add(ch.Motor!);
        Assert.Equal(new[] { a, c }, seen);
        Assert.Equal(3, Characters.Registered.Count);

        Characters.Unregister(b);
        Assert.Equal(2, Characters.Registered.Count);
        Assert.Equal(2, CountAlive());
        // The cache forgot it too: a fresh record is built from the motor.
        b.Object.AddComponent<CharacterSide>().Side = 7;
        Assert.Equal(7, Characters.Get(b.Object).Side);
    }

    [Fact]
    public void Unregistering_keeps_the_main_player_and_ignores_strangers()
    {
        var hero = Make("Hero", player: true);
        Characters.Register(hero);
        // Removing the entry does not clear the main player, so the two must be checked
        // separately.
        Characters.Unregister(hero);
        Characters.Unregister(Make("Stranger"));
        Characters.Unregister(null);
        Assert.Same(hero, Characters.MainPlayer.Motor);
        Assert.Empty(Characters.Registered);
    }

    [Fact]
    public void Get_builds_and_caches_a_record_and_records_the_controller()
    {
        var m = Make("Grunt");
        // Added before the first Get, because the record is built from the components present at
        // that moment.
        var ai = m.Object.AddComponent<AIController>();
        var r = Characters.Get(m.Object);
        Assert.Same(m.Object, r.Object);
        Assert.Same(ai, r.AI);
        // Side is 0 both for no side and for side 0, so HasSide is what tells them apart.
        Assert.False(r.HasSide);
        Assert.Equal(0, r.Side);
        // An object without a motor has nothing to build a record from, and Get throws instead of
        // returning an empty one.
        Assert.Throws<InvalidOperationException>(() => Characters.Get(rt.CreateObject("Rock")));
    }

    [Fact]
    public void Reloading_a_level_leaves_only_its_own_characters_and_the_heap_flat()
    {
        long heapAfterWarmUp = 0;
        for (int load = 1; load <= 300; load++)
        {
            Assert.True(rt.LoadSceneNow("Sandbox"), string.Join("\n", rt.SceneErrors));
            rt.Step(0.02f); // the motors register on their first frame
            // Measured after 20 loads so that one-time allocations are not counted as growth. The
            // limit of 1,000,000 bytes over the other 280 comes to about 3,570 a reload.
            if (load == 20) heapAfterWarmUp = GC.GetTotalMemory(forceFullCollection: true);
        }
        long heapAtEnd = GC.GetTotalMemory(forceFullCollection: true);

        // The hero and the enemy of the last load, nothing of the 299 before.
        Assert.Equal(2, Characters.Registered.Count);
        // The count alone would not show whether the two entries belong to living objects or to
        // leftovers of an earlier load.
        foreach (var r in Characters.Registered) Assert.True(SceneObject.Alive(r.Object));
        Assert.True(SceneObject.Alive(Characters.MainPlayer.Object));
        Assert.True(heapAtEnd - heapAfterWarmUp < 1_000_000,
            $"the heap grew by {heapAtEnd - heapAfterWarmUp} bytes over 280 reloads");
    }

    [Fact]
    public void A_new_world_starts_with_no_characters()
    {
        var hero = Make("Hero", player: true);
        Characters.Register(hero);
        // Built only for its effect on the registry. The old world's hero was never destroyed, yet
        // it must be forgotten.
        _ = new GameRuntime();
        Assert.Empty(Characters.Registered);
        Assert.Null(Characters.MainPlayer.Object);
    }
}
