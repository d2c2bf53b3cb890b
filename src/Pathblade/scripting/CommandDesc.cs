using System.Numerics;
using Pathblade.Combat;
using Pathblade.Runtime.Audio;

namespace Pathblade.Scripting;

/// <summary>One command of a level script; which fields a kind reads is told at <see cref="Executor"/>.</summary>
public struct CommandDesc
{
    public Command Command;
    /// <summary>The objects acted on.</summary>
    public TargetDesc Object;
    /// <summary>The second party of Attack, MoveTo and SetParent (only its first object counts).</summary>
    public TargetDesc Target;
    /// <summary>The sound of Sound.</summary>
    public AudioClip? Clip;
    /// <summary>Parameter, state or message name.</summary>
    public string? Name;
    /// <summary>Delay, value, speed, amount or seconds, by kind.</summary>
    public float Float;
    /// <summary>Integer value or animation layer, by kind.</summary>
    public int IntegerOrLayer;
    /// <summary>A value; for Sound, whether to play at the listener rather than at the script's object.</summary>
    public bool Bool;
    /// <summary>The scale Scale eases to.</summary>
    public Vector3 Vector;
    /// <summary>The goal Cycle sets.</summary>
    public CycleTarget CycleTarget;
    /// <summary>The zoom factor of Zoom.</summary>
    public float ZoomTarget;
    /// <summary>How fast Zoom gets there, per second.</summary>
    public float ZoomSpeed;
    /// <summary>Kept for the scene editor; nothing reads it while playing.</summary>
    public bool ZoomParametersInitialized;
    /// <summary>The item of AddInventory and RemoveInventory.</summary>
    public InventoryItem Item;
    /// <summary>Seconds of SpeedUp.</summary>
    public float Duration;
}
