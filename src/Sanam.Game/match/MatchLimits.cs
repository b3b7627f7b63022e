using System.Globalization;
using System.Text;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// Bounds on the work that catalogue content can make a match do. Effects call effects, tokens make tokens: authored
/// content may do so without end, and a match must go on regardless. Each bound is far above what any sound design
/// reaches; past it the action is refused with a warning that names the effect, and the match goes on.
/// </summary>
/// <remarks>
/// The bounds are counted over processed actions only, never over frames or clocks, so the two devices of an online
/// match refuse the same actions at the same points and their boards stay equal.
/// </remarks>
public sealed class MatchLimits
{
    /// <summary>
    /// Actions that effects may make one after another (effect actions, effect calls, the entries of their tokens)
    /// before the next action that a player's own turn makes: a cast, a phase step, an attack, a defeat.
    /// </summary>
    public const int EffectActionsPerChain = 256;

    /// <summary>Cards that "CreateMonster" may make in one match.</summary>
    public const int CreatedCardsPerMatch = 200;

    /// <summary>Actions the queue may process in one frame; the rest wait for the next frame.</summary>
    public const int ActionsPerFrame = 64;

    private int chain;
    private bool chainCut;
    private int created;
    private long frame = -1;
    private int inFrame;

    /// <summary>Chains of effects that were cut at <see cref="EffectActionsPerChain"/>, and token creations refused.</summary>
    public int ChainsCut { get; private set; }

    public int CreationsRefused { get; private set; }

    /// <summary>Whether one more action may be processed in the current frame (counts it when it may).</summary>
    public bool TakeFrameSlot(long frameCount)
    {
        if (frameCount != frame)
        {
            frame = frameCount;
            inFrame = 0;
        }
        if (inFrame >= ActionsPerFrame) return false;
        inFrame++;
        return true;
    }

    /// <summary>The reason a well-formed action must not be carried out because a bound is reached, or null.</summary>
    public string? Refusal(ActionCore.Action a, GameCorePlay g)
    {
        if (!IsChained(a, g))
        {
            chain = 0;
            chainCut = false;
            return null;
        }
        chain++;
        if (chain > EffectActionsPerChain)
        {
            if (!chainCut)
            {
                chainCut = true;
                ChainsCut++;
                World.Current.Log.Warning($"effect chain cut: {EffectActionsPerChain} actions of effects in a row, the last from {Source(a, g)}; " +
                    "the effects' actions are refused until a player's own action");
            }
            return "effect chain over " + EffectActionsPerChain.ToString(CultureInfo.InvariantCulture) + " actions";
        }
        if (a.action != "CreateMonster") return null;
        var n = a.targetIDList.Count;
        if (created + n <= CreatedCardsPerMatch)
        {
            created += n;
            return null;
        }
        CreationsRefused++;
        World.Current.Log.Warning($"token refused: {Source(a, g)} would make card {created + n} of this match, over {CreatedCardsPerMatch}");
        return "over " + CreatedCardsPerMatch.ToString(CultureInfo.InvariantCulture) + " created cards";
    }

    /// <summary>Made by an effect, or the entry of a token an effect made.</summary>
    private static bool IsChained(ActionCore.Action a, GameCorePlay g)
    {
        if (!string.IsNullOrEmpty(a.effectID)) return true;
        return a is { action: "ChangeZone", actionDetail: "Battlefield" } && g.GetCardByID(a.cardID) is { createdDuringMatch: true, Zone: Zone.Deck, LastZone: Zone.None };
    }

    private static string Source(ActionCore.Action a, GameCorePlay g)
    {
        var effect = g.GetEffectByID(a.effectID);
        var card = effect?.card ?? g.GetCardByID(a.cardID);
        return $"\"{a.action}\" of effect {(string.IsNullOrEmpty(a.effectID) ? "-" : a.effectID)} (design {card?.RefID ?? "?"})";
    }

    /// <summary>Shown when a match cannot start because no deck could be dealt.</summary>
    public const string NoDeckText = "เริ่มเกมไม่ได้: ไม่มีการ์ดในแคตตาล็อกที่จัดลงเด็คได้";

    /// <summary>
    /// A match whose decks came out empty does not start: it says so (log and pop-up) instead of waiting on a board
    /// that will never be dealt.
    /// </summary>
    public static void RefuseStart(GameCorePlay g)
    {
        World.Current.Log.Error("the match cannot start: no deck could be dealt from the catalogue (it has no design that is not excluded)");
        var popUp = World.Current.GetService<IMatchPopUp>();
        popUp?.ShowOneChoice(NoDeckText, g.ClickBack);
    }

    /// <summary>
    /// What a match that has not ended is waiting on: the phase, the action queue, each side's effect queue and the
    /// effect it is resolving, the open target request and each side's phase step. Read when a match is stuck.
    /// </summary>
    public static string DescribeWait(GameCorePlay? g)
    {
        if (g == null) return "no match controller";
        if (g.player1 == null || g.player2 == null) return "the match never started (no deck was dealt)";
        var sb = new StringBuilder();
        sb.Append($"turn {g.turnCount} of side {g.turnPlayer}, phase {g.phase}");
        var queue = ActionCore.Instance;
        if (queue != null)
        {
            var state = queue.readyProcess ? "ready" : g.IsHavePlayerProcessingEffect() ? "held until the effect queues are idle" : "between two actions";
            sb.Append($"; action queue: {queue.waitProcessActionList.Count} waiting, {state}");
            if (queue.Limits.ChainsCut > 0 || queue.Limits.CreationsRefused > 0)
                sb.Append($" (effect chains cut {queue.Limits.ChainsCut}, tokens refused {queue.Limits.CreationsRefused})");
        }
        foreach (var p in new[] { g.player1, g.player2 })
        {
            sb.Append($"; side {p.side}: ");
            var q = p.playerEffect;
            if (q == null) sb.Append("no effect queue");
            else if (q.OnlineOpponentEffectCount > 0) sb.Append($"waits for the other device to finish {q.OnlineOpponentEffectCount} effects");
            else if (!q.isProcessing) sb.Append("effects idle");
            else
            {
                sb.Append("resolving ");
                sb.Append(q.processingEffect is { } e ? $"effect {e.ID} of {e.card?.RefID ?? "?"} (\"{e.Action}\", {e.state})" : "nothing yet");
                sb.Append($", {q.EffectProcessingList.Count} waiting");
            }
            if (p.nextPhase) sb.Append($", next phase asked ({p.TimeNextPhaseCheck.ToString("0.##", CultureInfo.InvariantCulture)} s)");
            if (p.phaseAdvanceSent) sb.Append(", phase step sent");
            if (p.isLockAttackQueue) sb.Append(", attack in progress");
            if (p.attackingCardList.Count > 0) sb.Append($", {p.attackingCardList.Count} attackers waiting");
            if (p.pendingCasts.Count > 0) sb.Append($", {p.pendingCasts.Count} casts unsettled");
        }
        if (TargetCore.Instance?.OpenRequest is { } open)
            sb.Append($"; target request open from {(open.FromEffect != null ? "effect " + open.FromEffect.ID : open.Source.ToString())}, " +
                $"{open.Chosen.Count} of {open.Wanted} chosen");
        return sb.ToString();
    }
}
