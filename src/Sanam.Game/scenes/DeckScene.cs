/*
 * Builds the deck-editing screen: two paged card grids, their drop areas, the detail, saving and
 * deck-code panels, and the DeckCore object that ties them together. Build creates DeckCore before
 * the controls that call it, then the drop areas, then the panels whose tiles refer to those
 * areas, and hands the finished pieces to DeckCore's fields. Panel makes either grid from one
 * flag, and TilePosition places the tiles, slot marks and empty notes alike. Grid positions are
 * world units with y up, while Ui elements use canvas units with y down.
 */
using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The deck editor: the deck's panel above the inventory's, each a 4×3 grid of tiles with its name, counters and
/// paging buttons in a column beside it. Each panel's drop area covers it and shows only while a tile of the other
/// panel is dragged.
/// </summary>
public static class DeckScene
{
    public const string Name = SceneNames.Deck;
    public const int Columns = 4;
    public const int Rows = 3;
    public static readonly Vector2 TileSize = new(1.75f, 2.45f);
    /// <summary>
    /// A step is the tile plus its gap: 1.87 - 1.75 leaves 0.12 between columns, and RowStep's 2.55
    /// - 2.45 leaves 0.10 between rows.
    /// </summary>
    public const float ColumnStep = 1.87f;
    public const float RowStep = 2.55f;
    public const float FirstColumnX = -4.575f;
    /// <summary>
    /// One RowStep above the centre of DeckArea, so the middle row lies on that centre: 5.55 - 2.55
    /// = 3.0. InventoryTopRowY keeps the same rule, -2.55 - 2.55 = -5.1, so an area and its top row
    /// must move together.
    /// </summary>
    public const float DeckTopRowY = 5.55f;
    public const float InventoryTopRowY = -2.55f;

    /// <summary>World centre and size of the deck panel's area (its drop area covers it).</summary>
    public static readonly Vector2 DeckArea = new(0, 3.0f);
    public static readonly Vector2 InventoryArea = new(0, -5.1f);
    /// <summary>
    /// Takes in the side column as well as the grid. The deck area ends at 3.0 - 3.925 = -0.925 and
    /// the inventory area starts at -5.1 + 3.925 = -1.175, so the two drop areas do not overlap.
    /// </summary>
    public static readonly Vector2 AreaSize = new(11.05f, 7.85f);

    /// <summary>World centre of tile <paramref name="index"/> of a panel (row by row from the top left).</summary>
    public static Vector2 TilePosition(bool deck, int index) =>
        new(FirstColumnX + index % Columns * ColumnStep, (deck ? DeckTopRowY : InventoryTopRowY) - index / Columns * RowStep);

    public static void Build(World world)
    {
        ScreenKit.Begin(world);
        GameCatalogue.AddStore(world);
        // The name of the deck the list opened, when it opened this one.
        var edited = world.GetService<EditedDeck>();
        // Null without a connection object, and the opened deck's name is then shown unchecked.
        // With one, a name belonging to another deck is ignored because its ID differs from
        // editdeck_id, and the plain title is used.
        var editId = NetworkCore.Instance?.myData.editdeck_id;
        ScreenKit.Title(edited != null && edited.Name != "" && (editId == null || editId == edited.ID) ? "จัดเด็ค: " + edited.Name : "จัดเด็ค", y: -585);
        var status = Ui.Text("txtStatus", null, new Vector2(0, -515), new Vector2(680, 76), "", 24, ScreenKit.SubtitleColor, wrap: true);

        var core = new GameObject("DeckCore").AddComponent<DeckCore>();
        var back = Ui.Button("ButtonBack", null, ScreenKit.BackPosition, ScreenKit.BackSize, "กลับ", core.ClickBack, ScreenKit.ButtonColor, 28);
        back.GameObject.AddComponent<BackKey>().Button = back;

        // Both areas must exist before the panels, because each tile is handed the two of them as
        // it is built.
        var dropDeck = DropArea(world, "collideDeck", DeckArea, CardDeck.DeckDropTag, "วางที่นี่เพื่อใส่ลงเด็ค");
        var dropInventory = DropArea(world, "collideInventory", InventoryArea, CardDeck.InventoryDropTag, "วางที่นี่เพื่อนำออกจากเด็ค");

        // The side column's y is the area's centre in canvas units, 64 to a world unit with the
        // sign flipped: 3.0 gives -192 and -5.1 gives about 326. It does not follow the area
        // constants by itself.
        core.panelDeck = Panel(world, true, "panelDeck", "การ์ดในเด็ค", -192, dropDeck, dropInventory);
        core.panelInventory = Panel(world, false, "panelInventory", "การ์ดที่มี", 326, dropDeck, dropInventory);
        core.txtStatus = status;
        core.txtInventoryEmpty = EmptyNote("txtInventoryEmpty", false, "การ์ดทุกใบที่มีอยู่ในเด็คแล้ว");
        core.txtDeckEmpty = EmptyNote("txtDeckEmpty", true, "ลากการ์ดด้านล่างมาวางที่นี่");
        core.detail = CardDetailView.Build(null, CardDetailOwner.DeckEditor);

        var saving = Ui.Panel("panelSaving", null, Vector2.Zero, new Vector2(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight),
            new Color(6, 8, 16, 200));
        Ui.Text("Label", saving.Transform, Vector2.Zero, new Vector2(600, 80), "กำลังบันทึกเด็ค", 40, Color.White, bold: true);
        core.panelSaving = saving.GameObject;
        core.codePanel = DeckCodePanel.Build();
        PopUpManager.AddTo(world);
    }

    private static PanelDeck Panel(World world, bool deck, string name, string caption, float sideY, GameObject dropDeck, GameObject dropInventory)
    {
        var area = deck ? DeckArea : InventoryArea;
        Board.Rect(name + "Back", null, area, AreaSize, new Color(255, 255, 255, 10), -20, 0.12f);
        var go = new GameObject(name);
        var panel = go.AddComponent<PanelDeck>();
        // Page size and tile count come from the same number, 12, so entry i of cardDeckList is
        // the tile at grid position i.
        panel.CardPerPage = Columns * Rows;
        for (var i = 0; i < panel.CardPerPage; i++)
        {
            // At 1.04 times the tile a mark is 1.82 by 2.548, still under the steps of 1.87 and
            // 2.55, so neighbouring marks do not touch.
            SceneKit.AddSlotMark(world, TilePosition(deck, i), TileSize * 1.04f);
            // Both panels name their tiles CardDeck1 to CardDeck12; only the parent object tells
            // them apart.
            var tile = CardDeck.Build("CardDeck" + (i + 1), go.Transform, TilePosition(deck, i), TileSize, labelScale: 1.45f, withCount: true);
            tile.isCardInDeck = deck;
            tile.collideDeck = dropDeck;
            tile.collideInventory = dropInventory;
            // Relies on CardDeck.Build having put a Touchable on the tile; without one this line
            // throws.
            tile.GameObject.GetComponent<Touchable>()!.DragEnabled = true;
            panel.cardDeckList.Add(tile);
        }

        // The column beside the grid: canvas x of its centre, rows from the panel's middle.
        var side = Ui.Element(name + "Side", null, new Vector2(243, sideY), new Vector2(210, 480)).Transform;
        Ui.Text("txtCaption", side, new Vector2(0, -205), new Vector2(210, 50), caption, 30, ScreenKit.TitleColor, bold: true);
        if (deck)
        {
            // Set for the deck panel only. The inventory's textNumberOfCard stays unassigned, so
            // code that writes the count must allow for null.
            panel.textNumberOfCard = Ui.Text("textNumberOfCard", side, new Vector2(0, -145), new Vector2(210, 64), "0/40", 50, Color.White, bold: true);
            Ui.Text("txtNumberCaption", side, new Vector2(0, -100), new Vector2(210, 36), "ใบ (ครบเด็ค 40 ใบ)", 20, ScreenKit.SubtitleColor);
            Ui.Text("txtCodeCaption", side, new Vector2(0, -58), new Vector2(210, 30), "โค้ดเด็ค", 20, ScreenKit.SubtitleColor);
            // DeckCore is looked up at the moment of the click, since this method is not given it;
            // with no instance the click does nothing.
            Ui.Button("ButtonExport", side, new Vector2(-49, -12), new Vector2(92, 52), "ส่งออก", () => DeckCore.Instance?.ClickExport(), ScreenKit.ButtonColor, 22);
            Ui.Button("ButtonImport", side, new Vector2(49, -12), new Vector2(92, 52), "นำเข้า", () => DeckCore.Instance?.ClickImport(), ScreenKit.ButtonColor, 22);
        }
        panel.buttonPrevPage = Ui.Button("ButtonPrevPage", side, new Vector2(0, 62), new Vector2(190, 66), "ก่อนหน้า", panel.ClickPrevPage, ScreenKit.ButtonColor, 26);
        panel.textPageNumber = Ui.Text("textPageNumber", side, new Vector2(0, 130), new Vector2(190, 56), "1/1", 34, Color.White, bold: true);
        panel.buttonNextPage = Ui.Button("ButtonNextPage", side, new Vector2(0, 198), new Vector2(190, 66), "ถัดไป", panel.ClickNextPage, ScreenKit.ButtonColor, 26);
        return panel;
    }

    private static GameObject EmptyNote(string name, bool deck, string text)
    {
        // Index 4 is the first tile of the middle row, and 1.5 column steps to its right is the
        // middle of the four columns: -4.575 + 2.805 = -1.77.
        var note = Board.Label(name, null, TilePosition(deck, 4) + new Vector2(1.5f * ColumnStep, 0), 0.4f, ScreenKit.SubtitleColor, 5,
            bold: false, outline: false);
        note.Text = text;
        note.MaxWidth = ColumnStep * 3.6f;
        note.GameObject.SetActive(false);
        return note.GameObject;
    }

    private static GameObject DropArea(World world, string name, Vector2 center, string tag, string text)
    {
        var area = Board.Rect(name, null, center, AreaSize, new Color(250, 204, 90, 60), 250, 0.12f);
        // The tag is what tells the two areas apart on a drop, as they share size, colour and text
        // style.
        area.GameObject.Tag = tag;
        area.GameObject.AddComponent<BoxCollider2D>().Size = AreaSize;
        // Over the grid's top edge, clear of the paging column.
        var label = Board.Label("Label", area.Transform, new Vector2(FirstColumnX + 1.5f * ColumnStep, AreaSize.Y / 2 - 0.45f), 0.42f, Color.White, 251);
        label.Text = text;
        area.GameObject.SetActive(false);
        return area.GameObject;
    }
}
