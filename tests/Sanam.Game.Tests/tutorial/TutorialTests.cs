/*
 * Plays the tutorial by pointer and key in a headless host, and checks the lesson data it runs on.
 * TutorialFixture builds a world from the shipped content or from a test's own lesson and cards,
 * loads the tutorial scene and offers helpers that tap, drag, wait and read labels. Game objects
 * are looked up with the world entered, and time moves on as a test steps the host. Other tests
 * read the shipped lesson without a scene and compare it with the card catalogue, the text box or
 * the validator's messages.
 */
using System.Globalization;
using System.Numerics;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests.Tutorial;

/// <summary>A tutorial scene in the headless host, with the sign-in scene stood in by an empty one.</summary>
internal sealed class TutorialFixture
{
    public World World { get; }
    public HeadlessHost Host { get; }

    /// <summary>The shipped lesson over the shipped catalogue.</summary>
    public TutorialFixture()
    {
        // The seed is fixed so that runs can be repeated.
        World = GameBoot.CreateWorld(new BootOptions { Seed = 1, ContentRoot = SceneFixture.ContentRoot }, out _);
        Host = new HeadlessHost(World);
        Begin();
    }

    /// <summary>A lesson of the test's own over a small inline catalogue.</summary>
    public TutorialFixture(TutorialLesson lesson, IEnumerable<CardDataBaseCore.CardDataBase> cards)
    {
        var scene = new SceneFixture(cards);
        World = scene.World;
        Host = scene.Host;
        // The lesson source takes a path, so the lesson is written out as JSON and read back like
        // a real one. The new Guid keeps tests running side by side from sharing a file.
        var file = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"sanam-lesson-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, JsonRecords.ToJson(lesson));
        // Must be set before Begin, which loads the scene that reads the lesson from this path.
        World.SetService(new TutorialLessonSource { Path = file });
        Begin();
    }

    private void Begin()
    {
        // Registered before the tutorial loads, because skipping or finishing the lesson leads to
        // this scene. An empty object is enough, since the tests compare just the scene's name.
        World.Scenes.Register(SceneNames.Login, _ => new GameObject("SignInStandIn"));
        Assert.True(World.Scenes.LoadImmediate(SceneNames.Tutorial));
        // One step brings up the first page, so a test can read labels or tap as soon as the
        // fixture is made.
        Host.Step();
    }

    public TutorialCore Core => Get(_ => TutorialCore.Instance);
    public string? Scene => World.Scenes.CurrentScene;

    /// <summary>
    /// The world is entered because lookups such as TutorialCore.Instance depend on the current
    /// one; it is left again before the caller uses the result. A null becomes an exception naming
    /// the missing type, so a test fails at the lookup and not at some later line.
    /// </summary>
    public T Get<T>(Func<World, T?> pick) where T : class
    {
        using var scope = World.Enter();
        return pick(World) ?? throw new InvalidOperationException("missing " + typeof(T).Name);
    }

    /// <summary>
    /// Takes the first object of that name that is not destroyed. Inactive ones are found too,
    /// which lets tests ask whether "Victory" or a hidden spot is shown.
    /// </summary>
    public GameObject Object(string name) => Get(w => w.Objects.FirstOrDefault(o => o.Name == name && !o.IsDestroyed));
    public CardTutorial Card(string name) => Object(name).GetComponent<CardTutorial>()!;
    /// <summary>
    /// Pointer input is in screen points while objects lie at world positions, so tap and drag
    /// targets are converted here.
    /// </summary>
    public Vector2 ScreenOf(string name) => Host.ScreenOf(Object(name).Transform.Position);

    public void TapNext()
    {
        // If the button or its rectangle is missing the lambda gives null, and Get throws instead
        // of tapping at a wrong place.
        var next = Get(w => w.Find("buttonNext")?.GetComponent<UIRect>());
        Host.Tap(next.ScreenCenter);
    }

    /// <summary>Drags a card by the pointer from where it lies to a canvas point, and lets it settle.</summary>
    public void DragCard(string card, Vector2 to)
    {
        // Both ends are screen points; callers convert a world position first. The tenth of a
        // second afterwards counts towards any pause that the drop starts.
        Host.Drag(ScreenOf(card), to);
        Host.StepSeconds(0.1f);
    }

    public string Label(string name) => Object(name).GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// Gives false when the time runs out, so the result has to be asserted or a timeout goes
    /// unnoticed.
    /// </summary>
    public bool WaitFor(Func<bool> condition, float seconds) => Host.RunUntil(condition, seconds);
}

public class TutorialTests
{
    private static readonly string ShippedLesson = System.IO.Path.Combine(SceneFixture.ContentRoot, TutorialLesson.ShippedPath);

    [Fact]
    public void The_shipped_lesson_loads_without_a_problem()
    {
        // Reading and validating add to the same list, so a failure shows the problems of both
        // together.
        var problems = new List<string>();
        var lesson = TutorialLesson.Read(ShippedLesson, problems);
        Assert.NotNull(lesson);
        var catalogue = CatalogueFile.Load(CatalogueFile.ShippedPath(SceneFixture.ContentRoot), new Log());
        var ids = catalogue.Records.Select(r => r.RefID).ToHashSet();
        problems.AddRange(lesson!.Validate(ids.Contains));
        Assert.Empty(problems);
        // Every behaviour of the lesson is taught: each task is handed out at least once.
        Assert.Equal(TutorialLesson.QuestNames.ToHashSet(), lesson.Pages.SelectMany(p => p.Quests).Select(q => q.QuestName).ToHashSet());
    }

    /// <summary>
    /// The lesson's tasks play canned numbers (mana taken, the buffed attack, the life left); the cards it shows must
    /// print exactly those numbers, or a new player watches a card do other than it says. The designs are the lesson's
    /// own, so no change to a playable card can break it, and none of them may reach a deck, a pack or the library.
    /// </summary>
    [Fact]
    public void The_shipped_lesson_shows_its_own_cards_printed_with_the_numbers_it_plays_out()
    {
        var lesson = TutorialLesson.Read(ShippedLesson, [])!;
        var catalogue = CatalogueFile.Load(CatalogueFile.ShippedPath(SceneFixture.ContentRoot), new Log());
        var records = catalogue.Records.ToDictionary(r => r.RefID);
        // Single also fails when a name is missing or used twice, so a target resolves to exactly
        // one card.
        TutorialLesson.Card Named(string? name) => lesson.Cards.Single(c => c.Name == name);
        // Goes from a task's name to the card that performs it: the first quest of that name, then
        // its target.
        TutorialLesson.Card Taking(string quest) => Named(lesson.Pages.SelectMany(p => p.Quests).First(q => q.QuestName == quest).Target);
        CardDataBaseCore.CardDataBase Printed(TutorialLesson.Card card) => records[card.ID];

        foreach (var card in lesson.Cards) Assert.Contains(card.ID, catalogue.NotInDeckCardID);

        // What each drop takes from the mana label: "1/1" to "0/1", then 6 less 1, then 5 less 5.
        foreach (var (quest, cost) in new[] { ("4_1", 1), ("8_1", 1), ("8_2", 5) }) Assert.Equal(cost, Printed(Taking(quest)).Mana);

        // The monster attacks on the turn it is played and defeats the facing monster.
        var attacker = Taking("5_1");
        // The status must be aimed at the card itself; a monster that gives "Fast" to another
        // would not explain its own attack on the turn it is played.
        Assert.Contains(Printed(attacker).effectData, e => e is { Action: "AddStatus", ActionDetail: "Fast" } &&
                                                           e.TargetEffect.targetCardIndividType == CardDataBaseCore.CardIndividTypeData.Self);
        // Equal numbers are enough, since damage as high as the life defeats the monster.
        Assert.True(Printed(attacker).ATK >= Printed(Named(attacker.OpponentCard)).HP, "the first attack does not defeat the facing monster");

        // The empowerment in the attacker's line brings its attack to 5 and leaves its life label true.
        var charm = Taking("8_1");
        var buffed = Printed(Named(charm.BuffTarget));
        var buff = Printed(charm).effectData.Single();
        Assert.True(buff.TargetEffect is { targetCardInEffectField: true, targetSide: CardDataBaseCore.SideData.Friendly });
        var (atk, hp) = (buff.TargetMagnitueList[0].constantNumber, buff.TargetMagnitueList[1].constantNumber);
        // An EqualAttribute effect sets the numbers, so they are compared as they stand; any other
        // action is taken to add to the printed ones. Either way the attack must come to 5 and the
        // life must stay as printed.
        Assert.Equal((5, buffed.HP), buff.Action == "EqualAttribute" ? (atk, hp) : (buffed.ATK + atk, buffed.HP + hp));
        // The dictionary holds one record per id, so the same object means the same card: the one
        // that attacked first is the one that gets the buff.
        Assert.Same(Printed(attacker), buffed);

        // The spell takes the opponent from the lesson's starting life to 5, which the buffed attack then finishes.
        var spell = Printed(Taking("8_2")).effectData.Single();
        Assert.True(spell is { Action: "DealDamage", TargetEffect: { targetSelectType: TargetCore.TargetSelectType.Player, targetSide: CardDataBaseCore.SideData.Opponent } });
        // With a starting life of 10 the spell must print 10 - 5 = 5 damage.
        Assert.Equal(int.Parse(lesson.OpponentLife, CultureInfo.InvariantCulture) - 5, spell.TargetMagnitueList[0].constantNumber);
        Assert.Same(buffed, Printed(Taking("10_1")));
    }

    [Fact]
    public void Every_page_of_the_shipped_lesson_fits_its_text_box()
    {
        var lesson = TutorialLesson.Read(ShippedLesson, [])!;
        using var text = new TextRenderer();
        var box = TutorialScene.PageTextBox;
        foreach (var page in lesson.Pages)
        {
            // The text is wrapped at the box's width before it is measured, so a page with too
            // much text shows up as too much height.
            var (width, height) = text.Measure(page.Text, TutorialScene.PageTextSize, wrapWidth: box.X);
            Assert.True(width <= box.X && height <= box.Y, $"{width}×{height} is larger than the box: {page.Text}");
        }
    }

    [Fact]
    public void A_player_goes_through_the_whole_lesson_by_pointer_and_reaches_sign_in()
    {
        var fx = new TutorialFixture();
        Assert.Equal(0, fx.World.Log.ErrorCount);
        var core = fx.Core;
        Assert.Equal("1/1", fx.Label("txtMyMana"));
        Assert.Equal("10", fx.Label("txtOpponentLife"));

        // Page numbers start at 0, so three taps lead to index 3. That page waits for a drop and
        // therefore hides its next button.
        for (var i = 0; i < 3; i++) fx.TapNext();
        Assert.Equal(3, core.nowIndexWord);
        Assert.False(core.buttonNext!.ActiveSelf);

        // The monster onto its slot: the mana is paid and the page moves on after its short pause.
        var monsterSpot = fx.ScreenOf("MonsterSpot");
        // Taken before the first drag: the cards left in hand move sideways, so this height still
        // serves for the later checks.
        var handY = fx.Object("GiantCharm").Transform.Position.Y;
        fx.DragCard("Bird", monsterSpot);
        Assert.Equal("0/1", fx.Label("txtMyMana"));
        Assert.True(fx.WaitFor(() => core.nowIndexWord == 4, 1f));
        // The two cards left in hand close up around the hand's middle.
        Assert.True(fx.WaitFor(() => Vector2.Distance(fx.Object("GiantCharm").Transform.Position, new Vector2(-1, handY)) < 0.01f
            && Vector2.Distance(fx.Object("Lightning").Transform.Position, new Vector2(1, handY)) < 0.01f, 1f));

        // Its attack defeats the facing monster, which goes to the opponent's graveyard.
        var opponentGraveyard = fx.Object("OpponentGraveyard").Transform.Position;
        Assert.True(fx.WaitFor(() => Vector2.Distance(fx.Object("Wolf").Transform.Position, opponentGraveyard) < 0.01f, 3f));
        Assert.Null(fx.Card("Bird").OpponentCard);
        // The attack was spent on the monster, so the opponent's life is untouched.
        Assert.Equal("10", fx.Label("txtOpponentLife"));

        fx.TapNext();
        // The next page starts with its own mana. From here the label must follow the printed
        // costs: 6 - 1 = 5, then 5 - 5 = 0.
        Assert.Equal("6/6", fx.Label("txtMyMana"));
        fx.DragCard("GiantCharm", fx.ScreenOf("SupportSpot"));
        Assert.Equal("5/6", fx.Label("txtMyMana"));
        Assert.True(fx.WaitFor(() => Vector2.Distance(fx.Object("Lightning").Transform.Position, new Vector2(0, handY)) < 0.01f, 1f));
        Assert.Equal("5", fx.Object("Bird").FindChild("txtATK")!.GetComponent<TextLabel>()!.Text);
        // A buff holds its page for about three seconds: still the same page after this wait, and
        // on to the next within one more second.
        fx.Host.StepSeconds(2.5f);
        Assert.Equal(5, core.nowIndexWord);
        Assert.True(fx.WaitFor(() => core.nowIndexWord == 6, 1f));

        // The spell flies at the opponent and is spent.
        fx.DragCard("Lightning", fx.ScreenOf("SpellArea"));
        Assert.Equal("0/6", fx.Label("txtMyMana"));
        // The life label drops at once, from 10 to 5, while the fireball is still in flight.
        Assert.Equal("5", fx.Label("txtOpponentLife"));
        Assert.NotEmpty(fx.Get(w => w.FindAll<Fireball>().ToList()));
        var myGraveyard = fx.Object("MyGraveyard").Transform.Position;
        Assert.True(fx.WaitFor(() => Vector2.Distance(fx.Object("Lightning").Transform.Position, myGraveyard) < 0.01f, 2f));
        Assert.True(fx.WaitFor(() => core.nowIndexWord == 7, 3f));
        // The spent spell shrinks onto its pile, which is smaller than a card.
        Assert.True(fx.WaitFor(() => fx.Object("Lightning").Transform.LocalScale.X == fx.Card("Lightning").GraveyardScale, 1f));
        Assert.True(fx.Card("Lightning").GraveyardScale < 1f);

        // The page that calls for the attack is read before it happens: nothing attacks until next is pressed.
        fx.Host.StepSeconds(2f);
        Assert.False(fx.Object("Victory").ActiveSelf);
        Assert.Equal("5", fx.Label("txtOpponentLife"));
        Assert.Equal(TutorialCore.NextText, core.txtNext!.Text);

        // The last attack wins while the page that tells of it is shown.
        fx.TapNext();
        Assert.Equal(8, core.nowIndexWord);
        Assert.True(fx.WaitFor(() => fx.Object("Victory").ActiveSelf, 2f));
        Assert.Equal("0", fx.Label("txtOpponentLife"));

        // The last page's button starts the game: it leads to sign-in.
        fx.TapNext();
        // Index 9 is the last page; its button carries the start text, and one more tap leaves the
        // scene.
        Assert.Equal(9, core.nowIndexWord);
        Assert.Equal(TutorialCore.StartText, core.txtNext.Text);
        fx.TapNext();
        Assert.Equal(SceneNames.Login, fx.Scene);
        Assert.Equal(0, fx.World.Log.ErrorCount);
    }

    // A lesson of two cards and two spots side by side: "Spare" belongs to no card, so it is always there.
    private static TutorialLesson TwoSpotLesson(string secondQuest = "4_2", int questCount = 1) => new()
    {
        Spots =
        [
            new TutorialLesson.Spot { Name = "Slot", Kind = "Monster", Position = [0, -1.5f] },
            new TutorialLesson.Spot { Name = "Spare", Kind = "Monster", Position = [2, -1.5f] },
            new TutorialLesson.Spot { Name = "Back", Kind = "Support", Position = [0, -4.1f] },
        ],
        Cards =
        [
            new TutorialLesson.Card { Name = "A", ID = "0001", Position = [-2, -7], Spot = "Slot" },
            new TutorialLesson.Card { Name = "B", ID = "0074", Position = [2, -7], Spot = "Back" },
        ],
        Pages =
        [
            new TutorialLesson.Page { Text = "หน้าแรก" },
            new TutorialLesson.Page
            {
                Text = "ลากการ์ด",
                QuestCount = questCount,
                ShowNextButton = false,
                Quests = [new() { QuestName = "4_1", Target = "A" }, new() { QuestName = secondQuest, Target = "B" }],
            },
            new TutorialLesson.Page { Text = "จบ" },
        ],
    };

    /// <summary>
    /// These ids match the two cards of TwoSpotLesson. The cost of 1 and the attack of 2 return in
    /// the mana label and the detail panel checks.
    /// </summary>
    private static readonly CardDataBaseCore.CardDataBase[] SmallCatalogue =
        [SceneFixture.Card("0001", "Monster", mana: 1, atk: 2, hp: 3), SceneFixture.Card("0074", "Empower")];

    /// <summary>
    /// "Slot" lies at x 0 and "Spare" at x 2, both at y -1.5. A drop at x 5 touches neither, and
    /// one at x 1 lies halfway and touches both. The first argument just labels the row.
    /// </summary>
    [Theory]
    [InlineData("over none", 5f, -1.5f)]
    [InlineData("over two", 1f, -1.5f)]
    public void A_drop_that_misses_its_spot_or_lands_on_two_sends_the_card_back_and_keeps_the_task_open(string _, float x, float y)
    {
        var fx = new TutorialFixture(TwoSpotLesson(), SmallCatalogue);
        fx.TapNext();
        var home = fx.Object("A").Transform.Position;
        fx.DragCard("A", fx.Host.ScreenOf(new Vector2(x, y)));
        Assert.True(fx.WaitFor(() => fx.Object("A").Transform.Position == home, 2f));
        // nowQuest counts the tasks still to be done on the page, so 1 means that the missed drop
        // did not use the task up.
        Assert.Equal(1, fx.Core.nowQuest);
        Assert.Equal(1, fx.Core.nowIndexWord);
        // The card's own spot is hidden again once the drag ends.
        Assert.False(fx.Object("Slot").ActiveSelf);
        // The collider must stay on, or the card could not be picked up for a second try.
        Assert.True(fx.Card("A").myCollider!.Enabled);

        // The task is still open: a clean drop on the slot finishes it.
        fx.DragCard("A", fx.ScreenOf("Slot"));
        // A good drop puts the card exactly on the spot, wherever inside it the pointer let go.
        Assert.Equal(fx.Object("Slot").Transform.Position, fx.Object("A").Transform.Position);
        Assert.True(fx.WaitFor(() => fx.Core.nowIndexWord == 2, 1f));
    }

    [Fact]
    public void A_page_of_two_tasks_waits_for_both_and_a_buff_last_holds_it_three_seconds()
    {
        var fx = new TutorialFixture(TwoSpotLesson("8_1", questCount: 2), SmallCatalogue);
        fx.TapNext();
        Assert.Equal("6/6", fx.Label("txtMyMana"));
        fx.DragCard("A", fx.ScreenOf("Slot"));
        // One second is long enough for a page with a single drop to move on, as the test above
        // shows, so staying here proves that the second task is awaited.
        fx.Host.StepSeconds(1f);
        Assert.Equal(1, fx.Core.nowIndexWord);
        Assert.Equal(1, fx.Core.nowQuest);

        fx.DragCard("B", fx.ScreenOf("Back"));
        Assert.Equal("5/6", fx.Label("txtMyMana"));
        // DragCard has already used 0.1 second, so this makes 2.9 since the drop, just short of
        // three. The next 0.3 brings it to 3.2, and the page turns.
        fx.Host.StepSeconds(2.8f);
        Assert.Equal(1, fx.Core.nowIndexWord);
        fx.Host.StepSeconds(0.3f);
        Assert.Equal(2, fx.Core.nowIndexWord);
        // Neither card can be picked up again once placed.
        Assert.False(fx.Card("A").myCollider!.Enabled);
        Assert.False(fx.Card("B").myCollider!.Enabled);
    }

    [Fact]
    public void Holding_a_card_opens_the_tutorial_panel_and_an_unknown_card_opens_nothing()
    {
        var lesson = TwoSpotLesson();
        // The card has a place in the lesson but no record in the catalogue. The scene reports it
        // and still lays it out, so it can be pressed below.
        lesson.Cards.Add(new TutorialLesson.Card { Name = "Ghost", ID = "9999", Position = [0, -7] });
        var fx = new TutorialFixture(lesson, SmallCatalogue);
        Assert.True(fx.World.Log.Contains("tutorial lesson: card Ghost: no card 9999 in the catalogue"));
        var detail = fx.Core.detail!;

        var ghost = fx.ScreenOf("Ghost");
        fx.Host.PointerDown(ghost);
        // Holding for 0.6 second is long enough to count as a hold; the same time opens the panel
        // for the known card.
        fx.Host.StepSeconds(0.6f);
        Assert.True(fx.World.Log.Contains("no find card: 9999"));
        Assert.False(detail.IsOpen);
        // The first press must be let go, and a step run, before the second card is pressed.
        fx.Host.PointerUp(ghost);
        fx.Host.Step();

        var card = fx.ScreenOf("A");
        fx.Host.PointerDown(card);
        fx.Host.StepSeconds(0.6f);
        Assert.True(detail.IsOpen);
        Assert.Equal("การ์ด0001", detail.txtName.Text);
        Assert.Equal("ATK 2", detail.txtATK.Text);
        Assert.Equal("สู้ 0001", detail.txtTextDetail.Text);
        Assert.NotNull(detail.imagViewCard.Sprite);
        fx.Host.PointerUp(card);
        fx.Host.Step();
        // The panel is open while the pointer is held down and closes on release.
        Assert.False(detail.IsOpen);
        Assert.Equal("", detail.txtName.Text);
        Assert.Equal("", detail.txtTextDetail.Text);
        // Name and text are emptied on closing, but the type label goes back to the word for a
        // monster instead of to nothing.
        Assert.Equal("นักสู้", detail.txtType.Text);
    }

    [Fact]
    public void The_skip_button_and_next_on_the_last_page_lead_to_sign_in()
    {
        var skip = new TutorialFixture(TwoSpotLesson(), SmallCatalogue);
        skip.Host.Tap(skip.Get(w => w.Find("ButtonSkip")?.GetComponent<UIRect>()).ScreenCenter);
        Assert.Equal(SceneNames.Login, skip.Scene);

        var lesson = TwoSpotLesson();
        // A single page is both first and last, so its button shows the start text from the
        // beginning.
        lesson.Pages = [new TutorialLesson.Page { Text = "หน้าเดียว" }];
        var last = new TutorialFixture(lesson, SmallCatalogue);
        // A further step shows that a last page does not leave by itself; it waits for the tap.
        last.Host.Step();
        Assert.Equal(SceneNames.Tutorial, last.Scene);
        Assert.Equal(TutorialCore.StartText, last.Core.txtNext!.Text);
        last.TapNext();
        Assert.Equal(SceneNames.Login, last.Scene);
    }

    [Fact]
    public void Escape_skips_the_lesson_unless_a_pop_up_is_open()
    {
        var fx = new TutorialFixture(TwoSpotLesson(), SmallCatalogue);
        var popUp = fx.Get(w => PopUpManager.Instance?.CreatePopUp("ทดสอบ", PopUp.PopUpType.TwoChoice));
        // The step lets the pop-up come up before the key arrives.
        fx.Host.Step();
        fx.World.Input.PushKey(Key.Escape);
        fx.Host.Step(2);
        Assert.Equal(SceneNames.Tutorial, fx.Scene);
        // The first Escape is spent on the pop-up. It may be closed by being hidden or by being
        // destroyed; both are accepted.
        Assert.False(popUp.GameObject.ActiveInHierarchy && !popUp.GameObject.IsDestroyed);

        // With no pop-up left, the same key now skips the lesson.
        fx.World.Input.PushKey(Key.Escape);
        fx.Host.Step(2);
        Assert.Equal(SceneNames.Login, fx.Scene);
    }

    [Fact]
    public void Every_fault_of_a_lesson_is_reported_at_once()
    {
        var lesson = TwoSpotLesson();
        // One card carries five faults: a name already used, an unknown side, a single coordinate,
        // a missing spot and a missing opponent card.
        lesson.Cards.Add(new TutorialLesson.Card { Name = "A", ID = "0001", Side = "Both", Position = [1], Spot = "Nowhere", OpponentCard = "Z" });
        // Gives two messages: the first page may hold no task, and its one drop does not match a
        // quest count of 0.
        lesson.Pages[0].Quests.Add(new() { QuestName = "4_1", Target = "A" });
        lesson.Pages[1].Quests.Add(new() { QuestName = "9_9", Target = "B" });
        lesson.Pages[1].Quests.Add(new() { QuestName = "5_1", Target = "Nobody" });
        // 8_2 is a drop task like 4_1, so the page now has two against a count of 1. The other
        // quests on the page are not counted as drops.
        lesson.Pages[1].Quests.Add(new() { QuestName = "8_2", Target = "B" });
        lesson.Pages[2].QuestCount = 1;
        // With no next button and a count of 1 but no quest to meet it, nothing could turn this
        // page.
        lesson.Pages[2].ShowNextButton = false;

        var problems = lesson.Validate(id => id is "0001" or "0074");
        string[] expected =
        [
            "card A is named twice", "card A: unknown side Both", "card A: position must be two numbers", "card A: no spot Nowhere",
            "card A: no opponent card Z", "page 1: the first page", "page 1: 1 drop task(s) but a quest count of 0", "page 2: unknown quest 9_9", "page 2: quest 5_1 for no card Nobody",
            "page 2: 2 drop task(s) but a quest count of 1",
            "page 3 can never end",
        ];
        foreach (var e in expected) Assert.Contains(problems, p => p.StartsWith(e, StringComparison.Ordinal));
        // The list gives the start of each message, so the equal count is what shows that no
        // further problem was reported.
        Assert.Equal(expected.Length, problems.Count);
    }

    [Fact]
    public void A_lesson_file_that_cannot_be_read_is_reported_and_the_player_goes_on_to_sign_in()
    {
        var file = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"sanam-lesson-{Guid.NewGuid():N}.json");
        // The JSON breaks off inside the array, so the file exists but cannot be parsed.
        File.WriteAllText(file, "{ \"Pages\": [ ");
        var scene = new SceneFixture(SmallCatalogue);
        scene.World.SetService(new TutorialLessonSource { Path = file });
        // Sign-in has to be known before the tutorial loads, since a failed lesson moves on to it
        // without any input.
        scene.World.Scenes.Register(SceneNames.Login, _ => new GameObject("SignInStandIn"));
        scene.Load(SceneNames.Tutorial);
        scene.Host.Step();
        Assert.True(scene.World.Log.Contains("tutorial lesson: " + file + " is not a lesson"));
        Assert.Equal(SceneNames.Login, scene.World.Scenes.CurrentScene);
    }
}
