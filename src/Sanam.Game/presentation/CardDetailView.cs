using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>The five screens that own a card detail panel; they differ only in small formatting details.</summary>
public enum CardDetailOwner { Match, DeckEditor, Library, PackOpening, Tutorial }

/// <summary>
/// The large card detail panel shown while a card is held: picture, name, cost, rarity, type, attack, life, rules
/// text and detail text. Every owner fills it with the same rules; <see cref="Owner"/> selects the small differences.
/// </summary>
public sealed class CardDetailView
{
    public GameObject viewCard = null!;
    public UIImage imagViewCard = null!;
    public UIText txtName = null!;
    public UIText txtMana = null!;
    public UIText txtRarity = null!;
    public UIText txtType = null!;
    public UIText txtATK = null!;
    public UIText txtHP = null!;
    public UIText txtText = null!;
    public UIText txtTextDetail = null!;

    /// <summary>Rows below the rules text for a card on the board: a badge and its one-line meaning each.</summary>
    public UIImage[] statusIcons = [];
    public UIText[] statusTexts = [];

    public const int StatusRows = 3;

    public CardDetailOwner Owner { get; init; }

    public static readonly IReadOnlyDictionary<string, string> RarityLabels = new Dictionary<string, string>
    {
        ["c"] = "ระดับธรรมดา",
        ["u"] = "ระดับพิเศษ",
        ["r"] = "ระดับหายาก",
    };

    public static readonly IReadOnlyDictionary<string, string> TypeLabels = new Dictionary<string, string>
    {
        ["Monster"] = "นักสู้",
        ["Spell"] = "เวทย์",
        ["Counter"] = "ตอบโต้",
        ["Enchant"] = "กลยุทธ์",
        ["Empower"] = "เสริมพลัง",
    };

    public bool IsOpen => viewCard.ActiveSelf;

    public void ViewCard(bool SetEnable, Sprite? SetImage, string SetName, string SetMana, string SetRarity, string SetType,
        string SetATK, string SetHP, string SetText, string SetTextDetail)
    {
        viewCard.SetActive(SetEnable);
        imagViewCard.Sprite = SetImage;
        txtName.Text = SetName;
        txtMana.Text = SetMana;
        // A code without a label keeps whatever the panel showed last.
        if (RarityLabels.TryGetValue(SetRarity ?? "", out var rarity)) txtRarity.Text = rarity;
        if (TypeLabels.TryGetValue(SetType ?? "", out var type)) txtType.Text = type;
        var bare = Owner == CardDetailOwner.PackOpening;
        txtATK.Text = bare ? SetATK : "ATK " + SetATK;
        txtHP.Text = bare ? SetHP : "HP " + SetHP;
        txtText.Text = SetText;
        txtTextDetail.Text = Owner == CardDetailOwner.Tutorial ? SetTextDetail : " \"" + SetTextDetail + "\" ";
        var monster = SetType == "Monster";
        txtATK.GameObject.SetActive(monster);
        txtHP.GameObject.SetActive(monster);
        txtATK.Color = CardView.AttackColour;
        txtHP.Color = CardView.LifeColour;
        ShowRows([]);
    }

    /// <summary>
    /// A card on the board: its attack and life as they stand now (coloured where they differ from the printed ones,
    /// which a first row then gives) and its states, each with a badge and a one-line meaning. Call after
    /// <see cref="ViewCard"/>.
    /// </summary>
    public void ShowLive(int printedAttack, int printedLife, int attack, int life, IReadOnlyList<(Sprite? Icon, string Line)> states)
    {
        txtATK.Text = "ATK " + NumberText.Of(attack);
        txtHP.Text = "HP " + NumberText.Of(life);
        txtATK.Color = Shade(attack, printedAttack, CardView.AttackColour);
        txtHP.Color = Shade(life, printedLife, CardView.LifeColour);
        var rows = new List<(Sprite?, string)>();
        if (attack != printedAttack || life != printedLife)
            rows.Add((null, $"ค่าบนการ์ด: พลังโจมตี {NumberText.Of(printedAttack)} · พลังชีวิต {NumberText.Of(printedLife)}"));
        rows.AddRange(states);
        ShowRows(rows);
    }

    private static Color Shade(int now, int printed, Color same) => now > printed ? CardView.RaisedColour : now < printed ? CardView.LoweredColour : same;

    private void ShowRows(IReadOnlyList<(Sprite? Icon, string Line)> rows)
    {
        for (var i = 0; i < statusTexts.Length; i++)
        {
            var shown = i < rows.Count;
            var (icon, line) = shown ? rows[i] : (null, "");
            // More states than rows: the last row says how many are left out rather than cutting one off silently.
            if (i == statusTexts.Length - 1 && rows.Count > statusTexts.Length)
                (icon, line) = (null, $"และอีก {NumberText.Of(rows.Count - i)} สถานะ");
            statusTexts[i].Text = line;
            statusTexts[i].GameObject.SetActive(shown);
            statusIcons[i].Sprite = icon;
            statusIcons[i].GameObject.SetActive(shown && icon != null);
        }
    }

    /// <summary>
    /// Builds the panel on the canvas, hidden: a dimmed backdrop, the card picture with its cost, name and stats on
    /// the picture's plates, and a text box with rarity, type, rules text and detail text below.
    /// </summary>
    public static CardDetailView Build(Transform? canvasParent, CardDetailOwner owner)
    {
        var view = new CardDetailView { Owner = owner };
        var backdrop = Ui.Panel("viewCard", canvasParent, Vector2.Zero, new Vector2(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight),
            new Color(6, 8, 16, 215));
        view.viewCard = backdrop.GameObject;
        var root = backdrop.Transform;

        var cardSize = new Vector2(440, 616);
        var cardCenter = new Vector2(0, -250);
        view.imagViewCard = Ui.Image("imagViewCard", root, cardCenter, cardSize, null);
        var pic = view.imagViewCard.Transform;
        view.txtMana = Ui.Text("txtMana", pic, CardFaceLayout.ToCanvas(CardFaceLayout.Cost, cardSize), new Vector2(90, 70), "", 44,
            Color.White, bold: true);
        view.txtMana.Outline = true;
        view.txtName = Ui.Text("txtName", pic, CardFaceLayout.ToCanvas(CardFaceLayout.NameBand, cardSize), new Vector2(cardSize.X * 0.78f, 56),
            "", 32, Color.White, bold: true);
        view.txtName.Outline = true;
        view.txtATK = Ui.Text("txtATK", pic, CardFaceLayout.ToCanvas(CardFaceLayout.Attack, cardSize), new Vector2(150, 54), "", 30,
            new Color(255, 214, 120), bold: true);
        view.txtATK.Outline = true;
        view.txtHP = Ui.Text("txtHP", pic, CardFaceLayout.ToCanvas(CardFaceLayout.Life, cardSize), new Vector2(150, 54), "", 30,
            new Color(150, 240, 160), bold: true);
        view.txtHP.Outline = true;

        var box = Ui.Panel("TextBox", root, new Vector2(0, 330), new Vector2(640, 500), new Color(26, 32, 52, 245), 0.06f).Transform;
        view.txtRarity = Ui.Text("txtRarity", box, new Vector2(-150, -205), new Vector2(300, 44), "", 28, new Color(250, 210, 110),
            TextAlign.Left);
        view.txtType = Ui.Text("txtType", box, new Vector2(150, -205), new Vector2(300, 44), "", 28, new Color(150, 200, 255),
            TextAlign.Right);
        view.txtText = Ui.Text("txtText", box, new Vector2(0, -105), new Vector2(590, 150), "", 26, Color.White, TextAlign.Left, wrap: true);
        view.statusIcons = new UIImage[StatusRows];
        view.statusTexts = new UIText[StatusRows];
        for (var i = 0; i < StatusRows; i++)
        {
            var y = -5 + 56 * i;
            view.statusIcons[i] = Ui.Image("statusIcon" + i, box, new Vector2(-272, y), new Vector2(40, 40), null);
            view.statusIcons[i].PreserveAspect = true;
            view.statusTexts[i] = Ui.Text("statusText" + i, box, new Vector2(24, y), new Vector2(540, 56), "", 21, new Color(220, 226, 240),
                TextAlign.Left, wrap: true);
            view.statusIcons[i].GameObject.SetActive(false);
            view.statusTexts[i].GameObject.SetActive(false);
        }
        view.txtTextDetail = Ui.Text("txtTextDetail", box, new Vector2(0, 190), new Vector2(590, 90), "", 22, new Color(190, 196, 214),
            TextAlign.Center, wrap: true);
        view.viewCard.SetActive(false);
        return view;
    }
}

/// <summary>
/// Where the card pictures leave room for the labels the game draws: centres as fractions of the picture
/// (0,0 top-left, 1,1 bottom-right).
/// </summary>
public static class CardFaceLayout
{
    public static readonly Vector2 Cost = new(0.135f, 0.096f);
    public static readonly Vector2 NameBand = new(0.5f, 0.652f);
    public static readonly Vector2 Attack = new(0.15f, 0.893f);
    public static readonly Vector2 Life = new(0.85f, 0.893f);

    /// <summary>Offset from the picture's centre in canvas pixels (y down).</summary>
    public static Vector2 ToCanvas(Vector2 fraction, Vector2 size) => new((fraction.X - 0.5f) * size.X, (fraction.Y - 0.5f) * size.Y);

    /// <summary>Offset from the picture's centre in world units (y up).</summary>
    public static Vector2 ToWorld(Vector2 fraction, Vector2 size) => new((fraction.X - 0.5f) * size.X, (0.5f - fraction.Y) * size.Y);

    /// <summary>Writes a design's cost, name and (for a monster only) attack and life into the labels over its picture.</summary>
    public static void ShowFace(CardDataBaseCore.CardDataBase record, TextLabel? mana, TextLabel? name, TextLabel? atk, TextLabel? hp)
    {
        if (mana != null) mana.Text = record.Mana.ToString();
        if (name != null) name.Text = record.Name;
        var monster = record.Type == "Monster";
        if (atk != null) { atk.Text = record.ATK.ToString(); atk.GameObject.SetActive(monster); }
        if (hp != null) { hp.Text = record.HP.ToString(); hp.GameObject.SetActive(monster); }
    }

    /// <summary>Puts a picture at <paramref name="order"/> and the labels over it just above.</summary>
    public static void SetSortingBase(SpriteRenderer picture, int order, params TextLabel?[] labels)
    {
        picture.SortingOrder = order;
        foreach (var label in labels)
            if (label != null) label.SortingOrder = order + 1;
    }
}
