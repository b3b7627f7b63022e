using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The lesson as authored data: the cards on the board and the spots they are dropped on, the labels' first values,
/// and the pages in order with the tasks each page hands to cards (by card name). Read from
/// <c>content/tutorial/lesson.json</c> and checked against the catalogue before the scene is built.
/// </summary>
public sealed class TutorialLesson
{
    public string OpponentLife = "10";
    public string Mana = "1/1";
    public List<Spot> Spots = new();
    public List<Card> Cards = new();
    public List<Page> Pages = new();

    public const string ShippedPath = "tutorial/lesson.json";

    /// <summary>The tasks the cards know; the first three end when the card is dropped on its spot.</summary>
    public static readonly IReadOnlyList<string> QuestNames = ["4_1", "8_1", "8_2", "4_2", "5_1", "10_1"];

    public static bool EndsByDrop(string quest) => quest is "4_1" or "8_1" or "8_2";

    public sealed class Spot
    {
        public string Name = "";
        /// <summary>"Monster", "Support" or "Spell": the size and look of the spot.</summary>
        public string Kind = "Monster";
        public float[] Position = [0, 0];
    }

    public sealed class Card
    {
        public string Name = "";
        /// <summary>Catalogue RefID: the picture, the printed numbers and the detail panel.</summary>
        public string ID = "";
        /// <summary>"Player" for the learner's cards, "Opponent" for the other side's.</summary>
        public string Side = "Player";
        public float[] Position = [0, 0];
        /// <summary>The spot the card is dropped on, by name.</summary>
        public string? Spot;
        /// <summary>The card this card defeats when it attacks, by name; none means its attack wins.</summary>
        public string? OpponentCard;
        /// <summary>The card whose attack the buff raises and where the buff effect plays, by name.</summary>
        public string? BuffTarget;
        public bool isSpell;
    }

    public sealed class Page
    {
        public string Text = "";
        public int QuestCount;
        public bool ShowTutor = true;
        public bool ShowNextButton = true;
        public List<Quest> Quests = new();
    }

    public sealed class Quest
    {
        public string QuestName = "";
        public string Target = "";
    }

    public static readonly IReadOnlyList<string> SpotKinds = ["Monster", "Support", "Spell"];
    public static readonly IReadOnlyList<string> Sides = ["Player", "Opponent"];

    /// <summary>Reads the lesson file; null (with the reason in <paramref name="problems"/>) when it cannot be read.</summary>
    public static TutorialLesson? Read(string file, List<string> problems)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problems.Add($"cannot read {file}: {ex.Message}");
            return null;
        }
        var lesson = JsonRecords.TryFromJson<TutorialLesson>(text, out var error);
        if (lesson == null) problems.Add($"{file} is not a lesson: {error}");
        return lesson;
    }

    /// <summary>
    /// Every problem of the lesson at once: unknown card IDs, quest names, spots and card names, malformed positions,
    /// and pages that could never end. The scene is still built; what a problem names is left out or does nothing.
    /// </summary>
    public List<string> Validate(Func<string, bool> knownCard)
    {
        var problems = new List<string>();
        Spots ??= new();
        Cards ??= new();
        Pages ??= new();
        var spotNames = new HashSet<string>();
        foreach (var spot in Spots)
        {
            if (string.IsNullOrEmpty(spot.Name)) problems.Add("a spot has no name");
            else if (!spotNames.Add(spot.Name)) problems.Add($"spot {spot.Name} is named twice");
            if (!SpotKinds.Contains(spot.Kind)) problems.Add($"spot {spot.Name}: unknown kind {spot.Kind}");
            if (!IsPoint(spot.Position)) problems.Add($"spot {spot.Name}: position must be two numbers");
        }
        var cardNames = new HashSet<string>();
        foreach (var card in Cards)
        {
            if (string.IsNullOrEmpty(card.Name)) problems.Add("a card has no name");
            else if (!cardNames.Add(card.Name)) problems.Add($"card {card.Name} is named twice");
            if (!knownCard(card.ID ?? "")) problems.Add($"card {card.Name}: no card {card.ID} in the catalogue");
            if (!Sides.Contains(card.Side)) problems.Add($"card {card.Name}: unknown side {card.Side}");
            if (!IsPoint(card.Position)) problems.Add($"card {card.Name}: position must be two numbers");
        }
        foreach (var card in Cards)
        {
            if (card.Spot != null && !spotNames.Contains(card.Spot)) problems.Add($"card {card.Name}: no spot {card.Spot}");
            if (card.OpponentCard != null && !cardNames.Contains(card.OpponentCard))
                problems.Add($"card {card.Name}: no opponent card {card.OpponentCard}");
            if (card.BuffTarget != null && !cardNames.Contains(card.BuffTarget)) problems.Add($"card {card.Name}: no buff target {card.BuffTarget}");
        }
        if (Pages.Count == 0) problems.Add("the lesson has no pages");
        for (var i = 0; i < Pages.Count; i++)
        {
            var page = Pages[i];
            var at = $"page {i + 1}";
            if (string.IsNullOrWhiteSpace(page.Text)) problems.Add($"{at} has no text");
            page.Quests ??= new();
            var drops = 0;
            foreach (var quest in page.Quests)
            {
                if (!QuestNames.Contains(quest.QuestName)) problems.Add($"{at}: unknown quest {quest.QuestName}");
                var card = Cards.FirstOrDefault(c => c.Name == quest.Target);
                if (card == null)
                {
                    problems.Add($"{at}: quest {quest.QuestName} for no card {quest.Target}");
                    continue;
                }
                if (!EndsByDrop(quest.QuestName)) continue;
                drops++;
                if (card.Spot == null || !spotNames.Contains(card.Spot))
                    problems.Add($"{at}: card {card.Name} has no spot to drop it on for quest {quest.QuestName}");
            }
            if (i == 0 && (page.Quests.Count > 0 || page.QuestCount > 0))
                problems.Add($"{at}: the first page is shown before any card is ready, so it can set no tasks");
            if (page.QuestCount < 0) problems.Add($"{at}: negative quest count");
            // A drop task the page does not wait for stays open on later pages, and finishing it there would count
            // towards their tasks and turn a page too early.
            if (drops > 0 && drops != page.QuestCount)
                problems.Add($"{at}: {drops} drop task(s) but a quest count of {page.QuestCount}; an unfinished one would end a later page");
            if (!page.ShowNextButton && (page.QuestCount <= 0 || page.QuestCount > drops))
                problems.Add($"{at} can never end: no next button and {page.QuestCount} task(s) to finish of {drops} that can be done");
        }
        return problems;
    }

    private static bool IsPoint(float[]? p) => p is { Length: 2 } && float.IsFinite(p[0]) && float.IsFinite(p[1]);
}
