using Pathblade.Combat;
using Pathblade.Runtime;

namespace Pathblade.Scripting;

/// <summary>Tests a script's conditions against the object that fired it.</summary>
public static class Validator
{
    // Conditions never call out to other scripts while testing, so one list serves every check (main thread only).
    static readonly List<SceneObject?> objects = new();

    /// <summary>
    /// True when the conditions hold for the other object: all of them (any = false) or one (any = true); an empty
    /// list always holds. While no condition has held yet, a condition on several objects needs all of them to
    /// pass; after one has held, any one object is enough.
    /// </summary>
    public static bool Validate(SceneObject? self, SceneObject? other, ReadOnlySpan<ConditionDesc> conditions, bool any)
    {
        bool result = conditions.Length == 0;
        for (int i = 0; i < conditions.Length; i++)
        {
            bool value = Value(in conditions[i], self, other, result);
            result |= value;
            if (!value && !any) return false;
        }
        return result;
    }

    static bool Value(in ConditionDesc c, SceneObject? self, SceneObject? other, bool heldBefore)
    {
        switch (c.Condition)
        {
            case Condition.IsObject:
                return Same(other, c.Target.Object) ^ c.Not;
            case Condition.HasTag:
                if (!SceneObject.Alive(other)) throw new InvalidOperationException("The condition HasTag has no other object to test.");
                return other!.CompareTag(c.Tag ?? "") ^ c.Not;
            case Condition.IsEnabled:
            case Condition.IsDisabled:
            case Condition.HasInventory:
            case Condition.IsInCycleState:
                break;
            default:
                return false;
        }
        c.Target.Get(self, other, new ReadOnlySpan<SceneObject?>(ref other), objects);
        int passed = 0;
        for (int i = 0; i < objects.Count; i++)
            if (Passes(in c, objects[i])) passed++;
        int count = objects.Count;
        objects.Clear();
        return passed > 0 && (heldBefore || passed == count);
    }

    static bool Passes(in ConditionDesc c, SceneObject? o)
    {
        if (!SceneObject.Alive(o)) throw new InvalidOperationException($"The condition {c.Condition} met an empty object reference.");
        switch (c.Condition)
        {
            case Condition.IsEnabled:
                return o!.ActiveSelf ^ c.Not;
            case Condition.IsDisabled:
                return !o!.ActiveSelf ^ c.Not;
            case Condition.HasInventory:
                var inventory = o!.GetComponent<CharacterInventory>();
                return inventory != null ? inventory.Contains(c.Item) ^ c.Not : c.Not;
            default:
                var cycle = o!.GetComponent<Cycle>();
                return cycle != null ? (cycle.Target == c.CycleState) ^ c.Not : c.Not;
        }
    }

    // A destroyed object reads as no object, so it matches an empty reference.
    static bool Same(SceneObject? a, SceneObject? b) =>
        ReferenceEquals(SceneObject.Alive(a) ? a : null, SceneObject.Alive(b) ? b : null);
}
