/*
 * Checks the Markdown report that lists, for each entry of the card vocabulary, the designs using
 * it. One test builds three small designs, altered so that chosen entries are used and others are
 * not, renders them once and then looks up rows by section and key. An entry without users must
 * still have its row, with a dash in place of RefIDs.
 */
using static Sanam.Game.CardDataBaseCore;
using static Sanam.Game.Tests.Catalogue.CatalogueFixtures;

namespace Sanam.Game.Tests.Catalogue;

public class CatalogueCoverageTests
{
    [Fact]
    public void Each_vocabulary_entry_lists_the_designs_that_use_it()
    {
        var dealer = Card("0001", "Spell", Ability("DealDamage", "Spell", 2));
        dealer.effectData[0].TargetEffect.targetSelectType = TargetCore.TargetSelectType.CardAndPlayer;
        dealer.effectData[0].TriggerAt = TriggerAtData.NotOwner;
        // The abilities feed different sections: the detail "EndThisTurn:Stack" counts once as a
        // duration and once as stacking, and 3 is the CounterCast code. The 0 after it is not a
        // code, which the expected dash in row 0 checks.
        var buffer = Card("0002", "Enchant",
            Ability("AddAttribute", "EndThisTurn:Stack", 1, 0),
            Ability("AddStatus", "CounterCast", 3, 0),
            Ability("DealDamage", "Spell", 1));
        // Only the first ability moves to OnEndTurn; the other two stay on OnBattlefield, so 0002
        // belongs in both rows and must appear just once in the latter.
        buffer.effectData[0].TriggerEvent = [EffectCore.EffectTrigger.OnEndTurn];
        buffer.effectData[0].conditionList = [new Effect.Condition { conditionCompareType = Effect.ConditionCompareType.VersusOpponentMonster }];
        buffer.effectData[0].TargetMagnitueList[0].magnitueType = Effect.MagnitueType.DependOn;
        var token = Card("T01", "Monster", Ability("CreateMonster", "T01:Op"), Ability("ChangeZone", "Hand"));
        token.Minion = true;

        var lines = CatalogueCoverage.BuildMarkdown([dealer, buffer, token]).Split('\n');

        // Searches between one heading and the next, since keys recur: VersusOpponentMonster is
        // used by 0002 under conditions but by no design under magnitudes. The bars around the key
        // demand a whole match, and a missing section or row fails with its own message.
        string Row(string section, string key)
        {
            var start = Array.FindIndex(lines, l => l == "## " + section);
            Assert.True(start >= 0, "no section " + section);
            var row = lines.Skip(start + 1).TakeWhile(l => !l.StartsWith("## ")).FirstOrDefault(l => l.StartsWith($"| {key} |"));
            Assert.True(row != null, $"no row {key} in {section}");
            return row!;
        }

        // Whole rows are compared, so a RefID too many fails as well as one missing.
        foreach (var (section, key, designs) in new[]
                 {
                     ("Action verbs", "\"DealDamage\"", "0001, 0002"),
                     ("Action verbs", "\"Attack\"", "—"),
                     ("Action verbs", "\"CreateMonster\"", "T01"),
                     ("Statuses given by \"AddStatus\"", "\"CounterCast\"", "0002"),
                     ("Statuses given by \"AddStatus\"", "\"Fast\"", "—"),
                     ("\"CounterCast\" codes", "3", "0002"),
                     ("\"CounterCast\" codes", "0", "—"),
                     ("\"ChangeZone\" destinations", "\"Hand\"", "T01"),
                     ("\"CreateMonster\" sides", "\"Op\"", "T01"),
                     ("\"CreateMonster\" sides", "\"My\"", "—"),
                     ("Attribute durations and stacking", "\"AddAttribute\" EndThisTurn", "0002"),
                     ("Attribute durations and stacking", "\"AddAttribute\" Stack", "0002"),
                     ("Attribute durations and stacking", "\"AddAttribute\" NoStack", "—"),
                     ("Attribute durations and stacking", "\"EqualAttribute\" EndThisTurn", "—"),
                     ("Trigger kinds", "OnEndTurn", "0002"),
                     ("Trigger kinds", "OnBattlefield", "0001, 0002, T01"),
                     ("Trigger kinds", "OnDealDamageMonster", "—"),
                     ("Target kinds", "CardAndPlayer", "0001"),
                     ("Target kinds", "LastBattlefieldPos", "—"),
                     ("Trigger sides", "NotOwner", "0001"),
                     ("Trigger sides", "ActionOwner", "—"),
                     ("Condition kinds", "VersusOpponentMonster", "0002"),
                     ("Condition kinds", "NumberOfType", "—"),
                     ("Magnitude kinds (action numbers and numbers of targets)", "DependOn", "0002"),
                     ("Magnitude kinds (action numbers and numbers of targets)", "VersusOpponentMonster", "—"),
                     ("Other features", "Minion token", "T01"),
                     ("Card types", "\"Enchant\"", "0002"),
                 })
            Assert.Equal($"| {key} | {designs} |", Row(section, key));
    }
}
