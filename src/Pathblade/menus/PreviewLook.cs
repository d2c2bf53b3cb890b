using Pathblade.Figures;
using Pathblade.Runtime;

namespace Pathblade.Menus;

public enum LookKind { Costume, Sword, Shield }

/// <summary>
/// One item of the store on the preview hero: while its object is shown, the hero wears or holds it. The store shows
/// and hides these objects as the player browses.
/// </summary>
public sealed class PreviewLook : Component
{
    public CharacterModel? Model;

    public LookKind Kind;

    public int Index;

    protected internal override void OnEnable()
    {
        if (!Component.Alive(Model)) return;
        var m = Model!;
        switch (Kind)
        {
            case LookKind.Costume: m.Dress(Index, m.Sword, m.Shield); break;
            case LookKind.Sword: m.Dress(m.Costume, Index, m.Shield); break;
            case LookKind.Shield: m.Dress(m.Costume, m.Sword, Index); break;
        }
    }
}
