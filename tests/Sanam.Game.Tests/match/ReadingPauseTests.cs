using Sanam.Game;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.Match;

/// <summary>Step scripts of my player holding a card open to read it while its cast clock runs.</summary>
public class ReadingPauseTests
{
    [Theory]
    [InlineData("the AI on this device", true)]
    [InlineData("a player online", false)]
    public void The_cast_clock_stands_still_while_a_card_is_read_only_against_the_ai(string opponent, bool held)
    {
        var f = new MatchFixture(new[] { Design("M", mana: 9) }, configure: g => g.DebugTimeLimit = false);
        var online = opponent == "a player online";
        f.StartBoard("M:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M", ctl2: online ? Player.ControlType.User : Player.ControlType.AI);
        var me = f.Game.player1!;
        if (online) f.Game.player2!.isOnlineOpponent = true;
        var ui = f.In(() => UICore.Instance!);
        Assert.True(me.isCountingTime);

        var start = me.TimeCastPhase;
        var shown = ui.TimeCastPhase;
        f.In(() => ui.ViewCard(true, null, "การ์ดM", "9", "c", "Monster", "1", "1", "", ""));
        f.StepSeconds(5);
        Assert.Equal(held ? start : start - 5, me.TimeCastPhase, 0.1);
        Assert.Equal(held ? shown : shown - 5, ui.TimeCastPhase, 0.1);

        f.In(() => ui.ViewCard(false, null, "", "", "", "", "", "", "", ""));
        f.StepSeconds(5);
        Assert.Equal(held ? start - 5 : start - 10, me.TimeCastPhase, 0.1);

        // Held open for good, the clock never runs out against the AI; online it does.
        f.In(() => ui.ViewCard(true, null, "การ์ดM", "9", "c", "Monster", "1", "1", "", ""));
        f.StepSeconds(40);
        Assert.Equal(held, me.isCountingTime);
    }
}
