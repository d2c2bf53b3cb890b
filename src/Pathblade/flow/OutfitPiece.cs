using Pathblade.Figures;
using Pathblade.Runtime;

namespace Pathblade.Flow;

public enum OutfitKind { Costume, Sword, Shield }

/// <summary>
/// One costume, sword or shield variant of a character, as an object of its own under the character: showing the
/// object dresses the character's figure in that piece, hiding it takes a sword or shield away again. The level
/// shows the variant the player chose and hides the others.
/// </summary>
public sealed class OutfitPiece : Component
{
    public OutfitKind Kind;

    /// <summary>The costume, sword or shield number of the figure (0 to 5).</summary>
    public int Index;

    CharacterModel? Model => Object.GetComponentInParent<CharacterModel>();

    protected internal override void OnEnable()
    {
        var m = Model;
        if (m == null) return;
        switch (Kind)
        {
            case OutfitKind.Costume: m.Dress(Index, m.Sword, m.Shield); break;
            case OutfitKind.Sword: m.Dress(m.Costume, Index, m.Shield); break;
            case OutfitKind.Shield: m.Dress(m.Costume, m.Sword, Index); break;
        }
    }

    protected internal override void OnDisable()
    {
        var m = Model;
        if (m == null || !Alive(m)) return;
        // A figure always wears some costume; a weapon whose variant is hidden is put away.
        if (Kind == OutfitKind.Sword && m.Sword == Index) m.Dress(m.Costume, -1, m.Shield);
        if (Kind == OutfitKind.Shield && m.Shield == Index) m.Dress(m.Costume, m.Sword, -1);
    }
}
