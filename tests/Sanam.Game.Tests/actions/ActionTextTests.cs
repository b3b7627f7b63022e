/*
 * Pins the JSON text of actions and the equality of the two ways into the queue, typed and as
 * text. A table pairs actions with their exact wire text; each row is written, parsed back and
 * queued typed, and the three results are compared. Further tests cover a string that JSON cannot
 * carry unchanged, the reading of target entries for each verb, and what is reported and logged
 * for accepted and refused input. The queued item holds both an action and its text, and most
 * checks here are about these two agreeing.
 */
using Sanam.Game;
using Sanam.Game.Tests.Match;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.Actions;

/// <summary>
/// Actions travel typed inside the process and as JSON on the wire and in the log: the text they are written as must
/// not change, and an action handed over typed must be carried out exactly as its text would be.
/// </summary>
public class ActionTextTests
{
    /// <summary>
    /// A high surrogate without its low half is not valid UTF-16 and has no UTF-8 form, so a JSON
    /// writer has to replace it with U+FFFD.
    /// </summary>
    private const string Lone = "\uD800";

    // Every verb, slot and player targets, magnitudes at the ends of the range, unset strings, escapes and Thai text, each
    // with the text the wire carries for it.
    public static TheoryData<string, ActionCore.Action, string> Table() => new()
    {
        { "cast to a slot", Act("ChangeZone", 1, "Battlefield", "1_3", ["1_3:Monster2"]),
            """{"playerSide":1,"cardID":"1_3","effectID":"","action":"ChangeZone","actionDetail":"Battlefield","actionMagnitueList":[],"targetIDList":["1_3:Monster2"]}""" },
        { "draw of several", Act("ChangeZone", 2, "Hand", null, ["2_0", "2_1", "2_2"]),
            """{"playerSide":2,"cardID":"","effectID":"","action":"ChangeZone","actionDetail":"Hand","actionMagnitueList":[],"targetIDList":["2_0","2_1","2_2"]}""" },
        { "mana", Act("Mana", 1, numbers: [0]),
            """{"playerSide":1,"cardID":"","effectID":"","action":"Mana","actionDetail":"","actionMagnitueList":[0],"targetIDList":[]}""" },
        { "add mana", Act("AddMana", 2, numbers: [int.MaxValue]),
            """{"playerSide":2,"cardID":"","effectID":"","action":"AddMana","actionDetail":"","actionMagnitueList":[2147483647],"targetIDList":[]}""" },
        { "max mana", Act("AddMaxMana", 1),
            """{"playerSide":1,"cardID":"","effectID":"","action":"AddMaxMana","actionDetail":"","actionMagnitueList":[],"targetIDList":[]}""" },
        { "spell damage", Act("DealDamage", 1, "Spell", "1_4", ["P2", "2_1"], [3], "1_4_0"),
            """{"playerSide":1,"cardID":"1_4","effectID":"1_4_0","action":"DealDamage","actionDetail":"Spell","actionMagnitueList":[3],"targetIDList":["P2","2_1"]}""" },
        { "heal", Act("HealPlayer", 2, "", "2_5", ["P1", "P2"], [-5], "2_5_1"),
            """{"playerSide":2,"cardID":"2_5","effectID":"2_5_1","action":"HealPlayer","actionDetail":"","actionMagnitueList":[-5],"targetIDList":["P1","P2"]}""" },
        { "add attribute", Act("AddAttribute", 1, "Permanent:Stack", "1_0", ["1_0"], [2, -1], "1_0_0"),
            """{"playerSide":1,"cardID":"1_0","effectID":"1_0_0","action":"AddAttribute","actionDetail":"Permanent:Stack","actionMagnitueList":[2,-1],"targetIDList":["1_0"]}""" },
        { "equal attribute", Act("EqualAttribute", 2, "EndThisTurn:NoStack", "2_0", ["1_0", "1_1"], [int.MinValue, 0], "2_0_1"),
            """{"playerSide":2,"cardID":"2_0","effectID":"2_0_1","action":"EqualAttribute","actionDetail":"EndThisTurn:NoStack","actionMagnitueList":[-2147483648,0],"targetIDList":["1_0","1_1"]}""" },
        { "status", Act("AddStatus", 1, "CounterCast", "1_4", ["1_4"], [6, 0], "1_4_0"),
            """{"playerSide":1,"cardID":"1_4","effectID":"1_4_0","action":"AddStatus","actionDetail":"CounterCast","actionMagnitueList":[6,0],"targetIDList":["1_4"]}""" },
        { "attack", Act("Attack", 2, "", "2_3", ["2_3"]),
            """{"playerSide":2,"cardID":"2_3","effectID":"","action":"Attack","actionDetail":"","actionMagnitueList":[],"targetIDList":["2_3"]}""" },
        { "tokens", Act("CreateMonster", 1, "0079:Op", "1_2", ["Monster1", "Monster5"], null, "1_2_0"),
            """{"playerSide":1,"cardID":"1_2","effectID":"1_2_0","action":"CreateMonster","actionDetail":"0079:Op","actionMagnitueList":[],"targetIDList":["Monster1","Monster5"]}""" },
        { "call of neither side", Act("CallEffect", 0, "เรียก \"ซ้ำ\" \\ \u0001", "1_1", null, null, "1_1_2"),
            """{"playerSide":0,"cardID":"1_1","effectID":"1_1_2","action":"CallEffect","actionDetail":"เรียก \"ซ้ำ\" \\ \u0001","actionMagnitueList":[],"targetIDList":[]}""" },
        { "phase", Act("TurnAndPhase", 1, "Start", null, ["2"]),
            """{"playerSide":1,"cardID":"","effectID":"","action":"TurnAndPhase","actionDetail":"Start","actionMagnitueList":[],"targetIDList":["2"]}""" },
        { "unknown verb", Act("Nope", 3, "?", "", [""], [1, 2, 3]),
            """{"playerSide":3,"cardID":"","effectID":"","action":"Nope","actionDetail":"?","actionMagnitueList":[1,2,3],"targetIDList":[""]}""" },
    };

    /// <summary>
    /// Flattens an action into one string for comparison. Null IDs become a visible mark, so an
    /// unset ID does not pass for an empty one.
    /// </summary>
    private static string Fields(ActionCore.Action a) =>
        string.Join("|", a.playerSide, a.cardID ?? "<null>", a.effectID ?? "<null>", a.action, a.actionDetail,
            string.Join(",", a.actionMagnitueList), string.Join(",", a.targetIDList));

    [Theory]
    [MemberData(nameof(Table))]
    public void An_action_writes_the_wire_text_reads_back_from_it_and_is_queued_as_its_text_reads(string name, ActionCore.Action action, string wire)
    {
        // The name only labels the row in the test output.
        _ = name;
        Assert.Equal(wire, action.SaveToString());
        Assert.True(ActionCore.Action.TryParse(wire, out var read, out var error), error);
        // Writing the parsed action again must give the same text, which shows that no field is
        // lost or reordered on the way.
        Assert.Equal(wire, read.SaveToString());

        // Handed over typed, the queue holds what the text would read as (unset strings empty), and writes the same text
        // when asked.
        var f = new MatchFixture([Design("M")]);
        f.In(() => f.Queue.SendAction(action));
        var queued = Assert.Single(f.Queue.waitProcessActionList);
        // The queue holds the very object handed over, and the next check finds its fields equal
        // to the parsed ones. Any unset string must therefore have been made empty in the caller's
        // own object, so a caller should not count on its action staying as it was built.
        Assert.Same(action, queued.Action);
        Assert.Equal(Fields(read), Fields(queued.Action!));
        Assert.Equal(wire, queued.Text);
    }

    [Fact]
    public void A_lone_surrogate_is_carried_as_its_text_reads_and_logged_as_first_written()
    {
        var action = Act("CallEffect", 1, "x" + Lone, "1_0", ["a" + Lone + "b"]);
        const string wire = """{"playerSide":1,"cardID":"1_0","effectID":"","action":"CallEffect","actionDetail":"x\uFFFD","actionMagnitueList":[],"targetIDList":["a\uFFFDb"]}""";
        Assert.Equal(wire, action.SaveToString());
        var f = new MatchFixture([Design("M")]);
        f.In(() => f.Queue.SendAction(action));
        var queued = Assert.Single(f.Queue.waitProcessActionList);
        // The typed action has to end up with the replaced characters too; otherwise the sending
        // process would act on a different string from a process that parsed the text.
        Assert.Equal(("x\uFFFD", "a\uFFFDb"), (queued.Action!.actionDetail, queued.Action.targetIDList[0]));
        // Written again from the replaced text, the writer would no longer escape it.
        Assert.NotEqual(wire, queued.Action.SaveToString());
        // The text is asked for after the fields were replaced and still equals the first writing,
        // so the queue must not produce it by writing the changed action again.
        Assert.Equal(wire, queued.Text);
    }

    /// <summary>
    /// Only a ChangeZone to Battlefield splits its entry at the colons: the first part is the ID,
    /// the second the slot, and a further part is ignored. To Hand, "1_3:Monster2" stays whole as
    /// an ID. P1 and P2 give a side and also stay as the ID, while P3 gives side 0. TurnAndPhase
    /// reads an integer, so "+1" is side 1, and anything other than 1 or 2 becomes 0. An unknown
    /// verb is read like a card or player target.
    /// </summary>
    [Theory]
    // verb, detail, entry, expected ID, slot, side
    [InlineData("ChangeZone", "Battlefield", "1_3:Monster2", "1_3", "Monster2", 0)]
    [InlineData("ChangeZone", "Battlefield", "1_3:Support1:rest", "1_3", "Support1", 0)]
    [InlineData("ChangeZone", "Battlefield", "1_3", "1_3", "", 0)]
    [InlineData("ChangeZone", "Battlefield", ":Monster1", "", "Monster1", 0)]
    [InlineData("ChangeZone", "Hand", "1_3:Monster2", "1_3:Monster2", "", 0)]
    [InlineData("DealDamage", "Spell", "P2", "P2", "", 2)]
    [InlineData("DealDamage", "Combat", "P3", "P3", "", 0)]
    [InlineData("HealPlayer", "", "P1", "P1", "", 1)]
    [InlineData("Attack", "", "2_4", "2_4", "", 0)]
    [InlineData("CreateMonster", "0079:My", "Monster4", "", "Monster4", 0)]
    [InlineData("TurnAndPhase", "Start", "2", "", "", 2)]
    [InlineData("TurnAndPhase", "Start", "+1", "", "", 1)]
    [InlineData("TurnAndPhase", "Start", "3", "", "", 0)]
    [InlineData("TurnAndPhase", "Start", "P1", "", "", 0)]
    [InlineData("Nope", "", "P1", "P1", "", 1)]
    public void Each_verb_reads_its_targets_as_cards_slots_or_sides(string verb, string detail, string entry, string id, string slot, int side)
    {
        // The acting side is 1 in all rows, so an expected side of 0 or 2 also shows that the
        // target's side comes from the entry and not from the sender.
        var t = Assert.Single(Act(verb, 1, detail, targets: [entry]).Targets);
        Assert.Equal(new ActionTarget(entry, id, slot, side), t);
    }

    [Fact]
    public void A_text_from_outside_is_reported_and_logged_as_it_came_and_a_refused_typed_action_is_logged_as_written()
    {
        // DebugLogData is on because the last check reads LogProcess.
        var f = new MatchFixture([Design("M")], configure: g => g.DebugLogData = true);
        f.StartBoard("M:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        // Another key order, spaces and an unknown key: still one well-formed action, and its own text is kept.
        const string outside = """{ "action" : "AddMana", "playerSide":1, "extra":[1,{"a":2}], "actionMagnitueList":[2] }""";
        var refused = Act("Mana", 1, numbers: [-1]);
        // Written before the action is queued, so that the later comparisons are with the text as
        // the sender would have produced it.
        var written = refused.SaveToString();
        var seen = new List<(string Text, bool Parsed)>();
        // The handler is called for refused input as well, with a null action, so the flag records
        // whether the text was accepted.
        f.Queue.ActionProcessed += (text, a) => seen.Add((text.Text, a != null));
        var mana = f.Game.player1!.Mana;
        f.In(() =>
        {
            // Received and sent actions go into one queue, and the order of these three calls is
            // the order expected in the list of reports.
            f.Queue.RecieveAction(outside);
            f.Queue.SendAction(refused);
            f.Queue.RecieveAction("[1,2]");
        });
        f.Settle();
        Assert.Equal(new[] { (outside, true), (written, false), ("[1,2]", false) }, seen);
        // Only the outside text changes mana, by 2. Its unknown "extra" key is skipped and does
        // not make it malformed.
        Assert.Equal(mana + 2, f.Game.player1.Mana);
        Assert.Equal(2, f.Queue.droppedCount);
        // The typed action gets the same check and the same log line as a text would: being typed
        // does not excuse a negative amount.
        Assert.True(f.World.Log.Contains("malformed action dropped (negative mana): " + written));
        Assert.True(f.World.Log.Contains("malformed action dropped (not a JSON object): [1,2]"));
        Assert.Contains("AddMana | " + outside + " | ", f.Queue.LogProcess);
    }
}
