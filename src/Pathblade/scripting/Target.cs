namespace Pathblade.Scripting;

/// <summary>How a target descriptor chooses the objects a command or condition acts on.</summary>
public enum Target
{
    /// <summary>The descriptor's own object reference.</summary>
    Specific = 0,
    /// <summary>The object of the script's trigger.</summary>
    Self = 1,
    /// <summary>The run's actors: the other object, or the copies of the last Clone.</summary>
    Actor = 2,
    /// <summary>Every active object carrying the descriptor's tag.</summary>
    Tag = 3,
    /// <summary>Named descendants of a starting set (see <see cref="FindTarget"/>).</summary>
    Find = 4,
    /// <summary>The object that fired the trigger.</summary>
    Other = 5,
    None = 6,
}
