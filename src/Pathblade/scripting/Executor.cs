using System.Collections;
using System.Numerics;
using Pathblade.Cameras;
using Pathblade.Combat;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;
using Pathblade.Runtime.Rendering;
using Pathblade.Runtime.UI;

namespace Pathblade.Scripting;

/// <summary>
/// Runs a script's command list, one command after another in the same frame, pausing only at Wait. Each command
/// acts on the objects its Object descriptor chooses (skipping objects without the component it needs);
/// Attack, MoveTo and SetParent also use the first object of the Target descriptor.
/// </summary>
public static class Executor
{
    /// <summary>Whether the kind acts on objects (all but Sound, Zoom and Wait).</summary>
    public static bool HasObjects(Command command) => command is not (Command.Sound or Command.Zoom or Command.Wait);

    /// <summary>Whether the kind uses the second descriptor (Attack, MoveTo and SetParent).</summary>
    public static bool HasTargets(Command command) => command is Command.Attack or Command.MoveTo or Command.SetParent;

    /// <summary>
    /// The routine of one run. It ends early, never to resume, once its object is switched off or being destroyed,
    /// also by one of its own commands.
    /// </summary>
    public static IEnumerator Run(SceneObject self, SceneObject? other, CommandDesc[] commands) => Begin(self, null, other, commands);

    /// <summary>Idle runs made before play, one per script as scenes load, up to this many.</summary>
    const int PreparedRuns = 32;

    /// <summary>Makes an idle run ahead of play, so even the first script to fire takes one (scripts call it as they load).</summary>
    internal static void Prepare()
    {
        if (ScriptRun.Idle.Count < PreparedRuns) ScriptRun.Idle.Push(new ScriptRun());
    }

    /// <summary>
    /// A run ready to go, taken from the runs that finished before: scripts fire in the middle of play (a door, a
    /// coin, a zoom), and a new run each time would be garbage each time. A run owned by a script component also ends
    /// when that component is taken off its object. Nothing is carried out yet.
    /// </summary>
    internal static ScriptRun Begin(SceneObject self, Component? owner, SceneObject? other, CommandDesc[] commands)
    {
        var run = ScriptRun.Idle.Count > 0 ? ScriptRun.Idle.Pop() : new ScriptRun();
        run.Start(self, owner, other, commands);
        return run;
    }

    /// <summary>
    /// The state of one run: who it runs for, the actors, the ear's place at the start, reused lists. It is its own
    /// routine; a finished run goes back to the idle ones (a run stopped from outside is simply dropped).
    /// </summary>
    internal sealed class ScriptRun : IEnumerator
    {
        /// <summary>
        /// Finished runs, reused by later ones. A run lives on the thread of the game that started it, and each such
        /// thread keeps its own: two games on two threads (a server, the tests) never take from or add to one stack.
        /// </summary>
        internal static Stack<ScriptRun> Idle => idle ??= new Stack<ScriptRun>(PreparedRuns);

        [ThreadStatic] static Stack<ScriptRun>? idle;

        SceneObject self = null!;
        Component? owner;
        SceneObject? other;
        Vector3 listener;
        readonly List<SceneObject?> objects = new();
        readonly List<SceneObject?> targets = new();
        readonly SceneObject?[] otherOnly = new SceneObject?[1];
        SceneObject?[] actors = Array.Empty<SceneObject?>();
        ScriptWait? wait;
        CommandDesc[] commands = Array.Empty<CommandDesc>();
        int next;
        object? current;
        bool handedOver;

        internal void Start(SceneObject self, Component? owner, SceneObject? other, CommandDesc[] commands)
        {
            this.self = self;
            this.owner = owner;
            this.other = other;
            this.commands = commands;
            otherOnly[0] = other;
            actors = otherOnly;
            next = 0;
            current = null;
            handedOver = false;
            // The player hears from the main camera.
            listener = Camera.Main(self.Runtime) is { } ear ? ear.Transform.Position : Vector3.Zero;
        }

        public object? Current => current;

        /// <summary>Carries out commands up to the next Wait (true, waiting on <see cref="Current"/>) or the end (false).</summary>
        public bool MoveNext()
        {
            if (handedOver)
            {
                // The first Wait was met before the run became a routine: the routine starts by waiting on it.
                handedOver = false;
                return true;
            }
            if (current != null)
            {
                current = null;
                if (!IsLive) return Finish();
            }
            while (next < commands.Length)
            {
                var w = Carry(in commands[next++]);
                if (w != null)
                {
                    current = w;
                    return true;
                }
                if (!IsLive) return Finish();
            }
            return Finish();
        }

        /// <summary>After a first <see cref="MoveNext"/> that met a Wait: the routine that takes the run over waits on it.</summary>
        internal void HandOver() => handedOver = true;

        bool Finish()
        {
            self = null!;
            owner = null;
            other = null;
            otherOnly[0] = null;
            actors = otherOnly;
            commands = Array.Empty<CommandDesc>();
            objects.Clear();
            targets.Clear();
            current = null;
            Idle.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();

        /// <summary>
        /// A run lives while its object is active and not going, and while the script that owns it is still on the
        /// object. The script's own enabled flag does not count: a switched-off script still hears its volume, and
        /// a run that stopped part way for it would leave a door half scripted.
        /// </summary>
        public bool IsLive =>
            self.Exists && self.ActiveInHierarchy && !self.IsBeingDestroyed && (owner == null || Component.Alive(owner));

        /// <summary>Carries out one command; returns what to wait on for Wait, else null.</summary>
        public Runtime.Wait? Carry(in CommandDesc c)
        {
            c.Object.Get(self, other, actors, objects);
            c.Target.Get(self, other, actors, targets);
            switch (c.Command)
            {
                case Command.Destroy:
                    for (int i = 0; i < objects.Count; i++) self.Runtime.Destroy(Need(objects[i], c), c.Float);
                    break;
                case Command.Enable:
                case Command.Disable:
                    for (int i = 0; i < objects.Count; i++) Need(objects[i], c).SetActive(c.Command == Command.Enable);
                    break;
                case Command.Sound:
                    PlaySound(in c);
                    break;
                case Command.Zoom:
                    if (Camera.Main(self.Runtime)?.GetComponent<PlatformerCamera>() is { } camera) camera.ZoomTo(c.ZoomTarget, c.ZoomSpeed);
                    break;
                case Command.Wait:
                    wait ??= new ScriptWait();
                    wait.Seconds = c.Float;
                    return wait;
                case Command.Clone:
                    Clone(in c);
                    break;
                default:
                    for (int i = 0; i < objects.Count; i++) OnEach(in c, Need(objects[i], c));
                    break;
            }
            return null;
        }

        void PlaySound(in CommandDesc c)
        {
            if (c.Clip == null) return;
            if (c.Bool) self.Runtime.Audio.PlayOneShot(c.Clip, 1f, listener);
            else if (self.Exists) self.Runtime.Audio.PlayOneShot(c.Clip, 1f, self.Transform.Position);
        }

        void Clone(in CommandDesc c)
        {
            var copies = new SceneObject?[objects.Count];
            for (int i = 0; i < objects.Count; i++)
            {
                var source = Need(objects[i], c).Transform;
                var copy = self.Runtime.Spawn(source.Object, source.Position, source.Rotation, source.Parent);
                copy.Transform.LocalScale = source.LocalScale;
                copies[i] = copy;
            }
            actors = copies;
        }

        void OnEach(in CommandDesc c, SceneObject o)
        {
            switch (c.Command)
            {
                case Command.Attack:
                    if (targets.Count > 0) o.GetComponent<AIController>()?.Attack(Need(targets[0], c));
                    break;
                case Command.CalmDown:
                    o.GetComponent<AIController>()?.CalmDown();
                    break;
                case Command.Cycle:
                    if (o.GetComponent<Cycle>() is { } cycle) cycle.Target = c.CycleTarget;
                    break;
                case Command.CycleTargetToggle:
                    if (o.GetComponent<Cycle>() is { } toggled) toggled.Target = toggled.Target == CycleTarget.Home ? CycleTarget.Out : CycleTarget.Home;
                    break;
                case Command.AnimatorBool:
                    o.GetComponent<Animator>()?.SetBool(c.Name ?? "", c.Bool);
                    break;
                case Command.AnimatorFloat:
                    o.GetComponent<Animator>()?.SetFloat(c.Name ?? "", c.Float);
                    break;
                case Command.AnimatorInteger:
                    o.GetComponent<Animator>()?.SetFloat(c.Name ?? "", c.IntegerOrLayer);
                    break;
                case Command.AnimatorTrigger:
                    o.GetComponent<Animator>()?.SetTrigger(c.Name ?? "");
                    break;
                case Command.AnimatorState:
                    o.GetComponent<Animator>()?.Play(c.Name ?? "", c.IntegerOrLayer, 0f);
                    break;
                case Command.AnimatorStart:
                    o.GetComponent<Animator>()?.StartPlayback();
                    break;
                case Command.AnimatorStop:
                    o.GetComponent<Animator>()?.StopPlayback();
                    break;
                case Command.AddInventory:
                    o.GetComponent<CharacterInventory>()?.Add(c.Item);
                    break;
                case Command.RemoveInventory:
                    o.GetComponent<CharacterInventory>()?.Remove(c.Item);
                    break;
                case Command.MoveTo:
                    if (targets.Count > 0) MoveTo(o, Need(targets[0], c), c.Float);
                    break;
                case Command.Scale:
                    var scale = o.GetComponent<Scale>() ?? o.AddComponent<Scale>();
                    scale.Enabled = true;
                    scale.Target = c.Vector;
                    scale.Speed = c.Float;
                    break;
                case Command.SetParent:
                    o.Transform.SetParent(targets.Count > 0 ? Need(targets[0], c).Transform : null, keepWorldPose: true);
                    break;
                case Command.Health:
                    // A positive amount heals: health takes the amount away.
                    o.GetComponent<CharacterHealth>()?.Deal(-c.Float);
                    break;
                case Command.SpeedUp:
                    o.GetComponent<CharacterMotor>()?.SpeedUp(c.Float, c.Duration);
                    break;
                case Command.Custom:
                    o.SendMessage(c.Name ?? "", requireReceiver: true);
                    break;
            }
        }

        /// <summary>A mover that is already there keeps its own speed; a new one starts at the command's.</summary>
        static void MoveTo(SceneObject o, SceneObject target, float speed)
        {
            if (target.GetComponent<UiRect>() != null)
            {
                var ui = o.GetComponent<MoveTowardsUI>();
                if (ui == null)
                {
                    ui = o.AddComponent<MoveTowardsUI>();
                    ui.Speed = speed;
                }
                ui.Enabled = true;
                ui.SetTargetSpeed(speed);
                ui.Target = target;
                return;
            }
            var mover = o.GetComponent<MoveTowards>();
            if (mover == null)
            {
                mover = o.AddComponent<MoveTowards>();
                mover.Speed = speed;
            }
            mover.Enabled = true;
            mover.SetTargetSpeed(speed);
            mover.Target = target;
        }

        /// <summary>An empty reference among the chosen objects ends the run: the script asked for something absent.</summary>
        static SceneObject Need(SceneObject? o, in CommandDesc c) =>
            SceneObject.Alive(o) ? o! : throw new InvalidOperationException($"The command {c.Command} met an empty object reference.");
    }

    /// <summary>The Wait of one run, reused by each of its waits: waiting allocates nothing.</summary>
    sealed class ScriptWait : Runtime.Wait
    {
        public float Seconds;
        double until;

        protected internal override void Begin(Clock clock) => until = clock.GameTime + Seconds;

        protected internal override bool IsOver(Clock clock) => clock.GameTime >= until - CallScheduler.TimeTolerance;
    }
}
