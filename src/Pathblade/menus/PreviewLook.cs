using Pathblade.Figures;
using Pathblade.Flow;
using Pathblade.Runtime;

namespace Pathblade.Menus;

/// <summary>
/// One item of the store on the preview hero: while its object is shown, the hero wears or holds it. The store shows
/// and hides these objects as the player browses; hiding one leaves the hero as it is, so the item shown when a page
/// is left stays on the hero.
/// </summary>
public sealed class PreviewLook : Component
{
    public CharacterModel? Model;

    public OutfitKind Kind;

    public int Index;

    protected internal override void OnEnable()
    {
        if (Component.Alive(Model)) OutfitPiece.Wear(Model!, Kind, Index);
    }
}
