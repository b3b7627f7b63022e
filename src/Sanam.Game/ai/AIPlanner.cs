using System.Diagnostics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The planning AI of one side. At each casting decision it lists what it may do (each castable card into each slot
/// it may take, or ending the phase), plays each option ahead in worlds of its own, each rebuilt from the actions
/// the match processed so far with the cards it cannot see dealt at random, runs the match on from there for a few
/// turns (its own side by its rules of thumb, the opponent as the plain AI), scores what it finds, and makes the best
/// option's move in the real match. Its effects' targets it chooses by rules of thumb.
/// </summary>
/// <remarks>
/// A trial world never shares anything with the match but the catalogue records and the processed actions it reads:
/// its own random source, queue, events and no display. What the planner may know is what a player of its side
/// knows: its own hand and deck list (not the deck's order), every card that has been face up in play, and the
/// numbers of the opponent's cards; the opponent's unseen hand and deck are dealt from the catalogue's deckable
/// designs less the opponent's cards already seen, and what lies face down from the counters among them. A decision
/// is spread over frames (a few trials each), so a watched match keeps drawing while the AI thinks.
/// </remarks>
public sealed class AIPlanner
{
    /// <summary>How much better ending the phase must score than the best cast (about two points of life).</summary>
    private const double PassMargin = 6;

    /// <summary>
    /// Turns a trial plays on past the one it starts in: the opponent's reply and this side's next turn, in which
    /// what it casts now first attacks, and the opponent's turn after that.
    /// </summary>
    private const int TrialTurns = 4;

    /// <summary>A trial that has not played its turns by then is scored where it stands.</summary>
    private const float TrialSeconds = 480f;

    private readonly Player player;
    private readonly GameCorePlay game;
    private readonly World world;
    private readonly AIPlaySettings settings;
    private readonly GameRandom random;
    private readonly List<ActionCore.Action> log = new();
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private readonly List<Option> options = new();
    private readonly List<Option> active = new();
    private (string Card, string Slot)? plannedCast;

    /// <summary>Plays by rules of thumb only, never trying anything ahead: a trial world's stand-in for a planning side.</summary>
    private readonly bool thumbOnly;

    private AIPlanner(Player player, GameCorePlay game, AIPlaySettings settings, long seed, bool thumbOnly = false)
    {
        this.player = player;
        this.game = game;
        this.settings = settings;
        this.thumbOnly = thumbOnly;
        world = World.Current;
        random = new GameRandom(seed);
        if (thumbOnly) return;
        var queue = ActionCore.Instance;
        if (queue != null) queue.ActionProcessed += Observe;
    }

    /// <summary>A planning side as a trial plays it on: its rules of thumb without any trial of its own.</summary>
    internal static AIPlanner ThumbFor(Player p, GameCorePlay g) => new(p, g, new AIPlaySettings(), 1, thumbOnly: true);

    /// <summary>Every action the match processed, in order, as the trials replay them.</summary>
    internal IReadOnlyList<ActionCore.Action> Log => log;

    /// <summary>Decisions made so far, the trials run for them and the thinking time they took (milliseconds).</summary>
    public int Decisions { get; private set; }

    public long Trials { get; private set; }

    public double ThinkingMilliseconds { get; private set; }

    /// <summary>The longest single decision, in milliseconds.</summary>
    public double LongestDecisionMilliseconds { get; private set; }

    /// <summary>The planner of a side at the level its settings give it, or null for level 0.</summary>
    internal static AIPlanner? For(Player p, GameCorePlay g)
    {
        // Online the AI mode plays as it always has; a side played on another device is not this device's to plan.
        if (g.OnlinePlay || p.isOnlineOpponent) return null;
        var w = World.Current;
        var settings = w.GetService<AIPlaySettings>();
        var level = settings?.LevelOf(p.side) ??
                    (g.playerMode == GameCorePlay.PlayerMode.Player_AI ? PlayerPrefs.GetInt(AIPlaySettings.StoredLevelKey, 0) : 0);
        if (AIPlaySettings.ClampLevel(level) <= 0) return null;
        settings ??= new AIPlaySettings();
        var seed = settings.Seed != 0 ? settings.Seed : w.Random.Seed;
        return new AIPlanner(p, g, settings, unchecked(seed * 1_000_003 + p.side * 7919 + 17));
    }

    /// <summary>The planner of a side, for the figures of a finished match.</summary>
    public static AIPlanner? Of(Player? p) => p?.Planner;

    private void Observe(ActionCore.QueuedAction entry, ActionCore.Action? a)
    {
        // A refused action is kept too: a trial refuses it again at the same point, which keeps the queue's bounds alike.
        if (entry.Action == null) return;
        log.Add(entry.Action);
        // A card face down in play (a counter lying in wait) is known to its owner only.
        foreach (var c in game.cardsInPlay)
            if (c.showingFront || c.PlayerSide == player.side) seen.Add(c.ID);
    }

    /// <summary>One casting decision; true when the planner made it (level 0's choice is then not consulted).</summary>
    internal bool Decide()
    {
        if (thumbOnly) return Thumb();
        // The board moved while it was thinking (a delayed defeat, say): what it tried so far was tried on another board.
        if (thinking && thinkingAt != log.Count) thinking = false;
        if (!thinking)
        {
            // It chose to end the phase: the step waits for the board to be ready, and nothing is cast meanwhile.
            if (player.nextPhase) return true;
            if (!Begin())
            {
                player.NextPhase(true);
                return true;
            }
        }
        if (!Think(slice: true))
        {
            // A decision is spread over frames, so a watched match goes on drawing while the AI thinks: asked again
            // on the next frame, it goes on where it stopped.
            player.TimeAIThinking = 0;
            return true;
        }
        if (Finish() is ({ } card, { } slot)) Cast(card, slot);
        else player.NextPhase(true);
        return true;
    }

    /// <summary>
    /// Tries the options of this decision ahead, all at once, and returns the best one: a card and its slot, or null
    /// to end the phase. Only the planner's own worlds change meanwhile; the match is read, never moved.
    /// </summary>
    internal (string Card, string Slot)? Plan()
    {
        thinking = false;
        if (!Begin()) return null;
        Think(slice: false);
        return Finish() is ({ } card, { } slot) ? (card, slot) : null;
    }

    // The decision being thought about: options in the running, trials so far, where the round stands, its dealt
    // cards, the thinking time spent, and the number of processed actions it started at.
    private bool thinking;
    private int thinkingAt;
    private int trials;
    private int roundAt;
    private Deal? roundDeal;
    private double spentMilliseconds;

    /// <summary>Trials of one frame's thinking under a trial count, and its time under a time budget.</summary>
    private const int SliceTrials = 8;

    private const double SliceMilliseconds = 8;

    private bool Begin()
    {
        ListOptions();
        if (options.Count == 0)
        {
            Note(0);
            return false;
        }
        options.Add(new Option(null, null));
        active.Clear();
        active.AddRange(options);
        trials = 0;
        roundAt = 0;
        spentMilliseconds = 0;
        roundDeal = Deal();
        thinkingAt = log.Count;
        thinking = true;
        return true;
    }

    /// <summary>
    /// Runs trials by successive halving: every option once, then the better half again with new dealt cards, and so
    /// on, so the budget goes to the options still in the running. Every option of a round meets the same dealt cards
    /// and trial seed, so they differ only by the move. True when the budget is spent; false when the slice is.
    /// </summary>
    private bool Think(bool slice)
    {
        var watch = Stopwatch.StartNew();
        var sliceTrials = 0;
        try
        {
            while (true)
            {
                if (roundAt == active.Count)
                {
                    if (active.Count > 2)
                    {
                        active.Sort(static (a, b) => b.Mean.CompareTo(a.Mean));
                        active.RemoveRange((active.Count + 1) / 2, active.Count - (active.Count + 1) / 2);
                    }
                    roundAt = 0;
                    // A trial count is kept round by round, the same on every run.
                    if (OverBudget(spentMilliseconds + watch.Elapsed.TotalMilliseconds)) return true;
                    roundDeal = Deal();
                }
                // A time budget stops where it runs out; options not reached in the first round are not chosen.
                if (settings.Nodes <= 0 && trials > 0 && OverBudget(spentMilliseconds + watch.Elapsed.TotalMilliseconds)) return true;
                if (slice && sliceTrials > 0 && (settings.Nodes > 0 ? sliceTrials >= SliceTrials : watch.Elapsed.TotalMilliseconds >= SliceMilliseconds))
                    return false;
                var o = active[roundAt++];
                o.Add(Trial(roundDeal!, o));
                trials++;
                sliceTrials++;
            }
        }
        finally
        {
            spentMilliseconds += watch.Elapsed.TotalMilliseconds;
        }
    }

    private (string? Card, string? Slot) Finish()
    {
        thinking = false;
        // Ending the phase with a card still castable has to be clearly better: a cast left out is lost for good, and
        // a small lead of doing nothing is mostly the noise of the trials.
        Option? bestCast = null, pass = null;
        foreach (var o in active)
        {
            if (o.Card == null) pass = o;
            else if (bestCast == null || o.Mean > bestCast.Mean) bestCast = o;
        }
        var best = bestCast == null || (pass != null && pass.Mean > bestCast.Mean + PassMargin) ? pass : bestCast;
        Note(spentMilliseconds);
        return (best?.Card, best?.Slot);
    }

    /// <summary>The dearest card it can cast, into the first slot it may take; ending the phase when there is none.</summary>
    private bool Thumb()
    {
        ListOptions();
        if (options.Count == 0)
        {
            player.NextPhase(true);
            return true;
        }
        var best = options[0];
        foreach (var o in options)
            if (Cost(o) > Cost(best)) best = o;
        Cast(best.Card!, best.Slot!);
        return true;
    }

    private int Cost(Option o) => game.GetCardByID(o.Card)?.cardData.Mana ?? 0;

    private bool OverBudget(double spent) => settings.Nodes > 0 ? trials >= settings.Nodes : spent >= settings.Milliseconds;

    private void Note(double ms)
    {
        Decisions++;
        ThinkingMilliseconds += ms;
        LongestDecisionMilliseconds = Math.Max(LongestDecisionMilliseconds, ms);
    }

    /// <summary>
    /// A choice of this side's answered by the planner: a cast goes to the slot it planned, an effect's targets are
    /// those the effect does the most for (a harm to the opponent's strongest, a help to its own). False leaves the
    /// choice to the plain AI.
    /// </summary>
    internal bool Choose(TargetRequest open)
    {
        if (open.Source == TargetCore.TargetSouceType.CastCard)
        {
            if (plannedCast is not { } cast || open.FromCard?.ID != cast.Card) return false;
            foreach (var c in open.Candidates)
            {
                if (c != cast.Slot) continue;
                open.Pick(c);
                return true;
            }
            return false;
        }
        if (open.Source != TargetCore.TargetSouceType.Effect || open.FromEffect is not { } effect || !open.Ask.limitNumberOfTarget) return false;
        var wanted = Math.Max(0, open.Ask.numberOfTarget);
        var ranked = open.Candidates.OrderByDescending(id => TargetValue(effect, id)).ThenBy(id => id, StringComparer.Ordinal).Take(wanted);
        foreach (var id in ranked) open.Pick(id);
        return true;
    }

    /// <summary>How much an effect does for this side when it lands on one candidate.</summary>
    private double TargetValue(Effect effect, string id)
    {
        var harms = Harms(effect);
        var amount = effect.TargetMagnitueList.Count > 0 ? Math.Max(1, effect.TargetMagnitueList[0].GetMagnitue(effect.card?.ID ?? "")) : 1;
        int owner;
        double worth;
        if (id is "P1" or "P2")
        {
            owner = id == "P1" ? 1 : 2;
            var p = game.GetPlayer(owner);
            worth = harms && effect.Action == "DealDamage" && p != null && p.HP <= amount ? 1000 : amount;
        }
        else
        {
            var c = game.GetCardByID(id);
            if (c == null) return double.MinValue;
            owner = c.PlayerSide;
            var life = c.GetHP() - c.damaged;
            worth = c.cardData.Type == "Monster" ? Math.Max(0, c.GetATK()) + Math.Max(0, life) * 0.5 + 1 : 1.5;
            if (harms && effect.Action == "DealDamage" && c.cardData.Type == "Monster" && amount >= life) worth += 4 + c.GetATK();
            if (!harms && c.cardData.Type == "Monster" && !c.summoningConfuse) worth += 2;
        }
        var theirs = owner != player.side;
        // Harm belongs on the opponent's side, help on its own; the wrong side is the worst choice there is.
        return harms == theirs ? worth : -worth - 100;
    }

    private static bool Harms(Effect e)
    {
        switch (e.TargetSide)
        {
            case "Opponent": return true;
            case "Friendly": return false;
        }
        return e.Action switch
        {
            "DealDamage" or "ChangeZone" or "EqualAttribute" => true,
            "AddStatus" => e.ActionDetail is "Confuse" or "Poisoned" or "Depression" or "Bewitch",
            _ => e.TargetMagnitueList.Count > 0 && e.TargetMagnitueList[0].GetMagnitue(e.card?.ID ?? "") < 0,
        };
    }

    /// <summary>Casts through the same request as the plain AI, answered with the planned slot.</summary>
    private void Cast(string cardID, string slot)
    {
        var card = game.GetCardByID(cardID);
        if (card == null) return;
        plannedCast = (cardID, slot);
        try
        {
            player.SelectCardToCast(card);
        }
        finally
        {
            plannedCast = null;
        }
    }

    /// <summary>Every cast this side may make now, card by card in hand order, slot by slot in board order.</summary>
    private void ListOptions()
    {
        options.Clear();
        var target = TargetCore.Instance;
        if (target == null) return;
        foreach (var c in player.handCardList)
        {
            if (!c.IsCanCast(true)) continue;
            foreach (var slot in CastSlots(target, c)) options.Add(new Option(c.ID, slot));
        }
    }

    private IEnumerable<string> CastSlots(TargetCore target, Card c)
    {
        var side = player.side;
        var type = c.cardData.Type;
        if (type == "Spell")
        {
            yield return "Spell";
            yield break;
        }
        var monster = type == "Monster";
        var slots = monster
            ? side == 1 ? target.targetMonsterPosListPlayer1 : target.targetMonsterPosListPlayer2
            : side == 1 ? target.targetSupportPosListPlayer1 : target.targetSupportPosListPlayer2;
        foreach (var slot in slots)
        {
            if (slot.card != null || target.IsSlotReserved(side, slot.ID)) continue;
            if (type == "Empower" && !target.EmpowerColumnHolds(c, slot.ID)) continue;
            yield return slot.ID;
        }
    }

    /// <summary>The decks of both sides as this side may believe them: what it knows in place, the rest dealt at random.</summary>
    private Deal Deal()
    {
        var decks = new string[3];
        for (var side = 1; side <= 2; side++)
        {
            var mine = side == player.side;
            var refs = new List<string>();
            var unknown = new List<int>();
            var faceDown = new List<int>();
            foreach (var c in game.allGameCards)
            {
                if (c.PlayerSide != side || c.createdDuringMatch) continue;
                var hidden = mine ? c.Zone == Zone.Deck : !seen.Contains(c.ID);
                if (hidden && GameCorePlay.IsInPlay(c.Zone)) faceDown.Add(refs.Count);
                else if (hidden) unknown.Add(refs.Count);
                refs.Add(c.RefID);
            }
            List<string> pool;
            if (mine)
            {
                // Its own deck list is known to it, only not the order.
                pool = unknown.Select(i => refs[i]).ToList();
            }
            else
            {
                pool = DeckableDesigns();
                for (var i = 0; i < refs.Count; i++)
                    if (!unknown.Contains(i) && !faceDown.Contains(i)) pool.Remove(refs[i]);
            }
            ShuffleList.Shuffle(pool, random);
            var deckable = mine ? null : DeckableDesigns();
            for (var k = 0; k < unknown.Count; k++)
                refs[unknown[k]] = k < pool.Count ? pool[k] : deckable is { Count: > 0 } ? deckable[random.Range(0, deckable.Count)] : refs[unknown[k]];
            // What lies face down is a counter, one of the counters it has not seen yet.
            if (faceDown.Count > 0)
            {
                var counters = DeckableDesigns().Where(id => CardDataBaseCore.Instance?.GetCardDataBase(id)?.Type == "Counter").ToList();
                for (var i = 0; i < refs.Count; i++)
                    if (!unknown.Contains(i) && !faceDown.Contains(i)) counters.Remove(refs[i]);
                foreach (var i in faceDown)
                    if (counters.Count > 0) refs[i] = counters[random.Range(0, counters.Count)];
            }
            decks[side] = string.Join(":", refs);
        }
        return new Deal(decks[1], decks[2], unchecked((long)random.NextUInt64()));
    }

    private List<string>? deckableCache;

    private List<string> DeckableDesigns() => new(deckableCache ??= CardDataBaseCore.Instance?.DeckableDesigns() ?? new List<string>());

    /// <summary>Plays one option in a world of its own and scores the board at the end of the opponent's reply.</summary>
    private double Trial(Deal deal, Option option)
    {
        var trial = TrialWorld.Build(world, game, deal, log);
        if (trial == null) return 0;
        try
        {
            var w = trial.World;
            var g = trial.Game;
            using (w.Enter())
            {
                var p = g.GetPlayer(player.side);
                if (p == null) return 0;
                p.UsePlanner(ThumbFor(p, g));
                if (option.Card == null || option.Slot == null) p.NextPhase(true);
                else
                {
                    p.castingCard = g.GetCardByID(option.Card);
                    p.CastCard(new List<string> { option.Slot });
                }
            }
            var startTurn = g.turnCount;
            var until = w.Time.GameTime + TrialSeconds;
            while (!g.gameEnd && g.turnCount < startTurn + TrialTurns && w.Time.GameTime < until)
            {
                w.PassQuietFrames(TrialWorld.Frame, 4096, until);
                if (w.Time.GameTime >= until) break;
                w.Step(TrialWorld.Frame);
            }
            using (w.Enter()) return Score(g);
        }
        finally
        {
            Trials++;
            trial.World.DestroyAll();
        }
    }

    /// <summary>The board as this side sees it: a won or lost match first, then life, the monsters standing and the cards in hand.</summary>
    private double Score(GameCorePlay g)
    {
        var me = g.GetPlayer(player.side);
        var them = g.GetPlayer(GameCorePlay.GetPlayerOpponentSide(player.side));
        if (me == null || them == null) return 0;
        if (g.defeatedSide == them.side || them.HP <= 0) return 10_000 - g.turnCount;
        if (g.defeatedSide == me.side || me.HP <= 0) return -10_000 + g.turnCount;
        return 3.0 * (me.HP - them.HP) + BoardValue(me) - BoardValue(them) + 0.5 * (me.handCardList.Count - them.handCardList.Count);
    }

    private static double BoardValue(Player p)
    {
        var v = 0.0;
        foreach (var c in p.battlefieldCardList)
        {
            if (c.cardData.Type == "Monster") v += Math.Max(0, c.GetATK()) + Math.Max(0, c.GetHP() - c.damaged) * 0.75 + 1;
            else v += 1.5;
        }
        return v;
    }

    private sealed class Option(string? card, string? slot)
    {
        public string? Card { get; } = card;
        public string? Slot { get; } = slot;
        private double total;
        private int count;

        public void Add(double score)
        {
            total += score;
            count++;
        }

        public int Count => count;

        public double Mean => count == 0 ? double.NegativeInfinity : total / count;
    }
}

/// <summary>Both decks of one trial, as the planner dealt them, and the trial world's own seed.</summary>
internal sealed record Deal(string Deck1, string Deck2, long Seed);
