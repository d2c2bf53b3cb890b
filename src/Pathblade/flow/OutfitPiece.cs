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
        if (m != null) Wear(m, Kind, Index);
    }

    protected internal override void OnDisable()
    {
        var m = Model;
        if (m == null || !Alive(m)) return;
        // A figure always wears some costume; a weapon whose variant is hidden is put away.
        if (Kind == OutfitKind.Sword && m.Sword == Index) Wear(m, Kind, -1);
        if (Kind == OutfitKind.Shield && m.Shield == Index) Wear(m, Kind, -1);
    }

    /// <summary>Dresses the figure in piece number <paramref name="index"/> of that kind (−1 puts a weapon away), the other kinds as they are.</summary>
    public static void Wear(CharacterModel model, OutfitKind kind, int index)
    {
        switch (kind)
        {
            case OutfitKind.Costume: model.Dress(index, model.Sword, model.Shield); break;
            case OutfitKind.Sword: model.Dress(model.Costume, index, model.Shield); break;
            case OutfitKind.Shield: model.Dress(model.Costume, model.Sword, index); break;
        }
    }
}
