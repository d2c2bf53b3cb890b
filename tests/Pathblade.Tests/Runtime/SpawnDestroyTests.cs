/*
 * Checks the life of scene objects: copying a hierarchy, destroying it now or after a delay, and
 * finding objects by tag, type or path. Small helper components carry the references, update calls
 * and journal entries that the checks read. Destruction is only requested by the call and is
 * carried out by a later step, so the order of requests and steps matters throughout.
 */
using System.Numerics;
using Pathblade.Runtime;

namespace Pathblade.Tests.Runtime;

public class SpawnDestroyTests
{
    /// <summary>
    /// xUnit builds the class anew for each test, so this static switch is set before every one of
    /// them.
    /// </summary>
    public SpawnDestroyTests() => Log.ToConsole = false;

    [Fact]
    public void A_spawned_copy_points_at_its_own_hierarchy_and_starts_fresh()
    {
        var rt = new GameRuntime();
        var outside = rt.CreateObject("Outside");
        var root = rt.CreateObject("Enemy");
        root.Tag = "Enemy";
        root.Layer = 8;
        var hand = rt.CreateObject("Hand", root.Transform);
        hand.Transform.LocalPosition = new Vector3(0.4f, 1.2f, 0);
        var ticker = root.AddComponent<Ticker>();
        ticker.Speed = 3f;
        var link = root.AddComponent<Linker>();
        link.Target = hand;
        link.Hand = hand.Transform;
        link.Sibling = ticker;
        link.Friend = link;
        // One target inside the copied hierarchy and one outside, so a single array shows both
        // rules: the first is redirected to the copy, the second is kept.
        link.Many = new[] { hand, outside };
        link.Record = new LinkRecord { Weight = 2f, Anchor = hand };
        link.Setting = 9;
        // Called on the original before the spawn, so private state carried over to the copy would
        // show up in Hidden below.
        link.Scribble();

        var copy = rt.Spawn(root, new Vector3(10, 0, 0), Quaternion.Identity);
        var cl = copy.GetComponent<Linker>()!;
        var copyHand = copy.Transform.Find("Hand")!.Object;

        Assert.NotSame(root, copy);
        Assert.Equal(("Enemy", "Enemy", 8), (copy.Name, copy.Tag, copy.Layer));
        Assert.Same(copyHand, cl.Target);
        Assert.Same(copyHand.Transform, cl.Hand);
        Assert.Same(copy.GetComponent<Ticker>(), cl.Sibling);
        Assert.Same(cl, cl.Friend);
        Assert.Same(copyHand, cl.Many[0]);
        Assert.Same(outside, cl.Many[1]);           // outside the copied hierarchy: kept
        Assert.NotSame(link.Many, cl.Many);
        Assert.Same(copyHand, cl.Record.Anchor);    // inside a record too
        Assert.Equal(2f, cl.Record.Weight);
        Assert.Equal(9, cl.Setting);
        Assert.Equal(3f, copy.GetComponent<Ticker>()!.Speed);
        Assert.Equal(42, cl.Hidden);                // private state fresh, creation call ran
        // The root was spawned at (10, 0, 0) without rotation, so the hand's local offset (0.4,
        // 1.2, 0) is simply added to it.
        Assert.Equal(new Vector3(10.4f, 1.2f, 0), copyHand.Transform.Position);
        Assert.Same(hand, link.Target);             // the original is untouched
    }

    [Fact]
    public void Destroyed_objects_are_gone_at_the_end_of_the_frame_or_after_their_delay()
    {
        var rt = new GameRuntime();
        var now = rt.CreateObject("Now");
        var child = rt.CreateObject("Child", now.Transform);
        var t = child.AddComponent<Ticker>();
        var later = rt.CreateObject("Later");
        rt.Step(0.02f);

        rt.Destroy(now);
        rt.Destroy(later, 0.5f);
        Assert.True(now.Exists);                 // still there for the rest of this frame
        Assert.True(now.IsBeingDestroyed);
        rt.Step(0.02f);
        Assert.False(now.Exists);
        Assert.False(child.Exists);
        Assert.False(Component.Alive(t));
        Assert.Null(rt.Find("Now"));
        Assert.True(later.Exists);
        for (int i = 0; i < 23; i++) rt.Step(0.02f); // 0.48 s after the request
        Assert.True(later.Exists);
        // The 25th step since the request: 25 × 0.02 s reaches the 0.5 s delay.
        rt.Step(0.02f);
        Assert.False(later.Exists);
        Assert.DoesNotContain(later, rt.Objects);
    }

    [Fact]
    public void Destroying_fires_disable_then_destroy_calls_once()
    {
        var journal = new Journal();
        // The journal is shared through a static field, so it is cleared again in the finally
        // block, even when a check fails; otherwise recorders in later tests would write into it.
        Recorder.Shared = journal;
        try
        {
            var rt = new GameRuntime();
            var o = rt.CreateObject("R");
            o.AddComponent<Recorder>();
            rt.Step(0.02f);
            // Drops what creation and the first frame wrote, leaving only the calls caused by the
            // destruction.
            journal.Clear();
            rt.Destroy(o);
            // A second request in the same frame must add nothing: the expected list holds each
            // call once.
            rt.Destroy(o);
            rt.Step(0.02f);
            // The object still exists when the step begins and may get its per-frame calls, so
            // those are filtered out by their endings; the order of the rest is compared too.
            Assert.Equal(new[] { "R.disable", "R.destroy" }, journal.Calls.Where(c => !c.EndsWith("update") && !c.EndsWith("after") && !c.EndsWith("physics")));
        }
        finally
        {
            Recorder.Shared = null;
        }
    }

    [Fact]
    public void Finding_by_tag_skips_inactive_objects_and_by_type_finds_first_and_all()
    {
        var rt = new GameRuntime();
        var a = rt.CreateObject("A");
        a.Tag = "Enemy";
        // A was created before B and has the same tag, so a search that did not skip inactive
        // objects would return A.
        a.SetActive(false);
        var b = rt.CreateObject("B");
        b.Tag = "Enemy";
        var t1 = b.AddComponent<Ticker>();
        var c = rt.CreateObject("C", b.Transform);
        var t2 = c.AddComponent<Ticker>();
        Assert.Same(b, rt.FindWithTag("Enemy"));
        Assert.Same(t1, rt.FindObjectOfType<Ticker>());
        var all = new List<Ticker>();
        rt.FindObjectsOfType(all);
        // The order counts here: B's component comes before the one on its child C.
        Assert.Equal(new[] { t1, t2 }, all);
        Assert.Same(c, rt.Find("B/C"));
        var link = b.AddComponent<Linker>();
        Assert.Same(t1, b.GetComponentInChildren<Ticker>());   // its own comes first
        Assert.Same(t2, c.GetComponentInParent<Ticker>());
        Assert.Same(link, c.GetComponentInParent<Linker>());   // found on the parent
        Assert.Null(b.GetComponentInParent<Waiter>());
    }
}
