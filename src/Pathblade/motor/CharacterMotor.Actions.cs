using Pathblade.Runtime;

namespace Pathblade.Motor;

// The action spots the character stands in, in the order it entered them.
public sealed partial class CharacterMotor
{
    internal readonly List<IActionSpot> _actions = new(4);

    /// <summary>The first spot stood in whose conditions hold for this character; null when none does.</summary>
    public IActionSpot? Action
    {
        get
        {
            for (int i = 0; i < _actions.Count; i++)
            {
                var spot = _actions[i];
                if (!IsLive(spot)) continue;
                if (spot.IsValid(Object)) return spot;
            }
            return null;
        }
    }

    /// <summary>Called by an action spot when the character enters it; a spot is listed once.</summary>
    public void EnterAction(IActionSpot action)
    {
        // A spot destroyed while stood in never reports the character leaving: forget it here.
        _actions.RemoveAll(static a => a is Component c && !Component.Alive(c));
        if (!_actions.Contains(action)) _actions.Add(action);
    }

    /// <summary>Called by an action spot when the character leaves it.</summary>
    public void LeaveAction(IActionSpot action) => _actions.Remove(action);

    // A spot on an inactive or destroyed object cannot run anything.
    static bool IsLive(IActionSpot spot) => spot is not Component c || (Component.Alive(c) && c.Object.ActiveInHierarchy);
}
