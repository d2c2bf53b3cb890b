/*
 * Checks Validator.Validate, which decides from a list of conditions whether a script may run for
 * its own object and the other one. The last argument chooses between requiring all conditions and
 * being content with any one. The constructor sets up a lit and a dark lamp, and the small
 * properties below turn them into conditions with a known outcome, which the tests combine. Later
 * tests take one kind of condition at a time, including its Not flag and what happens when the
 * object or component it needs is missing.
 */
using Pathblade.Combat;
using Pathblade.Runtime;
using Pathblade.Scripting;

namespace Pathblade.Tests.Scripting;

public class ValidatorTests
{
    readonly ScriptScene s = new();
    /// <summary>
    /// xUnit builds a new instance for each test case, so a case may add components or switch lamps
    /// without affecting the next.
    /// </summary>
    readonly SceneObject self, other, lit, dark, pair;

    public ValidatorTests()
    {
        self = s.Add("Self");
        other = s.Add("Hero", tag: "Player");
        // A pair of lamps, one on and one off: a Find for "Lamp" under the pair yields both.
        pair = s.Add("Pair");
        // The lamps share a name but hang under separate stands, so one stand can be switched off
        // without the other.
        lit = s.Add("Lamp", parent: s.Add("Left", parent: pair));
        dark = s.Add("Lamp", parent: s.Add("Right", parent: pair));
        dark.SetActive(false);
    }

    TargetDesc Lamps => D.Find(FindTarget.Specific, "Lamp", pair);

    /// <summary>
    /// Holds as long as the lit lamp's own flag is on; its counterpart below fails because the dark
    /// lamp is off.
    /// </summary>
    ConditionDesc Holds => D.If(Condition.IsEnabled, D.Specific(lit));

    ConditionDesc Fails => D.If(Condition.IsEnabled, D.Specific(dark));

    // HasTag with no other object cannot be evaluated: reaching it in a check with no other object throws.
    static ConditionDesc Unreachable => new() { Condition = Condition.HasTag, Tag = "Player" };

    [Fact]
    public void No_conditions_always_hold()
    {
        Assert.True(Validator.Validate(self, other, Array.Empty<ConditionDesc>(), false));
        // An empty list passes even when any one condition is enough, unlike the usual rule that
        // "any" of nothing is false. The missing other object does no harm, as no condition asks
        // for it.
        Assert.True(Validator.Validate(self, null, Array.Empty<ConditionDesc>(), true));
    }

    [Fact]
    public void With_all_required_the_first_failing_condition_ends_the_check()
    {
        // A result of false instead of an exception proves that the second condition was not
        // evaluated.
        Assert.False(Validator.Validate(self, null, new[] { Fails, Unreachable }, false));
        // With any one enough the check goes on, and so reaches the condition that cannot be evaluated.
        Assert.Throws<InvalidOperationException>(() => Validator.Validate(self, null, new[] { Fails, Unreachable }, true));
    }

    /// <summary>
    /// The words are turned into conditions by the test below. In "holds lamps" the first condition
    /// has held, so one lit lamp of two is enough and the result is true. In "fails lamps" nothing
    /// has held yet, so both lamps would have to be lit and the result is false, even with any one
    /// condition enough.
    /// </summary>
    public static TheoryData<string, bool, bool> Lists => new()
    {
        // (conditions, any, result)
        { "holds fails", false, false },
        { "holds fails", true, true },
        { "fails holds", true, true },
        { "fails fails", true, false },
        { "holds holds", false, true },
        // Two lamps, one lit: not all lit while nothing has held yet, one lit is enough after.
        { "lamps", false, false },
        { "lamps", true, false },
        { "holds lamps", false, true },
        { "fails lamps", true, false },
        { "notlamps", false, false },
        { "holds notlamps", false, true },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void All_objects_must_pass_until_a_condition_has_held_and_any_one_after(string list, bool any, bool expected)
    {
        // Words other than the three named take the last arm. It asks for IsDisabled and does not
        // set Not, so "notlamps" requires both lamps to be off until something has held.
        var conditions = list.Split(' ').Select(w => w switch
        {
            "holds" => Holds,
            "fails" => Fails,
            "lamps" => D.If(Condition.IsEnabled, Lamps),
            _ => D.If(Condition.IsDisabled, Lamps),
        }).ToArray();
        Assert.Equal(expected, Validator.Validate(self, other, conditions, any));
    }

    [Fact]
    public void An_empty_object_set_fails_and_not_turns_each_object_round()
    {
        Assert.False(Validator.Validate(self, other, new[] { D.If(Condition.IsEnabled, D.Tag("Nobody")) }, false));
        // Not is applied object by object; with no object there is nothing to turn round, so the
        // condition still fails.
        Assert.False(Validator.Validate(self, other, new[] { D.If(Condition.IsEnabled, D.Tag("Nobody"), not: true) }, false));
        Assert.True(Validator.Validate(self, other, new[] { D.If(Condition.IsEnabled, D.Specific(dark), not: true) }, false));
        Assert.True(Validator.Validate(self, other, new[] { D.If(Condition.IsDisabled, D.Specific(dark)) }, false));
        // The own flag counts, not the parents': a lamp switched on under a switched-off stand is enabled.
        lit.Transform.Parent!.Object.SetActive(false);
        Assert.True(Validator.Validate(self, other, new[] { Holds }, false));
    }

    [Theory]
    [InlineData(Target.Specific)]
    [InlineData(Target.Tag)]
    [InlineData(Target.Self)]
    [InlineData(Target.None)]
    public void IsObject_compares_the_other_object_with_the_descriptors_object_whatever_its_kind(Target kind)
    {
        // Self would choose the own object, and the tag "Nobody" and None would choose nothing.
        // The check passes for these kinds only because the Object field itself is compared.
        var desc = new TargetDesc { Target = kind, Object = other, Tag = "Nobody" };
        Assert.True(Validator.Validate(self, other, new[] { D.If(Condition.IsObject, desc) }, false));
        Assert.False(Validator.Validate(self, self, new[] { D.If(Condition.IsObject, desc) }, false));
        Assert.True(Validator.Validate(self, self, new[] { D.If(Condition.IsObject, desc, not: true) }, false));
    }

    [Fact]
    public void HasTag_tests_the_other_object_and_needs_one()
    {
        var tagged = new ConditionDesc { Condition = Condition.HasTag, Tag = "Player" };
        Assert.True(Validator.Validate(self, other, new[] { tagged }, false));
        Assert.False(Validator.Validate(self, self, new[] { tagged }, false));
        Assert.True(Validator.Validate(self, self, new[] { tagged with { Not = true } }, false));
        // A missing other object raises an error and does not count as a failed condition.
        Assert.Throws<InvalidOperationException>(() => Validator.Validate(self, null, new[] { tagged }, false));
    }

    [Theory]
    // (holds, count asked, not, passes)
    [InlineData(2, 2, false, true)]
    [InlineData(2, 3, false, false)]
    [InlineData(2, 3, true, true)]
    [InlineData(-1, 0, false, false)] // no inventory at all: passes only turned round
    [InlineData(-1, 0, true, true)]
    public void HasInventory_asks_the_objects_inventory(int holds, int asked, bool not, bool passes)
    {
        // A negative count means that no inventory component is added. Otherwise the object holds
        // that many keys: 2 held against 3 asked fails, and passes with Not.
        if (holds >= 0) other.AddComponent<CharacterInventory>().Items.Add(new InventoryItem("Key", holds));
        var c = new ConditionDesc { Condition = Condition.HasInventory, Target = D.Other, Item = new InventoryItem("Key", asked), Not = not };
        Assert.Equal(passes, Validator.Validate(self, other, new[] { c }, false));
    }

    [Theory]
    [InlineData(CycleTarget.Out, CycleTarget.Out, false, true)]
    [InlineData(CycleTarget.Loop, CycleTarget.Out, false, false)]
    [InlineData(CycleTarget.Loop, CycleTarget.Out, true, true)]
    [InlineData(null, CycleTarget.Home, false, false)] // no cycle: passes only turned round
    [InlineData(null, CycleTarget.Home, true, true)]
    public void IsInCycleState_reads_the_cycles_goal(CycleTarget? goal, CycleTarget asked, bool not, bool passes)
    {
        var gate = s.Add("Gate");
        // A null goal leaves the gate without a Cycle. Goals must match exactly, so Loop does not
        // count as Out.
        if (goal is { } g) gate.AddComponent<Cycle>().Target = g;
        var c = new ConditionDesc { Condition = Condition.IsInCycleState, Target = D.Specific(gate), CycleState = asked, Not = not };
        Assert.Equal(passes, Validator.Validate(self, other, new[] { c }, false));
    }

    [Fact]
    public void A_condition_meeting_an_empty_actor_is_an_error()
    {
        // Validate is given no actors, and an Actor target then throws, whereas a tag that matches
        // nothing merely fails.
        Assert.Throws<InvalidOperationException>(() => Validator.Validate(self, null, new[] { D.If(Condition.IsEnabled, D.Actor) }, false));
    }
}
