/*
 * Subscribes handlers to one match's events, each turning an event into calls on the HUD or
 * effects object it captured. Nothing here unsubscribes them, so each handler checks IsDestroyed
 * first and does nothing once its target is gone. The two groups are wired separately, so a match
 * can run with either, both or neither. No current state is read while binding, so an event raised
 * earlier leaves no trace on screen.
 */
using System.Numerics;

namespace Sanam.Game;

/// <summary>
/// Hangs the HUD and the visual effects on the rules' events: the one place where what happens in a match becomes what
/// the player sees. The rules know neither of them.
/// </summary>
public static class MatchPresentation
{
    /// <summary>
    /// Call it once per match: a second call with the same events adds every handler again, and
    /// each effect would play twice.
    /// </summary>
    public static void Bind(MatchEvents events, GameCorePlay game, UICore? ui, VFXCore? vfx)
    {
        if (ui != null)
        {
            events.PlayersSeated += (my, opponent) =>
            {
                if (ui.IsDestroyed) return;
                // InitPlayer comes first because the two updates take no player and rely on what
                // the HUD already holds.
                ui.InitPlayer(my, opponent);
                ui.UpdatePlayerLife();
                ui.UpdatePlayerMana();
            };
            events.LifeChanged += _ =>
            {
                if (!ui.IsDestroyed) ui.UpdatePlayerLife();
            };
            events.ManaChanged += _ =>
            {
                if (!ui.IsDestroyed) ui.UpdatePlayerMana();
            };
            events.PhaseChanged += (turn, phase) =>
            {
                if (!ui.IsDestroyed) ui.SetTurnData(turn, phase);
            };
            events.CastClockStarted += (_, seconds) =>
            {
                if (!ui.IsDestroyed) ui.ShowCountingCastPhase(seconds);
            };
            events.CastClockStopped += _ =>
            {
                if (!ui.IsDestroyed) ui.HideCountingCastPhase();
            };
            events.HandChanged += p =>
            {
                // Only the opponent's hand is shown as a number; changes to the player's own hand
                // are skipped.
                if (!ui.IsDestroyed && !p.isMy) ui.SetOpponentHandNumber(p.handCardList.Count);
            };
            events.CardCast += c =>
            {
                // The flag is read at each cast, so switching it during a match takes effect from
                // the next card.
                if (!ui.IsDestroyed && game.DebugUICastCard)
                    ui.AddTextDebugCastCard(c.cardData.Name + ":" + c.cardData.Type + ":" + c.cardData.Text_TH);
            };
            events.Countered += (countered, counter) =>
            {
                if (!ui.IsDestroyed)
                    ui.ShowCounterDetail(countered.cardData.Name, counter.cardData.Name, countered.frontCard, counter.frontCard);
            };
            events.MatchEnded += (defeated, reward) =>
            {
                if (!ui.IsDestroyed) ui.ShowEndGameWhenSettled(defeated, reward);
            };
            events.AttackShown += (_, _) =>
            {
                if (!ui.IsDestroyed) ui.NoteCombat();
            };
            events.DamageDealt += (card, _, _) =>
            {
                if (ui.IsDestroyed) return;
                ui.NoteCombat();
                // A null card means a player was hit, so no card detail needs redrawing.
                if (card != null && ui.DetailCard == card) card.RefreshDetail();
            };
            events.CardBuffed += c =>
            {
                if (!ui.IsDestroyed && ui.DetailCard == c) c.RefreshDetail();
            };
        }
        if (vfx != null)
        {
            events.CardLeftBoard += (_, at) =>
            {
                if (!vfx.IsDestroyed) vfx.EffectDestroyFromSpell(at);
            };
            events.CardBuffed += c =>
            {
                if (!vfx.IsDestroyed) vfx.EffectBuff(c.TargetPosition);
            };
            events.AttackShown += (_, at) =>
            {
                if (!vfx.IsDestroyed) vfx.EffectAttack(at);
            };
            events.SpellHit += (casterSide, card, playerSide) =>
            {
                if (vfx.IsDestroyed) return;
                // A hit card is the target where it is drawn now, at its own positionZ; otherwise
                // it is the hit player's CastVFX anchor at depth 0.
                Vector3 end;
                if (card != null) end = new Vector3(card.Transform.Position, card.positionZ);
                else
                {
                    var anchor = PositionCore.Instance?.GetPosition(playerSide, "CastVFX");
                    end = anchor == null ? default : new Vector3(anchor.Position, 0);
                }
                var from = PositionCore.Instance?.GetPosition(casterSide, "CastVFX");
                // The start always has depth -1.5. With both anchors missing, a hit on a player
                // flies from (0, 0, -1.5) to (0, 0, 0).
                var start = from == null ? new Vector3(0, 0, -1.5f) : new Vector3(from.Position, -1.5f);
                vfx.EffectFireBall(start.X, start.Y, start.Z, end.X, end.Y, end.Z);
            };
        }
    }
}
