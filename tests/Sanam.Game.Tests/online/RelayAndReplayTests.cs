/*
 * Checks that a match runs the same on both devices joined by a relay, and the same again when a
 * seed is replayed. The broad tests hand whole matches to MatchSimulator and read the failure
 * flags of its records. The narrow ones drive a MatchFixture frame by frame and look at card zones
 * or at the list of processed actions. The token tests share one card set and one check, used for
 * a single offline game and for two worlds stepped in turn.
 */
using Sanam.Game;
using Sanam.Game.Tests.Match;
using Sanam.Platform;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.Online;

public class RelayAndReplayTests
{
    [Theory]
    // At once and with equal frames; then delayed by 100 ± 50 ms with the frame profiles of slow and hitching devices
    // (1/60 s against 1/4 s, 0.5 s against 0.5 s, 1/30 s with hitches), which once disagreed on mana at phase changes.
    [InlineData(40, 0, 0, false)]
    [InlineData(40, 0.1, 0.05, true)]
    [InlineData(300, 0.1, 0.05, true)]
    public void Two_devices_through_the_relay_keep_equal_boards_mana_included_at_every_phase_change_and_at_the_end(long seed, double delay, double jitter, bool mixed)
    {
        var sim = new MatchSimulator(new SimulationOptions
        {
            Matches = 9,
            Seed = seed,
            Online = true,
            Check = true,
            Parallel = 4,
            DelaySeconds = delay,
            JitterSeconds = jitter,
            MixedFrames = mixed,
        });
        var (records, summary) = sim.Run();
        foreach (var r in records)
            Assert.False(r.Failed, $"seed {r.Seed} ({sim.ProfileOf(r.Index)}): stuck={r.Stuck} desync={r.Desync} errors={r.Errors} violations={r.InvariantViolations} {string.Join(" | ", r.Notes)}");
        // A match that ended without a winner would leave the sum below 9, even if its record
        // showed no failure.
        Assert.Equal(9, summary.WinsSide1 + summary.WinsSide2);
    }

    [Theory]
    // Seeds whose boards once drifted apart: a cast spell left the board on each device's own clock, so it reached
    // the graveyard between different actions on the two devices.
    [InlineData(1137)]
    [InlineData(1557)]
    [InlineData(1662)]
    [InlineData(1843)]
    public void A_spell_leaves_the_board_at_the_same_point_of_the_action_order_on_both_devices(long seed)
    {
        var r = new MatchSimulator(new SimulationOptions { Matches = 1, Seed = seed, Online = true, Check = true }).RunOne(0);
        Assert.False(r.Failed, $"stuck={r.Stuck} desync={r.Desync} errors={r.Errors} {string.Join(" | ", r.Notes)}");
    }

    [Fact]
    public void A_cast_spell_goes_to_the_graveyard_through_its_own_action_a_second_later()
    {
        var f = new MatchFixture(new[] { Design("S", "Spell"), Design("M") });
        f.StartBoard("S:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        f.Send(Act("ChangeZone", 1, "Battlefield", "1_0", new[] { "1_0:Spell" }));
        f.Step(4);
        // The clock is read after the four frames that carry out the cast, so the limits below
        // count from here and not from the Send.
        var cast = f.World.Time.GameTimeAsDouble;
        Assert.Equal(Zone.Battlefield, f.Card("1_0").Zone);
        double? left = null;
        // Notes the moment the graveyard action itself is processed. If the card changed zone
        // without such an action, left would stay null and the last line would throw.
        f.Queue.ActionProcessed += (_, a) =>
        {
            if (a is { action: "ChangeZone", actionDetail: "Graveyard" } && a.targetIDList.Contains("1_0")) left = f.World.Time.GameTimeAsDouble;
        };
        f.StepSeconds(0.9f);
        Assert.Equal(Zone.Battlefield, f.Card("1_0").Zone);
        f.StepSeconds(0.3f);
        Assert.Equal(Zone.Graveyard, f.Card("1_0").Zone);
        Assert.InRange(left!.Value - cast, 0.9, 1.2);
    }

    [Fact]
    public void A_seed_replays_a_match_exactly()
    {
        var sim = new MatchSimulator(new SimulationOptions { Matches = 1, Seed = 77 });
        var first = sim.RunOne(0);
        // Runs the same index on the same simulator, so state left over from the first run would
        // show up as a difference.
        var second = sim.RunOne(0);
        Assert.False(first.Failed);
        Assert.Equal(first.WinnerSide, second.WinnerSide);
        Assert.Equal(first.Turns, second.Turns);
        Assert.Equal(first.Frames, second.Frames);
        Assert.Equal(first.FinalHash, second.FinalHash);
        // Two runs that both left the hash at 0 would compare as equal, so a real value is
        // required as well.
        Assert.NotEqual(0UL, first.FinalHash);
    }

    // A summoner whose entry creates a token for its own side; the token heals its player by 1 when it enters.
    private static readonly CardDataBaseCore.CardDataBase[] TokenCards =
    [
        .. Enumerable.Range(1, 9).Select(i => Design("SUM" + i, mana: 1, effects: OnEnter("CreateMonster", "TOK:My",
            Auto(TargetCore.TargetSelectType.MonsterPos, CardDataBaseCore.SideData.Friendly)))),
        Design("TOK", minion: true, effects: OnEnter("HealPlayer", "", Auto(TargetCore.TargetSelectType.Player, CardDataBaseCore.SideData.Friendly), 1)),
    ];

    /// <summary>
    /// Needs the actions of the whole match, since a count of exactly 1 has to catch a missing
    /// entry as well as a doubled one.
    /// </summary>
    private static void AssertEachTokenEnteredOnce(List<ActionCore.Action> processed, GameCorePlay game)
    {
        var tokens = game.allGameCards.Where(c => c.RefID == "TOK").ToList();
        // With no token on the board the loop would check nothing and the test would pass.
        Assert.NotEmpty(tokens);
        foreach (var t in tokens)
        {
            // Entry targets are written as ID:position, so a token standing on Monster2 is looked
            // up as its ID followed by ":Monster2".
            Assert.Equal(1, processed.Count(a => a.action == "ChangeZone" && a.actionDetail == "Battlefield" && a.targetIDList.Contains(t.ID + ":" + t.BattleFieldPosition)));
            Assert.Equal(1, processed.Count(a => a.action == "HealPlayer" && a.effectID == t.ID + "_0"));
        }
    }

    [Fact]
    public void A_token_enters_once_offline()
    {
        // TOK is kept out of the deck, so that tokens come from the summoners' effect.
        var f = new MatchFixture(TokenCards, seed: 5, mode: GameCorePlay.PlayerMode.AI_AI, notInDeck: ["TOK"]);
        f.Step();
        Assert.True(f.In(() => new HeadlessHost(f.World, Dt).RunUntil(() => f.Game.endGameShown, 600)));
        AssertEachTokenEnteredOnce(f.Processed, f.Game);
    }

    [Fact]
    public void A_token_enters_once_online_although_both_devices_create_it()
    {
        var deck = string.Join(":", Enumerable.Range(1, 9).Select(i => "SUM" + i));
        var relay = new MatchRelay(deck, deck);
        var worlds = new List<MatchFixture>();
        for (var i = 0; i < 2; i++)
        {
            // The worlds get different seeds, 9 and 10, so equal boards cannot come from equal
            // random numbers.
            var world = new World(new WorldOptions { Seed = 9 + i });
            relay.Connect(world);
            worlds.Add(new MatchFixture(TokenCards, seed: 9 + i, world: world));
        }
        // Both worlds advance one frame per round until both show the end; 20000 rounds is the
        // limit for a match that hangs.
        for (var frame = 0; frame < 20000 && !worlds.TrueForAll(w => w.Game.endGameShown); frame++)
            foreach (var w in worlds) w.Step();
        Assert.All(worlds, w => Assert.True(w.Game.endGameShown));
        AssertEachTokenEnteredOnce(worlds[0].Processed, worlds[0].Game);
        // The action list is checked for the first device only; a token created twice on the
        // second would make its card count larger.
        Assert.Equal(worlds[0].Game.allGameCards.Count, worlds[1].Game.allGameCards.Count);
        Assert.All(worlds, w => Assert.Equal(0, w.World.Log.ErrorCount));
    }
}
