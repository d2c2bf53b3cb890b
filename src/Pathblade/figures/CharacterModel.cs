using Pathblade.Runtime;
using Pathblade.Runtime.Animation;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Figures;

/// <summary>
/// Builds a character's figure under its object as a child named "Model": the humanoid (hero or enemy) or the
/// dragon. The humanoid is dressed by palette and costume and holds one of six swords and shields; the store and
/// the level re-dress it with <see cref="Dress"/>. The animation state machine on the same object finds the bones.
/// </summary>
public sealed class CharacterModel : Component
{
    /// <summary>"Humanoid" or "Dragon".</summary>
    public string Rig = "Humanoid";

    /// <summary>"Hero" (colours from the costume), "Enemy", "EnemyRed" or "EnemyBlue".</summary>
    public string Palette = "Hero";

    /// <summary>Costume 0 to 5: the hero's outfit, or for enemies the accessory.</summary>
    public int Costume;

    /// <summary>Sword 0 to 5, or -1 for none.</summary>
    public int Sword;

    /// <summary>Shield 0 to 5, or -1 for none.</summary>
    public int Shield;

    /// <summary>The name of the child that holds the figure.</summary>
    public const string ModelName = "Model";

    Transform? model;
    string builtRig = "";
    /// <summary>
    /// Every figure's pieces take their colours from their vertices and share this one material, so a crowd of them
    /// is drawn together as one batch (a material each would be a draw call each).
    /// </summary>
    public static readonly Material FigureMaterial = new(Rgba.White) { Name = "Character" };

    /// <summary>The "Model" child holding the figure, once built.</summary>
    public Transform? ModelRoot => model;

    protected internal override void OnCreate() => Build();

    /// <summary>
    /// Builds the figure for <see cref="Rig"/>; a copied character reuses the figure it was copied with, and a change
    /// of rig replaces the figure.
    /// </summary>
    public void Build()
    {
        model = Transform.Find(ModelName);
        if (model != null && builtRig.Length > 0 && builtRig != Rig)
        {
            // The old figure goes at the end of the frame; renamed, it is no longer found as the model.
            model.Object.Name = ModelName + " (replaced)";
            Destroy(model.Object);
            model = null;
        }
        if (model == null)
        {
            var o = Runtime.CreateObject(ModelName, Transform);
            model = o.Transform;
            if (Rig == "Dragon") DragonRig.Build(Runtime, model);
            else HumanoidRig.Build(Runtime, model);
        }
        else if (Rig == "Dragon") DragonRig.ResetPose(model);
        else HumanoidRig.ResetPose(model);
        builtRig = Rig;
        if (Rig != "Dragon") Dress(Costume, Sword, Shield);
        GetComponent<Animator>()?.Rebind();
    }

    /// <summary>Changes the humanoid's costume, sword and shield (numbers outside 0 to 5 hide that piece).</summary>
    public void Dress(int costume, int sword, int shield)
    {
        Costume = costume;
        Sword = sword;
        Shield = shield;
        if (model == null || Rig == "Dragon") return;
        var outfit = HumanoidLooks.OutfitFor(Palette, costume);
        foreach (var (bone, _, _) in HumanoidRig.Bones)
        {
            var t = model.FindDeep(bone.ToString());
            var r = t?.Object.GetComponent<MeshRenderer>();
            if (r == null) continue;
            r.Mesh = HumanoidLooks.MeshFor(outfit, bone);
            r.Material = FigureMaterial;
        }
        SetHeld("Sword", sword, Weapons.Sword);
        SetHeld("Shield", shield, Weapons.Shield);
    }

    void SetHeld(string name, int index, Func<int, Mesh> mesh)
    {
        var r = model?.FindDeep(name)?.Object.GetComponent<MeshRenderer>();
        if (r == null) return;
        bool shown = index >= 0 && index < Weapons.Count;
        r.Visible = shown;
        if (shown) r.Mesh = mesh(index);
        r.Material = FigureMaterial;
    }
}
