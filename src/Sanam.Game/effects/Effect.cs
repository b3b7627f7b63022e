/*
 * Decides whether a card's ability reacts to a match event, and carries the ability out as a state
 * machine. SetDataFromCatalogue fills in the rules, and IsTriggerEffect tests an event against
 * them and remembers whose event it was. ProcessEffect then starts a resolution: ChangeState does
 * a state's work on entry and often moves straight on to the next, while UpdateEffectState moves
 * it past the states that wait. DoneSelectTarget brings the chosen target IDs back in. Targets and
 * numbers gather in fields until SendEffectAction copies them into an action, and Finish closes
 * the resolution.
 */
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// One ability of one card in a match: its trigger rules, targeting rules, conditions, magnitudes and action,
/// plus the state of its current resolution. It changes the match only through the action it sends.
/// </summary>
public partial class Effect
{
    /// <summary>
    /// CheckLimit, CheckCondition and CalculateMagnitue are left within the ChangeState call that
    /// enters them. FindTarget can last until DoneSelectTarget is called; CheckMay, Activate and
    /// Done last until UpdateEffectState moves them on. A refused choice goes back from FindTarget
    /// to CheckMay, so the numbers are not a strict order.
    /// </summary>
    public enum ProcessEffectState { None = 0, CheckLimit = 1, CheckMay = 2, FindTarget = 3, CheckCondition = 4, CalculateMagnitue = 5, Activate = 6, Done = 7 }

    // The trace of the trigger tests, kept only in debug matches: made when first written or read.
    public List<string> LogProcessPlayer1 => logProcessPlayer1 ??= new();
    public List<string> LogProcessPlayer2 => logProcessPlayer2 ??= new();
    public List<string> LogProcess => logProcess ??= new();

    private List<string>? logProcessPlayer1, logProcessPlayer2, logProcess;
    public string ID = "";
    public Card? card;
    public bool RequireTargetToCast;
    public bool RequireTargetToActive;
    public bool TriggerByEffectCall;
    public bool TriggerByCounter;
    /// <summary>
    /// In the zone and card type rules "All" switches the test off. The defaults of this field and
    /// of TriggerAt still restrict: the card must be on the "Battlefield", and the side being
    /// tested must be the card's own.
    /// </summary>
    public string TriggerInZone = "Battlefield";
    public string TriggerLastZone = "All";
    public string TriggerAt = "Owner";
    public string TriggerTurn = "All";
    public List<EffectCore.EffectTrigger> TriggerEvent = new();
    public string TriggerBy = "All";
    public string TriggerSide = "All";
    public string TriggerCardInZone = "All";
    public string TriggerCardLastZone = "All";
    public string TriggerCardType = "All";
    public string EffectRefCallID = "";
    public string CallNextEffectRefCallID = "";
    /// <summary>
    /// Overwritten by the trigger test before its first check, so even a failed test changes it.
    /// InitTarget reads it for the "ActionOwner" and "ActionNotOwner" sides, and Finish uses it as
    /// the side of the chained call.
    /// </summary>
    public int eventOwner;
    public int playerProcessSide;
    public LimitNumberOfActivate limitNumberOfActivate = LimitNumberOfActivate.None;
    public int NumberOfLimitActivate = 1;
    /// <summary>
    /// Counted only when limitNumberOfActivate is Constant. ProcessCheckLimit raises it before
    /// targets and conditions are looked at.
    /// </summary>
    public int NumberOfActivate;
    public bool May;
    public bool TargetSelectable = true;
    public TargetCore.TargetSelectType TargetSelectType = TargetCore.TargetSelectType.Card;
    public bool TargetLimitNumberOfTarget = true;
    public bool TargetRandomTargetWhenNotSelectable = true;
    public TargetCore.SelectNumberOfTargetType TargetSelectNumberOfTargetType = TargetCore.SelectNumberOfTargetType.SelectEqualToNumber;
    public string TargetSide = "";
    public string TargetCardIndividType = "";
    public string TargetCardZone = "";
    public string TargetCardLastZone = "";
    public string TargetCardType = "";
    public bool TargetCardInEffectField;
    public Magnitue TargetNumberOfTarget = new();
    public List<Condition> conditionList = new();
    public string Action = "";
    public string ActionType = "Active";
    public string ActionDetail = "";
    public List<Magnitue> TargetMagnitueList = new();
    public List<string> targetIDList = new();
    public List<int> ActionMagnitueList = new();
    /// <summary>
    /// Change it through ChangeState only: a direct write would skip the work done on entering a
    /// state and the wake-up on leaving None.
    /// </summary>
    public ProcessEffectState state = ProcessEffectState.None;

    /// <summary>Fills the instance from its catalogue record (the record's lists of conditions and magnitudes are shared).</summary>
    public void SetDataFromCatalogue(CardDataBaseCore.EffectData E)
    {
        RequireTargetToActive = E.RequireTargetToActive;
        TriggerByEffectCall = E.TriggerByEffectCall;
        TriggerByCounter = E.TriggerByCounter;
        TriggerInZone = E.GetTriggerInZone();
        TriggerLastZone = E.GetTriggerLastZone();
        TriggerAt = E.GetTriggerAt();
        TriggerTurn = E.GetTriggerTurn();
        // Lists are appended to, not replaced, so fill an instance once: a second call would
        // double its events, conditions and magnitudes, and with them the numbers sent in the
        // action.
        TriggerEvent.AddRange(E.TriggerEvent);
        TriggerBy = E.GetTriggerBy();
        TriggerSide = E.GetTriggerSide();
        TriggerCardInZone = E.GetTriggerCardInZone();
        TriggerCardLastZone = E.GetTriggerCardLastZone();
        TriggerCardType = E.GetTriggerCardType();
        EffectRefCallID = E.EffectRefCallID ?? "";
        // Null becomes empty text because Finish reads the length of this field to tell whether
        // another effect is to be called.
        CallNextEffectRefCallID = E.CallNextEffectRefCallID ?? "";
        limitNumberOfActivate = E.limitNumberOfActivate;
        NumberOfLimitActivate = E.NumberOfLimitActivate;
        May = E.May;
        // A record without target data gets the defaults of a fresh TargetData, so the lines below
        // need no null checks of their own.
        var t = E.TargetEffect ?? new CardDataBaseCore.TargetData();
        TargetSelectable = t.selectable;
        TargetLimitNumberOfTarget = t.limitNumberOfTarget;
        TargetRandomTargetWhenNotSelectable = t.randomTargetWhenNotSelectable;
        TargetSelectNumberOfTargetType = t.selectNumberOfTargetType;
        TargetSelectType = t.targetSelectType;
        TargetSide = t.GetTargetSide();
        TargetCardIndividType = t.GetCardIndividType();
        TargetCardZone = t.GetCardZone();
        TargetCardLastZone = t.GetCardLastZone();
        TargetCardType = t.GetTargetCardType();
        TargetCardInEffectField = t.targetCardInEffectField;
        // Copied field by field into the effect's own object. The conditions and magnitudes added
        // below are the record's objects themselves, so changing one of those would change the
        // catalogue for every effect filled from it.
        TargetNumberOfTarget.SetData(t.TargetNumberOfTarget ?? new Magnitue());
        if (E.conditionList != null) conditionList.AddRange(E.conditionList);
        Action = E.Action ?? "";
        ActionDetail = E.ActionDetail ?? "";
        ActionType = E.GetActionType();
        if (E.TargetMagnitueList != null) TargetMagnitueList.AddRange(E.TargetMagnitueList);
    }

    private static bool Debugging(GameCorePlay? g) => g != null && g.DebugLogData;

    public void LogData(List<string> list, string word)
    {
        if (Debugging(GameCorePlay.Instance)) list.Add(word);
    }

    /// <summary>
    /// Gives for example "True=TriggerTurn". In the trigger trace the flag is the result so far,
    /// not the outcome of the named test alone.
    /// </summary>
    public static string ParseLogProcess(bool SetResult, string SetLog) => (SetResult ? "True=" : "False=") + SetLog;

    /// <summary>
    /// Parses the event and looks up its card, then hands over to the overload below. With no
    /// running match or an event that does not parse, the answer is false.
    /// </summary>
    public bool IsTriggerEffect(string setEffectEvent, int setPlayerProcessSide)
    {
        var g = GameCorePlay.Instance;
        var ev = EffectCore.EffectEvent.CreateFromJSON(setEffectEvent);
        if (g == null || ev == null) return false;
        return IsTriggerEffect(ev.Value, g.GetCardByID(ev.Value.cardID), setPlayerProcessSide, g);
    }

    /// <summary>
    /// The trigger test on an already parsed event. Without debug logging the tests that cannot change the outcome are
    /// skipped once the result is false (only the target count is costly); the result is the same.
    /// </summary>
    internal bool IsTriggerEffect(in EffectCore.EffectEvent ev, Card? evCard, int processSide, GameCorePlay g)
    {
        // Must come before the target count, since InitTarget turns "ActionOwner" into this side.
        eventOwner = ev.playerSide;
        var owner = card;
        if (owner == null) return false;
        if (!g.DebugLogData)
        {
            // An effect with no trigger events reacts to nothing, and one marked TriggerByCounter
            // is refused whatever the event; the logging path below gives the same answers.
            if (TriggerByCounter || TriggerEvent.Count == 0 || !TriggerEvent.Contains(ev.effectTrigger)) return false;
            if (TriggerInZone != "All" && owner.Zone.Name() != TriggerInZone) return false;
            if (TriggerLastZone != "All" && owner.LastZone.Name() != TriggerLastZone) return false;
            if (!PassTriggerAt(owner.PlayerSide, ev.playerSide, processSide)) return false;
            if (!PassTriggerTurn(processSide, g.turnPlayer)) return false;
            if (!PassTriggerBy(ev.cardID, owner.ID)) return false;
            if (!PassTriggerSide(owner.PlayerSide, ev.playerSide, processSide)) return false;
            if (evCard != null && !PassEventCard(evCard)) return false;
            // A missing TargetCore counts as zero targets, so an effect that requires one does not
            // trigger.
            if (RequireTargetToActive && (TargetCore.Instance?.GetNumberOfTarget(InitTarget()) ?? 0) == 0) return false;
            return true;
        }
        // Only sides 1 and 2 have a trace; for another side the tests run and nothing is written.
        // From here on no test returns early, so the trace covers them all. A rule changed here
        // must also be changed in the short path above and in PassEventCard, or debug matches
        // would play differently.
        var log = processSide == 1 ? LogProcessPlayer1 : processSide == 2 ? LogProcessPlayer2 : null;
        var result = true;
        log?.Add(ev.effectTrigger.ToString());
        if (RequireTargetToActive)
        {
            var n = TargetCore.Instance?.GetNumberOfTarget(InitTarget()) ?? 0;
            // Written as True even when the count is 0. The failure then first shows as "False="
            // on the zone line that follows, so read the count itself when looking for the cause.
            log?.Add(ParseLogProcess(true, "_numberoftarget = " + n));
            if (n == 0) result = false;
        }
        // Once result is false it stays false, so each later line of the trace reads "False=" too;
        // the first such line marks where to look.
        if (TriggerInZone != "All" && owner.Zone.Name() != TriggerInZone) result = false;
        log?.Add(ParseLogProcess(result, TriggerInZone + ":" + owner.Zone));
        if (TriggerLastZone != "All" && owner.LastZone.Name() != TriggerLastZone) result = false;
        log?.Add(ParseLogProcess(result, TriggerLastZone + ":" + owner.LastZone));
        if (!PassTriggerAt(owner.PlayerSide, ev.playerSide, processSide)) result = false;
        log?.Add(ParseLogProcess(result, "TriggerAt:" + owner.PlayerSide + ":" + processSide));
        if (!PassTriggerTurn(processSide, g.turnPlayer)) result = false;
        log?.Add(ParseLogProcess(result, "TriggerTurn"));
        if (!TriggerEvent.Contains(ev.effectTrigger)) result = false;
        log?.Add(ParseLogProcess(result, "TriggerEvent"));
        if (!PassTriggerBy(ev.cardID, owner.ID)) result = false;
        log?.Add(ParseLogProcess(result, "TriggerBy"));
        if (!PassTriggerSide(owner.PlayerSide, ev.playerSide, processSide)) result = false;
        log?.Add(ParseLogProcess(result, "TriggerSide"));
        if (evCard != null)
        {
            if (TriggerCardInZone != "All")
            {
                if (evCard.Zone.Name() != TriggerCardInZone) result = false;
                log?.Add(ParseLogProcess(result, TriggerCardInZone + ":" + evCard.Zone));
            }
            if (TriggerCardLastZone != "All")
            {
                if (evCard.LastZone.Name() != TriggerCardLastZone) result = false;
                log?.Add(ParseLogProcess(result, TriggerCardLastZone + ":" + evCard.LastZone));
            }
            if (TriggerCardType != "All" && evCard.cardData.Type != TriggerCardType) result = false;
            log?.Add(ParseLogProcess(result, "TriggerCardType: " + evCard.cardData.Type + ":" + TriggerCardType));
        }
        else
        {
            log?.Add(ParseLogProcess(result, "No Check TriggerCardType"));
        }
        if (TriggerByCounter) result = false;
        log?.Add(ParseLogProcess(result, "return"));
        log?.Add(" ");
        return result;
    }

    /// <summary>
    /// Compares the side being tested with the card's side or with the event's side. With a card of
    /// side 1, an event of side 2 and side 1 being tested, "Owner" and "ActionNotOwner" pass while
    /// "NotOwner" and "ActionOwner" fail. Any other word, "All" included, passes.
    /// </summary>
    private bool PassTriggerAt(int ownerSide, int eventSide, int processSide) => TriggerAt switch
    {
        "Owner" => ownerSide == processSide,
        "NotOwner" => ownerSide != processSide,
        "ActionOwner" => eventSide == processSide,
        "ActionNotOwner" => eventSide != processSide,
        _ => true,
    };

    private bool PassTriggerTurn(int processSide, int turn) => TriggerTurn switch
    {
        "Owner" => processSide == turn,
        "NotOwner" => processSide != turn,
        _ => true,
    };

    /// <summary>
    /// An event without a card ID is compared as empty text, so for an owner with a real ID it
    /// fails "Self" and passes "Other".
    /// </summary>
    private bool PassTriggerBy(string? eventCardID, string ownerID) => TriggerBy switch
    {
        "Self" => (eventCardID ?? "") == ownerID,
        "Other" => (eventCardID ?? "") != ownerID,
        _ => true,
    };

    /// <summary>
    /// "Friendly" and "Opponent" relate the card's side to the event's side and ignore which side
    /// is being tested; the two Action words do the reverse and ignore the card's side.
    /// </summary>
    private bool PassTriggerSide(int ownerSide, int eventSide, int processSide) => TriggerSide switch
    {
        "Friendly" => ownerSide == eventSide,
        "Opponent" => ownerSide != eventSide,
        "ActionOwner" => eventSide == processSide,
        "ActionNotOwner" => eventSide != processSide,
        _ => true,
    };

    /// <summary>
    /// Tests the event's own card, not the card that holds the effect. Callers skip it when the
    /// event has no card, so such an event passes these rules.
    /// </summary>
    private bool PassEventCard(Card evCard)
    {
        if (TriggerCardInZone != "All" && evCard.Zone.Name() != TriggerCardInZone) return false;
        if (TriggerCardLastZone != "All" && evCard.LastZone.Name() != TriggerCardLastZone) return false;
        if (TriggerCardType != "All" && evCard.cardData.Type != TriggerCardType) return false;
        return true;
    }

    // ---- resolution ----

    public void ProcessEffect(int setPlayerProcessSide)
    {
        // The side is stored before the state changes, because InitTarget and Finish read it. The
        // targets are cleared because DoneSelectTarget appends: those of the last resolution would
        // otherwise be sent again.
        playerProcessSide = setPlayerProcessSide;
        targetIDList.Clear();
        ChangeState(ProcessEffectState.CheckLimit);
    }

    /// <summary>
    /// Enters a state and does its work at once, calling itself for the next one, so the effect may
    /// be further on when the call returns. ChangeState(CheckCondition) with all conditions met
    /// comes back in Activate, with the action already handed over; with one unmet it comes back in
    /// Done.
    /// </summary>
    public void ChangeState(ProcessEffectState s)
    {
        if (s == state) return;
        // Done only on leaving None, so once per resolution. The effect then depends on
        // UpdateEffectState being called to get past CheckMay, Activate and Done.
        if (state == ProcessEffectState.None) EffectCore.Instance?.Wake(this);
        state = s;
        var g = GameCorePlay.Instance;
        if (Debugging(g)) LogProcess.Add("ProcessEffectState." + s);
        switch (s)
        {
            case ProcessEffectState.CheckLimit:
                ProcessCheckLimit();
                break;
            case ProcessEffectState.FindTarget:
                {
                    // A request for 0 targets ends the effect here, with no conditions checked and
                    // no action sent. Without a TargetCore the empty list given to
                    // DoneSelectTarget ends it as well.
                    var request = InitTarget();
                    if (request.numberOfTarget != 0)
                    {
                        var targeting = TargetCore.Instance;
                        if (targeting == null) DoneSelectTarget(new List<string>());
                        // One choice is open at a time: refused while another is open, the effect waits for it to close.
                        else if (!targeting.ProcessTarget(new TargetRequest(request))) ChangeState(ProcessEffectState.CheckMay);
                    }
                    else
                    {
                        ChangeState(ProcessEffectState.Done);
                    }
                    break;
                }
            case ProcessEffectState.CheckCondition:
                // Every condition must hold; an empty list passes, and an effect without a card
                // fails at its first condition. The return matters: the nested call has already
                // reached Done, and going on would still send the action.
                foreach (var c in conditionList)
                {
                    if (card != null && c.CheckCondition(card)) continue;
                    if (Debugging(g)) LogProcess.Add("Not Pass Condition");
                    ChangeState(ProcessEffectState.Done);
                    return;
                }
                if (Debugging(g)) LogProcess.Add("Pass Condition");
                ChangeState(ProcessEffectState.CalculateMagnitue);
                break;
            case ProcessEffectState.CalculateMagnitue:
                // One number per magnitude, in list order, worked out only after targets and
                // conditions are settled. Clearing first keeps the numbers of an earlier
                // resolution out of the action.
                ActionMagnitueList.Clear();
                foreach (var m in TargetMagnitueList) ActionMagnitueList.Add(m.GetMagnitue(card?.ID ?? ""));
                ChangeState(ProcessEffectState.Activate);
                break;
            case ProcessEffectState.Activate:
                SendEffectAction();
                break;
            case ProcessEffectState.Done:
                // Reached from a spent limit, zero targets, no chosen target, a failed condition
                // or a sent action, so Finish runs for effects that did nothing too.
                Finish(g);
                break;
        }
    }

    /// <summary>
    /// The per-frame step of the resolution. Only effects that are resolving need it, so the dispatcher steps those
    /// (an idle effect would do nothing here), which keeps a board of many cards cheap to run.
    /// </summary>
    public void UpdateEffectState()
    {
        // Moves at most one waiting state on per call: after the action is sent, one call reaches
        // Done and the next None. FindTarget is absent because it waits for DoneSelectTarget.
        switch (state)
        {
            case ProcessEffectState.None:
                return;
            case ProcessEffectState.Done:
                ChangeState(ProcessEffectState.None);
                break;
            case ProcessEffectState.Activate:
                ChangeState(ProcessEffectState.Done);
                break;
            case ProcessEffectState.CheckMay:
                // Without a TargetCore no choice counts as open, so the effect goes on to
                // FindTarget and ends there instead of waiting for ever.
                if (!(TargetCore.Instance?.selectingTarget ?? false)) ChangeState(ProcessEffectState.FindTarget);
                break;
        }
    }

    /// <summary>The effect's target request, filled from its target fields.</summary>
    public TargetCore.Target InitTarget()
    {
        // Without a card the owner side is 0, which makes "Friendly" give the same side value as
        // "All".
        var ownerSide = card?.PlayerSide ?? 0;
        var g = GameCorePlay.Instance;
        var t = new TargetCore.Target
        {
            targetSouceType = TargetCore.TargetSouceType.Effect,
            selectable = TargetSelectable,
            targetSelectType = TargetSelectType,
            limitNumberOfTarget = TargetLimitNumberOfTarget,
            randomTargetWhenNotSelectable = TargetRandomTargetWhenNotSelectable,
            selectNumberOfTargetType = TargetSelectNumberOfTargetType,
            numberOfTarget = TargetNumberOfTarget.GetMagnitue(card?.ID ?? ""),
            fromPlayer = playerProcessSide == 1 ? g?.player1 : g?.player2,
            fromCard = card,
            fromEffect = this,
            targetCardIndividType = TargetCardIndividType,
            targetCardZone = TargetCardZone,
            targetCardLastZone = TargetCardLastZone,
            targetCardType = TargetCardType,
            targetCardInEffectField = TargetCardInEffectField,
        };
        switch (TargetSide)
        {
            case "All": t.side = 0; break;
            case "Friendly": t.side = ownerSide; break;
            case "Opponent": t.side = ownerSide == 1 ? 2 : 1; break;
            case "ActionOwner": t.side = eventOwner; break;
            case "ActionNotOwner": t.side = eventOwner == 1 ? 2 : 1; break;
        }
        return t;
    }

    public void ProcessCheckLimit()
    {
        // With a limit of 1 the first run sees 0 >= 1, goes on and counts to 1; the second sees 1
        // >= 1 and goes to Done. A run that later finds no target or fails a condition has still
        // used up its activation.
        if (limitNumberOfActivate == LimitNumberOfActivate.Constant && NumberOfActivate >= NumberOfLimitActivate)
        {
            ChangeState(ProcessEffectState.Done);
            return;
        }
        if (limitNumberOfActivate == LimitNumberOfActivate.Constant) NumberOfActivate++;
        ChangeState(ProcessEffectState.CheckMay);
    }

    /// <summary>
    /// Takes the chosen IDs and continues with the conditions. An empty list means nothing was
    /// chosen: the card is told through OnEmpowerNoTarget, and the effect ends without an action.
    /// </summary>
    public void DoneSelectTarget(List<string> SetTargetIDList)
    {
        var g = GameCorePlay.Instance;
        if (Debugging(g)) LogProcess.Add("DoneSelectTarget");
        targetIDList.AddRange(SetTargetIDList);
        if (targetIDList.Count > 0)
        {
            ChangeState(ProcessEffectState.CheckCondition);
            return;
        }
        card?.OnEmpowerNoTarget();
        ChangeState(ProcessEffectState.Done);
    }

    public bool IsCanCast()
    {
        // With neither reason to need a target the card can be cast without counting. Otherwise at
        // least one target must exist, and a missing TargetCore counts as none.
        if (!RequireTargetToCast && !AsksFreeSlotOnSpellArrival) return true;
        return (TargetCore.Instance?.GetNumberOfTarget(InitTarget()) ?? 0) != 0;
    }

    // A spell is gone once it resolves: when its slot choice would find no free slot, it is not cast at all.
    private bool AsksFreeSlotOnSpellArrival =>
        TargetSelectable && (TargetSelectType is TargetCore.TargetSelectType.MonsterPos or TargetCore.TargetSelectType.SupportPos) &&
        card is { cardData.Type: "Spell" } && TriggerEvent.Contains(EffectCore.EffectTrigger.OnBattlefield);

    private void SendEffectAction()
    {
        var owner = card;
        // With no card nothing is sent, but the state stays Activate and the next
        // UpdateEffectState still finishes the effect.
        if (owner == null) return;
        var a = new ActionCore.Action { playerSide = owner.PlayerSide, cardID = owner.ID };
        // A move to a zone other than the battlefield names the last chosen target as the card,
        // not the effect's owner: targets "a" and "b" give "b". The side stays the owner's, and
        // the full target list is still sent.
        if (Action == "ChangeZone" && ActionDetail != "Battlefield" && targetIDList.Count > 0) a.cardID = targetIDList[^1];
        a.effectID = ID;
        a.action = Action;
        a.actionDetail = ActionDetail;
        // Copied into the action's own lists, because this effect clears and refills its lists at
        // the next resolution.
        a.actionMagnitueList.AddRange(ActionMagnitueList);
        a.targetIDList.AddRange(targetIDList);
        ActionCore.Instance?.SendAction(a);
    }

    private void Finish(GameCorePlay? g)
    {
        var queue = ActionCore.Instance;
        if (CallNextEffectRefCallID.Length != 0 && card != null)
        {
            // Sent under the side that caused the event, which can differ from the side of the
            // card.
            var call = new ActionCore.Action
            {
                playerSide = eventOwner,
                cardID = card.ID,
                effectID = ID,
                action = "CallEffect",
                actionDetail = CallNextEffectRefCallID,
            };
            queue?.SendAction(call);
        }
        if (TargetSelectable)
        {
            // Sent after any chained call, and only for effects with selectable targets. The count
            // comes from the list of the side being processed, where any side but 1 reads player2,
            // and is 0 when there is no such player.
            var waiting = (playerProcessSide == 1 ? g?.player1 : g?.player2)?.playerEffect?.EffectProcessingList.Count ?? 0;
            queue?.SendPlayerDoneProcessEffect(playerProcessSide, waiting);
        }
    }
}
