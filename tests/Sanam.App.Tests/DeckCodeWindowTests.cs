using Sanam.Game;

namespace Sanam.App.Tests;

/// <summary>
/// Deck codes in the real window against the real game server: the export lands on the system clipboard, and a code
/// pasted into another deck slot becomes that deck on the server.
/// </summary>
public class DeckCodeWindowTests
{
    // Canvas points of the deck list's edit buttons, rows 1 and 2.
    private const string EditFirst = "tap 618 290";
    private const string EditSecond = "tap 618 446";

    // From the deck list: the list slides its rows in, so the tap waits for them to rest.
    private static void Edit(GameSession game, string tap, string count)
    {
        game.WaitScene(SceneNames.DeckSelect);
        game.WaitText("แก้ไข");
        game.Wait(1);
        game.Do(tap);
        game.WaitScene(SceneNames.Deck);
        game.WaitText(count);
    }

    [Fact]
    public void An_exported_code_goes_through_the_system_clipboard_into_another_deck_slot()
    {
        using var server = LocalGameServer.Start(new LocalGameServerOptions { Settings = ServerSimulation.FastSettings() });
        using var game = GameSession.Start(server);
        game.SignInNewPlayer("carol");
        game.TapText("เด็คของฉัน");

        // The starter deck's code, from the clipboard as another program would read it.
        Edit(game, EditFirst, "40/40");
        game.TapText("ส่งออก");
        game.WaitText(DeckCore.ExportedTitle);
        var code = game.Do("clipboard")["ok clipboard ".Length..].Trim();
        Assert.Matches("^[0-9A-Z]{20,}$", code);
        using (var shown = game.Capture()) Assert.True(shown.Texts.Any(t => t.Replace(" ", "") == code), string.Join(" | ", shown.Texts));
        game.TapText("ตกลง");
        game.TapText("กลับ");

        // The empty second slot takes it, and the server holds it when the editor is opened again.
        Edit(game, EditSecond, "0/40");
        game.Do("set-clipboard " + code.ToLowerInvariant());
        game.TapText("นำเข้า");
        game.WaitText("40/40");
        game.TapText("กลับ");
        Edit(game, EditSecond, "40/40");

        // A code this account cannot build names what is missing; text that is no code says why.
        var load = CatalogueFile.Load(CatalogueFile.ShippedPath(Path.Combine(AppProcess.RepositoryRoot, "content")), new Sanam.Platform.Log());
        var catalogue = new DeckCodeCatalogue(load.Records, load.NotInDeckCardID);
        var owned = DeckCode.Decode(code, catalogue).Cards.Select(c => c.RefID).ToHashSet();
        var others = load.Records.Select(r => r.RefID).Where(id => catalogue.MayBeInDeck(id) && !owned.Contains(id)).Take(10);
        game.Do("set-clipboard " + DeckCode.Encode(others.Select(id => (id, 4)), catalogue).Code);
        game.TapText("นำเข้า");
        game.WaitText(DeckCore.MissingTitle);
        game.Do("key Escape");
        game.Do("set-clipboard no code here");
        game.TapText("นำเข้า");
        game.WaitText(DeckCore.ImportFailedTitle);
        Assert.Equal(0, game.Quit());
    }
}
