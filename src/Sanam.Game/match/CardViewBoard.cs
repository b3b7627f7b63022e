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
    }
}

/// <summary>Builders of the board's drawn parts: the table, slot marks, selection objects, markers and card glows.</summary>
public static class BoardLook
{
    public const int TableOrder = -1000;
    public const int SlotMarkOrder = -20;
    public const int SlotSelectionOrder = 290;
    public const int SpellAreaOrder = 850;
    public const int MarkerOrder = 950;
    public const int PlayerMarkerOrder = 940;

    public static readonly Color SlotCandidate = new(255, 214, 70, 210);
    public static readonly Color SpellAreaColour = new(90, 160, 255, 90);
    public static readonly Color MarkerColour = new(60, 230, 100, 245);
    public static readonly Color PlayerMarkerColour = new(255, 110, 90, 235);

    /// <summary>The table: a felt of two halves, a glowing centre line, and a mat under each side's rows.</summary>
    public static void BuildTable(Transform parent)
    {
        Rect(parent, "Felt", Vector2.Zero, new Vector2(40, 40), new Color(24, 30, 48), TableOrder, 0);
        for (var side = 1; side <= 2; side++)
        {
            var mat = PlayScene.ForSide(side, new Vector2(0, (PlayScene.MonsterRowY + PlayScene.SupportRowY) / 2f));
            var height = PlayScene.MonsterRowY - PlayScene.SupportRowY + (PlayScene.CardSize.Y + PlayScene.SupportSize.Y) / 2f + 0.5f;
            Rect(parent, "Mat" + side, mat, new Vector2(PlayScene.SlotSpacing * 5f + 0.3f, height), new Color(34, 42, 66), TableOrder + 1, 0.05f);
            Rect(parent, "MatInner" + side, mat, new Vector2(PlayScene.SlotSpacing * 5f + 0.16f, height - 0.14f), new Color(28, 35, 56), TableOrder + 2, 0.05f);
            var hand = PlayScene.ForSide(side, new Vector2(0, PlayScene.HandRowY));
            Rect(parent, "HandRail" + side, hand, new Vector2(40, PlayScene.CardSize.Y + 0.3f), new Color(16, 19, 32), TableOrder + 1, 0);
        }
        var line = Rect(parent, "CentreGlow", Vector2.Zero, new Vector2(12, 0.9f), new Color(255, 200, 110, 60), TableOrder + 3, 0);
        line.Sprite = LookTextures.Streak;
        Rect(parent, "CentreLine", Vector2.Zero, new Vector2(PlayScene.SlotSpacing * 5f, 0.04f), new Color(255, 214, 140, 150), TableOrder + 4, 0);
        var emblem = Rect(parent, "CentreEmblem", Vector2.Zero, new Vector2(1.6f, 1.6f), new Color(255, 214, 140, 70), TableOrder + 4, 0);
        emblem.Sprite = LookTextures.Ring;
        emblem.GameObject.AddComponent<RotateSelf>();
        for (var side = 1; side <= 2; side++)
        {
            PileMark(parent, PlayScene.ForSide(side, new Vector2(PlayScene.PileX, PlayScene.HandRowY)));
            PileMark(parent, PlayScene.ForSide(side, new Vector2(-PlayScene.PileX, PlayScene.HandRowY)));
        }
    }

    private static SpriteRenderer Rect(Transform parent, string name, Vector2 position, Vector2 size, Color colour, int order, float corner)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = position;
        var r = go.AddComponent<SpriteRenderer>();
        r.DrawWhenEmpty = true;
        r.Size = size;
        r.Color = colour;
        r.SortingOrder = order;
        r.CornerRadius = corner;
        return r;
    }

    private static void PileMark(Transform parent, Vector2 position)
    {
        var size = PlayScene.PileSize + new Vector2(0.16f, 0.16f);
        Rect(parent, "PileMark", position, size, new Color(255, 255, 255, 26), SlotMarkOrder, 0.08f);
        Rect(parent, "PileMarkInner", position, size - new Vector2(0.08f, 0.08f), new Color(20, 24, 40), SlotMarkOrder + 1, 0.08f);
    }

    /// <summary>The faint outline of an empty slot.</summary>
    public static void SlotMark(Transform parent, Vector2 position, Vector2 size)
    {
        Rect(parent, "SlotMark", position, size, new Color(255, 255, 255, 34), SlotMarkOrder, 0.07f);
        Rect(parent, "SlotMarkInner", position, size - new Vector2(0.07f, 0.07f), new Color(22, 28, 46), SlotMarkOrder + 1, 0.07f);
    }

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

    /// <summary>The spell area: shown while a spell is being cast, it lights the middle of the board where a spell is dropped.</summary>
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
    public static GameObject PlayerMarker(Transform parent, string name, string id, Vector2 position, Vector2 size)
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
        label.Text = "ผู้เล่น";
        label.FontSize = 0.5f;
        label.Bold = true;
        label.Outline = true;
        label.SortingOrder = PlayerMarkerOrder + 1;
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

    public static List<Sprite?> Load(ResourceStore resources)
    {
        var types = Enum.GetValues<Status.StatusType>();
        var list = new List<Sprite?>(new Sprite?[types.Length]);
        foreach (var t in types)
            if (t != Status.StatusType.None) list[(int)t] = resources.LoadSprite(PathOf(t));
        return list;
    }
}
