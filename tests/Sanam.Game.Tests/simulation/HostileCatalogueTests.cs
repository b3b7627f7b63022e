/*
 * Runs matches on small catalogues built to break them and checks that each is either refused or
 * played to an end. The two data tables go through Simulate, which writes the designs to a JSON
 * file in a temporary directory and plays six matches from it, so those cases pass the catalogue
 * check first. Two other tests hand their designs to a MatchFixture as records and step a single
 * match, where the engine's own answer can be read from its queue, log and pop-ups. xUnit creates
 * the class anew for each case, so cases share no directory.
 */
using Sanam.Game;
using static Sanam.Game.CardDataBaseCore;
using static Sanam.Game.Tests.Catalogue.CatalogueFixtures;

namespace Sanam.Game.Tests.Simulation;

/// <summary>
/// Matches played on catalogues written to break them. Each one is refused before a match starts, with the problem
/// named, or its matches end with the board's bookkeeping intact. Bounded by game time, not by the wall clock.
/// </summary>
public sealed class HostileCatalogueTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("sanam-hostile-").FullName;

    /// <summary>
    /// Recursive, because the catalogue files a case wrote are still in the directory when it ends.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Fifteen minutes of game time, passed on by Simulate; a slow machine does not shorten it.
    /// </summary>
    private const float MaxGameSeconds = 900;

    /// <summary>
    /// Changes the effect it is given and returns that same object, so it can wrap an effect in the
    /// middle of a card's definition. With TriggerByData.All the effect answers the entry of other
    /// cards too, which is how two designs can keep each other going.
    /// </summary>
    private static EffectData Entry(EffectData e, TriggerByData by = TriggerByData.Self)
    {
        e.TriggerBy = by;
        return e;
    }

    /// <summary>
    /// Makes the card that carries the effect move itself. The target is not selectable, is picked
    /// by Self and counts exactly one card, so no player is asked; SelfTo("Graveyard") is a token
    /// that leaves by its own effect.
    /// </summary>
    private static EffectData SelfTo(string zone)
    {
        var e = Ability("ChangeZone", zone);
        e.TargetEffect = new TargetData
        {
            selectable = false,
            targetSelectType = TargetCore.TargetSelectType.Card,
            targetCardIndividType = CardIndividTypeData.Self,
            TargetNumberOfTarget = Constant(1),
        };
        return e;
    }

    /// <summary>
    /// A monster marked as a minion. Callers also list its RefID in notInDeck.
    /// </summary>
    private static CardDataBase Token(string refID, params EffectData[] effects)
    {
        var t = Card(refID, "Monster", effects);
        t.Minion = true;
        return t;
    }

    /// <summary>
    /// In the call cycle only the links between the heals matter; with int.MaxValue the same heal
    /// becomes the test of a number at the end of its range.
    /// </summary>
    private static EffectData HealFriendly(int n) => Ability("HealPlayer", "", n).Aim(TargetCore.TargetSelectType.Player, SideData.Friendly);

    /// <summary>Catalogues no match can be played with, and the problem the refusal names.</summary>
    public static TheoryData<string, CardDataBase[], string[], string> Refused => new()
    {
        { "effects that call each other round", [Card("H1", "Spell", Linked(HealFriendly(1), "a", "b"), Linked(HealFriendly(1), "b", "a"))], [], "CallCycle H1" },
        {
            "a token whose entry makes itself and then leaves",
            [Card("H1", "Monster", Ability("CreateMonster", "H2:My").Aim(TargetCore.TargetSelectType.MonsterPos, SideData.Friendly)),
             Token("H2", Linked(Ability("CreateMonster", "H2:My").Aim(TargetCore.TargetSelectType.MonsterPos, SideData.Friendly), "", "die"), Linked(SelfTo("Graveyard"), "die", ""))],
            ["H2"], "SelfCreatingToken H2"
        },
        { "every design excluded", [], ["M01", "M02", "M03", "M04", "M05", "M06", "M07", "M08", "M09", "M10"], "NoLegalDeck" },
    };

    /// <summary>
    /// The problem must show in two places: anywhere in the refusal, and at the start of a
    /// catalogue problem after "error: ". For the first case that is a line beginning with "error:
    /// CallCycle H1".
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_catalogue_no_match_can_be_played_with_is_refused_with_its_problem(string why, CardDataBase[] designs, string[] notInDeck, string named)
    {
        // The table's designs are added to the fillers. The last case adds none: excluding M01 to
        // M10 is enough to leave no legal deck.
        var (records, summary) = Simulate([.. Fillers(), .. designs], notInDeck, online: false);
        Assert.Empty(records);
        // A missing refusal counts as false, so the test fails with this message and not with a
        // null reference.
        Assert.True(summary.Refusal?.Contains(named) ?? false, $"{why}: refusal \"{summary.Refusal}\" does not name {named}");
        Assert.True(summary.Failed);
        Assert.Contains(summary.CatalogueProblems, p => p.StartsWith("error: " + named, StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_is_not_a_catalogue_is_refused()
    {
        var path = Path.Combine(dir, "broken.json");
        // Malformed in two ways: the text stops inside an object, and its one string is half of a
        // surrogate pair.
        File.WriteAllText(path, "{\"CardDataBaseList\": [ {\"RefID\": \"\\ud800\"");
        var (records, summary) = new MatchSimulator(new SimulationOptions { Matches = 2, CataloguePath = path }).Run();
        Assert.Empty(records);
        Assert.Contains("UnreadableFile", summary.Refusal);
    }

    [Fact]
    public void A_token_that_makes_itself_and_dies_is_cut_off_and_the_board_stays_sound()
    {
        // Played from records, past the catalogue check: the engine's own bound must end the chain.
        var maker = Card("H1", "Monster", Ability("CreateMonster", "H2:My").Aim(TargetCore.TargetSelectType.MonsterPos, SideData.Friendly));
        // The creation calls the effect named "die", so each H2 first makes the next H2 and then
        // goes to the graveyard. Nothing in the designs themselves ends this.
        var token = Token("H2", Linked(Ability("CreateMonster", "H2:My").Aim(TargetCore.TargetSelectType.MonsterPos, SideData.Friendly), "", "die"),
            Linked(SelfTo("Graveyard"), "die", ""));
        // Through Simulate the same pair of designs is refused as "SelfCreatingToken H2".
        var f = new Match.MatchFixture([.. Fillers(), maker, token], notInDeck: ["H2"]);
        f.StartBoard("H1:M01:M02:M03:M04:M05:M06:M07", "M01:M02:M03:M04:M05:M06:M07:M08");
        // 1_0 is the first card in side 1's list, H1; its entry starts the chain.
        f.Place("1_0", "Monster1");
        f.Settle(maxSeconds: 300);

        // Exactly one: the whole run of tokens counts as a single chain and is cut a single time.
        Assert.Equal(1, f.Queue.Limits.ChainsCut);
        Assert.Contains(f.World.Log.Entries, e => e.Level == Sanam.Platform.LogLevel.Warning && e.Message.Contains("effect chain cut") && e.Message.Contains("H2"));
        // A cut that left an action waiting, or a player still marked as processing an effect,
        // would show in these two checks.
        Assert.Empty(f.Queue.waitProcessActionList);
        Assert.False(f.In(() => f.Game.IsHavePlayerProcessingEffect()));
        // Tokens are counted whatever zone they are in. Making one takes at least one action, so
        // the limit on actions per chain also bounds the number of tokens.
        Assert.InRange(f.Game.allGameCards.Count(c => c.RefID == "H2"), 1, MatchLimits.EffectActionsPerChain);
        // The next action of a player's own is carried out as ever.
        f.Send(Match.MatchFixture.Act("AddMaxMana", 1));
        f.Settle();
        // Being last in the list shows that the action was processed and that nothing left over
        // from the cut chain came after it.
        Assert.Equal("AddMaxMana", f.Processed[^1].action);
    }

    [Fact]
    public void A_match_scene_with_no_deck_to_deal_says_so_instead_of_waiting()
    {
        var designs = Fillers(3);
        // All three designs are also excluded from decks, so neither AI side can be given one.
        var f = new Match.MatchFixture(designs, mode: GameCorePlay.PlayerMode.AI_AI, notInDeck: designs.Select(d => d.RefID));
        f.Step(3);
        Assert.Null(f.Game.player1);
        Assert.Contains(f.World.Log.Entries, e => e.Level == Sanam.Platform.LogLevel.Error && e.Message.Contains("no deck could be dealt"));
        // PopUpManager.Instance is static, so it is read with this fixture's world entered.
        using (f.World.Enter())
            Assert.Contains(PopUpManager.Instance!.OpenPopUps, p => p.txtText!.Text == MatchLimits.NoDeckText);
    }

    /// <summary>Catalogues the game plays around: what each match must show of the engine's answer (bounds hit, actions refused).</summary>
    public static TheoryData<string, CardDataBase[], string[], bool, bool> PlayedAround => new()
    {
        {
            // No design makes itself, so nothing is refused up front; the loop runs through two designs' triggers.
            "a monster that answers every entry with a token that leaves at once",
            [Card("H1", "Monster", Entry(Ability("CreateMonster", "H2:My").Aim(TargetCore.TargetSelectType.MonsterPos, SideData.Friendly), TriggerByData.All)),
             Token("H2", SelfTo("Graveyard"))],
            ["H2"], true, false
        },
        {
            "action details and targets that name nothing on the board",
            [Card("H1", "Spell", Ability("ChangeZone", "Battlefield").Aim(TargetCore.TargetSelectType.MonsterPos, SideData.Friendly)),
             Card("H2", "Spell", Ability("AddStatus", "Fast", 1, 9).Aim(TargetCore.TargetSelectType.Card)),
             Card("H3", "Spell", Ability("AddAttribute", "::::", 1, 1).Aim(TargetCore.TargetSelectType.Card)),
             Card("H4", "Spell", Ability("CreateMonster", "M01:Me").Aim(TargetCore.TargetSelectType.MonsterPos)),
             Card("H5", "Spell", Ability("CreateMonster", "M01:My").Aim(TargetCore.TargetSelectType.Card)),
             Card("H6", "Spell", Ability("TurnAndPhase", "End").Aim(TargetCore.TargetSelectType.Player))],
            [], false, true
        },
        { "a design of a type no slot takes", [Card("H1", "Support")], [], false, false },
        {
            "numbers at the ends of the integer range",
            [Card("H1", "Spell", HealFriendly(int.MaxValue)), Card("H2", "Spell", Ability("DealDamage", "Spell", int.MaxValue).Aim(TargetCore.TargetSelectType.CardAndPlayer, SideData.Opponent)),
             With(Card("H3"), c => (c.ATK, c.HP, c.Mana) = (int.MaxValue, int.MaxValue, int.MinValue))],
            [], false, false
        },
        { "names and texts with control characters", [With(Card("H1"), c => (c.Name, c.Text_TH) = ("\u0000\u001b[2J", "\u0007\u0008"))], [], false, false },
    };

    /// <summary>
    /// The two flags only demand something when true. A false flag does not claim that no bound was
    /// hit or no action refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlayedAround))]
    public void Hostile_content_is_played_around_and_every_match_ends(string why, CardDataBase[] designs, string[] notInDeck, bool boundsHit, bool refusals)
    {
        // Each case is played twice, six matches offline and six online, and the label tells which
        // run failed.
        foreach (var online in new[] { false, true })
        {
            var (records, summary) = Simulate([.. Fillers(), .. designs], notInDeck, online);
            var label = $"{why} ({(online ? "online" : "offline")})";
            Assert.Null(summary.Refusal);
            Assert.Equal(6, records.Count);
            Assert.All(records, r => Assert.True(!r.Failed,
                $"{label}: match {r.Index} stuck {r.Stuck}, errors {r.Errors}, desync {r.Desync}, violations {r.InvariantViolations}: {string.Join(" | ", r.Notes)}"));
            // Ending is not enough: a match without a winning side is rejected as well.
            Assert.All(records, r => Assert.NotEqual(0, r.WinnerSide));
            // Both figures come from the summary of the whole batch, so one match that reaches a
            // bound or has an action refused is enough.
            if (boundsHit) Assert.True(summary.LimitsHit > 0, label + ": no bound was reached");
            if (refusals) Assert.True(summary.Dropped > 0, label + ": no action was refused");
        }
    }

    private (List<MatchRecord> Records, SimulationSummary Summary) Simulate(List<CardDataBase> records, string[] notInDeck, bool online)
    {
        // A fresh name for each call, since one case calls this twice in the same directory.
        var path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".json");
        // In this raw string single braces are JSON and double braces are inserted values, so
        // ["H2"] becomes "NotInDeckCardID":["H2"]. The IDs are only put in quotes, so they must
        // need no escaping; each record writes its own JSON.
        File.WriteAllText(path, $$"""{"NotInDeckCardID":[{{string.Join(",", notInDeck.Select(id => "\"" + id + "\""))}}],"CardDataBaseList":[{{string.Join(",", records.Select(r => r.SaveToString()))}}]}""");
        // Online runs get a delay of 80 ms with 60 ms of jitter, given here in seconds; offline
        // runs get none.
        return new MatchSimulator(new SimulationOptions
        {
            Matches = 6,
            Parallel = 3,
            CataloguePath = path,
            Check = true,
            MaxGameSeconds = MaxGameSeconds,
            Online = online,
            DelaySeconds = online ? 0.08 : 0,
            JitterSeconds = online ? 0.06 : 0,
        }).Run();
    }
}
