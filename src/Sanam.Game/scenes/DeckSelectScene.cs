/*
 * Builds the deck list screen: a title, a status line, an anchor for the rows and the
 * DeckSelectCore that fills it. Build creates no rows itself; it gives the core the anchor and a
 * template around BuildRow, which makes one blank row with its DeckChild wired to the buttons.
 * Deck names and the in-use state are left for later code to set on that child.
 */
using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>The deck list: the account's decks as rows under the title, each with its in-use marker, choose and edit buttons.</summary>
public static class DeckSelectScene
{
    public const string Name = SceneNames.DeckSelect;
    public static readonly Vector2 RowSize = new(660, 136);

    /// <summary>Canvas centre of the first row; the others follow <see cref="DeckSelectCore.RowStep"/> below it.</summary>
    public static readonly Vector2 FirstRow = new(0, -350);

    public static void Build(World world)
    {
        ScreenKit.Begin(world);
        ScreenKit.Title("เด็คของฉัน", "เลือกเด็คที่จะใช้เล่น หรือกดแก้ไขเพื่อจัดการ์ดในเด็ค");
        ScreenKit.BackButton(SceneNames.Menu);

        var content = Ui.Element("ViewContent", null, FirstRow, RowSize);
        // Starts with the loading text, so the screen says something before any row exists.
        var status = Ui.Text("txtStatus", null, new Vector2(0, 80), new Vector2(640, 120), DeckSelectCore.LoadingText, 32,
            ScreenKit.SubtitleColor, wrap: true);

        var core = new GameObject("DeckSelectCore").AddComponent<DeckSelectCore>();
        core.ViewContent = content.Transform;
        core.DeckChildTemplate = new Template("DeckChild", BuildRow);
        core.txtStatus = status;
        PopUpManager.AddTo(world);
    }

    private static GameObject BuildRow()
    {
        var row = Ui.Panel("DeckChild", null, Vector2.Zero, RowSize, new Color(30, 36, 64, 240), 0.18f);
        var t = row.Transform;
        var child = row.GameObject.AddComponent<DeckChild>();
        // Left-aligned in the space from x -310 to 10, which ends before the marker and choose
        // button begin at 24.
        child.txtName = Ui.Text("txtName", t, new Vector2(-160, 0), new Vector2(300, 64), "", 36, Color.White, TextAlign.Left, bold: true);

        // Shares its centre and width with buttonUseDeck below, so a row should show one or the
        // other. A new row starts with the marker hidden and the button visible.
        var marker = Ui.Panel("UseDeck", t, new Vector2(110, 0), new Vector2(172, 64), new Color(40, 140, 86), 0.4f);
        marker.RaycastTarget = false;
        Ui.Text("Label", marker.Transform, Vector2.Zero, new Vector2(172, 64), "กำลังใช้", 28, Color.White, bold: true);
        child.UseDeck = marker.GameObject;
        child.UseDeck.SetActive(false);

        child.buttonUseDeck = Ui.Button("buttonUseDeck", t, new Vector2(110, 0), new Vector2(172, 72), DeckChild.UseDeckText,
            child.ClickUseDeck, ScreenKit.AccentColor, 28);
        // Depends on Ui.Button placing its label as the button's first child; a change to that
        // order would break the caption lookup.
        child.txtUseDeck = child.buttonUseDeck.GameObject.Transform.Children[0].GameObject.GetComponent<UIText>();
        Ui.Button("buttonEditDeck", t, new Vector2(258, 0), new Vector2(104, 72), "แก้ไข", child.ClickEditCard, ScreenKit.ButtonColor, 28);
        return row.GameObject;
    }
}
