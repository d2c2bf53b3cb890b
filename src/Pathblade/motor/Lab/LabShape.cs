using System.Numerics;
using Pathblade.Runtime;

namespace Pathblade.Motor.Lab;

/// <summary>Test-scene look: a plain coloured box or capsule mesh centred on its object.</summary>
public sealed class LabShape : Component
{
    /// <summary>"Box" or "Capsule" (Size.X is the diameter, Size.Y the height).</summary>
    public string Shape = "Box";
    public Vector3 Size = Vector3.One;
    public Rgba Color = new(0.7f, 0.7f, 0.7f);

    protected internal override void OnCreate()
    {
        var renderer = GetComponent<MeshRenderer>() ?? Object.AddComponent<MeshRenderer>();
        renderer.Mesh = Shape == "Capsule" ? Primitives.Capsule(Size.X * 0.5f, Size.Y, 12, Color) : Primitives.Box(Size, Color);
        renderer.Material = new Material(Color);
        renderer.Static = GetComponent<RigidBody>() == null && GetComponentInParent<RigidBody>() == null;
    }
}
