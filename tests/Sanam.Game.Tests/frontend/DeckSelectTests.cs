/*
 * Checks the deck list scene with the test answering for the server. List loads the scene with a
 * chosen deck in use, Decks raises the list of decks, and PlayerData raises the player data that
 * serves as the answer to a choice. Marks sums up the rows in one string, so a test can compare
 * the marker and the buttons before and after an answer. A choice changes the marker when that
 * answer arrives, not at the tap. The last test loads both deck scenes without a connection.
 */
using System.Text.Json.Nodes;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests;

/// <summary>The deck list over a socket the test answers for the server.</summary>
public class DeckSelectTests
{
    /// <summary>
    /// usedeck_id is set before loading because it decides which row gets the marker. The list
    /// itself is not answered here, so the scene is still loading on return.
    /// </summary>
    private static NetworkFixture List(string useDeck = "12")
    {
        var f = new NetworkFixture();
        f.Core.myData.player_id = "7";
        f.Core.myData.usedeck_id = useDeck;
        f.Socket.IsConnected = true;
        f.Scene.Load(DeckSelectScene.Name);
        return f;
    }

    private static DeckSelectCore Core(NetworkFixture f) => f.In(() => DeckSelectCore.Instance!);

    /// <summary>
    /// The list holds id:name pairs split by semicolons; the id is what later goes out as deck_id.
    /// </summary>
    private static void Decks(NetworkFixture f, string list)
    {
        f.Socket.Raise("getalldeck", new JsonObject { ["alldeck"] = list });
        f.Step();
    }

    /// <summary>
    /// There is no separate reply to usedeck: the screen learns the outcome from the usedeck_id in
    /// this player data.
    /// </summary>
    private static void PlayerData(NetworkFixture f, int useDeck)
    {
        f.Socket.Raise("getplayerdata", new JsonObject { ["player_id"] = 7, ["name"] = "p", ["usedeck_id"] = useDeck, ["gold"] = 1, ["diamond"] = 2 });
        f.Step();
    }

    /// <summary>
    /// A star stands for the in-use marker and a plus for a visible choose button. The deck in use
    /// should show a star without a plus, and the others a plus without a star.
    /// </summary>
    private static string Marks(DeckSelectCore core) =>
        string.Join(" ", core.Rows.Select(r => r.txtName.Text + (r.UseDeck.ActiveSelf ? "*" : "") + (r.buttonUseDeck.GameObject.ActiveSelf ? "+" : "")));

    [Fact]
    public void Rows_show_the_decks_with_the_marker_and_a_repeated_reply_adds_no_row()
    {
        var f = List();
        Assert.Equal(DeckSelectCore.LoadingText, Core(f).txtStatus!.Text);
        Assert.Single(f.Socket.SentOf("getalldeck"));
        Decks(f, "12:เด็ค 1;13:เด็ค 2");
        // The second reply repeats two decks and adds one, so three rows are right; appending
        // would give five.
        Decks(f, "12:เด็ค 1;13:เด็ค 2;14:เด็ค 3");
        Assert.Equal("เด็ค 1* เด็ค 2+ เด็ค 3+", Marks(Core(f)));
        Assert.Equal("", Core(f).txtStatus!.Text);
        Assert.Single(f.Socket.SentOf("getalldeck"));
    }

    [Fact]
    public void Choosing_a_deck_moves_the_marker_only_when_the_server_answers_and_a_refusal_says_why()
    {
        var f = List();
        Decks(f, "12:เด็ค 1;13:เด็ค 2;14:เด็ค 3");
        var core = Core(f);
        var row2 = core.Rows[1];
        f.Scene.Host.Tap(f.In(() => row2.buttonUseDeck.GameObject.GetComponent<UIRect>()!.ScreenCenter));
        Assert.Equal("{\"deck_id\":\"13\"}", f.Socket.SentOf("usedeck").Single()!.ToJsonString());
        // The request is out, but the marker still stands on deck 12, since the server may refuse.
        Assert.Equal("เด็ค 1* เด็ค 2+ เด็ค 3+", Marks(core));
        Assert.Equal(DeckChild.WaitingText, row2.txtUseDeck!.Text);
        // The buttons are off in all rows while an answer is pending, so a second choice cannot
        // overlap the first.
        Assert.All(core.Rows, r => Assert.False(r.buttonUseDeck.Interactable));

        // The answer names 13, the deck that was asked for, so it counts as accepted: the marker
        // moves and no notice appears.
        PlayerData(f, 13);
        Assert.Equal("เด็ค 1+ เด็ค 2* เด็ค 3+", Marks(core));
        Assert.All(core.Rows, r => Assert.True(r.buttonUseDeck.Interactable));
        Assert.Empty(f.In(() => PopUpManager.Instance!.OpenNotices));

        // Deck 3 is not playable: the server answers with the deck in use unchanged.
        f.In(() => core.Rows[2].ClickUseDeck());
        // Row 2 is deck 14 but the answer still names 13. That difference is how a refusal is
        // recognised: the marker stays, the notice opens and the button gets its normal text back.
        PlayerData(f, 13);
        Assert.Equal("เด็ค 1+ เด็ค 2* เด็ค 3+", Marks(core));
        Assert.Equal(DeckSelectCore.RefusedText, f.In(() => PopUpManager.Instance!.OpenNotices.Single().Text));
        Assert.Equal(DeckChild.UseDeckText, core.Rows[2].txtUseDeck!.Text);
    }

    [Fact]
    public void Edit_opens_the_editor_for_that_deck_and_back_returns_to_the_menu()
    {
        var f = List();
        Decks(f, "12:เด็ค 1;13:เด็ค 2");
        f.Scene.Host.Tap(f.In(() => Core(f).Rows[1].GameObject.Transform.Children.First(c => c.GameObject.Name == "buttonEditDeck")
            .GameObject.GetComponent<UIRect>()!.ScreenCenter));
        f.Step();
        Assert.Equal("13", f.Core.myData.editdeck_id);
        Assert.Equal(DeckScene.Name, f.World.Scenes.CurrentScene);
        // The title carries the deck's name from the list, so the editor needs more than the id in
        // editdeck_id.
        Assert.Equal("จัดเด็ค: เด็ค 2", f.In(() => f.World.Find("Title")!.GetComponent<UIText>()!.Text));

        f.Scene.Load(DeckSelectScene.Name);
        // An empty menu scene is registered so that Escape has a scene to go to.
        f.World.Scenes.Register(SceneNames.Menu, w => { });
        f.World.Input.PushKey(Key.Escape);
        f.Step(2);
        Assert.Equal(SceneNames.Menu, f.World.Scenes.CurrentScene);
    }

    [Fact]
    public void Without_a_connection_the_list_and_the_editor_stay_empty_and_say_so()
    {
        // This fixture sets up no player and no connected socket, so both scenes show their
        // offline text instead of waiting for a reply.
        var fx = new SceneFixture(SceneFixture.Cards(2));
        fx.Load(DeckSelectScene.Name);
        var core = fx.Get(w => DeckSelectCore.Instance);
        Assert.Empty(core.Rows);
        Assert.Equal(DeckSelectCore.OfflineText, core.txtStatus!.Text);

        fx.Load(DeckScene.Name);
        var editor = fx.Get(w => DeckCore.Instance);
        Assert.Empty(editor.panelDeck.cardInPanelList);
        Assert.Equal("0/40", editor.panelDeck.textNumberOfCard!.Text);
        Assert.Equal(DeckCore.OfflineText, editor.txtStatus!.Text);
        // ClickBack is called inside the entered world. With no edits there is nothing to ask
        // about, so the editor closes even though it is offline.
        using (fx.World.Enter()) editor.ClickBack();
        fx.Host.Step();
        Assert.Equal(DeckSelectScene.Name, fx.World.Scenes.CurrentScene);
    }
}
