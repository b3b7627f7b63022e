using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

public partial class Card
{
    /// <summary>The mouse rests on this card of my hand: it stands a little higher and is drawn above its neighbours.</summary>
    public bool HandHovered { get; private set; }

    /// <summary>How far the hand layout has raised the card for the hover (world units, signed as the layout applied it).</summary>
    internal float handLift;

    /// <summary>A card leaving or entering the hand starts from its own spot: no raise is carried along.</summary>
    internal void ClearHandHover()
    {
        handLift = 0;
        SetHandHovered(false);
    }

    internal void SetHandHovered(bool on)
    {
        if (HandHovered == on) return;
        HandHovered = on;
        OnLooksChanged();
    }
}

/// <summary>
/// With a mouse, the card under the pointer in my hand rises and comes to the front, so its whole face can be read
/// although the hand overlaps; nothing of the match changes. Only my own hand, only while no button is held (a press
/// is a drag or a long press, which have their own looks), and only while a person plays my side.
/// </summary>
public sealed class HandHover : Component
{
    /// <summary>How far the card rises, in world units (about two fifths of a card's height).</summary>
    public const float Lift = 1f;

    private Card? hovered;

    public Card? Hovered => hovered;

    protected override void Update()
    {
        var next = Find();
        if (next == hovered && (next == null || next.HandHovered)) return;
        var me = GameCorePlay.Instance?.myPlayer;
        hovered?.SetHandHovered(false);
        hovered = next;
        hovered?.SetHandHovered(true);
        me?.ArrangeHand();
    }

    protected override void OnDestroy() => hovered = null;

    private Card? Find()
    {
        var g = GameCorePlay.Instance;
        var me = g?.myPlayer;
        if (g == null || me == null || g.gameEnd || me.controlType == Player.ControlType.AI) return null;
        if (World.Input.PointerHeld || !World.Input.PointerOver || World.MainCamera is not { } cam) return null;
        var point = cam.ScreenToWorld(World.Input.PointerPosition);
        Card? best = null;
        foreach (var c in me.handCardList)
        {
            if (c.Zone != Zone.Hand || c.isUserMoveCard || c.GetComponent<BoxCollider2D>() is not { } box) continue;
            var size = box.Size * Vector2.Abs(c.Transform.LossyScale);
            // The card's resting spot decides, so a card that rises away from the pointer does not fall back under it;
            // the hovered card also keeps the strip it rose into.
            var up = c.PlayerSide == 2 ? -1f : 1f;
            var centre = new Vector2(c.TargetPosition.X, c.TargetPosition.Y - c.handLift);
            var below = size.Y / 2;
            var above = size.Y / 2 + (c == hovered ? Lift : 0);
            var dy = (point.Y - centre.Y) * up;
            if (MathF.Abs(point.X - centre.X) > size.X / 2 || dy < -below || dy > above) continue;
            // Later cards lie over earlier ones; the one on top is the one under the pointer.
            if (best == null || c.RenderOrder > best.RenderOrder) best = c;
        }
        return best;
    }
}
