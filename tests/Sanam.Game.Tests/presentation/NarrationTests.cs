/*
 * Checks how match events become caption lines, log entries and floating numbers, and how the cast
 * clock warns. Tests send actions to a board; the view's Narrator raises Told for each line and
 * keeps it in Log, while NarrationView shows a limited number of captions at once and holds the
 * others back. Wording depends on who is watching, so the same event is told differently to a
 * player and to a spectator. Timing tests build their waits from the view's and narrator's own
 * constants, with small margins to stay clear of the exact edge.
 */
using Sanam.Game;
using Sanam.Game.Tests.Match;
using Sanam.Platform;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.Presentation;

/// <summary>What the match tells the player: caption and log lines drawn from the rules' events, and the floating numbers.</summary>
public class NarrationTests
{
    // Side 1 is mine. A and B are monsters, T a token, K a counter.
    private static MatchFixture Board()
    {
        // Card IDs follow the deck order, so 1_0 is an A and 1_1 a B. T is in neither deck and
        // enters only through CreateMonster.
        var f = new MatchFixture([Design("A", atk: 2, hp: 5), Design("B", atk: 1, hp: 9), Design("T", atk: 1, hp: 1), Design("K", "Counter")]);
        f.StartBoard("A:B:B:A:A:A:A:A:A:A", "B:K:B:K:B:B:B:B:B:B");
        return f;
    }

    private static NarrationView View(MatchFixture f) => f.World.FindAll<NarrationView>().Single();

    /// <summary>The lines told while <paramref name="act"/> is played out, with whether each asked for a caption.</summary>
    private static List<NarrationLine> Told(MatchFixture f, System.Action act)
    {
        var lines = new List<NarrationLine>();
        // The handler is never removed, so a list returned earlier keeps growing when more is
        // played. Read it before the next call. Settle runs before the return, so lines from
        // queued actions are included.
        View(f).Narrator!.Told += lines.Add;
        act();
        f.Settle();
        return lines;
    }

    /// <summary>
    /// Finds the card by its display name, the prefix plus the design's letter, and throws if the
    /// hand holds none.
    /// </summary>
    private static Card InHand(MatchFixture f, int side, string refId) =>
        f.In(() => f.Game.GetPlayer(side)!.handCardList.First(c => c.cardData.Name == "การ์ด" + refId));

    [Fact]
    public void Attacks_casts_ability_damage_tokens_and_returns_are_told_as_captions_and_log_lines()
    {
        var f = Board();
        f.Place("1_0", "Monster3");
        var theirs = InHand(f, 2, "B");
        // Puts their B in Monster3, facing 1_0, so that the first case attacks a card and not the
        // player.
        f.Send(Act("ChangeZone", 2, "Battlefield", null, [theirs.ID + ":Monster3"], null, "placed"));
        f.Settle();
        var mine = InHand(f, 1, "A");
        var b = theirs.cardData.Name;

        // The cases share one board and run in order. B has 9 life, so it survives 2 from the
        // attack and 2 from the ability and is still on the field to be returned to the hand in
        // the fifth case.
        var cases = new (string What, System.Action Act, string Line)[]
        {
            ("attack on the facing card", () => f.Send(Act("Attack", 1, "", "1_0", ["1_0"])), "การ์ดA โจมตี " + b),
            ("cast from my hand", () => f.Send(Act("ChangeZone", 1, "Battlefield", mine.ID, [mine.ID + ":Monster1"])), "เราร่าย การ์ดA"),
            ("ability damage to a card and a player",
                () => f.Send(Act("DealDamage", 1, "", "1_0", [theirs.ID, "P2"], [2], "e1")), "การ์ดA: ทำความเสียหาย 2 แก่ " + b + ", ชีวิตฝ่ายตรงข้าม -2"),
            ("a token", () => f.Send(Act("CreateMonster", 1, "T:My", "1_0", ["Monster5"], null, "e2")), "การ์ดA: เรียก การ์ดT ลงสนาม"),
            ("a return to the hand", () => f.Send(Act("ChangeZone", 1, "Hand", "1_0", [theirs.ID], null, "e3")), "การ์ดA: ส่ง " + b + " กลับขึ้นมือ"),
            ("a heal", () => f.Send(Act("HealPlayer", 1, "", "1_0", ["P1"], [3], "e4")), "การ์ดA: ชีวิตเรา +3"),
        };
        foreach (var (what, act, line) in cases)
        {
            var told = Told(f, act);
            Assert.True(told.Any(l => l.Text == line && l.Caption), what + ": " + string.Join(" | ", told.Select(l => l.Text)));
            Assert.Contains(line, View(f).Narrator!.Log);
        }
    }

    [Fact]
    public void A_watcher_hears_the_sides_by_number_and_every_face_down_counter_stays_face_down()
    {
        // A spectator owns neither side, so the captions name sides by number, and even side 1's
        // counter must be told without its name.
        var f = new MatchFixture([Design("A", atk: 2, hp: 5), Design("K", "Counter")], configure: g => g.spectating = true);
        f.StartBoard("A:K:A:A:A:A:A:A:A:A", "A:K:A:A:A:A:A:A:A:A");
        var ui = f.In(() => UICore.Instance!);
        Assert.Equal(("ตาฝั่ง 1", "ตาฝั่ง 2"), (ui.txtTurnMyCaption!.Text, ui.txtTurnOpCaption!.Text));
        var a = InHand(f, 2, "A");
        var k = InHand(f, 1, "K");
        var told = Told(f, () =>
        {
            f.Send(Act("ChangeZone", 2, "Battlefield", a.ID, [a.ID + ":Monster2"]));
            f.Send(Act("ChangeZone", 1, "Battlefield", k.ID, [k.ID + ":Support2"]));
            f.Send(Act("HealPlayer", 1, "", a.ID, ["P1"], [3], "e1"));
        }).Select(l => l.Text).ToList();
        Assert.Contains("ฝั่ง 2 ร่าย การ์ดA", told);
        Assert.Contains("ฝั่ง 1 วางการ์ดคว่ำ 1 ใบ", told);
        Assert.Contains(told, l => l.EndsWith("ชีวิตฝั่ง 1 +3", StringComparison.Ordinal));
        // Neither the word for "we" nor the one for "opponent" may appear, as both would take a
        // side.
        Assert.DoesNotContain(told, l => l.Contains("เรา", StringComparison.Ordinal) || l.Contains("ฝ่ายตรงข้าม", StringComparison.Ordinal));
    }

    [Fact]
    public void The_other_sides_face_down_counter_is_told_without_its_name_and_combat_damage_only_in_the_log()
    {
        var f = Board();
        var counter = InHand(f, 2, "K");
        var told = Told(f, () => f.Send(Act("ChangeZone", 2, "Battlefield", counter.ID, [counter.ID + ":Support1"])));
        Assert.Contains(told, l => l.Text == "ฝ่ายตรงข้ามวางการ์ดคว่ำ 1 ใบ" && l.Caption);
        Assert.DoesNotContain(told, l => l.Text.Contains(counter.cardData.Name));
        // Its own ability does not give it away either, while it lies face down.
        told = Told(f, () => f.Send(Act("DealDamage", 2, "", counter.ID, ["P1"], [1], "k1")));
        Assert.Contains(told, l => l.Text == "การ์ดคว่ำ: ชีวิตเรา -1");

        // Side 2 has no monster in Monster2, so the attack goes to the player and costs A's attack
        // of 2 in life.
        f.Place("1_0", "Monster2");
        told = Told(f, () => f.Send(Act("Attack", 1, "", "1_0", ["1_0"])));
        // The attack is the caption; the blow it deals is a log line and a number, not a second caption.
        Assert.Contains(told, l => l.Text == "การ์ดA โจมตีฝ่ายตรงข้าม" && l.Caption);
        Assert.Contains(told, l => l.Text == "การ์ดA: ชีวิตฝ่ายตรงข้าม -2" && !l.Caption);
    }

    [Fact]
    public void Captions_wait_their_turn_and_each_stays_long_enough_to_read()
    {
        var f = Board();
        var view = View(f);
        f.Place("1_0", "Monster3");
        // Three captions at once: two rows show, one waits, and each is read its whole time.
        for (var i = 0; i < 3; i++) f.Send(Act("DealDamage", 1, "", "1_0", ["P2"], [1 + i], "e" + i));
        f.Step(8);
        Assert.Equal(NarrationView.CaptionRows, view.Captions.Count());
        // Captions are listed newest first, so Last is the oldest one on screen, the one whose
        // reading time runs out first.
        var first = view.Captions.Last();
        f.StepSeconds(MatchNarrator.ReadSeconds - 0.3f);
        Assert.Contains(first, view.Captions);
        f.StepSeconds(10);
        Assert.Empty(view.Captions);
        Assert.Equal(0, view.Waiting);
        Assert.Contains("ชีวิตฝ่ายตรงข้าม -3", view.Narrator!.Log.Last());
    }

    [Fact]
    public void A_long_queue_hurries_short_lines_but_a_cast_keeps_its_whole_time()
    {
        var f = Board();
        var view = View(f);
        f.Place("1_0", "Monster3");
        // Lets any captions from the placement run out, so the cast below is the first in an empty
        // queue.
        f.StepSeconds(10);
        Assert.Empty(view.Captions);
        // A cast, then six lines behind it: the cast stays its time, the short lines give way sooner.
        f.In(() => f.Card("1_1").ChangeZone(Zone.Battlefield, "Monster1", 0));
        for (var i = 0; i < 6; i++) f.Send(Act("DealDamage", 1, "", "1_0", ["P2"], [1 + i], "e" + i));
        f.Step(8);
        var cast = view.Captions.Last();
        Assert.StartsWith("เราร่าย", cast);
        var hurried = view.Captions.First();
        // By now a hurried line has had its shortened time and its fade, plus a small margin, so
        // it must be gone while the cast remains.
        f.StepSeconds(NarrationView.HurriedRead + NarrationView.CaptionFade + 0.1f);
        Assert.DoesNotContain(hurried, view.Captions);
        Assert.Contains(cast, view.Captions);
        // The two waits add up to CastReadSeconds - 0.3, so the cast is checked shortly before its
        // full time ends.
        f.StepSeconds(MatchNarrator.CastReadSeconds - NarrationView.HurriedRead - NarrationView.CaptionFade - 0.4f);
        Assert.Contains(cast, view.Captions);
    }

    [Fact]
    public void Damage_and_healing_float_as_numbers_that_rise_and_go()
    {
        var f = Board();
        var view = View(f);
        f.Place("1_0", "Monster3");
        // A blow of no strength floats no "-0".
        f.Send(Act("DealDamage", 1, "", "1_0", ["P2"], [0], "e0"));
        // 4 damage leaves the A, which has 5 life, on the field, so its position can still be
        // compared with the number's.
        f.Send(Act("DealDamage", 1, "", "1_0", ["1_0"], [4], "e1"));
        f.Send(Act("HealPlayer", 1, "", "1_0", ["P1"], [2], "e2"));
        f.Step(6);
        // Copied to a list because the view drops the numbers when they expire, and the test still
        // needs the first one to check that it was destroyed.
        var shown = view.Numbers.ToList();
        Assert.Equal(["-4", "+2"], shown.Select(t => t.Text));
        var cardAt = f.In(() => f.World.MainCamera!.WorldToScreen(f.Card("1_0").Transform.Position));
        var start = shown[0].GameObject.GetComponent<UIRect>()!.ScreenCenter;
        Assert.True(System.Numerics.Vector2.Distance(start, cardAt) < 20, $"the number is at {start}, the card at {cardAt}");
        f.StepSeconds(0.6f);
        // Screen Y grows downwards, so a rising number has a smaller Y than where it started.
        Assert.True(shown[0].GameObject.GetComponent<UIRect>()!.ScreenCenter.Y < start.Y - 20, "the number does not rise");
        f.StepSeconds(NarrationView.NumberLife);
        Assert.Empty(view.Numbers);
        Assert.True(shown[0].IsDestroyed);
    }

    [Fact]
    public void The_log_opens_with_Tab_shows_the_newest_lines_scrolls_back_and_closes_with_L()
    {
        var f = Board();
        var view = View(f);
        f.Place("1_0", "Monster3");
        for (var i = 0; i < 20; i++) f.Send(Act("DealDamage", 1, "", "1_0", ["P2"], [1], "e" + i));
        f.Settle();
        Assert.False(view.LogOpen);
        f.World.Input.PushKey(Key.Tab);
        f.Step();
        Assert.True(view.LogOpen);
        f.Step();
        var log = view.Narrator!.Log;
        Assert.Equal(log.TakeLast(NarrationView.LogRows), view.LogShown);
        // Scrolling by -5 moves the window five lines back, so it ends before the last five. The
        // Down key then moves it one line towards the newest, leaving four skipped.
        view.Scroll(-5);
        f.Step();
        Assert.Equal(log.SkipLast(5).TakeLast(NarrationView.LogRows), view.LogShown);
        f.World.Input.PushKey(Key.Down);
        f.Step(2);
        Assert.Equal(log.SkipLast(4).TakeLast(NarrationView.LogRows), view.LogShown);
        f.World.Input.PushKey(Key.L);
        f.Step();
        Assert.False(view.LogOpen);
    }

    [Fact]
    public void The_cast_clock_turns_red_and_beats_in_its_last_ten_seconds()
    {
        // The time limit has to be on for the cast clock to run at all.
        var f = new MatchFixture([Design("A")], configure: g => g.DebugTimeLimit = false);
        f.StartBoard("A:A:A:A:A:A:A:A", "A:A:A:A:A:A:A:A");
        var look = f.World.FindAll<CastClockLook>().Single();
        var ui = f.In(() => UICore.Instance!);
        Assert.True(ui.isCountingTimeCastPhase);
        Assert.False(look.Warning);
        // Stops 0.2 s past the point where the warning begins.
        f.StepSeconds(ui.TimeCastPhase - CastClockLook.WarnSeconds + 0.2f);
        Assert.True(look.Warning);
        var ring = look.GameObject.GetComponent<UIImage>()!;
        Assert.Equal(CastClockLook.WarnRing, ring.Color);
        var rect = look.GameObject.GetComponent<UIRect>()!;
        var sizes = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            f.Step();
            sizes.Add(rect.Size.X);
        }
        // Two seconds of beats: the ring grows at each tick and settles between them.
        Assert.True(sizes.Max() > sizes.Min() + CastClockLook.BeatGrowth / 2, "no beat: " + string.Join(",", sizes));
        Assert.True(sizes.Count(s => s == sizes.Min()) > 10, "the ring never settles between beats");
    }
}
