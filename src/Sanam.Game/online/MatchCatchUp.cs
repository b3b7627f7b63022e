using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// Rebuilds a running match from its relayed log: both sides are played from the log while it is caught up, all of it
/// at once in one frame (the players must have started first), then this device's side is handed back and its turn
/// picks up where the log leaves it, without sending again what the log already holds.
/// </summary>
public sealed class MatchCatchUp : Component
{
    /// <summary>Hand this device's side back once caught up (a watching device keeps both sides on the log).</summary>
    public bool HandBack = true;

    /// <summary>Actions the catch-up processed.</summary>
    public int Processed { get; private set; }

    private int frames;
    private bool handDealt;
    private readonly List<string> mineSincePhase = new();
    private readonly List<Card> attackersLeft = new();

    protected override void Update()
    {
        // The players take their starting values in their first frame; the log is applied after that.
        if (++frames < 2) return;
        var g = GameCorePlay.Instance;
        var queue = ActionCore.Instance;
        if (g?.myPlayer == null || queue == null) return;
        queue.ActionProcessed += Track;
        try
        {
            queue.ProcessQueuedNow();
        }
        finally
        {
            queue.ActionProcessed -= Track;
        }
        if (HandBack) GiveBack(g, g.myPlayer);
        World.Destroy(GameObject);
    }

    private void Track(ActionCore.QueuedAction text, ActionCore.Action? a)
    {
        Processed++;
        var g = GameCorePlay.Instance;
        if (g?.myPlayer is not { } me || a == null) return;
        if (a.action == "TurnAndPhase")
        {
            mineSincePhase.Clear();
            attackersLeft.Clear();
            if (g.turnPlayer == me.side && g.phase == GameCorePlay.GamePhase.Battle) attackersLeft.AddRange(me.attackingCardList);
        }
        else if (a.playerSide == me.side)
        {
            if (a is { action: "ChangeZone", actionDetail: "Hand" }) handDealt = true;
            mineSincePhase.Add(a.action + ":" + a.actionDetail);
            if (a.action == "Attack") attackersLeft.RemoveAll(c => c.ID == a.cardID);
        }
        // A side played elsewhere empties its attack list frame by frame without sending; in one frame nobody does.
        g.player1?.attackingCardList.Clear();
        g.player2?.attackingCardList.Clear();
    }

    /// <summary>My side is mine again; its turn goes on from the phase the log reached.</summary>
    private void GiveBack(GameCorePlay g, Player me)
    {
        g.followLog = false;
        me.isOnlineOpponent = false;
        if (g.player1 != null) g.player1.followsLog = false;
        if (g.player2 != null) g.player2.followsLog = false;
        me.nextPhase = false;
        me.phaseAdvanceSent = false;
        if (g.gameEnd) return;
        // Killed before its opening hand reached the server: the hand is still to be dealt.
        if (!handDealt) me.StartGame();
        if (g.turnPlayer != me.side) return;
        switch (g.phase)
        {
            case GameCorePlay.GamePhase.Start:
                // Nothing of the turn happened yet: the draw is still owed. Otherwise the turn's begin is over.
                if (mineSincePhase.Count == 0) me.ProcessPhase(GameCorePlay.GamePhase.Start);
                me.NextPhase(true);
                break;
            case GameCorePlay.GamePhase.Mana:
                if (!mineSincePhase.Contains("AddMaxMana:")) me.AddMaxMana();
                me.NextPhase();
                break;
            case GameCorePlay.GamePhase.Cast:
                me.ProcessPhase(GameCorePlay.GamePhase.Cast);
                break;
            case GameCorePlay.GamePhase.Battle:
                foreach (var c in attackersLeft)
                    if (c.Zone == Zone.Battlefield) me.attackingCardList.Add(c);
                if (me.attackingCardList.Count == 0) me.NextPhase(true);
                break;
            case GameCorePlay.GamePhase.End:
                me.NextPhase(true);
                break;
        }
    }
}
