using Pathblade.Runtime;

namespace Pathblade.Input;

/// <summary>
/// The player's controls driving the hero's motor. The controls themselves come with the input work; the
/// character registry already uses this component to tell the hero from everyone else.
/// </summary>
public sealed class PlayerController : Component
{
}
