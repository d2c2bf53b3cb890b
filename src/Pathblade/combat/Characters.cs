using Pathblade.Input;
using Pathblade.Motor;
using Pathblade.Runtime;

namespace Pathblade.Combat;

/// <summary>
/// The process-wide registry of living characters. Motors register on their first living frame and leave on
/// their first frame after death; everyone else reads it.
/// </summary>
public static class Characters
{
    /// <summary>The hero's record; the player controls refresh it every frame.</summary>
    public static Character MainPlayer;

    static readonly Dictionary<SceneObject, Character> dictionary = new();
    static readonly List<Character> list = new();

    /// <summary>Registered characters still alive when reached, in registration order.</summary>
    public static AliveCharacters All => default;

    /// <summary>Every registered record, dead or alive, in registration order.</summary>
    internal static IReadOnlyList<Character> Registered => list;

    public static Character Build(CharacterMotor motor)
    {
        var o = motor.Object;
        var side = o.GetComponent<CharacterSide>();
        return new Character
        {
            Object = o,
            Motor = motor,
            AI = o.GetComponent<AIController>(),
            Side = side?.Side ?? 0,
            HasSide = side != null,
        };
    }

    public static void Register(CharacterMotor? motor)
    {
        if (motor == null) return;
        var r = Build(motor);
        dictionary[motor.Object] = r;
        if (!SceneObject.Alive(MainPlayer.Object) && motor.Object.GetComponent<PlayerController>() != null)
            MainPlayer = r;
        bool replaced = false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Motor != motor) continue;
            list[i] = Build(motor);
            replaced = true;
        }
        if (!replaced) list.Add(r);
    }

    public static void Unregister(CharacterMotor? motor)
    {
        if (motor == null) return;
        var o = motor.OwnerOrNull;
        if (o != null) dictionary.Remove(o);
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Motor != motor) continue;
            list.RemoveAt(i);
            return;
        }
    }

    /// <summary>The record of a character's object, built from its motor and cached on first request.</summary>
    public static Character Get(SceneObject character)
    {
        if (dictionary.TryGetValue(character, out var r)) return r;
        var motor = character.GetComponent<CharacterMotor>()
            ?? throw new InvalidOperationException($"{character.Name} is not a character: it has no motor.");
        r = Build(motor);
        dictionary[character] = r;
        return r;
    }

    /// <summary>Forgets everything; for tests, which each start a fresh world.</summary>
    internal static void Reset()
    {
        MainPlayer = default;
        dictionary.Clear();
        list.Clear();
    }

    /// <summary>Lazy walk over the registered characters that are alive at the moment each is reached.</summary>
    public readonly struct AliveCharacters
    {
        public Enumerator GetEnumerator() => new(list);

        public struct Enumerator
        {
            readonly List<Character> items;
            int index;

            internal Enumerator(List<Character> items)
            {
                this.items = items;
                index = -1;
            }

            public readonly Character Current => items[index];

            public bool MoveNext()
            {
                while (++index < items.Count)
                {
                    var m = items[index].Motor;
                    if (m != null && m.IsAlive) return true;
                }
                return false;
            }
        }
    }
}
