using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

public partial class Card
{
    /// <summary>A spell shown in the middle of the board has stepped aside for its owner's choice (a look only).</summary>
    public bool ShownAside { get; private set; }

    internal void SetShownAside(bool on)
    {
        if (ShownAside == on) return;
        ShownAside = on;
        OnLooksChanged();
    }
}

/// <summary>
/// A cast spell is shown large in the middle of the board, over the monsters of both sides. While the person holding
/// this device chooses targets for it, the spell steps down to the middle of its owner's hand row at hand size, where
/// no slot or pile lies, and goes back once the choice is closed. Only where it is drawn changes: where a card lies
/// decides nothing in the rules.
/// </summary>
public sealed class ShownCastAside : Component
{
    private readonly List<Card> aside = new();

    protected override void Update()
    {
        var g = GameCorePlay.Instance;
        var request = TargetCore.Instance?.OpenRequest;
        var me = g?.myPlayer;
        // Only a choice made on this screen: an AI's or the online opponent's is not waited on here.
        var chooser = request is { IsOpen: true, ChosenByAI: false } && me != null && request.FromPlayer == me && !me.isOnlineOpponent ? me : null;

        for (var i = aside.Count - 1; i >= 0; i--)
        {
            var c = aside[i];
            if (c.IsDestroyed || c.Zone != Zone.Battlefield)
            {
                // It has left for its pile: that move already set where it goes.
                c.SetShownAside(false);
                aside.RemoveAt(i);
            }
            else if (chooser == null || c.PlayerSide != chooser.side)
            {
                c.SetShownAside(false);
                aside.RemoveAt(i);
                if (PositionCore.Instance?.GetPosition(0, "ShowCastingCard") is { } middle)
                    c.TargetPosition = new Vector3(middle.Position, c.TargetPosition.Z);
            }
        }
        if (chooser == null || g == null) return;
        foreach (var c in chooser.battlefieldCardList)
        {
            if (c.ShownAside || c.cardData.Type != "Spell" || c.Zone != Zone.Battlefield || c.changeZoneDelay >= 0) continue;
            if (PositionCore.Instance?.GetPosition(c.PlayerSide, "Hand") is not { } hand) continue;
            c.SetShownAside(true);
            aside.Add(c);
            c.TargetPosition = new Vector3(hand.Position, c.TargetPosition.Z);
        }
    }

    protected override void OnDestroy() => aside.Clear();
}
