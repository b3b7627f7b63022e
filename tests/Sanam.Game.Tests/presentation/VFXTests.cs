/*
 * Checks the effects shown during a match and the camera's fit to different screens, by stepping a
 * simulated world and inspecting its objects. Effects are reached in two ways: through a match
 * fixture, where an attack or an AI game sets them off, and through a small world built by Effects
 * and advanced by Step. Calls that touch world-bound state run inside World.Enter or the fixture's
 * In. The camera tests feed aspects to CameraRatio and compare the band and size it gives back.
 */
using System.Numerics;
using Sanam.Game;
using Sanam.Game.Tests.Match;
using Sanam.Platform;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.Presentation;

public class VFXTests
{
    private static readonly string[] AttackLooks = ["AttackSlash", "AttackBurst"];

    /// <summary>
    /// Destroyed objects are left out, so an effect stops counting once it is destroyed, whether or
    /// not the world still lists it.
    /// </summary>
    private static int Count(World w, IEnumerable<string> names) => w.Objects.Count(o => !o.IsDestroyed && names.Contains(o.Name));

    [Fact]
    public void A_monster_attack_plays_an_attack_effect_that_is_gone_three_seconds_later()
    {
        var f = new MatchFixture([Design("M", atk: 2, hp: 5)]);
        // Both decks hold eight copies of the one design, so the order of the draw cannot change
        // the outcome.
        f.StartBoard("M:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        f.Place("1_0", "Monster3");
        Assert.Equal(0, Count(f.World, AttackLooks));
        f.Send(Act("Attack", 1, "", "1_0", ["1_0"]));
        f.StepSeconds(0.2f);
        Assert.Equal(1, Count(f.World, AttackLooks));
        var effect = f.World.Objects.First(o => AttackLooks.Contains(o.Name));
        // Drawn above every card, in front of the attacker as it lunges.
        Assert.True(effect.Transform.Position.Y > f.Card("1_0").Transform.Position.Y);
        Assert.All(effect.Transform.Children, c => Assert.True(c.GameObject.GetComponent<SpriteRenderer>()!.SortingOrder >= VFXCore.EffectOrder));
        // At 0.2 + 2.6 = 2.8 seconds after the attack the effect is still there, and at 3.2 it is
        // gone. The three seconds are bracketed rather than hit exactly, because the effect starts
        // somewhere within the first 0.2.
        f.StepSeconds(2.6f);
        Assert.Equal(1, Count(f.World, AttackLooks));
        f.StepSeconds(0.4f);
        Assert.Equal(0, Count(f.World, AttackLooks));
    }

    private static (World World, VFXCore Vfx) Effects(int seed = 1)
    {
        var world = new World(new WorldOptions { Seed = seed });
        using var scope = world.Enter();
        var vfx = new GameObject("VFXCore").AddComponent<VFXCore>();
        VFXCore.FillTemplates(vfx);
        return (world, vfx);
    }

    /// <summary>
    /// Taking 1e-4 off the bound keeps rounding in the summed t from adding a frame. At the default
    /// 1/50, 0.78 seconds gives 39 steps and 0.04 gives 2.
    /// </summary>
    private static void Step(World w, float seconds, float dt = 1f / 50f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += dt) w.Step(dt);
    }

    [Fact]
    public void A_projectile_ten_units_away_impacts_once_after_eight_tenths_of_a_second_and_is_removed_three_seconds_later()
    {
        var (w, vfx) = Effects();
        using (w.Enter()) vfx.EffectFireBall(0, 0, 0, 0, 10, 0);
        var ball = w.FindAll<Fireball>().Single();
        Step(w, 0.78f);
        Assert.False(ball.AlreadyImpact);
        // The flight of 0.8 seconds ends between 0.78 and 0.82, so the impact has to fall in one
        // of these two frames.
        Step(w, 0.04f);
        Assert.True(ball.AlreadyImpact);
        Assert.Equal(new Vector2(0, 10), ball.Transform.Position);
        string[] impacts = ["ImpactFlame", "ImpactArcane"];
        Assert.Equal(1, Count(w, impacts));
        Step(w, 1f);
        Assert.Equal(1, Count(w, impacts));
        // This reaches 3.92 seconds, past 0.8 of flight plus three more, so both the projectile
        // and its impact must be gone.
        Step(w, 2.1f);
        Assert.True(ball.IsDestroyed);
        Assert.Equal(0, Count(w, impacts));
    }

    [Fact]
    public void A_projectile_aimed_at_its_own_start_impacts_on_its_first_frame()
    {
        var (w, vfx) = Effects();
        // Start and target are the same point, so the distance is zero and there is no direction
        // to fly in.
        using (w.Enter()) vfx.EffectFireBall(2, 3, 0, 2, 3, 0);
        var ball = w.FindAll<Fireball>().Single();
        w.Step(1f / 60f);
        Assert.True(ball.AlreadyImpact);
    }

    [Fact]
    public void Effects_pick_their_look_from_their_own_lists_and_an_empty_list_spawns_nothing()
    {
        var (w, vfx) = Effects();
        var before = w.Objects.Count;
        using (w.Enter())
        {
            vfx.BuffEffectTemplateList.Clear();
            vfx.EffectBuff(Vector3.Zero);
            // The earlier count took in all objects and this one takes parentless ones, so they
            // agree only while the world starts without child objects.
            Assert.Equal(before, w.Objects.Count(o => o.Transform.Parent == null));
            var looks = new HashSet<string>();
            for (var i = 0; i < 12; i++)
            {
                vfx.EffectDestroyFromSpell(Vector3.Zero);
                // The newest parentless object is the root of the effect just spawned, so its name
                // tells which look was picked.
                looks.Add(w.Objects.Last(o => o.Transform.Parent == null).Name);
            }
            Assert.Equal(["DestroyShatter", "DestroySmoke"], looks.Order());
        }
        // The looks are chosen without the world's random source: a seeded match draws the same numbers either way.
        var (quiet, _) = Effects();
        int Next(World x)
        {
            using var s = x.Enter();
            return Rng.Range(0, 1_000_000);
        }
        // Both worlds share the default seed, so an equal next number shows that the effect calls
        // above drew none.
        Assert.Equal(Next(quiet), Next(w));
    }

    [Fact]
    public void Effects_leave_a_seeded_match_between_two_ai_sides_exactly_as_it_is_without_them()
    {
        var records = CatalogueFile.LoadShared(CatalogueFile.ShippedPath(ResourceStore.DefaultContentRoot()), new Log()).Records;
        (ulong Hash, int Turns, int Effects) Play(bool withEffects)
        {
            var f = new MatchFixture(records, seed: 7);
            // Emptying the template lists is what switches the effects off, since an empty list
            // spawns nothing; the match itself is run the same way.
            if (!withEffects)
                f.In(() =>
                {
                    var v = VFXCore.Instance!;
                    v.AttackEffectTemplateList.Clear();
                    v.FireBallEffectTemplateList.Clear();
                    v.DestroyFromSpellEffectTemplateList.Clear();
                    v.BuffEffectTemplateList.Clear();
                });
            f.Step();
            var decks = f.In(() => (CardDataBaseCore.Instance!.GetRandomDeck(), CardDataBaseCore.Instance!.GetRandomDeck()));
            f.In(() => f.Game.StartGame(1, 0, decks.Item1, Player.ControlType.AI, 0, decks.Item2, Player.ControlType.AI));
            f.StepSeconds(120);
            var spawned = f.World.Objects.Count(o => o.GetComponent<VfxAnimation>() != null || o.GetComponent<Fireball>() != null);
            return (f.In(() => MatchStateHash.Compute(f.Game)), f.Game.turnCount, spawned);
        }
        var with = Play(true);
        var without = Play(false);
        // Without these guards the hashes could agree for an empty reason: no effect spawned, or a
        // match that hardly began.
        Assert.True(with.Effects > 0);
        Assert.Equal(0, without.Effects);
        Assert.True(with.Turns > 3);
        Assert.Equal(without.Hash, with.Hash);
        Assert.Equal(without.Turns, with.Turns);
    }

    /// <summary>
    /// The band number rises as the screen narrows, from 0 at square and wider up to 4 at 0.46;
    /// 9:16, which is 0.5625, lies in band 3.
    /// </summary>
    [Theory]
    [InlineData(0.5625f, 3)]
    [InlineData(0.625f, 3)]
    [InlineData(0.46f, 4)]
    [InlineData(0.75f, 1)]
    [InlineData(0.7f, 2)]
    [InlineData(1.0f, 0)]
    [InlineData(16f / 9f, 0)]
    public void The_camera_ratio_band_of_an_aspect(float aspect, int type)
    {
        var w = new World();
        using var s = w.Enter();
        Assert.Equal(type, new GameObject("c").AddComponent<CameraRatio>().RatioTypeOf(aspect));
    }

    /// <summary>
    /// Size is half the visible height, so size times aspect is half the width: 10 * 0.5625 and
    /// 12.19 * 0.4615 both come to about 5.63, which keeps the board's width on the taller phone.
    /// </summary>
    [Theory]
    [InlineData(0.5625f, 10f)]
    [InlineData(16f / 9f, 10f)]
    [InlineData(0.4615f, 12.19f)]
    public void The_match_camera_fits_the_board_to_a_portrait_phone_a_wide_window_and_a_tall_phone(float aspect, float size)
    {
        var f = new MatchFixture([Design("M")]);
        var fit = f.In(() => f.World.MainCamera!.GameObject.GetComponent<CameraRatio>()!);
        // The board is laid out for 9:16; the window letterboxes to it, so the scene starts at that aspect.
        Assert.Equal(PlayScene.CameraSize, f.World.MainCamera!.OrthographicSize);
        f.In(() => f.World.MainCamera!.Aspect = aspect);
        Assert.Equal(size, fit.SizeOf(f.In(fit.GetRatioType)), 2);
        // However tall the screen, the five slots of a row stay inside its width.
        var halfWidth = fit.SizeOf(fit.RatioTypeOf(aspect)) * aspect;
        // Five slots centred on the camera put the outermost centre two spacings out, and half a
        // card reaches beyond it.
        Assert.True(halfWidth >= 2 * PlayScene.SlotSpacing + PlayScene.CardSize.X / 2f);
    }
}
