using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The board's own drawn parts that follow the match: the card count on each deck, and the board objects that must
/// face the device's holder once the match knows which side that is. Changed only when a deck changes.
/// </summary>
public sealed class BoardView : Component
{
    public static BoardView? Instance => World.Current.GetInstance<BoardView>();

    private readonly TextLabel?[] deckCount = new TextLabel?[3];
    private readonly int[] shownCount = [-1, -1, -1];
    private bool oriented;

    /// <summary>Objects turned to face the viewer when the match starts (player markers, board texts).</summary>
    public readonly List<Transform> faceViewer = new();

    /// <summary>The captions of the two player markers, by side; named from this device's point of view.</summary>
    public readonly TextLabel?[] playerMarkerCaption = new TextLabel?[3];

    public const string MyCaption = "ฝ่ายเรา";
    public const string OpponentCaption = "ฝ่ายตรงข้าม";

    protected override void Awake()
    {
        if (!ClaimInstance<BoardView>()) return;
    }

    public void SetDeckCount(int side, TextLabel label)
    {
        deckCount[side] = label;
        faceViewer.Add(label.Transform);
    }

    /// <summary>The count shown on a side's deck ("" before the match starts).</summary>
    public string DeckCountText(int side) => side is 1 or 2 ? deckCount[side]?.Text ?? "" : "";

    /// <summary>Shows a side's deck size on its pile.</summary>
    public void RefreshDeck(Player p)
    {
        if (!oriented) FaceViewer();
        var side = p.side;
        if (side is not (1 or 2)) return;
        var label = deckCount[side];
        var n = p.deckCardList.Count;
        if (label == null || shownCount[side] == n) return;
        shownCount[side] = n;
        label.Text = NumberText.Of(n);
        label.Enabled = n > 0;
    }

    private void FaceViewer()
    {
        var cam = World.MainCamera;
        if (cam == null) return;
        oriented = true;
        foreach (var t in faceViewer) t.Rotation = cam.Transform.Rotation;
        var mySide = GameCorePlay.Instance?.myPlayer?.side ?? 1;
        for (var side = 1; side <= 2; side++)
            if (playerMarkerCaption[side] is { } caption) caption.Text = side == mySide ? MyCaption : OpponentCaption;
    }
}

/// <summary>Builders of the board's drawn parts: the table, slot marks, selection objects, markers and card glows.</summary>
public static class BoardLook
{
    public const int TableOrder = -1000;
    public const int SlotMarkOrder = -20;
    public const int SlotSelectionOrder = 290;
    // Markers lie over the board and the hands but under a dragged or shown card (drawn from 900 up).
    public const int SpellAreaOrder = 850;
    public const int PlayerMarkerOrder = 870;
    public const int MarkerOrder = 880;

    public static readonly Color SlotCandidate = new(255, 214, 70, 210);
    public static readonly Color SpellAreaColour = new(90, 160, 255, 90);
    public static readonly Color MarkerColour = new(60, 230, 100, 245);
    public static readonly Color PlayerMarkerColour = new(255, 110, 90, 235);

    /// <summary>The felt of the table: the camera's background; everything on it is drawn as little surface as it can be.</summary>
    public static readonly Color FeltColour = new(20, 25, 41);

    private static readonly Color MatColour = new(30, 37, 59);
    private static readonly Color MatEdge = new(255, 255, 255, 30);
    private static readonly Color SlotEdge = new(255, 255, 255, 44);

    /// <summary>
    /// The table: a mat under each side's rows, a glowing centre line with a turning emblem, and outlines of slots and
    /// piles. Software rasterisers pay for every covered pixel, so marks are thin outlines over one fill per side.
    /// </summary>
    public static void BuildTable(Transform parent)
    {
        for (var side = 1; side <= 2; side++)
        {
            var mat = PlayScene.ForSide(side, new Vector2(0, (PlayScene.MonsterRowY + PlayScene.SupportRowY) / 2f));
            var height = PlayScene.MonsterRowY - PlayScene.SupportRowY + (PlayScene.CardSize.Y + PlayScene.SupportSize.Y) / 2f + 0.5f;
            var size = new Vector2(PlayScene.SlotSpacing * 5f + 0.3f, height);
            Rect(parent, "Mat" + side, mat, size, MatColour, TableOrder + 1, 0.04f);
            Outline(parent, "MatEdge" + side, mat, size, 0.04f, MatEdge, TableOrder + 2);
        }
        var line = Rect(parent, "CentreGlow", Vector2.Zero, new Vector2(12, 0.9f), new Color(255, 200, 110, 60), TableOrder + 3, 0);
        line.Sprite = LookTextures.Streak;
        Rect(parent, "CentreLine", Vector2.Zero, new Vector2(PlayScene.SlotSpacing * 5f, 0.04f), new Color(255, 214, 140, 150), TableOrder + 4, 0);
        var emblem = Rect(parent, "CentreEmblem", Vector2.Zero, new Vector2(1.6f, 1.6f), new Color(255, 214, 140, 70), TableOrder + 4, 0);
        emblem.Sprite = LookTextures.Ring;
        emblem.GameObject.AddComponent<RotateSelf>();
        for (var side = 1; side <= 2; side++)
        {
            foreach (var x in new[] { PlayScene.PileX, -PlayScene.PileX })
                Outline(parent, "PileMark", PlayScene.ForSide(side, new Vector2(x, PlayScene.HandRowY)), PlayScene.PileSize + new Vector2(0.16f, 0.16f),
                    0.04f, SlotEdge, SlotMarkOrder);
        }
    }

    private static SpriteRenderer Rect(Transform parent, string name, Vector2 position, Vector2 size, Color colour, int order, float corner) =>
        Board.Rect(name, parent, position, size, colour, order, corner);

    /// <summary>A rectangle's outline as four thin plain bars (they draw in one batch and cover almost no pixels).</summary>
    private static void Outline(Transform parent, string name, Vector2 centre, Vector2 size, float width, Color colour, int order)
    {
        var h = size / 2f;
        Rect(parent, name, centre + new Vector2(0, h.Y - width / 2f), new Vector2(size.X, width), colour, order, 0);
        Rect(parent, name, centre - new Vector2(0, h.Y - width / 2f), new Vector2(size.X, width), colour, order, 0);
        Rect(parent, name, centre + new Vector2(h.X - width / 2f, 0), new Vector2(width, size.Y - 2 * width), colour, order, 0);
        Rect(parent, name, centre - new Vector2(h.X - width / 2f, 0), new Vector2(width, size.Y - 2 * width), colour, order, 0);
    }

    /// <summary>The outline of an empty slot.</summary>
    public static void SlotMark(Transform parent, Vector2 position, Vector2 size) => Outline(parent, "SlotMark", position, size, 0.04f, SlotEdge, SlotMarkOrder);

    /// <summary>
    /// A slot's selection object: shown while the slot is a candidate, it lights the slot and takes taps and drops. Only
    /// the middle of the slot takes a dropped card, so a card dropped a little off its slot never lands on two.
    /// </summary>
    public static GameObject SlotSelection(Transform parent, string name, Transform anchor, Vector2 size, string tag, string id)
    {
        var obj = new GameObject(name, parent) { Tag = tag };
        obj.Transform.Position = anchor.Position;
        obj.Transform.Rotation = anchor.Rotation;
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = LookTextures.SlotFrame;
        r.Color = SlotCandidate;
        r.Size = size * 1.04f;
        r.SortingOrder = SlotSelectionOrder;
        obj.AddComponent<BoxCollider2D>().Size = new Vector2(size.X * PlayScene.DropAreaWidth, size.Y);
        obj.AddComponent<FieldData>().ID = id;
        return obj;
    }

    /// <summary>
    /// The spell area: shown while a spell is being cast, it lights the middle of the board where a spell is dropped and
    /// says so.
    /// </summary>
    public static GameObject SpellArea(Transform parent, Vector2 size)
    {
        var obj = new GameObject("SpellArea", parent) { Tag = "SpellPos" };
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = LookTextures.SlotFrame;
        r.Color = SpellAreaColour;
        r.Size = size;
        r.SortingOrder = SpellAreaOrder;
        obj.AddComponent<BoxCollider2D>().Size = size;
        obj.AddComponent<FieldData>().ID = "Spell";
        var hint = new GameObject("Hint", obj.Transform).AddComponent<TextLabel>();
        hint.Text = "วางการ์ดเวทย์ที่นี่";
        hint.FontSize = 0.6f;
        hint.Bold = true;
        hint.Outline = true;
        hint.Color = new Color(200, 225, 255, 220);
        hint.SortingOrder = SpellAreaOrder + 1;
        return obj;
    }

    /// <summary>The marker of a chosen slot or player: a green badge with a tick.</summary>
    public static Template SelectTargetImageTemplate() => new("SelectTargetImage", () =>
    {
        var marker = new GameObject("SelectTargetImage");
        var r = marker.AddComponent<SpriteRenderer>();
        r.Sprite = LookTextures.Reticle;
        r.Color = MarkerColour;
        r.Size = new Vector2(1.3f, 1.3f);
        r.SortingOrder = MarkerOrder;
        return marker;
    });

    /// <summary>A player's selection object: a glowing plate over the middle of that side's hand row.</summary>
    public static GameObject PlayerMarker(Transform parent, string name, string id, Vector2 position, Vector2 size, BoardView board)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.Position = position;
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = LookTextures.PlayerMarker;
        r.Color = PlayerMarkerColour;
        r.Size = size;
        r.SortingOrder = PlayerMarkerOrder;
        obj.AddComponent<BoxCollider2D>().Size = size;
        obj.AddComponent<TargetPlayer>().ID = id;
        var labelObj = new GameObject("Label", obj.Transform);
        var label = labelObj.AddComponent<TextLabel>();
        label.Text = BoardView.OpponentCaption;
        label.FontSize = 0.5f;
        label.Bold = true;
        label.Outline = true;
        // The caption stays readable over the sight of a chosen player.
        label.SortingOrder = MarkerOrder + 1;
        board.faceViewer.Add(obj.Transform);
        board.playerMarkerCaption[id == "P1" ? 1 : 2] = label;
        return obj;
    }

    /// <summary>The card count drawn on a deck pile.</summary>
    public static TextLabel PileCount(Transform parent, string name, Vector2 deckPosition)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = deckPosition;
        var label = go.AddComponent<TextLabel>();
        label.FontSize = 0.55f;
        label.Bold = true;
        label.Outline = true;
        label.SortingOrder = CardView.DeckBand * 3 + 3;
        label.Enabled = false;
        return label;
    }

    /// <summary>The shadow a card casts on the table, down and to the right as the viewer sees it.</summary>
    public static SpriteRenderer CardShadow(Transform card, Vector2 cardSize)
    {
        var go = new GameObject("Shadow", card);
        go.Transform.LocalPosition = new Vector2(0.06f, -0.09f);
        var r = go.AddComponent<SpriteRenderer>();
        r.DrawWhenEmpty = true;
        r.CornerRadius = 0.07f;
        r.Color = new Color(0, 0, 0, 110);
        r.Size = cardSize;
        return r;
    }

    /// <summary>The glow behind a card: hidden until the card is castable, a candidate or chosen.</summary>
    public static SpriteRenderer CardGlow(Transform card, Vector2 cardSize)
    {
        var go = new GameObject("Glow", card);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = LookTextures.CardGlow;
        r.Size = cardSize * LookTextures.CardGlowScale;
        r.Enabled = false;
        return r;
    }
}

/// <summary>The pictures of the status icons, indexed by the <see cref="Status.StatusType"/> number.</summary>
public static class StatusIcons
{
    public const string Folder = "icons";

    /// <summary>"icons/" + the type's name; <c>None</c> has no picture.</summary>
    public static string PathOf(Status.StatusType type) => Folder + "/" + type;

    /// <summary>The picture of each badge number: the keywords by their numbers, then the just-cast badge.</summary>
    public static string? PathOfBadge(int badge) =>
        badge == StatusLines.JustCast ? StatusLines.JustCastIcon
        : badge > 0 && badge < StatusLines.JustCast ? PathOf((Status.StatusType)badge) : null;

    public static List<Sprite?> Load(ResourceStore resources)
    {
        var list = new List<Sprite?>(new Sprite?[StatusLines.JustCast + 1]);
        for (var i = 0; i < list.Count; i++)
            if (PathOfBadge(i) is { } path) list[i] = resources.LoadSprite(path);
        return list;
    }
}
