/*
 * Checks what happens when a spell's own prompt for a place is never answered, and when such a
 * spell may be cast at all. Board sets up the match with the spell in hand, CastAndWaitForPrompt
 * answers the casting prompt and stops at the effect's prompt, and the tests then let time pass
 * and read the board.
 */
using Sanam.Game;
using Sanam.Game.Tests.Match;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.Targeting;

/// <summary>Step scripts of my player casting a spell whose arrival asks for a place on the board and leaving the prompt alone.</summary>
public class FieldPromptTimeOutTests
{
    /// <summary>
    /// One place on my own side, chosen by the player; kind decides whether that is the spell area
    /// or a monster slot.
    /// </summary>
    private static CardDataBaseCore.TargetData Choose(TargetCore.TargetSelectType kind) => new()
    {
        selectable = true,
        targetSelectType = kind,
        targetSide = CardDataBaseCore.SideData.Friendly,
        TargetNumberOfTarget = Const(1),
    };

    /// <summary>Asks to confirm on the spell area before it gives 2 mana.</summary>
    private static CardDataBaseCore.CardDataBase ManaSpell() => Design("S", "Spell", mana: 1, effects: OnEnter("AddMana", "", Choose(TargetCore.TargetSelectType.SpellPos), 2));

    /// <summary>Asks for one of my free monster slots and makes a token there.</summary>
    private static CardDataBaseCore.CardDataBase TokenSpell() => Design("S", "Spell", mana: 1, effects: OnEnter("CreateMonster", "T:My", Choose(TargetCore.TargetSelectType.MonsterPos)));

    private static MatchFixture Board(CardDataBaseCore.CardDataBase spell, int takenSlots = 0)
    {
        var f = new MatchFixture(new[] { spell, Design("M"), Design("T", minion: true) }, notInDeck: new[] { "T" }, configure: g => g.DebugTimeLimit = false);
        f.StartBoard("S:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        // Card 1_0 is the spell and stays in hand, so the monsters start at 1_1: with three taken
        // slots, 1_1 to 1_3 go to Monster1 to Monster3.
        for (var i = 0; i < takenSlots; i++) f.Place("1_" + (i + 1), "Monster" + (i + 1));
        Assert.Equal(Zone.Hand, f.Card("1_0").Zone);
        return f;
    }

    /// <summary>Casts the spell onto the spell area and steps until its own prompt is open.</summary>
    private static void CastAndWaitForPrompt(MatchFixture f, TargetCore.TargetSelectType kind)
    {
        // Casting opens a prompt of its own, answered here with the spell area. The effect's
        // prompt comes only once the spell has arrived, and the source type tells the two apart.
        var me = f.Game.player1!;
        f.In(() => me.SelectCardToCast(f.Card("1_0")));
        f.In(() => f.Target.AddOrRemoveTarget("Spell"));
        f.In(() => f.Target.DoneSelectTarget());
        // Gives up after 120 frames, so a prompt that never opens fails the next check and does
        // not hang the test.
        for (var i = 0; i < 120 && f.Target.targetSouceType != TargetCore.TargetSouceType.Effect; i++) f.Step();
        Assert.Equal(TargetCore.TargetSouceType.Effect, f.Target.targetSouceType);
        Assert.Equal(kind, f.Target.targetSelectType);
        // Without a running clock, waiting in the tests would prove nothing about a time-out.
        Assert.True(f.Target.isCountingTime);
    }

    [Fact]
    public void A_spell_area_prompt_left_to_run_out_still_gives_its_effect()
    {
        var f = Board(ManaSpell());
        var me = f.Game.player1!;
        var before = me.Mana;
        CastAndWaitForPrompt(f, TargetCore.TargetSelectType.SpellPos);
        Assert.True(f.In(() => f.Target.targetSpell!.ActiveSelf));
        f.StepSeconds(16);
        f.Settle();
        Assert.False(f.Target.selectingTarget);
        // The spell costs 1 and gives 2, so mana ends one higher than before; without the effect
        // it would be one lower.
        Assert.Equal(before - 1 + 2, me.Mana);
        Assert.Equal(Zone.Graveyard, f.Card("1_0").Zone);
    }

    [Fact]
    public void A_slot_prompt_left_to_run_out_fills_one_of_the_lit_free_slots()
    {
        var f = Board(TokenSpell(), takenSlots: 3);
        CastAndWaitForPrompt(f, TargetCore.TargetSelectType.MonsterPos);
        // Read while the prompt is open, so the slot filled later can be compared with those that
        // were offered.
        var lit = f.In(() => f.Target.targetMonsterPosListPlayer1.Where(s => s.targetSelectObject!.ActiveSelf).Select(s => s.ID).ToArray());
        Assert.Equal(new[] { "Monster4", "Monster5" }, lit);
        f.StepSeconds(16);
        f.Settle();
        var filled = f.In(() => f.Game.player1!.battlefieldCardList.Where(c => lit.Contains(c.BattleFieldPosition)).ToList());
        Assert.Single(filled);
        // Three monsters placed beforehand and one token.
        Assert.Equal(4, f.Game.player1!.battlefieldCardList.Count);
    }

    [Fact]
    public void A_spell_whose_slot_choice_would_find_no_free_slot_is_not_castable()
    {
        // Both sides of the limit: with five slots taken none is free and the cast is barred, with
        // four taken the last free slot is enough.
        var f = Board(TokenSpell(), takenSlots: 5);
        Assert.False(f.In(() => f.Card("1_0").IsCanCast()));
        var g = Board(TokenSpell(), takenSlots: 4);
        Assert.True(g.In(() => g.Card("1_0").IsCanCast()));
    }
}
