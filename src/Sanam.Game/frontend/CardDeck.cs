using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// A card tile of a paged panel: the card's picture with its cost, name and stats drawn over it. A long press opens
/// the detail panel of the screen; release closes it.
/// </summary>
public sealed class CardDeck : Component, ILongTapHandler, IDragHandler
{
    public SpriteRenderer cardImage = null!;
    public bool isCardInDeck;
    public GameObject? collideDeck;
    public GameObject? collideInventory;
    public string cardRefID = "";
    public TextLabel? txtNumber;
    public string Type = "";
    public string Name = "";
    public string Rarity = "";
    public int Mana;
    public int ATK;
    public int HP;
    public string Text_TH = "";
    public string TextDetail_TH = "";
    public int number;
    public Vector2 originalPos;
    public bool isUserMoveCard;
    public CardDataBaseCore.CardDataBase? cardDatabase;

    // Labels drawn over the picture's plates; the pictures carry no text of their own.
    public TextLabel? txtMana;
    public TextLabel? txtName;
    public TextLabel? txtATK;
    public TextLabel? txtHP;

    /// <summary>Written before the count in <see cref="txtNumber"/> ("×" in the deck editor).</summary>
    public string numberPrefix = "";

    /// <summary>The sorting order of the picture at rest; its labels draw one above it.</summary>
    public const int RestSortingOrder = 1;

    /// <summary>The sorting order while dragged: above every other tile, drop area and label.</summary>
    public const int DragSortingOrder = 301;

    protected override void Start() => originalPos = Transform.Position;

    public void SetData(string SetCardRefID, int SetNumber)
    {
        var record = CardDataBaseCore.Instance?.GetCardDataBase(SetCardRefID);
        if (record == null)
        {
            Debug.Log("no find card: " + SetCardRefID);
            return;
        }
        cardDatabase = record;
        cardRefID = record.RefID;
        Type = record.Type;
        Name = record.Name;
        Rarity = record.Rarity;
        Mana = record.Mana;
        ATK = record.ATK;
        HP = record.HP;
        Text_TH = record.Text_TH;
        TextDetail_TH = record.TextDetail_TH;
        number = SetNumber;
        cardImage.Sprite = Resources.LoadSprite(record.ImageFolder + "/" + record.ImageName);
        if (txtNumber != null) txtNumber.Text = numberPrefix + number;
        CardFaceLayout.ShowFace(record, txtMana, txtName, txtATK, txtHP);
        GameObject.SetActive(true);
    }

    public void Reset()
    {
        GameObject.SetActive(false);
        cardImage.Sprite = null;
        cardDatabase = null;
        cardRefID = "";
        Type = Name = Rarity = Text_TH = TextDetail_TH = "";
        Mana = ATK = HP = 0;
        number = 0;
        if (txtNumber != null) txtNumber.Text = "";
        foreach (var label in new[] { txtMana, txtName, txtATK, txtHP })
            if (label != null) label.Text = "";
    }

    public void OnLongTapStart()
    {
        if (isUserMoveCard || cardDatabase == null) return;
        ShowDetail(true, cardImage.Sprite);
    }

    public void OnLongTapEnd()
    {
        if (DetailPanelOpen()) ShowDetail(false, null);
    }

    /// <summary>Picks the tile up: only the other panel's drop area shows, and the tile draws above everything.</summary>
    public void OnDragStart()
    {
        isUserMoveCard = true;
        var target = isCardInDeck ? collideInventory : collideDeck;
        target?.SetActive(true);
        SetSortingOrder(DragSortingOrder);
        if (DetailPanelOpen()) ShowDetail(false, null);
    }

    /// <summary>
    /// Drops the tile: a drop on exactly one drop area of the other panel moves one copy there. The drop areas are
    /// looked up where the tile was let go, before it returns to its place in the grid.
    /// </summary>
    public void OnDragEnd()
    {
        isUserMoveCard = false;
        var wanted = isCardInDeck ? InventoryDropTag : DeckDropTag;
        var hits = 0;
        if (GameObject.GetComponent<BoxCollider2D>() is { } box)
            foreach (var other in Physics2D.OverlapCollider(box))
                if (other.GameObject.CompareTag(wanted)) hits++;
        Transform.Position = originalPos;
        if (hits == 1 && cardRefID != "") DeckCore.Instance?.MoveCard(cardRefID, isCardInDeck);
        SetSortingOrder(RestSortingOrder);
        collideDeck?.SetActive(false);
        collideInventory?.SetActive(false);
    }

    /// <summary>Tag of the deck panel's drop area.</summary>
    public const string DeckDropTag = "Player";

    /// <summary>Tag of the inventory panel's drop area.</summary>
    public const string InventoryDropTag = "Finish";

    // The labels and the count badge keep their height above the picture, so a dragged tile lifts as one piece.
    private List<(Action<int> Set, int Offset)>? layers;

    private void SetSortingOrder(int order)
    {
        if (layers == null)
        {
            layers = new();
            CollectLayers(Transform, cardImage.SortingOrder, layers);
        }
        cardImage.SortingOrder = order;
        foreach (var (set, offset) in layers) set(order + offset);
    }

    private static void CollectLayers(Transform parent, int baseOrder, List<(Action<int>, int)> into)
    {
        foreach (var child in parent.Children)
        {
            var go = child.GameObject;
            if (go.GetComponent<TextLabel>() is { } text) into.Add((o => text.SortingOrder = o, text.SortingOrder - baseOrder));
            if (go.GetComponent<SpriteRenderer>() is { } sprite) into.Add((o => sprite.SortingOrder = o, sprite.SortingOrder - baseOrder));
            CollectLayers(child, baseOrder, into);
        }
    }

    private static bool DetailPanelOpen() =>
        DeckCore.Instance is { } editor ? editor.IsViewCardOpen : LibraryCore.Instance?.IsViewCardOpen == true;

    // The deck editor's panel when there is an editor, else the library's.
    private void ShowDetail(bool enable, Sprite? image)
    {
        var c = cardDatabase;
        if (c == null) return;
        string mana = c.Mana.ToString(), atk = c.ATK.ToString(), hp = c.HP.ToString();
        if (DeckCore.Instance is { } editor)
            editor.ViewCard(enable, image, c.Name, mana, c.Rarity, c.Type, atk, hp, c.Text_TH, c.TextDetail_TH);
        else
            LibraryCore.Instance?.ViewCard(enable, image, c.Name, mana, c.Rarity, c.Type, atk, hp, c.Text_TH, c.TextDetail_TH);
    }

    /// <summary>
    /// Builds a hidden tile of <paramref name="size"/> world units with its picture, labels and touch box. Small tiles
    /// take a <paramref name="labelScale"/> above 1 so their labels stay readable; <paramref name="withCount"/> adds
    /// the count badge in the top right corner.
    /// </summary>
    public static CardDeck Build(string name, Transform? parent, Vector2 position, Vector2 size, int sortingOrder = RestSortingOrder,
        float labelScale = 1f, bool withCount = false)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = position;
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Size = size;
        renderer.SortingOrder = sortingOrder;
        var collider = go.AddComponent<BoxCollider2D>();
        collider.Size = size;
        var touch = go.AddComponent<Touchable>();
        touch.DragEnabled = false;
        var tile = go.AddComponent<CardDeck>();
        tile.cardImage = renderer;
        var unit = size.Y * labelScale;
        tile.txtMana = Label("txtMana", go.Transform, CardFaceLayout.ToWorld(CardFaceLayout.Cost, size), unit * 0.085f, sortingOrder + 1, Color.White);
        tile.txtName = Label("txtName", go.Transform, CardFaceLayout.ToWorld(CardFaceLayout.NameBand, size), unit * 0.06f, sortingOrder + 1, Color.White);
        tile.txtName.MaxWidth = size.X * 0.92f;
        tile.txtATK = Label("txtATK", go.Transform, CardFaceLayout.ToWorld(CardFaceLayout.Attack, size), unit * 0.075f, sortingOrder + 1,
            new Color(255, 214, 120));
        tile.txtHP = Label("txtHP", go.Transform, CardFaceLayout.ToWorld(CardFaceLayout.Life, size), unit * 0.075f, sortingOrder + 1,
            new Color(150, 240, 160));
        if (withCount)
        {
            // On the empty rules plate between attack and life, clear of the picture's cost and rarity marks.
            var badgeSize = new Vector2(size.X * 0.44f, size.Y * 0.15f);
            var badge = Board.Rect("NumberBadge", go.Transform, position + CardFaceLayout.ToWorld(new Vector2(0.5f, 0.8f), size),
                badgeSize, new Color(36, 120, 72), sortingOrder + 2, 0.4f);
            tile.txtNumber = Label("txtNumber", badge.Transform, Vector2.Zero, badgeSize.Y * 0.78f, sortingOrder + 3, Color.White);
            tile.numberPrefix = "×";
        }
        go.SetActive(false);
        return tile;
    }

    private static TextLabel Label(string name, Transform parent, Vector2 local, float fontSize, int order, Color color) =>
        Board.Label(name, parent, local, fontSize, color, order);
}
