/*
 * Drives WeaponEffects and CharacterEffects by sending their objects the messages of a fight,
 * steps the runtime, and looks at which named copies are switched on, where they stand and which
 * sounds were played. Most tests need neither a motor nor a scene file; the last one loads
 * CombatLab to see what its effects prepare. Time is counted in frames of 0.02 s, so a lifetime is
 * checked a little before and a little after its end. Copies come from the runtime's EffectPool,
 * which is why switched-off objects stay in the scene and are found again later.
 */
using System.Numerics;
using Pathblade.Combat;
using Pathblade.Effects;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Audio;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Tests.Combat;

// Sparks, puffs, dust and the hit pause, with the game's own effect templates.
public class EffectsTests
{
    const float Frame = 0.02f;
    readonly GameRuntime rt;
    readonly SilentAudio audio = new();

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the runtime, its objects
    /// and the list of played sounds start fresh and nothing spawned by one case is counted by
    /// another.
    /// </summary>
    public EffectsTests()
    {
        Log.ToConsole = false;
        rt = new GameRuntime { Audio = audio };
        rt.CreateObject("Clock").AddComponent<PauseClock>();
    }

    /// <summary>
    /// Takes the template's name, which differs from the name of the object it spawns:
    /// LandDustSmall appears in the scene as "Land Dust". Shown and the searches in rt.Objects need
    /// the second one.
    /// </summary>
    Template T(string name) => rt.Content.GetTemplate(name);

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) rt.Step(Frame);
    }

    /// <summary>Objects in the scene copied from the template's root, switched on.</summary>
    int Shown(string rootName) => rt.Objects.Count(o => o.Name == rootName && o.ActiveInHierarchy);

    /// <summary>
    /// Leaves Trail unset; a test that needs one assigns it before sending messages. The height of
    /// 1 is the place where the swing flash is later expected.
    /// </summary>
    WeaponEffects Blade(bool pauses = true)
    {
        var o = rt.CreateObject("Sword");
        o.Transform.Position = new Vector3(0, 1, 0);
        var fx = o.AddComponent<WeaponEffects>();
        fx.Hit = T("HitSpark");
        fx.Attack = T("SwingFlash");
        fx.PerformPauses = pauses;
        return fx;
    }

    static Hit HitAt(Vector3 at, float pause = 0.1f, float delay = 0.05f) => new(at, Vector3.UnitY, 10f, null, pause, delay);

    // (hit pause of the attack, whether the weapon's effects perform pauses, whether the game freezes)
    [Theory]
    [InlineData(0.1f, true, true)]
    [InlineData(0f, true, false)]
    [InlineData(0.1f, false, false)]
    public void A_hit_freezes_the_game_only_with_a_pause_and_a_weapon_that_performs_it(float pause, bool performs, bool freezes)
    {
        var fx = Blade(performs);
        Frames(2);
        fx.Object.SendMessage("OnHitTarget", HitAt(new Vector3(1, 1, 0), pause));
        bool froze = false;
        // Thirty frames are 0.6 s, well beyond the delay of 0.05 s and the pause of 0.1 s
        // together, so the time scale must be back at 1 afterwards. The freeze itself has to be
        // caught frame by frame.
        for (int i = 0; i < 30; i++)
        {
            rt.Step(Frame);
            froze |= rt.Time.TimeScale == 0f;
        }
        Assert.Equal(freezes, froze);
        Assert.Equal(1f, rt.Time.TimeScale);
        // The spark comes in any case, where the blow landed, with its sound.
        Assert.Contains(rt.Objects, o => o.Name == "Hit Spark" && o.Transform.Position == new Vector3(1, 1, 0));
        Assert.Contains(GameSounds.Hit, audio.Played);
    }

    [Fact]
    public void Spawned_weapon_effects_go_three_seconds_later_and_are_used_again()
    {
        var fx = Blade();
        Frames(1);
        fx.Object.SendMessage("OnAttack", Attack.Default());
        Frames(1);
        int made = rt.Objects.Count;
        Assert.Equal(1, Shown("Swing Flash"));
        Assert.Equal(GameSounds.Swing, audio.Played[^1]);
        var first = rt.Objects.First(o => o.Name == "Swing Flash" && o.ActiveInHierarchy);
        // Without a parent the flash stays where the swing began instead of moving along with the
        // sword.
        Assert.Null(first.Transform.Parent);
        Assert.Equal(new Vector3(0, 1, 0), first.Transform.Position);
        // With the frame already run this makes 149 frames, or 2.98 s, and the flash is still
        // there; two more make 3.02 s and it is gone. Stopping on either side of 3 s keeps the
        // test from depending on rounding at exactly 150 frames.
        Frames(148);
        Assert.Equal(1, Shown("Swing Flash"));
        Frames(2);
        Assert.Equal(0, Shown("Swing Flash"));
        Assert.Equal(0, EffectPool.Of(rt).LiveCount);

        // The next strike brings a kept copy back, sound and all: the scene has no more objects than before.
        int sounds = audio.Played.Count;
        fx.Object.SendMessage("OnAttack", Attack.Default());
        Frames(1);
        Assert.True(first.ActiveInHierarchy);
        Assert.Equal(made, rt.Objects.Count);
        Assert.Equal(sounds + 1, audio.Played.Count);
    }

    [Fact]
    public void The_trail_fades_in_with_the_attack_takes_each_strikes_material_and_fades_out_at_the_end()
    {
        var fx = Blade();
        var trailObject = rt.CreateObject("Trail", fx.Transform);
        var renderer = trailObject.AddComponent<MeshRenderer>();
        var own = new Material(Rgba.White, true);
        renderer.Material = own;
        fx.Trail = trailObject.AddComponent<Trail>();
        var heavy = new Material(new Rgba(1, 0.6f, 0.2f), true);
        // No frame is stepped in this test: the messages act at once, and _fadeTarget is the value
        // the fade heads for, not how far it has come.
        fx.Object.SendMessage("OnInitiateAttack");
        Assert.Equal(1f, fx.Trail._fadeTarget);
        fx.Object.SendMessage("OnAttack", Attack.Default() with { TrailMaterialOverride = heavy });
        Assert.Same(heavy, renderer.Material);
        // A strike without an override must bring back the renderer's own material, or the heavy
        // strike's colour would stay on the blade for the strikes after it.
        fx.Object.SendMessage("OnAttack", Attack.Default());
        Assert.Same(own, renderer.Material);
        fx.Object.SendMessage("OnFinishAttack");
        Assert.Equal(0f, fx.Trail._fadeTarget);
    }

    /// <summary>
    /// Builds an object with the effects component alone, so the tests send by hand the messages
    /// that a moving, fighting character would cause.
    /// </summary>
    CharacterEffects Character()
    {
        var o = rt.CreateObject("Character");
        o.Transform.Position = new Vector3(2, 0, 0);
        var fx = o.AddComponent<CharacterEffects>();
        fx.BigLand = T("LandDustBig");
        fx.SmallLand = T("LandDustSmall");
        fx.Step = T("StepDust");
        fx.Slide = T("SlideDust");
        fx.Hit = T("HitPuff");
        fx.Death = T("DeathPuff");
        return fx;
    }

    // (landing speed, the effect shown)
    [Theory]
    [InlineData(9.99f, "Land Dust")]
    [InlineData(10f, "Big Land Dust")]
    [InlineData(25f, "Big Land Dust")]
    public void A_landing_from_the_threshold_on_raises_big_dust(float speed, string shown)
    {
        var fx = Character();
        fx.Object.SendMessage("OnLand", speed);
        Frames(1);
        Assert.Equal(1, Shown(shown));
        // Looks for the other size too, so a landing that raised both kinds of dust would fail.
        // The limit of 10 itself belongs to the big dust.
        Assert.Equal(0, Shown(shown == "Land Dust" ? "Big Land Dust" : "Land Dust"));
        Assert.Equal(GameSounds.Land, audio.Played[^1]);
    }

    [Fact]
    public void Character_puffs_appear_where_told_and_go_half_a_second_later()
    {
        var fx = Character();
        fx.Object.SendMessage("OnStep", new Vector3(2.1f, 0, 0.1f));
        fx.Object.SendMessage("OnHit", HitAt(new Vector3(2, 1.4f, 0)));
        fx.Object.SendMessage("Die");
        Frames(1);
        Assert.Contains(rt.Objects, o => o.Name == "Step Dust" && o.ActiveInHierarchy && o.Transform.Position == new Vector3(2.1f, 0, 0.1f));
        Assert.Contains(rt.Objects, o => o.Name == "Hit Puff" && o.ActiveInHierarchy && o.Transform.Position == new Vector3(2, 1.4f, 0));
        Assert.Equal(1, Shown("Death Puff"));
        // OnHit was sent between the other two messages, yet no sound lies between step and death:
        // the character's puff is silent, and the sound of a blow comes with the weapon's
        // OnHitTarget.
        Assert.Equal(new[] { GameSounds.Step, GameSounds.Death }, audio.Played.TakeLast(2));
        // Now 24 frames, or 0.48 s, have passed since the messages; the two that follow make 0.52
        // s, just past the half second.
        Frames(23);
        Assert.Equal(1, Shown("Step Dust"));
        Frames(2);
        Assert.Equal(0, Shown("Step Dust") + Shown("Hit Puff") + Shown("Death Puff"));
    }

    [Fact]
    public void Slide_dust_follows_the_slide_stops_on_the_third_frame_after_the_last_report_and_goes_a_second_later()
    {
        var fx = Character();
        Frames(1);
        var slides = new List<SceneObject>();
        // Reports once before each step, as a slide in progress would. The last report is at x =
        // 0.9, where the dust must stand, and a single copy is shown because later reports move
        // the first one instead of spawning more.
        for (int i = 0; i < 10; i++)
        {
            fx.Object.SendMessage("OnSlide", new Vector3(i * 0.1f, 0, 0));
            rt.Step(Frame);
        }
        var dust = fx._slide!;
        Assert.Equal(1, Shown("Slide Dust"));
        Assert.True(Vector3.Distance(new Vector3(0.9f, 0, 0), dust.Transform.Position) < 1e-5f);
        var scrape = dust.GetComponent<AudioSource>()!;
        Assert.True(scrape.IsPlaying);
        // The loop's last frame was the first after the last report.
        rt.Step(Frame);
        Assert.Same(dust, fx._slide);
        rt.Step(Frame); // the third
        Assert.Null(fx._slide);
        Assert.False(scrape.IsPlaying);
        Assert.True(dust.ActiveInHierarchy);
        // Counted from the frame that let the dust go: 49 frames are 0.98 s, still shown, and 51
        // are 1.02 s, switched off. The sound stops at the start of that second, the object only
        // at its end.
        Frames(49);
        Assert.True(dust.ActiveInHierarchy);
        Frames(2);
        Assert.False(dust.ActiveInHierarchy);

        // A new slide brings the kept dust back with its scrape.
        fx.Object.SendMessage("OnSlide", Vector3.Zero);
        rt.Step(Frame);
        Assert.Same(dust, fx._slide);
        Assert.True(scrape.IsPlaying);
    }

    [Fact]
    public void A_character_switched_off_mid_slide_stops_its_dust_and_lets_it_go()
    {
        var fx = Character();
        Frames(1);
        fx.Object.SendMessage("OnSlide", Vector3.Zero);
        rt.Step(Frame);
        var dust = fx._slide!;
        var scrape = dust.GetComponent<AudioSource>()!;
        Assert.True(scrape.IsPlaying);
        // Here the dust must stop because the character is switched off, not because reports ran
        // out: the scrape is already silent on the second frame after the report, while a running
        // character lets go on the third.
        fx.Object.SetActive(false);
        rt.Step(Frame);
        Assert.False(scrape.IsPlaying);
        // With the frame before it this makes 1.04 s since the switch-off, so the dust has had its
        // last second. A LiveCount of 0 shows that the pool has the copy back although its
        // character is inactive.
        Frames(51);
        Assert.False(dust.ActiveInHierarchy);
        Assert.Equal(0, EffectPool.Of(rt).LiveCount);
    }

    [Fact]
    public void Effects_without_templates_do_nothing()
    {
        var o = rt.CreateObject("Bare");
        o.AddComponent<CharacterEffects>();
        o.AddComponent<WeaponEffects>();
        // Counted after both components were added, so anything that raises the number later is an
        // object spawned by one of the messages.
        int before = rt.Objects.Count;
        o.SendMessage("OnLand", 30f);
        o.SendMessage("OnSlide", Vector3.One);
        o.SendMessage("OnHit", HitAt(Vector3.One));
        o.SendMessage("OnHitTarget", HitAt(Vector3.One, 0f));
        o.SendMessage("OnAttack", Attack.Default());
        o.SendMessage("OnInitiateAttack");
        Frames(3);
        Assert.Equal(before, rt.Objects.Count);
    }

    [Fact]
    public void A_scene_load_forgets_the_old_scenes_copies()
    {
        var fx = Character();
        fx.Object.SendMessage("OnStep", Vector3.Zero);
        Frames(1);
        Assert.True(rt.LoadSceneNow("Empty"));
        var again = Character();
        again.Object.SendMessage("OnStep", Vector3.One);
        Frames(1);
        // The copy from before the load was still on when its scene went. Both numbers would be 2
        // if it lived on or if the pool still counted it.
        Assert.Equal(1, Shown("Step Dust"));
        Assert.Equal(1, EffectPool.Of(rt).LiveCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(30)]
    public void Every_load_of_a_fighting_scene_finds_its_effects_prepared_in_the_pool(int framesBetween)
    {
        // The copies a scene's effects prepare as it is built are there after every load, not every other one: the
        // old scene's copies are gone by then and must not count.
        int Kept() => rt.Objects.Count(o => o.Name == "Hit Spark" && !o.ActiveSelf && o.Transform.Parent == null);
        Assert.True(rt.LoadSceneNow("CombatLab"));
        int prepared = Kept();
        // Guards the comparisons below, which would also hold if no load prepared anything, as 0
        // equals 0.
        Assert.True(prepared > 0);
        for (int load = 0; load < 4; load++)
        {
            // With 0 no step runs between two loads, so copies of the old scene that only a step
            // would clear away would show up in the count.
            Frames(framesBetween);
            Assert.True(rt.LoadSceneNow("CombatLab"));
            Assert.Equal(prepared, Kept());
        }
    }
}
