using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>The card library: twelve tiles a page in a 4×3 grid, paging buttons and the page counter, the detail panel on top.</summary>
public static class LibraryScene
{
    public const string Name = "library";
    public const int Columns = 4;
    public const int Rows = 3;
    public static readonly Vector2 TileSize = new(2.5f, 3.5f);
    public const float ColumnStep = 2.72f;
    public const float RowStep = 3.85f;
    public const float TopRowY = 4.35f;

    /// <summary>World centre of tile <paramref name="index"/> (row by row from the top left).</summary>
    public static Vector2 TilePosition(int index)
    {
        var col = index % Columns;
        var row = index / Columns;
        return new Vector2((col - (Columns - 1) / 2f) * ColumnStep, TopRowY - row * RowStep);
    }

    public static void Build(World world)
    {
        ScreenKit.Begin(world);
        GameCatalogue.AddStore(world);

        ScreenKit.Title("คลังการ์ด", "กดค้างที่การ์ดเพื่อดูรายละเอียด", y: -560);
        ScreenKit.BackButton(SceneNames.Menu);

        var panelObject = new GameObject("panelLibrary");
        var panel = panelObject.AddComponent<PanelDeck>();
        panel.CardPerPage = Columns * Rows;
        for (var i = 0; i < panel.CardPerPage; i++)
        {
            // A faint slot behind each tile shows the grid on pages that are not full.
            SceneKit.AddSlotMark(world, TilePosition(i), TileSize * 1.04f);
            panel.cardDeckList.Add(CardDeck.Build("CardDeck" + (i + 1), panelObject.Transform, TilePosition(i), TileSize));
        }

        var bar = Ui.Panel("PageBar", null, new Vector2(0, 520), new Vector2(660, 110), new Color(20, 24, 44, 230), 0.3f).Transform;
        panel.buttonPrevPage = Ui.Button("ButtonPrevPage", bar, new Vector2(-220, 0), new Vector2(190, 76), "ก่อนหน้า", panel.ClickPrevPage, new Color(70, 86, 150));
        panel.buttonNextPage = Ui.Button("ButtonNextPage", bar, new Vector2(220, 0), new Vector2(190, 76), "ถัดไป", panel.ClickNextPage, new Color(70, 86, 150));
        panel.textPageNumber = Ui.Text("textPageNumber", bar, Vector2.Zero, new Vector2(200, 60), "1/1", 38, Color.White, bold: true);

        var coreObject = new GameObject("LibraryCore");
        var core = coreObject.AddComponent<LibraryCore>();
        core.panelLibrary = panel;
        core.detail = CardDetailView.Build(null, CardDetailOwner.Library);
        PopUpManager.AddTo(world);
    }
}
