
namespace Pathblade.Runtime.Rendering;

/// <summary>Draws a mesh at its object's pose with a material.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The mesh to draw; several renderers may share one.</summary>
    public Mesh? Mesh;

    public Material? Material;

    /// <summary>When set, drawn instead of <see cref="Material"/> (effects swap materials for a moment).</summary>
    public Material? MaterialOverride;

    /// <summary>Level geometry that never moves: merged into shared buffers when the scene loads.</summary>
    public bool Static;

    /// <summary>Whether the renderer is drawn at all (separate from the component's own switch).</summary>
    public bool Visible = true;

    public Material? EffectiveMaterial => MaterialOverride ?? Material;
}
