/*
 * Gives script tests a world without a window, recorded sound and compact descriptor builders.
 * ScriptScene creates the runtime and puts HeardSounds in as its audio, so one-shots can be read
 * back from Sounds. A test adds objects and scripts, builds their commands and conditions with D,
 * advances time with Step, then reads object state, the recorded sounds or a Listener's counts.
 */
using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Audio;
using Pathblade.Runtime.Rendering;
using Pathblade.Scripting;

namespace Pathblade.Tests.Scripting;

/// <summary>A headless world for script tests: objects, scripts, a main camera on request, frames of 0.02 s.</summary>
sealed class ScriptScene
{
    public const float Frame = 0.02f;
    public readonly GameRuntime Rt;
    public readonly HeardSounds Sounds = new();

    public ScriptScene()
    {
        Log.ToConsole = false;
        Rt = new GameRuntime();
        Rt.Audio = Sounds;
    }

    /// <summary>
    /// The parent is given at creation and the position set afterwards. A null tag leaves the tag
    /// the runtime gave the object.
    /// </summary>
    public SceneObject Add(string name, Vector3 at = default, SceneObject? parent = null, string? tag = null)
    {
        var o = Rt.CreateObject(name, parent?.Transform);
        o.Transform.Position = at;
        if (tag != null) o.Tag = tag;
        return o;
    }

    /// <summary>A script on a new object, with its commands.</summary>
    public OnEnter Script(string name, params CommandDesc[] commands)
    {
        var s = Add(name).AddComponent<OnEnter>();
        s.Commands = commands;
        return s;
    }

    /// <summary>A camera tagged as the main one, looking along +z from the point.</summary>
    public Camera MainCamera(Vector3 at)
    {
        var o = Add("Main Camera", at, tag: Camera.MainCameraTag);
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// Simulated time is frames times frame: Step(5) advances 0.1 s, and a count of zero does
    /// nothing.
    /// </summary>
    public void Step(int frames = 1, float frame = Frame)
    {
        for (int i = 0; i < frames; i++) Rt.Step(frame);
    }
}

/// <summary>Sound output that remembers the one-shots played and where.</summary>
sealed class HeardSounds : IAudio
{
    /// <summary>
    /// The place is null when the sound was played without a position.
    /// </summary>
    public readonly List<(AudioClip clip, Vector3? at)> OneShots = new();

    public bool IsAudible => true;

    public void PlayOneShot(AudioClip clip, float volume, Vector3? position = null) => OneShots.Add((clip, position));

    /// <summary>
    /// Voices are not recorded: every call returns 0 and IsPlaying answers false, so only one-shots
    /// leave a trace.
    /// </summary>
    public int Play(AudioClip clip, bool loop, float volume) => 0;

    public void Stop(int voice) { }

    public bool IsPlaying(int voice) => false;

    public void SetVolume(int voice, float volume) { }
}

/// <summary>Short ways to write descriptors in tests.</summary>
static class D
{
    /// <summary>
    /// Null is accepted, so a test can describe an empty reference.
    /// </summary>
    public static TargetDesc Specific(SceneObject? o) => new() { Target = Target.Specific, Object = o };
    public static readonly TargetDesc Self = new() { Target = Target.Self };
    public static readonly TargetDesc Actor = new() { Target = Target.Actor };
    public static readonly TargetDesc Other = new() { Target = Target.Other };
    public static readonly TargetDesc None = new() { Target = Target.None };
    public static TargetDesc Tag(string tag) => new() { Target = Target.Tag, Tag = tag };
    /// <summary>
    /// The object is the start for FindTarget.Specific and the tag picks the starts for
    /// FindTarget.Tag. The name may be a path such as "Door/Knob".
    /// </summary>
    public static TargetDesc Find(FindTarget from, string name, SceneObject? o = null, string? tag = null) =>
        new() { Target = Target.Find, FindTarget = from, Name = name, Object = o, Tag = tag };

    /// <summary>
    /// Omitted targets stay at their default value, while Wait names None for both.
    /// </summary>
    public static CommandDesc Do(Command kind, TargetDesc obj = default, TargetDesc target = default, float value = 0f) =>
        new() { Command = kind, Object = obj, Target = target, Float = value };

    public static CommandDesc Wait(float seconds) => new() { Command = Command.Wait, Float = seconds, Object = None, Target = None };

    public static ConditionDesc If(Condition kind, TargetDesc target = default, bool not = false) =>
        new() { Condition = kind, Target = target, Not = not };
}

/// <summary>Counts the messages a script may send to it.</summary>
sealed class Listener : Component
{
    public int Pings;
    /// <summary>
    /// Kept in order of arrival, so a repeated arrival at one object shows as a second entry.
    /// </summary>
    public readonly List<SceneObject> Arrivals = new();

    void Ping() => Pings++;

    void OnFinishMove(SceneObject at) => Arrivals.Add(at);
}
