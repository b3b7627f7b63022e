/*
 * Runs the real deck scene against a scripted socket and an in-memory clipboard. Editor opens the
 * scene and plays the server's two card lists into it, Press taps a button on screen, and the
 * tests then read the code panel, the two card panels and the messages sent. Expected codes are
 * made with DeckCode itself over the same 30 cards, so no code text is written out by hand.
 */
using System.Text.Json.Nodes;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests;

/// <summary>Deck codes in the deck editor: the export's clipboard text, and an import that is owned, short of cards or malformed.</summary>
public class DeckCodeEditorTests
{
    /// <summary>
    /// Copies(1, 10, 4) gives "0001:4;0002:4;...;0010:4", ten designs of four copies, which makes a
    /// full deck of 40.
    /// </summary>
    private static string Copies(int first, int designs, int each) =>
        string.Join(";", Enumerable.Range(first, designs).Select(i => i.ToString("0000") + ":" + each));

    // Owns 0001-0012 four times each and 0013 twice; the edited deck is 0001-0010 × 4.
    private static readonly string Owned = Copies(1, 12, 4) + ";0013:2";
    private static readonly string Deck = Copies(1, 10, 4);

    private static (NetworkFixture F, DeckCore Core, MemoryClipboard Clipboard) Editor(string deck)
    {
        var f = new NetworkFixture(SceneFixture.Cards(30));
        var clipboard = new MemoryClipboard();
        // The clipboard is registered before the scene loads, so the scene's buttons work on this
        // one and the test can read and fill it.
        f.World.SetService<IClipboard>(clipboard);
        f.Core.myData.player_id = "7";
        f.Core.myData.editdeck_id = "12";
        f.Socket.IsConnected = true;
        f.Scene.Load(DeckScene.Name);
        // The owned cards arrive before the deck, and the step afterwards lets the editor take in
        // both before a test touches it.
        f.Socket.Raise("getallcard", new JsonObject { ["allcard"] = Owned });
        f.Socket.Raise("getdeckcard", new JsonObject { ["deckcard"] = deck, ["mode"] = 2 });
        f.Step();
        return (f, f.In(() => DeckCore.Instance!), clipboard);
    }

    /// <summary>
    /// Taps the middle of the button's rectangle instead of calling its handler, so the button has
    /// to exist and be reachable on screen.
    /// </summary>
    private static void Press(NetworkFixture f, string button) =>
        f.Scene.Host.Tap(f.In(() => f.World.Find(button)!.GetComponent<UIRect>()!.ScreenCenter));

    /// <summary>
    /// Keeps the panel's own order, so comparing with this text checks the sorting as well as the
    /// counts.
    /// </summary>
    private static string Entries(PanelDeck p) => string.Join(";", p.cardInPanelList.Select(e => e.RefID + ":" + e.Number));

    private static DeckCodeCatalogue Catalogue => new(SceneFixture.Cards(30), []);

    private static string CodeOf(string cardCountList) =>
        DeckCode.Encode(WireText.ParseCardCountList(cardCountList), Catalogue).Code;

    /// <summary>
    /// Adds up whole-deck and single-card messages, so a result of 0 means that no form of edit was
    /// sent.
    /// </summary>
    private static int EditsSent(NetworkFixture f) =>
        f.Socket.SentOf("setdeckcard").Count + f.Socket.SentOf("addcardtodeck").Count + f.Socket.SentOf("removecardfromdeck").Count;

    [Fact]
    public void Export_copies_the_edited_decks_code_and_shows_it_and_a_deck_that_cannot_be_played_gets_none()
    {
        var (f, core, clipboard) = Editor(Deck);
        Press(f, "ButtonExport");
        var panel = core.codePanel!;
        Assert.True(panel.IsOpen);
        Assert.Equal(DeckCore.ExportedTitle, panel.Title);
        var read = DeckCode.Decode(clipboard.Text, Catalogue);
        Assert.Equal(Deck, string.Join(";", read.Cards.Select(c => c.RefID + ":" + c.Count)));
        // The panel shows the code broken up by spaces for reading, while the clipboard gets it
        // without them.
        Assert.Equal(clipboard.Text, panel.Code.Replace(" ", ""));
        Assert.Contains(' ', panel.Code);

        // Escape closes the box and only the box: the editor stays.
        f.World.Input.PushKey(Key.Escape);
        f.Step(2);
        Assert.False(panel.IsOpen);
        Assert.Equal(SceneNames.Deck, f.World.Scenes.CurrentScene);

        // A deck of 39 cards: the reason, and the clipboard keeps what it had.
        f.In(() => core.MoveCard("0001", fromDeck: true));
        // A marker text: if the refused export wrote anything to the clipboard, this would be
        // gone.
        clipboard.Text = "kept";
        Press(f, "ButtonExport");
        Assert.Equal(DeckCore.ExportFailedTitle, panel.Title);
        Assert.Contains("39 ใบ", panel.Body);
        Assert.Equal("kept", clipboard.Text);
    }

    [Fact]
    public void An_owned_code_becomes_the_edited_deck_in_one_edit_that_leaving_confirms()
    {
        var (f, core, clipboard) = Editor(Deck);
        // Nine designs of four plus two of two make 40. 0013 is listed before 0012 on purpose: the
        // deck panel must still show them in ID order.
        var target = "0003:4;0004:4;0005:4;0006:4;0007:4;0008:4;0009:4;0010:4;0011:4;0013:2;0012:2";
        // Small letters, leading spaces and a line end must not keep a pasted code from being
        // read.
        clipboard.Text = "  " + CodeOf(target).ToLowerInvariant() + "\n";
        Press(f, "ButtonImport");

        Assert.False(core.codePanel!.IsOpen);
        Assert.Equal(Copies(3, 10, 4).Replace("0012:4", "0012:2") + ";0013:2", Entries(core.panelDeck));
        // What is left is owned minus used: 0012 has 4 - 2 = 2, while 0013 has 2 - 2 = 0 and
        // disappears from the list.
        Assert.Equal("0001:4;0002:4;0012:2", Entries(core.panelInventory));
        Assert.Equal("40/40", core.panelDeck.textNumberOfCard!.Text);
        Assert.Equal(DeckCore.ImportedText, core.txtStatus!.Text);
        var sent = f.Socket.SentOf("setdeckcard").Single()!;
        Assert.Equal("12", sent["deck_id"]!.GetValue<string>());
        Assert.Equal(Entries(core.panelDeck), sent["deckcard"]!.GetValue<string>());
        Assert.Equal(1, EditsSent(f));
        Assert.Equal(1, core.UnconfirmedEdits);

        // Leaving reads the deck back like after any edit, and goes once the server holds the imported deck.
        f.In(() => core.ClickBack());
        f.Step();
        Assert.True(core.IsSaving);
        // The scene changes only after the server reports the deck. Sending back exactly what was
        // sent is what confirms the edit.
        f.Socket.Raise("getdeckcard", new JsonObject { ["deckcard"] = sent["deckcard"]!.GetValue<string>(), ["mode"] = 2 });
        f.Step(2);
        Assert.Equal(SceneNames.DeckSelect, f.World.Scenes.CurrentScene);

        // The deck already in the editor: nothing to send.
        var (g, _, again) = Editor(Deck);
        again.Text = CodeOf(Deck);
        Press(g, "ButtonImport");
        Assert.Equal(0, EditsSent(g));
    }

    [Fact]
    public void A_code_needing_cards_not_owned_lists_them_and_changes_nothing()
    {
        var (f, core, clipboard) = Editor(Deck);
        // The counts add up to 40, so ownership is the only obstacle. Missing are 4 - 2 = 2 of
        // 0013, 3 of 0014 and 1 of 0015, 6 in all. 0001 needs 2 of the 4 owned and is not listed.
        clipboard.Text = CodeOf("0001:2;0013:4;0014:3;0015:1;0002:4;0003:4;0004:4;0005:4;0006:4;0007:4;0008:2;0009:4");
        Press(f, "ButtonImport");

        var panel = core.codePanel!;
        Assert.Equal(DeckCore.MissingTitle, panel.Title);
        Assert.StartsWith("ขาดการ์ด 6 ใบ", panel.Body);
        Assert.Contains("การ์ด0013 ขาด 2 ใบ", panel.Body);
        Assert.Contains("การ์ด0014 ขาด 3 ใบ", panel.Body);
        Assert.Contains("การ์ด0015 ขาด 1 ใบ", panel.Body);
        Assert.DoesNotContain("การ์ด0001", panel.Body);
        Assert.Equal(Deck, Entries(core.panelDeck));
        Assert.Equal(0, EditsSent(f));

        // A long list is cut to a line that sums up the rest.
        var many = Enumerable.Range(20, 15).Select(i => (i.ToString("0000"), 2)).ToList();
        var text = f.In(() => core.MissingText(many));
        Assert.Equal(DeckCore.MissingLines + 1, text.Split('\n').Length);
        Assert.EndsWith("อีก 4 แบบ ขาดรวม 8 ใบ", text);
    }

    /// <summary>
    /// Each row pairs a clipboard text with a piece of the expected message, and each fails a
    /// different check. The last one is sealed by DeckCode.Seal, so it gets past the checksum and
    /// is refused for its 39 cards.
    /// </summary>
    public static TheoryData<string?, string> Malformed => new()
    {
        { null, DeckCode.EmptyText },
        { "สวัสดี", "ตัวอักษร" },
        { CodeOf(Deck)[..^3] + "ZZZ", DeckCode.ChecksumText },
        { CodeOf(Deck)[..9], DeckCode.LengthText },
        { DeckCode.Seal([1, 2 << 3 | 3, .. Enumerable.Repeat((byte)(1 << 3 | 4), 9)]), "39 ใบ" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_code_says_why_and_changes_nothing(string? clipboardText, string reason)
    {
        var (f, core, clipboard) = Editor(Deck);
        clipboard.Text = clipboardText;
        Press(f, "ButtonImport");
        Assert.Equal(DeckCore.ImportFailedTitle, core.codePanel!.Title);
        Assert.Contains(reason, core.codePanel.Body);
        // A refused import must leave the panel as it was and send nothing, so the deck on the
        // server stays the same too.
        Assert.Equal(Deck, Entries(core.panelDeck));
        Assert.Equal(0, EditsSent(f));
    }
}
