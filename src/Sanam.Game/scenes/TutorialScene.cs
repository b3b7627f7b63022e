/*
 * Turns a lesson file into a playable board and hands the result to TutorialCore. Build reads and
 * checks the lesson, draws the table, creates the named spots and cards, and then links them in a
 * second pass, since cards refer to each other and to spots by name. BuildPanel comes after that
 * because its quests point at card objects. The dictionaries of spots and cards carry these names
 * through the build; a link whose name is not found is left empty or dropped.
 */
using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The lesson scene "tutorial": a small board drawn like the match's (the opponent's life plate and monster row above
/// the centre line, the player's monster and support rows, hand, mana and graveyard below), the cards and spots of
/// the lesson file, the page panel with the tutor at the top, the next button at the bottom and a skip button.
/// </summary>
/// <remarks>
/// Canvas rows (720×1280, y down; 64 pixels a world unit, the board's centre at 640): the top bar (0–92), the page
/// panel (98–300), the opponent's graveyard (305–439) and life plate, their monster row (460–630), the
/// player's monster row (650–820), support row (830–970), hand with mana and graveyard (1004–1172), the next
/// button (1190–1262).
/// </remarks>
public static class TutorialScene
{
    public const string Name = SceneNames.Tutorial;

    /// <summary>Cards at the match's size on the board (the pictures' 5:7).</summary>
    public static readonly Vector2 CardSize = PlayScene.CardSize;
    /// <summary>
    /// Four fifths of a card in both directions, so a support slot keeps the card's proportions.
    /// </summary>
    public static readonly Vector2 SupportSize = PlayScene.CardSize * 0.8f;
    /// <summary>
    /// A graveyard takes a card a little smaller than on the board: the opponent's must fit between the page panel and
    /// their monster row, which leave less than a card's height. Spent and defeated cards shrink onto it.
    /// </summary>
    public static readonly Vector2 PileSize = PlayScene.CardSize * 0.8f;

    /// <summary>
    /// Distance between slot centres; five slots centred on 0 stand at x = -4, -2, 0, 2 and 4.
    /// </summary>
    public const float SlotSpacing = 2f;
    /// <summary>
    /// Row heights are world units with y up, while the canvas has y down: canvas y = 640 - 64 ×
    /// world y. So 1.5 gives 544, the middle of the opponent's monster row, and -1.5 gives 736.
    /// </summary>
    public const float OpponentMonsterRowY = 1.5f;
    public const float MonsterRowY = -1.5f;
    public const float SupportRowY = -4.1f;
    public const float HandRowY = -7f;

    public static readonly Vector2 OpponentPlate = new(0, 4f);
    public static readonly Vector2 OpponentPlateSize = new(4.4f, 1.3f);
    public static readonly Vector2 MyGraveyard = new(4.5f, HandRowY);
    /// <summary>Centred in the gap between the page panel's bottom (canvas 300) and the opponent's mat (canvas 444).</summary>
    public static readonly Vector2 OpponentGraveyard = new(-4.5f, 4.1875f);
    public static readonly Vector2 ManaPlate = new(-4.5f, HandRowY);

    /// <summary>The spell area covers the middle of the board between the two monster rows' outer edges.</summary>
    public static readonly Vector2 SpellAreaSize = new(SlotSpacing * 5f, 5.4f);

    /// <summary>A page's text: its size and the box it must fit in, beside the tutor.</summary>
    public const float PageTextSize = 26;
    /// <summary>
    /// Centred at x = 80 in the panel, the box runs from -180 to 340. The tutor picture ends at
    /// -195, so a wider box would run into it or past the panel's edge at 350.
    /// </summary>
    public static readonly Vector2 PageTextBox = new(520, 176);

    /// <summary>
    /// Places the graveyard caption one step higher, at -19. The table is drawn far below, from
    /// -999 to -996, and the plates, at -5, and the spots, at 10, come above.
    /// </summary>
    public const int SlotMarkOrder = -20;
    public const int SpotOrder = 10;
    public const int PlateOrder = -5;

    public static readonly Color PlateColour = new(20, 24, 44, 235);
    public static readonly Color SpotColour = BoardLook.SlotCandidate;
    public static readonly Color LifeColour = new(255, 130, 120);
    public static readonly Color ManaColour = new(120, 200, 255);

    /// <summary>
    /// A lesson that cannot be read (null) does not stop the build: the table, plates, panel and
    /// buttons still appear, with blank numbers and no cards, spots or pages.
    /// </summary>
    public static void Build(World world)
    {
        ScreenKit.Begin(world);
        // The store indexes its records only once the scene is built; the builder reads them directly.
        var records = new Dictionary<string, CardDataBaseCore.CardDataBase>();
        // Null entries and records without a RefID are passed over, and the first record of a
        // repeated RefID is kept.
        foreach (var r in GameCatalogue.AddStore(world).CardDataBaseList)
            if (r?.RefID != null) records.TryAdd(r.RefID, r);
        var problems = new List<string>();
        // A TutorialLessonSource service with a path overrides the shipped lesson; no service, or
        // one whose Path is null, falls back to the file under the content root.
        var file = world.GetService<TutorialLessonSource>()?.Path ?? Path.Combine(world.Resources.ContentRoot, TutorialLesson.ShippedPath);
        var lesson = TutorialLesson.Read(file, problems);
        // Validation only adds messages to the log. The lesson is built even when it reports
        // problems, so the steps below do their own lookups and filtering.
        if (lesson != null) problems.AddRange(lesson.Validate(records.ContainsKey));
        foreach (var p in problems) world.Log.Error("tutorial lesson: " + p);

        var root = new GameObject("Tutorial").Transform;
        var vfx = new GameObject("VFXCore", root).AddComponent<VFXCore>();
        // Has to come before the card loop, which takes element 0 of the template lists on this
        // VFXCore.
        VFXCore.FillTemplates(vfx);
        BuildTable(root);

        var life = Plate(root, "OpponentLife", OpponentPlate, OpponentPlateSize, "พลังชีวิตฝ่ายตรงข้าม", LifeColour, lesson?.OpponentLife ?? "");
        var mana = Plate(root, "MyMana", ManaPlate, new Vector2(1.9f, 2.1f), "มานา", ManaColour, lesson?.Mana ?? "", stacked: true);
        var myGraveyard = Pile(root, "MyGraveyard", MyGraveyard);
        var opponentGraveyard = Pile(root, "OpponentGraveyard", OpponentGraveyard);

        var core = new GameObject("TutorialCore", root).AddComponent<TutorialCore>();
        core.txtMyMana = mana;
        var victory = VictoryBanner();

        var spots = new Dictionary<string, GameObject>();
        var cards = new Dictionary<string, CardTutorial>();
        if (lesson != null)
        {
            foreach (var spot in lesson.Spots)
                if (!string.IsNullOrEmpty(spot.Name) && TutorialLesson.SpotKinds.Contains(spot.Kind))
                    spots.TryAdd(spot.Name, Spot(root, spot));
            // The name is tested before Card runs, so a repeated name creates no second object and
            // the first card keeps it. An ID without a record still gives a card, drawn without a
            // picture.
            foreach (var card in lesson.Cards)
                if (!string.IsNullOrEmpty(card.Name) && !cards.ContainsKey(card.Name))
                    cards[card.Name] = Card(root, card, records.GetValueOrDefault(card.ID ?? ""));
            // Just the cards whose Side is "Player" form the hand, whereas the linking loop counts
            // every side but "Opponent" as the player's.
            var hands = lesson.Cards.Where(c => c.Side == "Player" && cards.ContainsKey(c.Name)).Select(c => cards[c.Name]).ToList();
            var hand = new GameObject("Hand", root).AddComponent<TutorialHand>();
            // Ordered left to right, whatever order the lesson file lists them in.
            hand.Cards.AddRange(hands.OrderBy(h => h.Transform.Position.X));
            if (hands.Count > 0)
            {
                var xs = hands.Select(h => h.Transform.Position.X).ToList();
                hand.Centre = new Vector2(xs.Average(), hands.Average(h => h.Transform.Position.Y));
                // Spacing is the spread divided by the gaps: cards at x = -2, 0 and 2 give (2 -
                // -2) / 2 = 2. A single card has no gap, which would mean dividing by zero, so it
                // takes SlotSpacing.
                hand.Spacing = hands.Count > 1 ? (xs.Max() - xs.Min()) / (hands.Count - 1) : SlotSpacing;
            }
            // A second pass, because a card may name an opponent or buff target that stands later
            // in the file; by now every card that will exist has been made.
            foreach (var data in lesson.Cards)
            {
                if (!cards.TryGetValue(data.Name ?? "", out var card)) continue;
                var mine = data.Side != "Opponent";
                card.Graveyard = mine ? myGraveyard : opponentGraveyard;
                // The player's cards get the opponent's life label, as the plate built above shows
                // that side's life; the opponent's cards get none.
                card.txtLife = mine ? life : null;
                card.Victory = victory;
                // Null when the lesson names no spot, or one that was not built. OpponentCard
                // follows the same rule.
                card.TargetCast = data.Spot != null && spots.TryGetValue(data.Spot, out var spot) ? spot : null;
                card.OpponentCard = data.OpponentCard != null && cards.TryGetValue(data.OpponentCard, out var foe) ? foe : null;
                if (data.BuffTarget != null && cards.TryGetValue(data.BuffTarget, out var buffed))
                {
                    card.TargetBuff = buffed.GameObject;
                    // Finds the attack label by the child name that Card passes to Face, so the
                    // two strings must change together.
                    card.txtTargetBuffATK = buffed.GameObject.FindChild("txtATK")?.GetComponent<TextLabel>();
                }
                card.isSpell = data.isSpell;
                // The ratio of pile to card width, 0.8, which shrinks a card to exactly the size
                // of the graveyard mark.
                card.GraveyardScale = PileSize.X / CardSize.X;
                if (mine) card.Hand = hand;
                card.AttackEffectTemplate = vfx.AttackEffectTemplateList[0];
                card.DefeatEffectTemplate = vfx.DestroyFromSpellEffectTemplateList[0];
                card.FireBallEffectTemplate = vfx.FireBallEffectTemplateList[0];
                card.BuffEffectTemplate = vfx.BuffEffectTemplateList[0];
                // While one card is carried the rest of the hand steps aside, leaving the board clear to aim at.
                if (mine) card.HideWhenDragList.AddRange(hands.Where(h => h != card).Select(h => h.GameObject));
            }
        }

        BuildPanel(core, lesson, cards);
        core.detail = CardDetailView.Build(null, CardDetailOwner.Tutorial);
        PopUpManager.AddTo(world);
    }

    /// <summary>
    /// Layers the table by sorting order: mats at -999, just above the backdrop's -1000, then the
    /// glow at -997, and the centre line and emblem at -996. Reordering the numbers would let a mat
    /// hide the decoration.
    /// </summary>
    private static void BuildTable(Transform root)
    {
        var matSize = new Vector2(SlotSpacing * 5f + 0.3f, CardSize.Y + 0.5f);
        Board.Rect("MatOpponent", root, new Vector2(0, OpponentMonsterRowY), matSize, new Color(30, 37, 59), -1000 + 1, 0.04f);
        // One mat holds both player rows: the 2.6 between their centres, half a card and half a
        // support card for the outer edges, and 0.5 to spare. It is centred midway, at y = -2.8.
        var myMat = new Vector2(SlotSpacing * 5f + 0.3f, MonsterRowY - SupportRowY + (CardSize.Y + SupportSize.Y) / 2f + 0.5f);
        Board.Rect("MatPlayer", root, new Vector2(0, (MonsterRowY + SupportRowY) / 2f), myMat, new Color(30, 37, 59), -1000 + 1, 0.04f);
        var glow = Board.Rect("CentreGlow", root, Vector2.Zero, new Vector2(12, 0.9f), new Color(255, 200, 110, 60), -1000 + 3);
        glow.Sprite = LookTextures.Streak;
        Board.Rect("CentreLine", root, Vector2.Zero, new Vector2(SlotSpacing * 5f, 0.04f), new Color(255, 214, 140, 150), -1000 + 4);
        var emblem = Board.Rect("CentreEmblem", root, Vector2.Zero, new Vector2(1.6f, 1.6f), new Color(255, 214, 140, 70), -1000 + 4);
        emblem.Sprite = LookTextures.Ring;
        emblem.GameObject.AddComponent<RotateSelf>();
        for (var n = 0; n < 5; n++)
        {
            var x = (n - 2) * SlotSpacing;
            BoardLook.SlotMark(root, new Vector2(x, OpponentMonsterRowY), CardSize);
            BoardLook.SlotMark(root, new Vector2(x, MonsterRowY), CardSize);
            BoardLook.SlotMark(root, new Vector2(x, SupportRowY), SupportSize);
        }
    }

    /// <summary>A dark plate with a caption and a number label (returned); stacked puts the caption above the number.</summary>
    private static TextLabel Plate(Transform root, string name, Vector2 at, Vector2 size, string caption, Color colour, string value,
        bool stacked = false)
    {
        var plate = Board.Rect(name, root, at, size, PlateColour, PlateOrder, 0.18f);
        var t = plate.Transform;
        // Offsets are fractions of the plate, with y up. The stacked mana plate, 2.1 high, puts
        // its caption 0.525 above the centre and its number 0.336 below; the life plate, 4.4 wide,
        // puts them at x = -0.748 and 1.584.
        var cap = Board.Label("Caption", t, stacked ? new Vector2(0, size.Y * 0.25f) : new Vector2(-size.X * 0.17f, 0), 0.34f, colour,
            PlateOrder + 1);
        cap.Text = caption;
        var number = Board.Label("txt" + name, t, stacked ? new Vector2(0, -size.Y * 0.16f) : new Vector2(size.X * 0.36f, 0), 0.62f,
            Color.White, PlateOrder + 1);
        number.Text = value;
        return number;
    }

    /// <summary>
    /// Returns a bare anchor at the pile's centre for cards to use as their graveyard. The mark and
    /// caption are its siblings under root, not its children, so moving the anchor alone leaves
    /// them behind.
    /// </summary>
    private static Transform Pile(Transform root, string name, Vector2 at)
    {
        BoardLook.SlotMark(root, at, PileSize);
        var label = Board.Label("Caption", root, at, 0.32f, new Color(200, 200, 220, 160), SlotMarkOrder + 1);
        label.Text = "สุสาน";
        var anchor = new GameObject(name, root).Transform;
        anchor.Position = at;
        return anchor;
    }

    /// <summary>
    /// Position must hold at least two numbers, x then y in world units; a shorter array throws
    /// here. Build has already filtered the kind, so the default case covers the kinds sized like a
    /// full card.
    /// </summary>
    private static GameObject Spot(Transform root, TutorialLesson.Spot data)
    {
        var at = new Vector2(data.Position[0], data.Position[1]);
        var size = data.Kind switch
        {
            "Support" => SupportSize,
            "Spell" => SpellAreaSize,
            _ => CardSize,
        };
        var obj = new GameObject(data.Name, root);
        obj.Transform.Position = at;
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = LookTextures.SlotFrame;
        r.Color = data.Kind == "Spell" ? BoardLook.SpellAreaColour : SpotColour;
        // The frame is drawn 4% larger than the collider, so its border lies around the area that
        // registers a card rather than inside it.
        r.Size = size * 1.04f;
        r.SortingOrder = SpotOrder;
        obj.AddComponent<BoxCollider2D>().Size = size;
        if (data.Kind == "Spell")
        {
            var hint = Board.Label("Hint", obj.Transform, Vector2.Zero, 0.6f, new Color(200, 225, 255, 220), SpotOrder + 1);
            hint.Text = "วางการ์ดเวทย์ที่นี่";
        }
        return obj;
    }

    /// <summary>
    /// Creates a card's object, picture, collider and face, but none of its links; Build sets those
    /// once all cards exist. Like a spot, it needs two numbers in Position.
    /// </summary>
    private static CardTutorial Card(Transform root, TutorialLesson.Card data, CardDataBaseCore.CardDataBase? record)
    {
        // Every card gets this tag, the opponent's included, so the tag cannot tell the sides
        // apart.
        var obj = new GameObject(data.Name, root) { Tag = CardTutorial.PlayerTag };
        obj.Transform.Position = new Vector2(data.Position[0], data.Position[1]);
        var image = obj.AddComponent<SpriteRenderer>();
        image.Size = CardSize;
        image.DrawWhenEmpty = true;
        image.CornerRadius = 0.06f;
        if (record != null) image.Sprite = Resources.LoadSprite(record.ImageFolder + "/" + record.ImageName);
        obj.AddComponent<BoxCollider2D>().Size = CardSize;
        // Dragging starts switched off for every card; a card must have it enabled before the
        // player can carry it.
        obj.AddComponent<Touchable>().DragEnabled = false;
        var card = obj.AddComponent<CardTutorial>();
        card.cardImage = image;
        card.ID = data.ID ?? "";

        var glowObj = new GameObject("Glow", obj.Transform);
        var glow = glowObj.AddComponent<SpriteRenderer>();
        glow.Sprite = LookTextures.CardGlow;
        glow.Size = CardSize * LookTextures.CardGlowScale;
        glow.SortingOrder = -1;
        // Starts hidden; TutorialCardGlow, given both the card and this renderer, sits on the card
        // object itself.
        glow.Enabled = false;
        var pulse = obj.AddComponent<TutorialCardGlow>();
        pulse.card = card;
        pulse.glow = glow;

        // False when there is no record, so the record! reads below happen only with a record
        // present. Other card types get empty attack and life labels rather than zeros.
        var monster = record?.Type == "Monster";
        Face(card, "txtMana", CardFaceLayout.Cost, 0.34f, Color.White, record?.Mana.ToString() ?? "");
        Face(card, "txtName", CardFaceLayout.NameBand, 0.22f, Color.White, record?.Name ?? data.ID ?? "").MaxWidth = CardSize.X * 0.86f;
        Face(card, "txtATK", CardFaceLayout.Attack, 0.36f, CardView.AttackColour, monster ? record!.ATK.ToString() : "");
        Face(card, "txtHP", CardFaceLayout.Life, 0.36f, CardView.LifeColour, monster ? record!.HP.ToString() : "");
        return card;
    }

    /// <summary>
    /// Adds each label to the card's faceLabels as well as to its object, so a label made without
    /// this method would be missing from that list.
    /// </summary>
    private static TextLabel Face(CardTutorial card, string name, Vector2 fraction, float size, Color colour, string text)
    {
        var label = Board.Label(name, card.Transform, CardFaceLayout.ToWorld(fraction, CardSize), size, colour, 1);
        label.Text = text;
        card.faceLabels.Add(label);
        return label;
    }

    /// <summary>
    /// Built inactive and handed to every card as Victory. With y = -85 and a height of 170 it
    /// covers canvas 470 to 640, and neither the banner nor its trim is a raycast target, so they
    /// do not catch presses meant for the board.
    /// </summary>
    private static GameObject VictoryBanner()
    {
        // Over the opponent's emptied row, leaving the winning monster in sight.
        var banner = Ui.Panel("Victory", null, new Vector2(0, -85), new Vector2(620, 170), new Color(60, 30, 20, 235), 0.2f);
        banner.RaycastTarget = false;
        var t = banner.Transform;
        Ui.Panel("Trim", t, Vector2.Zero, new Vector2(600, 150), new Color(250, 204, 90, 60), 0.2f).RaycastTarget = false;
        var title = Ui.Text("Title", t, new Vector2(0, -18), new Vector2(580, 96), "ชนะแล้ว!", 72, ScreenKit.TitleColor, bold: true);
        title.Outline = true;
        Ui.Text("Subtitle", t, new Vector2(0, 48), new Vector2(580, 40), "พลังชีวิตฝ่ายตรงข้ามเหลือ 0", 28, Color.White);
        banner.GameObject.SetActive(false);
        return banner.GameObject;
    }

    /// <summary>
    /// Canvas elements are placed from the centre of 1280, so y = -441 with a height of 202 covers
    /// 98 to 300, and the next button at 586 covers 1190 to 1262. Moving either means checking the
    /// board rows beside it.
    /// </summary>
    private static void BuildPanel(TutorialCore core, TutorialLesson? lesson, Dictionary<string, CardTutorial> cards)
    {
        Ui.Panel("TopBar", null, new Vector2(0, -594), new Vector2(720, 92), ScreenKit.BarColor);
        var title = Ui.Text("Title", null, new Vector2(-150, -594), new Vector2(380, 70), "บทเรียนการเล่น", 38, ScreenKit.TitleColor,
            TextAlign.Left, bold: true);
        title.Outline = true;
        var skip = Ui.Button("ButtonSkip", null, new Vector2(250, -594), new Vector2(190, 64), "ข้ามบทเรียน", null, ScreenKit.ButtonColor, 26);
        skip.OnClick += () => World.Current.Scenes.LoadScene(TutorialCore.NextScene);
        // Lets Escape press the skip button, under the same conditions as the back button on other
        // screens.
        skip.GameObject.AddComponent<BackKey>().Button = skip;

        var panel = Ui.Panel("LessonPanel", null, new Vector2(0, -441), new Vector2(700, 202), new Color(26, 32, 52, 240), 0.12f);
        var p = panel.Transform;
        var tutor = Ui.Image("Tutor", p, new Vector2(-270, 0), new Vector2(150, 150), TutorLook.Tutor);
        core.Tutor = tutor.GameObject;

        var pages = lesson?.Pages ?? [];
        for (var i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            // Every page's element has the same place and size, so two visible at once would
            // overlap. The core receives each one as Word, in lesson order.
            var word = Ui.Element("Word" + (i + 1), p, Vector2.Zero, new Vector2(700, 202));
            Ui.Text("Text", word.Transform, new Vector2(80, -8), PageTextBox, page.Text ?? "", PageTextSize, Color.White, TextAlign.Left, wrap: true);
            Ui.Text("Page", word.Transform, new Vector2(290, 82), new Vector2(100, 30), $"{i + 1}/{pages.Count}", 20, ScreenKit.SubtitleColor,
                TextAlign.Right);
            var data = new TutorialData
            {
                Word = word,
                QuestCount = page.QuestCount,
                ShowTutor = page.ShowTutor,
                ShowNextButton = page.ShowNextButton,
            };
            // A quest whose target is not a built card is dropped, while QuestCount stays as the
            // lesson file gives it.
            foreach (var q in page.Quests ?? [])
                if (cards.TryGetValue(q.Target ?? "", out var target))
                    data.TargetBeginQuest.Add(new BeginQuestData { QuestName = q.QuestName ?? "", Target = target.GameObject });
            core.TutorialDataList.Add(data);
        }

        var next = Ui.Button("buttonNext", null, new Vector2(0, 586), new Vector2(260, 72), TutorialCore.NextText, core.ClickNext,
            ScreenKit.AccentColor, 32);
        // Relies on Ui.Button making its caption the first child; another child placed before it
        // would leave the core with the wrong object or no label.
        core.txtNext = next.GameObject.Transform.Children[0].GameObject.GetComponent<UIText>();
        next.GameObject.AddComponent<TutorialNextKey>().Button = next;
        core.buttonNext = next.GameObject;
        // The first page is shown as the scene sets it.
        if (pages.Count > 0)
        {
            next.GameObject.SetActive(pages[0].ShowNextButton);
            tutor.GameObject.SetActive(pages[0].ShowTutor);
        }
    }
}

/// <summary>A lesson file other than the shipped one for a world (tests, authoring).</summary>
public sealed class TutorialLessonSource
{
    /// <summary>
    /// Null means the shipped lesson is used. It can be set only while the object is being created.
    /// </summary>
    public string? Path { get; init; }
}
