/*
 * Ends side 1's turn, then gives it mana and a monster during side 2's turn, and checks that no
 * hand card takes on the castable look that the first assertion finds in side 1's own Cast phase.
 */
using Sanam.Game;
using Sanam.Platform;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.Match;

public class HandLookTests
{
    private static bool LooksCastable(Card c) => (c.txtMana?.Enabled ?? false) && (c.dragController?.DragEnabled ?? false);

    [Fact]
    public void Gaining_mana_or_a_monster_outside_my_cast_phase_leaves_my_hand_looking_at_rest()
    {
        var f = new MatchFixture(new[] { Design("M", mana: 1) });
        f.StartBoard("M:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        var me = f.Game.player1!;
        Assert.Contains(me.handCardList, LooksCastable);

        f.In(() => me.NextPhase());
        for (var i = 0; i < 300 && f.Game.turnPlayer != 2; i++) f.Step();
        Assert.Equal(2, f.Game.turnPlayer);
        f.Send(Act("AddMana", 1, numbers: new[] { 3 }));
        f.Place(me.deckCardList[0].ID, "Monster2");
        f.Settle();
        // Enough mana for a cost of 1, so the phase, not the price, keeps the cards at rest.
        Assert.True(me.Mana >= 1);
        Assert.DoesNotContain(me.handCardList, LooksCastable);
        Assert.All(me.handCardList, c => Assert.Equal(Color.White, c.cardImage!.Color));
    }
}
