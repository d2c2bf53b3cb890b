using Pathblade.Runtime;

namespace Pathblade.Scripting;

/// <summary>
/// A level script: conditions tested against the object that fired it, then commands run in order. The trigger
/// components derive from it and decide when it fires.
/// </summary>
public abstract class Executable : Component
{
    /// <summary>False: every condition must hold; true: one is enough.</summary>
    public bool AnyCondition;
    public ConditionDesc[] Conditions = Array.Empty<ConditionDesc>();
    public CommandDesc[] Commands = Array.Empty<CommandDesc>();

    protected internal override void OnCreate() => Executor.Prepare();

    /// <summary>
    /// Runs the commands for the other object if the conditions hold. Everything before the first Wait is done
    /// when this returns; the rest follows in later frames, as a routine of this component.
    /// </summary>
    public void Execute(SceneObject? target)
    {
        // A switched-off script runs nothing, also when its volume hears a last contact as it goes.
        if (!Object.ActiveInHierarchy || !IsValid(target)) return;
        var run = Executor.Begin(Object, this, target, Commands ?? Array.Empty<CommandDesc>());
        bool waits;
        try
        {
            waits = run.MoveNext();
        }
        catch (Exception e)
        {
            // Told as a failing routine would be: the run is the script's routine, whether or not it ever waits.
            GameRuntime.ReportFailure(this, "a routine", e);
            return;
        }
        // Only a script that waits becomes a routine; one that runs through is done already.
        if (!waits) return;
        run.HandOver();
        StartRoutine(run);
    }

    /// <summary>Whether the conditions hold for the other object; nothing runs.</summary>
    public bool IsValid(SceneObject? target) => Validator.Validate(Object, target, Conditions, AnyCondition);
}
