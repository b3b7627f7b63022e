using System.Globalization;
using System.Text;

namespace Sanam.Game;

/// <summary>One told moment of a match: its Thai text, whether it deserves a caption on the board, and how long a caption of it must stay readable.</summary>
public sealed record NarrationLine(string Text, bool Caption, float ReadSeconds);

/// <summary>
/// Tells a match in short Thai lines, from the rules' events alone: who cast what, who attacked whom, what an ability
/// did to which cards and players. An action's changes are told together once it is carried out, so a spell that hits
/// five cards is one line, not five. It only reads the board; what it tells changes nothing the rules see.
/// </summary>
public sealed class MatchNarrator
{
    /// <summary>How many lines the log keeps; older ones are let go.</summary>
    public const int LogCapacity = 60;

    /// <summary>Seconds a caption stays readable; a cast stays longer, since it is often the whole of the other side's move.</summary>
    public const float ReadSeconds = 2.5f;

    public const float CastReadSeconds = 3.5f;

    /// <summary>Names listed in one line; the rest are counted.</summary>
    private const int NamesListed = 2;

    private readonly List<string> log = new();
    private readonly Dictionary<Card, Card> tokenSources = new();
    private int mySide = 1;

    // A watcher plays neither side: the sides are named by number, and every face-down counter stays face down.
    private bool watching;
    private int turns;

    // The action being carried out and what it has changed so far.
    private bool inAction;
    private Card? source;
    private string verb = "";
    private string detail = "";
    private readonly List<(string Key, string Name, Card? Card)> clauses = new();
    private readonly HashSet<Card> countered = new();
    private readonly HashSet<Card> revealed = new();

    public MatchNarrator(MatchEvents events)
    {
        events.PlayersSeated += (my, _) =>
        {
            mySide = my.side;
            watching = GameCorePlay.Instance?.spectating ?? false;
        };
        events.ActionStarting += Begin;
        events.ActionFinished += Finish;
        events.PhaseChanged += OnPhase;
        events.CardMoved += OnMoved;
        events.AttackStruck += OnAttack;
        events.DamageDealt += OnDamage;
        events.Healed += (p, amount) => Note("heal:" + Side(p.side), "ชีวิต" + SideName(p.side) + " +" + Num(amount));
        events.CardBuffed += OnBuffed;
        events.TokenMade += (from, token) => tokenSources[token] = from;
        events.Countered += (cast, counter) =>
        {
            countered.Add(cast);
            revealed.Add(counter);
            Tell(Name(counter) + " ตอบโต้การร่าย " + Name(cast) + " การร่ายถูกยกเลิก", true, CastReadSeconds);
        };
        events.MatchEnded += (defeated, _) => Tell(
            watching ? "จบการแข่งขัน: " + SideName(GameCorePlay.GetPlayerOpponentSide(defeated)) + " ชนะ"
            : defeated == mySide ? "จบการแข่งขัน: เราพ่ายแพ้" : "จบการแข่งขัน: เราชนะ", false, 0);
    }

    /// <summary>Every line told, as it is told.</summary>
    public event Action<NarrationLine>? Told;

    /// <summary>The last <see cref="LogCapacity"/> lines, oldest first.</summary>
    public IReadOnlyList<string> Log => log;

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private string SideName(int side) => watching ? "ฝั่ง " + Side(side) : side == mySide ? "เรา" : "ฝ่ายตรงข้าม";

    /// <summary>The side as the one who acts: "เราร่าย", "ฝ่ายตรงข้ามร่าย", "ฝั่ง 2 ร่าย".</summary>
    private string Actor(int side) => SideName(side) + (watching ? " " : "");

    private bool HiddenSide(int side) => watching || side != mySide;

    private static string Side(int side) => side.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A card's name as the player may know it: the other side's counter lies face down on the board, so until it
    /// answers a cast its name is theirs to keep.
    /// </summary>
    private string Name(Card c) =>
        c.cardData.Type == "Counter" && HiddenSide(c.PlayerSide) && c.Zone == Zone.Battlefield && !revealed.Contains(c) ? "การ์ดคว่ำ" : c.cardData.Name;

    private void Tell(string text, bool caption, float read)
    {
        log.Add(text);
        if (log.Count > LogCapacity) log.RemoveAt(0);
        Told?.Invoke(new NarrationLine(text, caption, read));
    }

    private void Begin(Card? from, string actionVerb, string actionDetail)
    {
        // An action that failed half way never finished: what it did is told before the next one starts.
        if (inAction) Finish();
        inAction = true;
        source = from;
        verb = actionVerb;
        detail = actionDetail;
    }

    private void OnPhase(int side, GameCorePlay.GamePhase phase)
    {
        if (phase != GameCorePlay.GamePhase.Start) return;
        turns++;
        Tell("เทิร์น " + Num(turns) + ": ตา" + (watching ? SideName(side) : side == mySide ? "ของเรา" : "ฝ่ายตรงข้าม"), false, 0);
    }

    private void OnAttack(Card attacker, Card? versus)
    {
        var target = versus != null ? " " + Name(versus) : SideName(GameCorePlay.GetPlayerOpponentSide(attacker.PlayerSide));
        Tell(Name(attacker) + " โจมตี" + target, true, ReadSeconds);
    }

    private void OnDamage(Card? card, int playerSide, int amount)
    {
        var combat = verb == "DealDamage" && detail == "Combat";
        if (card == null)
            Note((combat ? "combat-life:" : "life:") + Side(playerSide) + ":" + Num(amount), "ชีวิต" + SideName(playerSide) + " -" + Num(amount));
        else
            Note((combat ? "combat-hit:" : "hit:") + Num(amount), Name(card), card);
    }

    private void OnBuffed(Card card)
    {
        if (verb == "AddStatus") Note("status:" + detail, Name(card), card);
        else Note("buff", Name(card), card);
    }

    private void OnMoved(Card card, string from, string to)
    {
        if (to == "Battlefield")
        {
            if (from == "Hand")
            {
                Tell(CastLine(card), true, CastReadSeconds);
                return;
            }
            if (tokenSources.Remove(card, out var maker))
            {
                Tell(Name(maker) + ": เรียก " + Name(card) + " ลงสนาม", true, ReadSeconds);
                return;
            }
            Note("summon", Name(card), card);
            return;
        }
        switch (to)
        {
            case "Hand" when from != "Deck":
                Note("hand", Name(card), card);
                break;
            case "Deck" when from != "Hand":
                Note("deck", Name(card), card);
                break;
            case "Graveyard" when from == "Battlefield" && CardTypes.TakesSlot(card.cardData.Type):
                Note("defeat", Name(card), card);
                break;
            case "Graveyard" when from == "Hand" && !countered.Remove(card):
                Note("discard", Name(card), card);
                break;
        }
    }

    private string CastLine(Card card)
    {
        var who = Actor(card.PlayerSide);
        if (card.cardData.Type == "Counter" && HiddenSide(card.PlayerSide)) return who + "วางการ์ดคว่ำ 1 ใบ";
        return who + "ร่าย " + Name(card);
    }

    /// <summary>A change of the action being carried out, told with the others of its kind when the action ends.</summary>
    private void Note(string key, string name, Card? card = null)
    {
        clauses.Add((key, name, card));
        if (!inAction) Finish();
    }

    private void Finish()
    {
        inAction = false;
        if (clauses.Count == 0) return;
        var parts = new List<string>();
        var caption = false;
        var byKey = new List<string>();
        // A card that only tells of itself (its own defeat) needs no "X:" in front of the line.
        var aboutOthers = false;
        foreach (var (key, _, card) in clauses)
        {
            if (!byKey.Contains(key)) byKey.Add(key);
            aboutOthers |= card != source;
        }
        foreach (var (key, _, _) in clauses)
            if (!byKey.Contains(key)) byKey.Add(key);
        foreach (var key in byKey)
        {
            var names = new List<string>();
            foreach (var (k, n, _) in clauses)
                if (k == key) names.Add(n);
            var (text, told) = Clause(key, names);
            parts.Add(text);
            caption |= told;
        }
        clauses.Clear();
        var sb = new StringBuilder();
        if (source != null && aboutOthers) sb.Append(Name(source)).Append(": ");
        sb.AppendJoin(", ", parts);
        source = null;
        Tell(sb.ToString(), caption, ReadSeconds);
    }

    private static string List(List<string> names)
    {
        if (names.Count <= NamesListed) return string.Join(", ", names);
        return string.Join(", ", names.Take(NamesListed)) + " และอีก " + Num(names.Count - NamesListed) + " ใบ";
    }

    /// <summary>The words of one kind of change, and whether it is worth a caption (combat is told by its attack).</summary>
    private static (string Text, bool Caption) Clause(string key, List<string> names)
    {
        var colon = key.IndexOf(':');
        var kind = colon < 0 ? key : key[..colon];
        var arg = colon < 0 ? "" : key[(colon + 1)..];
        return kind switch
        {
            "hit" => ("ทำความเสียหาย " + arg + " แก่ " + List(names), true),
            "combat-hit" => (List(names) + " เสียหาย " + arg, false),
            "life" => (names[0], true),
            "combat-life" => (names[0], false),
            "heal" => (names[0], true),
            "status" => (List(names) + " ติดสถานะ" + StatusWords.Name(arg), true),
            "buff" => ("เสริมพลัง " + List(names), true),
            "summon" => ("เรียก " + List(names) + " ลงสนาม", true),
            "hand" => ("ส่ง " + List(names) + " กลับขึ้นมือ", true),
            "deck" => ("ส่ง " + List(names) + " กลับกองการ์ด", true),
            "defeat" => (List(names) + " ถูกทำลาย", true),
            "discard" => ("ทิ้ง " + List(names), true),
            _ => (List(names), false),
        };
    }
}

/// <summary>The Thai name of each keyword status, as a line of the match tells it.</summary>
public static class StatusWords
{
    public static string Name(string status) => status switch
    {
        "Fast" => "เร็ว",
        "Bewitch" => "สะกดจิต",
        "Confuse" => "สับสน",
        "Penetrate" => "ทะลวง",
        "Depression" => "กดดัน",
        "ProtectPlayerLife" => "ปกป้องผู้เล่น",
        "Reduce" => "ลดความเสียหาย",
        "Assasinate" => "สังหาร",
        "StrikeBack" => "สวนกลับ",
        "CannotBeTarget" => "เลือกเป็นเป้าไม่ได้",
        "Poisonous" => "พิษ",
        "Poisoned" => "ติดพิษ",
        _ => status,
    };
}
