using Pathblade.Runtime.Physics;

namespace Pathblade.Runtime;

public sealed partial class GameRuntime
{
    PhysicsWorld? physics;
    DrawPoses? drawPoses;

    /// <summary>Grows whenever any object changes its layer.</summary>
    internal int LayerChanges;

    /// <summary>Where things are drawn this frame: between their last two physics steps when the host asks for it.</summary>
    public DrawPoses DrawPoses => drawPoses ??= new DrawPoses(this);

    /// <summary>The physics world, made on first use and stepped inside every fixed step.</summary>
    public PhysicsWorld Physics
    {
        get
        {
            if (physics != null) return physics;
            physics = new PhysicsWorld(this);
            AddSystem(physics);
            return physics;
        }
    }
}
