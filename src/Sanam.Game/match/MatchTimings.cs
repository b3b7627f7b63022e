namespace Sanam.Game;

/// <summary>
/// Every wait of game time that decides when something of the rules happens, in one place. The match runs on these
/// and on nothing else of the clock: a headless world passes the frames between them without stepping them, and two
/// devices of an online match, whatever their frame rates, wait the same game time.
/// </summary>
/// <remarks>
/// <list type="table">
/// <listheader><term>wait</term><description>what starts it, what ends it</description></listheader>
/// <item><term><see cref="CastPhase"/></term><description>the cast clock of a side with a time limit (the device's own
/// player); at its end a pending effect target is chosen at random, a cast being aimed is cancelled, and the phase is
/// stepped on.</description></item>
/// <item><term><see cref="SelectTarget"/></term><description>an effect's target prompt on the device that chooses; at its
/// end the targets are chosen at random.</description></item>
/// <item><term><see cref="AIThinking"/></term><description>between two casting decisions of an AI side in its cast
/// phase.</description></item>
/// <item><term><see cref="NextPhaseCheck"/></term><description>a requested step to the next phase waits at least this,
/// and then until no effect is resolving and the action queue is free.</description></item>
/// <item><term><see cref="NextPhaseWaitEffect"/></term><description>added to the wait above where effects may still be
/// raised: after the last attack, at the begin and end of a turn, when the AI finds nothing to cast.</description></item>
/// <item><term><see cref="SpellStay"/></term><description>a cast spell stays in the middle of the board, then its owner's
/// device sends it to the graveyard through the action queue.</description></item>
/// <item><term><see cref="DefeatDelay"/></term><description>a monster whose life reached 0, or a counter that answered,
/// leaves the board this long after (unless it left meanwhile).</description></item>
/// <item><term><see cref="AttackReturn"/></term><description>an attacker's lunge: its side's next attack waits for it.
/// The strike itself is decided when the "Attack" action is processed.</description></item>
/// <item><term><see cref="OnlineEffectCountRequest"/></term><description>online, a device waiting on the other
/// device's effects asks again for their number this often.</description></item>
/// <item><term><see cref="EndToScene"/></term><description>the end panel stays this long before the scene is
/// left.</description></item>
/// </list>
/// The rest of the clock is only looks: <see cref="AttackEffect"/>, <see cref="ChangeZoneStagger"/>, <see cref="EndAd"/>,
/// <see cref="ArrangeHand"/> and the glide of cards.
/// </remarks>
public static class MatchTimings
{
    public const float CastPhase = 40f;
    public const float SelectTarget = 15f;
    public const float AIThinking = 1f;
    public const float NextPhaseCheck = 0.5f;
    public const float NextPhaseWaitEffect = 1f;
    public const float SpellStay = 1f;
    public const float DefeatDelay = 0.5f;
    public const float AttackReturn = 0.3f;
    public const float OnlineEffectCountRequest = 2f;
    public const float EndToScene = 3f;

    /// <summary>
    /// The match-end advertisement, after the end panel has come (a moment after the last blow) and been read; it
    /// stops the clock while it is up, so leaving the scene waits for it.
    /// </summary>
    public const float EndAd = 2.5f;

    /// <summary>The attack's visual effect, a little after the lunge starts.</summary>
    public const float AttackEffect = 0.1f;

    /// <summary>Each card of a move of several cards starts its glide this much after the one before.</summary>
    public const float ChangeZoneStagger = 0.1f;

    /// <summary>The hand is laid out again after a draw of no cards (otherwise at half the stagger of the draw).</summary>
    public const float ArrangeHand = 0.5f;
}
