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
        if (txtNumber != null) txtNumber.Text = number.ToString();
        if (txtMana != null) txtMana.Text = Mana.ToString();
        if (txtName != null) txtName.Text = Name;
        var monster = Type == "Monster";
        if (txtATK != null) { txtATK.Text = ATK.ToString(); txtATK.GameObject.SetActive(monster); }
        if (txtHP != null) { txtHP.Text = HP.ToString(); txtHP.GameObject.SetActive(monster); }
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

    // Moving copies between panels belongs to the deck editor; in the library a drag only closes the panel.
    public void OnDragStart()
    {
        isUserMoveCard = true;
        if (DetailPanelOpen()) ShowDetail(false, null);
    }

    public void OnDragEnd()
    {
        isUserMoveCard = false;
        Transform.Position = originalPos;
    }

    private static bool DetailPanelOpen() => LibraryCore.Instance?.IsViewCardOpen == true;

    private void ShowDetail(bool enable, Sprite? image)
    {
        var c = cardDatabase;
        if (c == null) return;
        LibraryCore.Instance?.ViewCard(enable, image, c.Name, c.Mana.ToString(), c.Rarity, c.Type, c.ATK.ToString(), c.HP.ToString(),
            c.Text_TH, c.TextDetail_TH);
    }

    /// <summary>Builds a hidden tile of <paramref name="size"/> world units with its picture, labels and touch box.</summary>
    public static CardDeck Build(string name, Transform? parent, Vector2 position, Vector2 size, int sortingOrder = 1)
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
        var unit = size.Y;
        tile.txtMana = Label("txtMana", go.Transform, CardFaceLayout.ToWorld(CardFaceLayout.Cost, size), unit * 0.085f, sortingOrder + 1, Color.White);
        tile.txtName = Label("txtName", go.Transform, CardFaceLayout.ToWorld(CardFaceLayout.NameBand, size), unit * 0.06f, sortingOrder + 1, Color.White);
        tile.txtName.MaxWidth = size.X * 0.86f;
        tile.txtATK = Label("txtATK", go.Transform, CardFaceLayout.ToWorld(CardFaceLayout.Attack, size), unit * 0.075f, sortingOrder + 1,
            new Color(255, 214, 120));
        tile.txtHP = Label("txtHP", go.Transform, CardFaceLayout.ToWorld(CardFaceLayout.Life, size), unit * 0.075f, sortingOrder + 1,
            new Color(150, 240, 160));
        go.SetActive(false);
        return tile;
    }

    private static TextLabel Label(string name, Transform parent, Vector2 local, float fontSize, int order, Color color) =>
        Board.Label(name, parent, local, fontSize, color, order);
}
