using System.Numerics;
using Pathblade.Runtime;

namespace Pathblade.Scripting;

/// <summary>Eases its object's local scale toward a target scale for as long as it is enabled.</summary>
public sealed class Scale : Component
{
    public Vector3 Target = Vector3.One;
    /// <summary>Share of the remaining way covered per second.</summary>
    public float Speed = 1f;

    protected internal override void OnUpdate()
    {
        var current = Transform.LocalScale;
        var next = MathX.Lerp(current, Target, Speed * Time.DeltaTime);
        if (next != current) Transform.LocalScale = next;
    }
}
