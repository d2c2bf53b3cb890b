/*
 * Checks the figures that CharacterModel builds: their bones, size, clothing, weapons and
 * materials, and how a copied or rebuilt figure animates. The tests make their own GameRuntime, so
 * they share no objects, and take a humanoid from HumanoidControllerTests.Hero or assemble a
 * figure by hand. They then pose or step it and read back transforms, meshes and state names.
 * Where a rig is chosen by hand, Build must run after Rig is set and before parts are looked up.
 */
using System.Numerics;
using Pathblade.Figures;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Tests.Animation;

public class CharacterModelTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before every one of them; the
    /// setting is static and is not put back afterwards.
    /// </summary>
    public CharacterModelTests() => Log.ToConsole = false;

    /// <summary>
    /// One row per enum value, so a bone added to HumanBone is tested without an edit here.
    /// </summary>
    public static TheoryData<HumanBone> Bones()
    {
        var d = new TheoryData<HumanBone>();
        foreach (var b in Enum.GetValues<HumanBone>()) d.Add(b);
        return d;
    }

    [Theory, MemberData(nameof(Bones))]
    public void Bone_lookup_finds_every_humanoid_bone_in_the_model(HumanBone bone)
    {
        var a = HumanoidControllerTests.Hero(new GameRuntime());
        var t = a.GetBoneTransform(bone);
        Assert.NotNull(t);
        // Bone objects carry the exact names of the enum members, so renaming one side alone fails
        // here.
        Assert.Equal(bone.ToString(), t!.Object.Name);
        Assert.True(t.IsChildOf(a.Transform.Find(CharacterModel.ModelName)!));
        Assert.NotNull(t.Object.GetComponent<MeshRenderer>()?.Mesh);
    }

    [Fact]
    public void The_figure_stands_about_one_point_eight_tall_on_its_feet_facing_forward()
    {
        var a = HumanoidControllerTests.Hero(new GameRuntime());
        // Measuring follows a zero-length step, so no animation time has passed when the heights
        // are read.
        a.Advance(0f);
        // The extremes start at opposite ends so that the first vertex replaces both. If the
        // filter let no renderer through, top would stay at float.MinValue and fail the range
        // check.
        float top = float.MinValue, bottom = float.MaxValue;
        var renderers = new List<MeshRenderer>();
        a.Object.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            // The sword and shield are not part of the body's height, and hidden or meshless
            // renderers would add nothing that is seen.
            if (r.Mesh == null || !r.Visible || r.Object.Name is "Sword" or "Shield") continue;
            // Vertices are local to their own part, so heights can be compared only after this
            // matrix takes them to world space.
            var m = r.Transform.LocalToWorld;
            for (int i = 0; i < r.Mesh.VertexCount; i++)
            {
                var p = Vector3.Transform(r.Mesh.Vertices[i], m);
                top = MathF.Max(top, p.Y);
                bottom = MathF.Min(bottom, p.Y);
            }
        }
        Assert.InRange(top, 1.7f, 1.95f);
        Assert.InRange(bottom, -0.05f, 0.05f);
        // The nose and the feet point along +z.
        var foot = a.GetBoneTransform(HumanBone.LeftFoot)!;
        var footMesh = foot.Object.GetComponent<MeshRenderer>()!.Mesh!;
        // Compares the reach ahead of the ankle with the reach behind it: bounds from -0.1 to 0.2
        // pass, as 0.2 > 0.1, while a foot turned backwards fails.
        Assert.True(footMesh.BoundsMax.Z > -footMesh.BoundsMin.Z);
    }

    [Fact]
    public void The_hands_hold_the_sword_and_the_shield_and_dressing_changes_them()
    {
        var runtime = new GameRuntime();
        var a = HumanoidControllerTests.Hero(runtime);
        var model = a.GetComponent<CharacterModel>()!;
        var sword = a.GetBoneTransform(HumanBone.RightHand)!.Find("Sword")!.Object.GetComponent<MeshRenderer>()!;
        var shield = a.GetBoneTransform(HumanBone.LeftHand)!.Find("Shield")!.Object.GetComponent<MeshRenderer>()!;
        var torso = a.GetBoneTransform(HumanBone.Chest)!.Object.GetComponent<MeshRenderer>()!;
        var meshes = new HashSet<Mesh>();
        var swords = new HashSet<Mesh>();
        var shields = new HashSet<Mesh>();
        for (int i = 0; i < 6; i++)
        {
            // The same index goes to all three choices, and each set must grow to six, so two
            // indices that gave the same mesh would fail.
            model.Dress(i, i, i);
            Assert.True(sword.Visible && shield.Visible);
            meshes.Add(torso.Mesh!);
            swords.Add(sword.Mesh!);
            shields.Add(shield.Mesh!);
        }
        Assert.Equal(6, meshes.Count);
        Assert.Equal(6, swords.Count);
        Assert.Equal(6, shields.Count);
        // One index below zero and one past the six used above: either must hide its weapon, not
        // leave the last mesh showing.
        model.Dress(0, -1, 9);
        Assert.False(sword.Visible);
        Assert.False(shield.Visible);
    }

    [Fact]
    public void Costumes_and_palettes_have_different_colours()
    {
        var tops = new HashSet<Rgba>();
        for (int i = 0; i < HumanoidLooks.CostumeCount; i++) tops.Add(HumanoidLooks.OutfitFor("Hero", i).Top);
        foreach (var p in HumanoidLooks.EnemyPalettes.Keys) tops.Add(HumanoidLooks.OutfitFor(p, 0).Top);
        // The count equals the sum only if no top colour is shared, whether between costumes,
        // between enemies or across the two groups.
        Assert.Equal(HumanoidLooks.CostumeCount + HumanoidLooks.EnemyPalettes.Count, tops.Count);
        var accessories = new HashSet<Accessory>();
        for (int i = 0; i < HumanoidLooks.CostumeCount; i++) accessories.Add(HumanoidLooks.OutfitFor("Hero", i).Accessory);
        Assert.Equal(HumanoidLooks.CostumeCount, accessories.Count);
    }

    [Fact]
    public void A_spawned_copy_keeps_one_figure_at_rest_and_animates_it()
    {
        var runtime = new GameRuntime();
        var a = HumanoidControllerTests.Hero(runtime);
        a.SetFloat("Walk", 1f);
        // A third of a second at full Walk leaves the source in mid-stride, so the copy is taken
        // from bones that are away from rest.
        for (int i = 0; i < 20; i++) runtime.Step(1f / 60f);
        var copy = runtime.Spawn(a.Object);
        // Counts direct children only. Two would mean that the copied model stayed beside a newly
        // built one.
        int models = 0;
        for (int i = 0; i < copy.Transform.ChildCount; i++)
            if (copy.Transform.GetChild(i).Object.Name == CharacterModel.ModelName) models++;
        Assert.Equal(1, models);
        var animator = copy.GetComponent<Animator>()!;
        var thigh = animator.GetBoneTransform(HumanBone.RightUpperLeg)!;
        Assert.True(thigh.IsChildOf(copy.Transform));
        // Standing still, the copy's legs stand as a fresh figure's do: its rest pose is the rig's, not the copied stride.
        static float Thigh(Animator x)
        {
            x.Play("Locomotion", 0, 0f);
            x.SetFloat("Walk", 0f);
            x.Advance(0f);
            return MathX.Angle(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, x.GetBoneTransform(HumanBone.RightUpperLeg)!.LocalRotation));
        }
        // Read straight from the source, because Thigh would restart it and lose the stride.
        float striding = MathX.Angle(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, a.GetBoneTransform(HumanBone.RightUpperLeg)!.LocalRotation));
        float fresh = Thigh(HumanoidControllerTests.Hero(runtime));
        Assert.Equal(fresh, Thigh(animator), 1);
        // Guards the line above: if the stride happened to match the standing pose, equality would
        // prove nothing about the rest pose.
        Assert.NotEqual(fresh, striding, 1);
    }

    [Theory]
    [InlineData("IsWalking", "Walk")]
    [InlineData("IsRunning", "Run")]
    [InlineData("IsFlying", "Fly")]
    [InlineData("", "Idle")]
    public void The_dragon_moves_by_its_three_bools(string parameter, string state)
    {
        var runtime = new GameRuntime();
        var o = runtime.CreateObject("Dragon");
        o.AddComponent<CharacterModel>().Rig = "Dragon";
        var a = o.AddComponent<Animator>();
        a.Controller = "Dragon";
        // The rig was chosen after the model was made: building again replaces the humanoid with the dragon.
        o.GetComponent<CharacterModel>()!.Build();
        // Looked up after Build, since building again replaces the objects under the model.
        var body = o.Transform.FindDeep("Body")!;
        Assert.NotNull(o.Transform.FindDeep("WingTipL"));
        Assert.NotNull(o.Transform.FindDeep("Tail5"));
        // The empty name sets no bool, which makes that row the test of the resting state.
        if (parameter.Length > 0) a.SetBool(parameter, true);
        for (int i = 0; i < 60; i++) a.Advance(1f / 30f);
        Assert.Equal(state, a.GetCurrentStateInfo(0).Name);
        if (state == "Fly") Assert.True(body.LocalPosition.Y > 2f, "the dragon rises to fly");
        else Assert.True(body.LocalPosition.Y < 1.5f);
    }

    // Moving meshes are drawn one batch per material: a figure of one material costs one draw call.
    [Theory]
    [InlineData("Humanoid")]
    [InlineData("Dragon")]
    public void Every_part_of_a_figure_shares_one_material(string rig)
    {
        var runtime = new GameRuntime();
        var o = runtime.CreateObject("Figure");
        o.AddComponent<CharacterModel>().Rig = rig;
        o.GetComponent<CharacterModel>()!.Build();
        var renderers = new List<MeshRenderer>();
        o.Transform.Find(CharacterModel.ModelName)!.Object.GetComponentsInChildren(renderers);
        Assert.True(renderers.Count > 10);
        // Compares by reference, so two separate materials with equal values still count as two.
        Assert.Single(renderers.Select(r => r.Material).Distinct(ReferenceEqualityComparer.Instance));
    }

    [Fact]
    public void A_dragon_machine_switched_off_holds_still_until_switched_on()
    {
        var runtime = new GameRuntime();
        var o = runtime.CreateObject("Dragon");
        o.AddComponent<CharacterModel>().Rig = "Dragon";
        var a = o.AddComponent<Animator>();
        a.Controller = "Dragon";
        o.GetComponent<CharacterModel>()!.Build();
        a.Enabled = false;
        // Set while the animator is off and not set again later, so reaching Fly also shows that
        // the value was kept.
        a.SetBool("IsFlying", true);
        for (int i = 0; i < 30; i++) runtime.Step(1f / 30f);
        Assert.Equal("Idle", a.GetCurrentStateInfo(0).Name);
        a.Enabled = true;
        for (int i = 0; i < 30; i++) runtime.Step(1f / 30f);
        Assert.Equal("Fly", a.GetCurrentStateInfo(0).Name);
    }
}
