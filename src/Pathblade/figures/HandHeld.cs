using Pathblade.Runtime;
using Pathblade.Runtime.Animation;

namespace Pathblade.Figures;

/// <summary>
/// Puts its object in a hand of the character's figure, at the place of one of the figure's pieces (the "Sword" or
/// the "Shield"), and takes that piece along: what happens to this object (shown, hidden) happens to the piece,
/// while dressing the figure still finds and changes it. A weapon's trigger volume and trail ride here with the blade.
/// </summary>
public sealed class HandHeld : Component
{
    public HumanBone Bone = HumanBone.RightHand;
    /// <summary>The name of the figure's piece in that hand.</summary>
    public string Piece = "Sword";

    protected internal override void OnCreate()
    {
        var animator = GetComponentInParent<Animator>();
        var hand = animator?.GetBoneTransform(Bone);
        if (hand == null || Transform.IsChildOf(hand)) return;
        var piece = hand.Find(Piece);
        Transform.SetParent(hand, false);
        if (piece == null) return;
        Transform.LocalPosition = piece.LocalPosition;
        Transform.LocalRotation = piece.LocalRotation;
        piece.SetParent(Transform, false);
        piece.LocalPosition = System.Numerics.Vector3.Zero;
        piece.LocalRotation = System.Numerics.Quaternion.Identity;
    }
}
