/*
 * Sorts the scene's animators into humanoids and dragons at the start, then drives each group from
 * its own index. Key presses move the indices, and every frame the chosen humanoid entry is
 * enforced through parameters and direct plays, while dragons are steered only through their
 * bools. Costume and weapon changes go to the models directly and leave the indices alone.
 */
using Pathblade.Figures;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;
using Pathblade.Runtime.UI;

namespace Pathblade.Labs;

/// <summary>
/// The model viewer: every humanoid in the scene shows one state at a time, stepped with the left and right arrow
/// keys; the dragons step through their motions with up and down; C changes the hero's costume and W its sword
/// and shield. A state that ends starts again, so each can be watched for as long as needed.
/// </summary>
public sealed class ModelViewer : Component
{
    /// <summary>The state shown first.</summary>
    public int Index;

    public int DragonIndex;

    /// <summary>Optional on-screen caption naming what is on show.</summary>
    public UiText? Caption;

    readonly struct Entry
    {
        public Entry(string label, string state, int layer = 0, float walk = 0f, float turn = 0f, float climb = 0f, float swing = 0f)
        {
            Label = label;
            State = state;
            Layer = layer;
            Walk = walk;
            Turn = turn;
            Climb = climb;
            Swing = swing;
        }

        public string Label { get; }
        public string State { get; }
        public int Layer { get; }
        public float Walk { get; }
        public float Turn { get; }
        public float Climb { get; }
        public float Swing { get; }
    }

    /// <summary>
    /// Label and state differ where one state serves several entries: Walk and Run are both
    /// "Locomotion" and differ only in the walk value. Entries on layer 1 play over "Locomotion" on
    /// layer 0.
    /// </summary>
    static readonly Entry[] entries =
    {
        new("Idle", "Locomotion"), new("Turning", "Locomotion", turn: 1f), new("Walk", "Locomotion", walk: 0.5f),
        new("Run", "Locomotion", walk: 1f), new("Jump", "Jump"), new("Second Jump", "Second Jump"), new("Airborne", "Airborne"),
        new("Land", "Land"), new("Push", "Push"), new("Slide", "Slide"), new("On Wall", "On Wall"), new("Hang", "Hang"),
        new("Edge Jump", "Edge Jump"), new("Climb", "Climb"), new("Rope Hang", "Rope Hang"), new("Rope Swing", "Rope Hang", swing: 1f),
        new("Rope Climb", "Rope Climb", climb: 1f), new("Knock Out", "Knock Out"), new("Lying", "Lying"), new("Standing", "Standing"),
        new("Combo 1", "Combo 1"), new("Combo 2", "Combo 2"), new("Combo 3", "Combo 3"),
        new("Attack", "Attack", layer: 1), new("Get Hit", "Get Hit", layer: 1),
    };

    static readonly string[] dragonStates = { "Idle", "Walk", "Run", "Fly" };
    /// <summary>
    /// Runs parallel to dragonStates, so both must keep the same order and length. Idle has no
    /// bool: it is shown by clearing the other three.
    /// </summary>
    static readonly string[] dragonBools = { "", "IsWalking", "IsRunning", "IsFlying" };

    readonly List<Animator> humanoids = new();
    readonly List<Animator> dragons = new();
    readonly List<CharacterModel> models = new();
    readonly List<Animator> found = new();

    /// <summary>The label of the state on show.</summary>
    public string Showing => entries[Index].Label;

    public static int StateCount => entries.Length;

    protected internal override void OnStart()
    {
        found.Clear();
        Runtime.FindObjectsOfType(found);
        foreach (var a in found)
        {
            // Dragons skip the setting below, so their controller still follows its transitions
            // when the bools change.
            if (a.Controller == "Dragon")
            {
                dragons.Add(a);
                continue;
            }
            // Without this the controller could leave the state on show by a transition of its
            // own.
            a.FollowsTransitions = false;
            humanoids.Add(a);
            var m = a.GetComponent<CharacterModel>();
            if (m != null && m.Rig != "Dragon") models.Add(m);
        }
        // Clamped because both indices can be set from outside, and Announce uses them straight
        // away.
        Index = Math.Clamp(Index, 0, entries.Length - 1);
        DragonIndex = Math.Clamp(DragonIndex, 0, dragonStates.Length - 1);
        Announce();
    }

    protected internal override void OnUpdate()
    {
        var input = Runtime.Input;
        if (input.GetKeyDown(Key.Right)) Step(1);
        if (input.GetKeyDown(Key.Left)) Step(-1);
        if (input.GetKeyDown(Key.Up)) StepDragon(1);
        if (input.GetKeyDown(Key.Down)) StepDragon(-1);
        if (input.GetKeyDown(Key.C)) Redress(1, 0);
        if (input.GetKeyDown(Key.W)) Redress(0, 1);
        for (int i = 0; i < humanoids.Count; i++) Show(humanoids[i], entries[Index]);
        // Starts at 1 to skip Idle's empty name. Index 2 sets "IsRunning" and clears the other
        // two.
        for (int i = 0; i < dragons.Count; i++)
            for (int b = 1; b < dragonBools.Length; b++) dragons[i].SetBool(dragonBools[b], b == DragonIndex);
    }

    public void Step(int by)
    {
        // Adding the length keeps a step back from going negative: from 0, -1 gives (0 - 1 + 25) %
        // 25 = 24. A step below -25 would not be covered.
        Index = (Index + by + entries.Length) % entries.Length;
        Announce();
        for (int i = 0; i < humanoids.Count; i++)
        {
            var e = entries[Index];
            // Both layers are reset on each step, so an attack from the last entry does not linger
            // over the next one. It also restarts "Locomotion" when going from Walk to Run.
            humanoids[i].Play(e.Layer == 0 ? e.State : "Locomotion", 0, 0f);
            humanoids[i].Play(e.Layer == 1 ? e.State : "Empty", 1, 0f);
        }
    }

    public void StepDragon(int by)
    {
        DragonIndex = (DragonIndex + by + dragonStates.Length) % dragonStates.Length;
        Log.Write($"The dragon shows {dragonStates[DragonIndex]}.");
        Caption?.Text = Describe();
    }

    void Redress(int costume, int weapons)
    {
        foreach (var m in models)
        {
            // The shield takes the sword's new index, so the two change as a pair. Each model
            // steps on from its own current outfit.
            int w = (m.Sword + weapons) % Weapons.Count;
            m.Dress((m.Costume + costume) % HumanoidLooks.CostumeCount, w, w);
        }
    }

    void Announce()
    {
        Log.Write($"Showing {entries[Index].Label} ({Index + 1} of {entries.Length}).");
        Caption?.Text = Describe();
    }

    string Describe() =>
        $"{entries[Index].Label} ({Index + 1} of {entries.Length})   dragon: {dragonStates[DragonIndex]}   ←/→ state  ↑/↓ dragon  C costume  W weapons";

    /// <summary>
    /// Writes every parameter each frame, zeros included, so nothing carries over from the previous
    /// entry; Rope Hang and Rope Swing share a state and are told apart by the swing value alone.
    /// It also starts the first entry, since no step has played it yet.
    /// </summary>
    static void Show(Animator a, in Entry e)
    {
        a.SetFloat("Walk", e.Walk);
        a.SetFloat("Turn", e.Turn);
        a.SetFloat("Climb", e.Climb);
        a.SetFloat("Swing", e.Swing);
        a.SetBool("IsHangingOnRope", e.State is "Rope Hang" or "Rope Climb");
        a.SetBool("IsRopeClimbing", e.State == "Rope Climb");
        var current = a.GetCurrentStateInfo(e.Layer);
        // A state that does not loop starts again a little after its end.
        if (!current.IsName(e.State) || (!current.Loop && current.NormalizedTime > 1.4f)) a.Play(e.State, e.Layer, 0f);
        // Keeps the base layer in "Locomotion" beneath a layer 1 state, including when the viewer
        // opens on such an entry.
        if (e.Layer == 1 && !a.GetCurrentStateInfo(0).IsName("Locomotion")) a.Play("Locomotion", 0, 0f);
    }
}
