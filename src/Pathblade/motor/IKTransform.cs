using System.Numerics;
using Pathblade.Runtime;

namespace Pathblade.Motor;

/// <summary>
/// The solver's working copy of one bone: the correction found for it and the pose the bone would have with the
/// corrections of its own and of every node above it applied. Nodes are linked from the chain's end up to its root.
/// </summary>
public sealed class IKTransform
{
    /// <summary>The correction found for this bone.</summary>
    public Quaternion Change = Quaternion.Identity;
    /// <summary>The bone.</summary>
    public Transform? Link;
    /// <summary>The node towards the root.</summary>
    public IKTransform? Parent;
    /// <summary>The node towards the chain's end.</summary>
    public IKTransform? Child;
    /// <summary>Where the bone would be with the corrections applied, world space.</summary>
    public Vector3 Position;
    /// <summary>How the bone would be turned with the corrections applied, world space.</summary>
    public Quaternion Rotation = Quaternion.Identity;
    /// <summary>The corrections of this node and all nodes above it, combined.</summary>
    internal Quaternion _storedTotalChange = Quaternion.Identity;

    /// <summary>Starts the node afresh on a bone, with no correction and no neighbours.</summary>
    public void Reset(Transform link)
    {
        Change = Quaternion.Identity;
        Link = link;
        Parent = null;
        Child = null;
    }

    /// <summary>The bone's forward axis turned by the corrections (for aiming a chain).</summary>
    public Vector3 Forward => Link != null ? Vector3.Transform(Link.Forward, _storedTotalChange) : Vector3.UnitZ;

    /// <summary>Recomputes the corrected poses from this node down to the chain's end.</summary>
    public void Calc()
    {
        for (var n = this; n != null; n = n.Child)
        {
            var link = n.Link!;
            var p = n.Parent;
            if (p == null)
            {
                n._storedTotalChange = n.Change;
                n.Position = link.Position;
            }
            else
            {
                n._storedTotalChange = Quaternion.Normalize(p._storedTotalChange * n.Change);
                // The bone's offset from its parent, carried by the parent's corrected turn: lengths never change.
                var parentLink = p.Link!;
                var offset = Vector3.Transform(link.Position - parentLink.Position, Quaternion.Inverse(parentLink.Rotation));
                n.Position = p.Position + Vector3.Transform(offset, p.Rotation);
            }
            n.Rotation = Quaternion.Normalize(n._storedTotalChange * link.Rotation);
        }
    }
}
