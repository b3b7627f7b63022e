using System.Globalization;
using System.Numerics;
using System.Text;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The match's single action log: producers hand action texts to <see cref="SendAction"/>; the queue gives them, one
/// at a time and only while no player is resolving effects, to the interpreter <see cref="ProcessAction"/>.
/// </summary>
public partial class ActionCore : Component
{
    public static ActionCore? Instance => World.Current.GetInstance<ActionCore>();

    public bool OnlinePlay;
    public bool gameEnd;
    public string processingAction = "";
    public List<string> LogProcess = new();
    public bool readyProcess = true;
    public List<string> waitProcessActionList = new();

    /// <summary>Raised after every processed text with its parsed action (null when the text was dropped as malformed).</summary>
    public event System.Action<string, Action?>? ActionProcessed;

    /// <summary>Actions processed so far, and texts dropped as malformed.</summary>
    public int processedCount;

    public int droppedCount;

    /// <summary>Bounds on what content can make this match do.</summary>
    public readonly MatchLimits Limits = new();

    private GameCorePlay? game;

    private GameCorePlay? Game => game != null && !game.IsDestroyed ? game : game = GameCorePlay.Instance;

    protected override void Awake()
    {
        if (!ClaimInstance<ActionCore>()) return;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        var client = OnlineMatchBridge.Client;
        if (client != null) OnlinePlay = client.OnlinePlay;
    }

    public void SendAction(string setAction)
    {
        if (gameEnd) return;
        if (OnlinePlay)
        {
            OnlineMatchBridge.Client?.SendGameAction(setAction);
            return;
        }
        RecieveAction(setAction);
    }

    public void RecieveAction(string setAction) => waitProcessActionList.Add(setAction);

    public void SendPlayerDoneProcessEffect(int SetSide, int SetNowNumberOfEffect)
    {
        if (!OnlinePlay) return;
        OnlineMatchBridge.Client?.SendPlayerDoneProcessEffect(SetSide, SetNowNumberOfEffect);
    }

    public void RecievePlayerDoneProcessEffect(int SetSide, int SetNowNumberOfEffect)
    {
        var P = Game?.GetPlayer(SetSide);
        if (P == null || P.isMy || P.playerEffect == null) return;
        var queue = P.playerEffect;
        if (SetNowNumberOfEffect == queue.OnlineOpponentEffectCount) return;
        queue.OnlineOpponentEffectCount = SetNowNumberOfEffect;
        if (SetNowNumberOfEffect == 0) queue.isProcessing = false;
    }

    protected override void Update()
    {
        if (readyProcess && !gameEnd)
        {
            if (waitProcessActionList.Count == 0 || !Limits.TakeFrameSlot(World.Time.FrameCount)) return;
            readyProcess = false;
            var text = waitProcessActionList[0];
            // Taken off the list first, so a fault inside the interpreter can never make the queue repeat the text.
            waitProcessActionList.RemoveAt(0);
            try
            {
                ProcessAction(text);
            }
            catch (Exception ex)
            {
                Debug.LogError("exception in action " + text + ": " + ex);
            }
        }
        else if (!(Game?.IsHavePlayerProcessingEffect() ?? false))
        {
            readyProcess = true;
        }
    }

    public void LogData(List<string> SetList, string SetWord)
    {
        if (Game?.DebugLogData ?? false) SetList.Add(SetWord);
    }

    private StringBuilder? record;

    private void Note(string text) => record?.Append(text);

    /// <summary>Interprets one action text: counter check first, then exactly one verb.</summary>
    public void ProcessAction(string Set)
    {
        processingAction = Set;
        var g = Game;
        var debug = g?.DebugLogData ?? false;
        record = debug ? new StringBuilder() : null;
        if (!Action.TryParse(Set, out var A, out var error))
        {
            Drop(Set, error, null);
            return;
        }
        Note(A.action + " | ");
        if (g == null) return;
        var problem = Validate(A, g) ?? Limits.Refusal(A, g);
        if (problem != null)
        {
            Drop(Set, problem, A);
            return;
        }
        if (!ProcessCounterCard(A.action, A.actionDetail, A.cardID ?? "", A.playerSide)) Carry(A, g);
        processedCount++;
        if (record != null) LogData(LogProcess, record + Set + " | ");
        record = null;
        ActionProcessed?.Invoke(Set, A);
    }

    private void Drop(string text, string reason, Action? parsed)
    {
        droppedCount++;
        World.Log.Warning("malformed action dropped (" + reason + "): " + text);
        if (record != null) LogData(LogProcess, record + text + " | ");
        record = null;
        ActionProcessed?.Invoke(text, null);
        _ = parsed;
    }

    /// <summary>The reason an action cannot be carried out on this board, or null when it can.</summary>
    private static string? Validate(Action A, GameCorePlay g) => ActionValidator.Problem(A, g);

    private void Carry(Action A, GameCorePlay g)
    {
        var m = A.actionMagnitueList;
        switch (A.action)
        {
            case "ChangeZone":
                {
                    var delay = 0f;
                    var toField = A.actionDetail == "Battlefield";
                    foreach (var E in A.targetIDList)
                    {
                        var (id, slot) = toField ? ActionValidator.SplitSlotEntry(E) : (E, "");
                        var card = g.GetCardByID(id);
                        if (card == null)
                        {
                            Note("no find card ID: " + E + " | ");
                            continue;
                        }
                        // A slot holds one card. A card sent onto a slot that another card took while its action
                        // waited in the queue (a return from the graveyard, a token's entry) stays where it is.
                        if (toField && TargetCore.Instance?.GetFieldPosCard(card.PlayerSide, card.cardData.Type, slot) is { } occupant &&
                            occupant != card)
                        {
                            World.Log.Warning("slot taken: " + slot + " of side " + card.PlayerSide + " holds " + occupant.ID + "; " + id + " stays in " + card.Zone);
                            Note("slot taken: " + E + " | ");
                            continue;
                        }
                        if (A.actionDetail == "Graveyard" && string.IsNullOrEmpty(A.effectID) && !card.IsDefeatStillDue)
                        {
                            Note("defeat no longer due: " + E + " | ");
                            continue;
                        }
                        card.ChangeZone(A.actionDetail, slot, delay);
                        delay += 0.1f;
                    }
                    if (A.actionDetail == "Hand") g.ArrangeCard(A.targetIDList.Count == 0 ? 0.5f : delay * 0.5f);
                    break;
                }
            case "Mana":
                g.GetPlayer(A.playerSide)?.OnSetMana(m[0]);
                break;
            case "AddMana":
                g.GetPlayer(A.playerSide)?.OnAddMana(m[0]);
                break;
            case "AddMaxMana":
                g.GetPlayer(A.playerSide)?.OnAddMaxMana();
                break;
            case "DealDamage":
                foreach (var E in A.targetIDList)
                {
                    Vector3 end;
                    if (E is "P1" or "P2")
                    {
                        var side = E == "P1" ? 1 : 2;
                        g.GetPlayer(side)?.Damaged(m[0]);
                        var anchor = PositionCore.Instance?.GetPosition(side, "CastVFX");
                        end = anchor == null ? default : new Vector3(anchor.Position, 0);
                    }
                    else
                    {
                        var card = g.GetCardByID(E);
                        if (card == null)
                        {
                            Note("no find card ID: " + E + " | ");
                            continue;
                        }
                        card.damaged = Saturating.Add(card.damaged, m[0]);
                        card.UpdateHP();
                        end = new Vector3(card.Transform.Position, card.positionZ);
                    }
                    if (A.actionDetail == "Spell")
                    {
                        var vfx = VFXCore.Instance;
                        if (vfx != null)
                        {
                            var from = PositionCore.Instance?.GetPosition(A.playerSide, "CastVFX");
                            var start = from == null ? new Vector3(0, 0, -1.5f) : new Vector3(from.Position, -1.5f);
                            vfx.EffectFireBall(start.X, start.Y, start.Z, end.X, end.Y, end.Z);
                        }
                    }
                }
                break;
            case "HealPlayer":
                foreach (var E in A.targetIDList)
                {
                    if (E == "P1") g.GetPlayer(1)?.Heal(m[0]);
                    else if (E == "P2") g.GetPlayer(2)?.Heal(m[0]);
                }
                break;
            case "AddAttribute":
            case "EqualAttribute":
                {
                    var type = A.action == "AddAttribute" ? Attribute.AttributeType.Add : Attribute.AttributeType.Equal;
                    foreach (var E in A.targetIDList)
                    {
                        var card = g.GetCardByID(E);
                        if (card == null)
                        {
                            Note("no find card ID: " + E + " | ");
                            continue;
                        }
                        card.AddAttribute(type, A.actionDetail, A.effectID, m[0], m[1]);
                    }
                    break;
                }
            case "AddStatus":
                foreach (var E in A.targetIDList)
                {
                    var card = g.GetCardByID(E);
                    if (card == null)
                    {
                        Note("no find card ID: " + E + " | ");
                        continue;
                    }
                    card.AddStatus(A.actionDetail, m[0], m[1], A.effectID);
                }
                break;
            case "Attack":
                foreach (var E in A.targetIDList)
                {
                    var card = g.GetCardByID(E);
                    if (card == null)
                    {
                        Note("no find card ID: " + E + " | ");
                        continue;
                    }
                    if (card.Zone != "Battlefield")
                    {
                        // Sent off the board (an effect, a defeat) after its side lined it up to attack: it does not
                        // attack, and its side's next attacker goes on as if this attack had ended.
                        Note("not on the battlefield: " + E + " | ");
                        if (g.GetPlayer(card.PlayerSide) is { } owner) owner.isLockAttackQueue = false;
                        continue;
                    }
                    card.Attack();
                }
                break;
            case "CreateMonster":
                {
                    var parts = A.actionDetail.Split(':');
                    var refID = parts[0];
                    var source = g.GetCardByID(A.cardID)!;
                    var side = parts[1] switch
                    {
                        "My" => source.PlayerSide,
                        "Op" => GameCorePlay.GetPlayerOpponentSide(source.PlayerSide),
                        _ => 0,
                    };
                    foreach (var slot in A.targetIDList)
                    {
                        var N = g.GenerateCard(side, refID);
                        if (N == null) continue;
                        var enter = new Action { playerSide = N.PlayerSide, cardID = N.ID, action = "ChangeZone", actionDetail = "Battlefield" };
                        enter.targetIDList.Add(N.ID + ":" + slot);
                        SendDerivedAction(enter, g);
                    }
                    break;
                }
            case "CallEffect":
                EffectCore.Instance?.OnCallEffect(A.cardID ?? "", A.actionDetail, A.playerSide);
                break;
            case "TurnAndPhase":
                {
                    var turn = int.Parse(A.targetIDList[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                    GameCorePlay.GamePhase phase;
                    EffectCore.EffectTrigger? trigger = null;
                    switch (A.actionDetail)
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
                    break;
                }
        }
    }

    /// <summary>
    /// Actions that every device derives while interpreting one action (a token's entry, a counter's follow-up call).
    /// Online, only the device that owns the derived action's side sends it, as for every other action; otherwise the
    /// server would relay one copy per device and the token would enter, or the follow-up run, twice.
    /// </summary>
    private void SendDerivedAction(Action a, GameCorePlay g)
    {
        if (g.GetPlayer(a.playerSide) is { isOnlineOpponent: true }) return;
        SendAction(a.SaveToString());
    }
}
