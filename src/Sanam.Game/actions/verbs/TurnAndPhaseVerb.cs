using System.Globalization;

namespace Sanam.Game;

/// <summary>"TurnAndPhase": the match moves to the phase of the detail in the turn of the side its one target names.</summary>
public sealed class TurnAndPhaseVerb() : ActionVerb("TurnAndPhase")
{
    public override ActionTarget ReadTarget(ActionCore.Action a, string entry) => ActionTarget.SideNumber(entry);

    /// <summary>
    /// The turn moves only the way its owner's phase machinery moves it: the side that has the turn asks for the phase
    /// after the current one, and only the End phase hands the turn over. A device that has paid a cast whose "Mana"
    /// action is still on its way would otherwise meet a phase change the other device meets with the old mana.
    /// </summary>
    public override string? Check(ActionCore.Action a, GameCorePlay g)
    {
        var targets = a.Targets;
        if (targets.Length == 0 ||
            !int.TryParse(targets[0].Entry, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            return "turn side is not a decimal integer";
        var turn = targets[0].PlayerSide;
        if (turn == 0) return "turn side " + targets[0].Entry;
        if (a.playerSide != g.turnPlayer) return "phase moved by side " + a.playerSide.ToString(CultureInfo.InvariantCulture) + " in the turn of side " + g.turnPlayer.ToString(CultureInfo.InvariantCulture);
        var next = Player.NextPhaseName(g.phase);
        if (a.actionDetail != next) return "phase " + a.actionDetail + " after " + g.phase;
        var nextTurn = g.phase == GameCorePlay.GamePhase.End ? GameCorePlay.GetPlayerOpponentSide(g.turnPlayer) : g.turnPlayer;
        return turn == nextTurn ? null : "turn of side " + targets[0].Entry + " after " + g.phase + " of side " + g.turnPlayer.ToString(CultureInfo.InvariantCulture);
    }

    public override void Carry(ActionCore.Action a, GameCorePlay g, ActionCore queue)
    {
        var turn = a.Targets[0].PlayerSide;
        GameCorePlay.GamePhase phase;
        EffectCore.EffectTrigger? trigger = null;
        switch (a.actionDetail)
        {
            case "Start":
                phase = GameCorePlay.GamePhase.Start;
                trigger = EffectCore.EffectTrigger.OnBeginTurn;
                break;
            case "Mana":
                phase = GameCorePlay.GamePhase.Mana;
                break;
            case "Battle":
                phase = GameCorePlay.GamePhase.Battle;
                break;
            case "End":
                phase = GameCorePlay.GamePhase.End;
                trigger = EffectCore.EffectTrigger.OnEndTurn;
                break;
            default:
                phase = GameCorePlay.GamePhase.Cast;
                break;
        }
        g.SetTurnData(turn, phase);
        if (trigger is { } t)
            EffectCore.Instance?.OnEffectEvent(new EffectCore.EffectEvent { effectTrigger = t, playerSide = turn, cardID = "" });
    }
}
