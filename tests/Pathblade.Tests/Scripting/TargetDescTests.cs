/*
 * Checks which objects TargetDesc.Get yields for a descriptor, given the script's own object, the
 * other object and the actors. The first test goes through the kinds one by one and compares
 * names, while the second builds a small tree and compares object references, because several
 * nodes there share a name. xUnit creates the class anew for each test, so the scene starts empty
 * both times.
 */
using Pathblade.Runtime;
using Pathblade.Scripting;

namespace Pathblade.Tests.Scripting;

public class TargetDescTests
{
    readonly ScriptScene s = new();

    /// <summary>
    /// An empty set gives "" and an empty reference inside a set gives "null", so the two cannot be
    /// confused. Leaving out the actors passes an empty array.
    /// </summary>
    string Names(TargetDesc d, SceneObject? self, SceneObject? other, params SceneObject?[] actors) =>
        string.Join(" ", d.Get(self, other, actors).Select(o => o?.Name ?? "null"));

    [Fact]
    public void Each_kind_chooses_its_objects()
    {
        var self = s.Add("Self");
        var other = s.Add("Other");
        var a = s.Add("A", tag: "Enemy");
        var b = s.Add("B", tag: "Enemy");
        s.Add("Hidden", tag: "Enemy").SetActive(false);
        var gone = s.Add("Gone");

        Assert.Equal("A", Names(D.Specific(a), self, other));
        Assert.Equal("", Names(D.Specific(null), self, other));
        Assert.Equal("Self", Names(D.Self, self, other));
        // A missing own object gives an empty set, not a set holding null.
        Assert.Equal("", Names(D.Self, null, other));
        Assert.Equal("Other", Names(D.Other, self, other));
        Assert.Equal("", Names(D.Other, self, null));
        // Actor is the actors as they are, an empty reference included.
        Assert.Equal("A null B", Names(D.Actor, self, other, a, null, b));
        Assert.Equal("", Names(D.Actor, self, other));
        // Tag: active objects only; an empty tag chooses nothing.
        Assert.Equal("A B", Names(D.Tag("Enemy"), self, other));
        Assert.Equal("", Names(D.Tag(""), self, other));
        Assert.Equal("", Names(D.None, self, other));

        s.Rt.Destroy(gone);
        s.Step();
        // The variable still holds a C# reference, yet a destroyed object is treated like a
        // missing one.
        Assert.Equal("", Names(D.Specific(gone), self, other));
        Assert.Equal("", Names(D.Other, self, gone));
    }

    [Fact]
    public void Find_walks_each_start_depth_first_and_looks_up_the_path_under_every_node()
    {
        // Room ─ Door ─ Knob        Room/Door/Knob is found from Room; from Door the path "Knob" alone matches.
        //      └ Wing ─ Door ─ Knob
        var room = s.Add("Room");
        var door = s.Add("Door", parent: room);
        var knob = s.Add("Knob", parent: door);
        var wing = s.Add("Wing", parent: room);
        var wingDoor = s.Add("Door", parent: wing);
        var wingKnob = s.Add("Knob", parent: wingDoor);
        wingKnob.SetActive(false); // inactive children are found too

        // The path matches at Room, giving the first knob, and again at Wing, giving the second.
        var byPath = D.Find(FindTarget.Specific, "Door/Knob", room).Get(room, null, default);
        Assert.Equal(new SceneObject?[] { knob, wingKnob }, byPath);

        // Neither Room nor Wing has a direct child called Knob; the matches come when the walk
        // reaches the two doors.
        var byName = D.Find(FindTarget.Self, "Knob").Get(room, null, default);
        Assert.Equal(new SceneObject?[] { knob, wingKnob }, byName);

        // Overlapping starting objects find the same object twice, in the order of the starts.
        var twice = D.Find(FindTarget.Actor, "Knob").Get(room, null, new SceneObject?[] { door, room });
        Assert.Equal(new SceneObject?[] { knob, knob, wingKnob }, twice);

        room.Tag = "Building";
        Assert.Equal(new SceneObject?[] { door, wingDoor }, D.Find(FindTarget.Tag, "Door", tag: "Building").Get(null, null, default));
        // An empty name finds nothing, not the starting object itself.
        Assert.Empty(D.Find(FindTarget.Self, "").Get(room, null, default));
        Assert.Empty(D.Find(FindTarget.Self, "Door/Nothing").Get(room, null, default));
    }
}
