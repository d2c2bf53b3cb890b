using Pathblade.Runtime;

namespace Pathblade.Motor;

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
    static readonly List<SceneObject> gone = new();

    static Characters()
    {
        // Records belong to the objects of one world; a scene load leaves behind the records of its dead objects.
        GameRuntime.WorldCreated += Reset;
        GameRuntime.SceneUnloaded += ForgetGone;
    }

    /// <summary>Registered characters still alive when reached, in registration order.</summary>
    public static AliveCharacters All => default;

    /// <summary>Every registered record, dead or alive, in registration order.</summary>
    internal static IReadOnlyList<Character> Registered => list;

    /// <summary>A fresh record of a motor's character: its object, controller and team as they are now.</summary>
    public static Character Build(CharacterMotor motor)
    {
        var o = motor.Object;
        var side = o.GetComponent<ICharacterSide>();
        return new Character
        {
            Object = o,
            Motor = motor,
            AI = o.GetComponent<ICharacterAI>(),
            Side = side?.Side ?? 0,
            HasSide = side != null,
        };
    }

    /// <summary>Adds (or refreshes) a living motor's record; the first one with player controls becomes the hero.</summary>
    public static void Register(CharacterMotor? motor)
    {
        if (motor == null) return;
        var r = Build(motor);
        dictionary[motor.Object] = r;
        if (!SceneObject.Alive(MainPlayer.Object) && motor.Object.GetComponent<IPlayerControls>() != null)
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

    /// <summary>Takes a motor's record out of the registry.</summary>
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

    /// <summary>Forgets everything: a new world starts with no characters.</summary>
    internal static void Reset()
    {
        MainPlayer = default;
        dictionary.Clear();
        list.Clear();
    }

    /// <summary>Drops every record whose scene object no longer exists.</summary>
    static void ForgetGone()
    {
        if (!SceneObject.Alive(MainPlayer.Object)) MainPlayer = default;
        for (int i = list.Count - 1; i >= 0; i--)
            if (!SceneObject.Alive(list[i].Object)) list.RemoveAt(i);
        foreach (var o in dictionary.Keys)
            if (!SceneObject.Alive(o)) gone.Add(o);
        foreach (var o in gone) dictionary.Remove(o);
        gone.Clear();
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
