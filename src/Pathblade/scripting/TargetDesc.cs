using Pathblade.Runtime;

namespace Pathblade.Scripting;

/// <summary>How a command or condition picks the scene objects it acts on. Copied whole with its owner.</summary>
public struct TargetDesc
{
    public Target Target;
    /// <summary>For Find: where the search starts.</summary>
    public FindTarget FindTarget;
    /// <summary>For Specific (and a Find from Specific); also what the IsObject condition compares with.</summary>
    public SceneObject? Object;
    /// <summary>For Tag: the tag searched for.</summary>
    public string? Tag;
    /// <summary>For Find: the child name, or a path of child names such as "Frame/Door", searched for.</summary>
    public string? Name;

    /// <summary>The chosen objects as a new array (tools and tests; runs resolve into their own lists).</summary>
    public readonly SceneObject?[] Get(SceneObject? self, SceneObject? other, ReadOnlySpan<SceneObject?> actors)
    {
        var into = new List<SceneObject?>();
        Get(self, other, actors, into);
        return into.ToArray();
    }

    /// <summary>
    /// Replaces the list's contents by the chosen objects. Actor hands back the actors as they are, empty references
    /// included: a command that meets one fails.
    /// </summary>
    public readonly void Get(SceneObject? self, SceneObject? other, ReadOnlySpan<SceneObject?> actors, List<SceneObject?> into)
    {
        into.Clear();
        switch (Target)
        {
            case Target.Find:
                // The starting set goes first in the list and makes way for what is found under it.
                Start((Target)FindTarget, self, actors, into);
                int starts = into.Count;
                for (int i = 0; i < starts; i++)
                    if (SceneObject.Alive(into[i])) FindIn(into[i]!, into);
                into.RemoveRange(0, starts);
                return;
            case Target.Other:
                if (SceneObject.Alive(other)) into.Add(other);
                return;
            case Target.None:
                return;
            default:
                Start(Target, self, actors, into);
                return;
        }
    }

    readonly void Start(Target kind, SceneObject? self, ReadOnlySpan<SceneObject?> actors, List<SceneObject?> into)
    {
        switch (kind)
        {
            case Target.Specific:
                if (SceneObject.Alive(Object)) into.Add(Object);
                return;
            case Target.Self:
                if (SceneObject.Alive(self)) into.Add(self);
                return;
            case Target.Actor:
                foreach (var a in actors) into.Add(a);
                return;
            case Target.Tag:
                if (!string.IsNullOrEmpty(Tag) && (self?.Runtime ?? GameRuntime.Current) is { } runtime) runtime.FindAllWithTag(Tag, ListOf(into));
                return;
        }
    }

    // The runtime's tag search fills a list of live objects; the runs' lists allow empty references too.
    static List<SceneObject> ListOf(List<SceneObject?> into) => into!;

    /// <summary>The node itself first, then its children in order: at each, the first descendant at the path.</summary>
    readonly void FindIn(SceneObject node, List<SceneObject?> into)
    {
        if (string.IsNullOrEmpty(Name)) return;
        var found = node.Transform.Find(Name);
        if (found != null) into.Add(found.Object);
        var t = node.Transform;
        for (int i = 0; i < t.ChildCount; i++) FindIn(t.GetChild(i).Object, into);
    }
}
