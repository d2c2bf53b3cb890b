using Pathblade.Runtime;

namespace Pathblade.Scripting;

/// <summary>Runs its script when a mover on its object arrives, for the object arrived at.</summary>
public sealed class OnArrive : Executable
{
    void OnFinishMove(SceneObject arrivedAt) => Execute(arrivedAt);
}
