/*
 * Builds the pack opening screen and the template its revealed cards are made from. Build places
 * the seven marked spots through PlacePosition, then the pack and the button bar, and finally
 * hands labels, buttons and spots to one OpenCardCore. Each open button calls that core with its
 * own money type, so the core drives the screen from then on. The paired lists are filled in the
 * same loops: index n of the places and the rarity captions is the same spot, and index n of the
 * buttons and money types is the same price.
 */
using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The pack opening screen: seven places in two rows (four over three) with a rarity caption under each, the pack
/// the cards fly out of, the two open buttons with their prices, the balances and the detail panel on top.
/// </summary>
public static class OpenCardScene
{
    public const string Name = SceneNames.OpenCard;
    public static readonly Vector2 CardSize = new(2.5f, 3.5f);
    /// <summary>
    /// With cards 2.5 wide this leaves a gap of 0.22 between neighbours; the slot mark, 2.6 wide,
    /// still fits without touching the next one.
    /// </summary>
    public const float ColumnStep = 2.72f;
    /// <summary>
    /// World y runs upward, so the first entry is the upper row. The rows are 5 apart and a card is
    /// 3.5 high, which leaves 1.5 between them for the rarity captions.
    /// </summary>
    public static readonly float[] RowY = [4.45f, -0.55f];
    public const int TopRowCount = 4;
    public const int Places = 7;
    public static readonly Vector2 StartPoint = new(0, -4.6f);

    /// <summary>World centre of the place of the card at <paramref name="index"/> of the won list.</summary>
    public static Vector2 PlacePosition(int index)
    {
        // Expects an index from 0 to Places - 1. Each row is centred on x = 0 by its own count:
        // index 0 gives (0 - 1.5) * 2.72 = -4.08 in the upper row, and index 4 becomes column 0 of
        // three, (0 - 1) * 2.72 = -2.72 in the lower one.
        var row = index < TopRowCount ? 0 : 1;
        var count = row == 0 ? TopRowCount : Places - TopRowCount;
        var col = row == 0 ? index : index - TopRowCount;
        return new Vector2((col - (count - 1) / 2f) * ColumnStep, RowY[row]);
    }

    public static void Build(World world)
    {
        ScreenKit.Begin(world);
        GameCatalogue.AddStore(world);
        ScreenKit.Title("เปิดซองการ์ด");
        var hint = Ui.Text("Subtitle", null, new Vector2(0, -468), new Vector2(680, 40), OpenCardCore.ChooseText, 24, ScreenKit.SubtitleColor);
        ScreenKit.BackButton(SceneNames.Menu);
        var (gold, diamond) = ScreenKit.Balances();

        var places = new List<GameObject>();
        var words = new List<GameObject>();
        for (var i = 0; i < Places; i++)
        {
            var at = PlacePosition(i);
            SceneKit.AddSlotMark(world, at, CardSize * 1.04f);
            // An empty object that only carries a position; names count from 1 while the lists
            // count from 0, so TargetPos1 is index 0.
            var place = new GameObject("TargetPos" + (i + 1));
            place.Transform.Position = at;
            places.Add(place);
            // The caption centre lies 1.75 + 0.42 = 2.17 below the card centre, at y 2.28 for the
            // upper row, clear of the lower cards, whose top edge is at 1.2.
            var word = Board.Label("wordRarity" + (i + 1), null, at + new Vector2(0, -CardSize.Y / 2 - 0.42f), 0.36f, Color.White, 5);
            words.Add(word.GameObject);
        }

        var start = new GameObject("OpenCardStart");
        start.Transform.Position = StartPoint;
        Board.Rect("PackGlow", start.Transform, StartPoint, new Vector2(3.4f, 1.3f), new Color(250, 204, 90, 60), 2, 0.4f);
        Board.Rect("Pack", start.Transform, StartPoint, new Vector2(2.9f, 0.95f), new Color(120, 70, 150), 3, 0.3f);
        Board.Label("PackLabel", start.Transform, Vector2.Zero, 0.4f, new Color(250, 226, 160), 4).Text = "ซองการ์ด";

        var bar = Ui.Panel("OpenBar", null, new Vector2(0, 540), new Vector2(680, 130), ScreenKit.BarColor, 0.3f).Transform;
        var buttons = new List<UIButton>();
        // Created before the buttons because their click handlers capture it; its fields are
        // filled further down.
        var core = new GameObject("OpenCardCore").AddComponent<OpenCardCore>();
        // The bar has two positions, left for the first price and right for any other, so a third
        // price would need a new layout.
        for (var i = 0; i < PackPrices.All.Count; i++)
        {
            // Declared inside the loop so that each button's handler keeps its own price.
            var price = PackPrices.All[i];
            var colour = price.Currency == "gold" ? ScreenKit.AccentColor : new Color(48, 120, 176);
            var button = Ui.Button("ButtonOpen" + price.MoneyType, bar, new Vector2(i == 0 ? -165 : 165, 0), new Vector2(300, 92),
                price.ButtonText, () => core.OpenCard(price.MoneyType), colour, 30);
            buttons.Add(button);
            core.buttonMoneyTypeList.Add(price.MoneyType);
        }
        core.txtHint = hint;
        // Lies across the middle of the bar, in the same space as the two buttons.
        core.txtWaiting = Ui.Text("txtWaiting", bar, Vector2.Zero, new Vector2(600, 60), OpenCardCore.WaitingText, 30, ScreenKit.SubtitleColor);

        core.CardTemplate = CardTemplate(VFXCore.ImpactTemplates());
        core.OpenCardStart = start;
        core.TargetPosList = places;
        core.buttonOpenList = buttons;
        core.wordRarityList = words;
        core.txtGold = gold;
        core.txtDiamond = diamond;
        core.detail = CardDetailView.Build(null, CardDetailOwner.PackOpening);
        PopUpManager.AddTo(world);
    }

    /// <summary>The revealed card: picture, the labels over its plates and a touch box for the long press.</summary>
    public static Template CardTemplate(List<Template> impacts) => new("CardOpen", () =>
    {
        // Runs anew for each card made from the template, while the impacts list is one instance
        // shared by those cards.
        var go = new GameObject("CardOpen");
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Size = CardSize;
        // Without a picture the card still shows as a white plate instead of vanishing.
        renderer.DrawWhenEmpty = true;
        renderer.Color = Color.White;
        var collider = go.AddComponent<BoxCollider2D>();
        collider.Size = CardSize;
        go.AddComponent<Touchable>().DragEnabled = false;
        var card = go.AddComponent<CardOpen>();
        card.cardImage = renderer;
        card.ImpactTemplateList = impacts;
        // Label sizes are shares of the card height, so they scale with CardSize: the mana font is
        // 3.5 * 0.085, about 0.3.
        var unit = CardSize.Y;
        card.txtMana = Board.Label("txtMana", go.Transform, CardFaceLayout.ToWorld(CardFaceLayout.Cost, CardSize), unit * 0.085f, Color.White);
        card.txtName = Board.Label("txtName", go.Transform, CardFaceLayout.ToWorld(CardFaceLayout.NameBand, CardSize), unit * 0.06f, Color.White);
        card.txtName.MaxWidth = CardSize.X * 0.86f;
        card.txtATK = Board.Label("txtATK", go.Transform, CardFaceLayout.ToWorld(CardFaceLayout.Attack, CardSize), unit * 0.075f,
            new Color(255, 214, 120));
        card.txtHP = Board.Label("txtHP", go.Transform, CardFaceLayout.ToWorld(CardFaceLayout.Life, CardSize), unit * 0.075f,
            new Color(150, 240, 160));
        return go;
    });
}
