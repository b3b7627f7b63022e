/*
 * Resolves a side number and an anchor name to a board Transform, and shifts some anchors for the
 * side this device plays. Lookups enter through PositionCore.GetPosition, which copies the current
 * debug mode into both PositionData objects before one of them matches the name.
 * SetMyPlayerPlaySide changes the same Transforms that lookups return, so an anchor's position
 * depends on whether it has run.
 */
using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>The named board anchors of one side.</summary>
public sealed class PositionData
{
    public Transform? posCamera;
    public Transform? posDeck;
    public Transform? posHand;
    public Transform? posMonster1, posMonster2, posMonster3, posMonster4, posMonster5;
    public Transform? posSupport1, posSupport2, posSupport3, posSupport4, posSupport5;
    public Transform? posGraveyard;
    public Transform? posCastVFX;

    /// <summary>Set while the match runs its debug side mode: the camera anchor is then reset when asked for.</summary>
    internal bool debugPlayerSideMode;

    /// <summary>
    /// Names match exactly, including case; an unknown name and an unassigned anchor both give
    /// null, so callers can't tell them apart.
    /// </summary>
    public Transform? GetPosition(string setName)
    {
        switch (setName)
        {
            case "Camera":
                // The lookup itself writes to the Transform here; code that reads posCamera
                // directly, as SetMyPlayerPlaySide does, gets its position without the reset.
                if (debugPlayerSideMode && posCamera != null) posCamera.Position = Vector2.Zero;
                return posCamera;
            case "Deck": return posDeck;
            case "Hand": return posHand;
            case "Monster1": return posMonster1;
            case "Monster2": return posMonster2;
            case "Monster3": return posMonster3;
            case "Monster4": return posMonster4;
            case "Monster5": return posMonster5;
            case "Support1": return posSupport1;
            case "Support2": return posSupport2;
            case "Support3": return posSupport3;
            case "Support4": return posSupport4;
            case "Support5": return posSupport5;
            case "Graveyard": return posGraveyard;
            case "CastVFX": return posCastVFX;
            default: return null;
        }
    }
}

/// <summary>Hands out the board anchors by side and name and adjusts a few of them for the device's own side.</summary>
public sealed class PositionCore : Component
{
    public static PositionCore? Instance => World.Current.GetInstance<PositionCore>();

    public PositionData player1PositionData = new();
    public PositionData player2PositionData = new();
    public Transform? showCardCastingPosition;
    public GameObject? TargetPlayer1;
    public GameObject? TargetPlayer2;

    protected override void Awake()
    {
        if (!ClaimInstance<PositionCore>()) return;
    }

    public Transform? GetPosition(int setSide, string setName)
    {
        // Read afresh on each lookup, with no running game counting as debug off.
        var debug = GameCorePlay.Instance?.DebugPlayerSideMode ?? false;
        player1PositionData.debugPlayerSideMode = debug;
        player2PositionData.debugPlayerSideMode = debug;
        // Side 0 knows just "ShowCastingCard"; that name with side 1 or 2 falls through to null in
        // PositionData.
        return setSide switch
        {
            2 => player2PositionData.GetPosition(setName),
            1 => player1PositionData.GetPosition(setName),
            0 when setName == "ShowCastingCard" => showCardCastingPosition,
            _ => null,
        };
    }

    /// <summary>
    /// Shifts are relative to the current positions, so a second call adds to the first. A side
    /// other than 1 or 2 changes nothing.
    /// </summary>
    public void SetMyPlayerPlaySide(int setSide)
    {
        var debug = GameCorePlay.Instance?.DebugPlayerSideMode ?? false;
        var target = TargetCore.Instance;
        if (setSide == 1)
        {
            if (!debug)
            {
                // The other side's hand is the one moved: up 2 here, down 2 when this device plays
                // side 2.
                Move(player2PositionData.posHand, 2);
                // Both cast effect anchors are offset by the own camera's height: with the camera
                // at Y -4, an anchor at Y 1 ends at -3. Without a camera the offset is 0 and they
                // stay put.
                var camY = player1PositionData.posCamera?.Position.Y ?? 0;
                Move(player1PositionData.posCastVFX, camY);
                Move(player2PositionData.posCastVFX, camY);
            }
            // Targets are assigned in debug mode too; only the anchor shifts are skipped there.
            if (target != null)
            {
                target.targetPlayer_My = TargetPlayer1;
                target.targetPlayer_Opponent = TargetPlayer2;
            }
        }
        else if (setSide == 2)
        {
            if (!debug)
            {
                Move(player1PositionData.posHand, -2);
                var camY = player2PositionData.posCamera?.Position.Y ?? 0;
                Move(player1PositionData.posCastVFX, camY);
                Move(player2PositionData.posCastVFX, camY);
            }
            if (target != null)
            {
                target.targetPlayer_My = TargetPlayer2;
                target.targetPlayer_Opponent = TargetPlayer1;
            }
        }
    }

    private static void Move(Transform? t, float y)
    {
        if (t != null) t.Position = AddYToPosition(t.Position, y);
    }

    public static Vector2 AddYToPosition(Vector2 position, float y) => new(position.X, position.Y + y);
}
