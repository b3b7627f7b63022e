/*
 * Checks the card library's deck panel through its paging, its tiles and its counters. Library
 * loads the library scene over a chosen number of card designs and hands back the panel, which the
 * tests then drive by calling its click methods or by editing cardInPanelList and calling
 * UpdatePanelDeck. The panel shows twelve entries a page, so entry n sits on page (n - 1) / 12 +
 * 1, rounded down before the 1 is added.
 */
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests;

public class PanelDeckTests
{
    private static (SceneFixture Fx, PanelDeck Panel) Library(int designs)
    {
        var fx = new SceneFixture(SceneFixture.Cards(designs));
        fx.Load(LibraryScene.Name);
        return (fx, fx.Get(w => LibraryCore.Instance?.panelLibrary));
    }

    /// <summary>
    /// The rows sit on the edges of the page size: 12 entries still fit one page, 24 fill two
    /// exactly, and 25 open a third for a single card. An empty library still counts as page 1 of
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0, "1/1", 1)]
    [InlineData(12, "1/1", 1)]
    [InlineData(24, "1/2", 2)]
    [InlineData(25, "1/3", 3)]
    public void Page_counter_and_next_page_stop_at_the_last_page(int entries, string firstCounter, int lastPage)
    {
        var (fx, panel) = Library(entries);
        Assert.Equal(firstCounter, panel.textPageNumber!.Text);
        // A paging button is pressable only when there is a page its way.
        Assert.False(panel.buttonPrevPage!.Interactable);
        Assert.Equal(lastPage > 1, panel.buttonNextPage!.Interactable);
        using var scope = fx.World.Enter();
        // Five clicks are more than the two that the longest row needs, so the surplus ones show
        // that paging stops at the end.
        for (var i = 0; i < 5; i++) panel.ClickNextPage();
        Assert.Equal(lastPage, panel.NowPage);
        Assert.Equal($"{lastPage}/{Math.Max(1, lastPage)}", panel.textPageNumber.Text);
        Assert.False(panel.buttonNextPage.Interactable);
        Assert.Equal(lastPage > 1, panel.buttonPrevPage.Interactable);
        for (var i = 0; i < 5; i++) panel.ClickPrevPage();
        Assert.Equal(1, panel.NowPage);
    }

    [Fact]
    public void Pages_fill_tiles_in_order_and_hide_the_rest()
    {
        var (fx, panel) = Library(25);
        using var scope = fx.World.Enter();
        panel.ClickNextPage();
        panel.ClickNextPage();
        // Two pages of 12 come before this one, so its first tile holds card 25 and the other
        // eleven have nothing to show.
        Assert.Equal("0025", panel.cardDeckList[0].cardRefID);
        Assert.True(panel.cardDeckList[0].GameObject.ActiveSelf);
        Assert.All(panel.cardDeckList.Skip(1), t => Assert.False(t.GameObject.ActiveSelf));
        panel.ClickPrevPage();
        Assert.Equal(Enumerable.Range(13, 12).Select(i => i.ToString("0000")), panel.cardDeckList.Select(t => t.cardRefID));
    }

    [Fact]
    public void Entries_removed_past_the_current_page_leave_it_empty_until_paging_back()
    {
        var (fx, panel) = Library(13);
        using var scope = fx.World.Enter();
        panel.ClickNextPage();
        // Index 12 is the thirteenth entry, the sole one on page 2. Refreshing keeps NowPage at 2
        // instead of pulling it back.
        panel.cardInPanelList.RemoveAt(12);
        panel.UpdatePanelDeck();
        Assert.Equal(2, panel.NowPage);
        Assert.All(panel.cardDeckList, t => Assert.False(t.GameObject.ActiveSelf));
        Assert.True(panel.buttonPrevPage!.Interactable);
        Assert.False(panel.buttonNextPage!.Interactable);
        panel.ClickPrevPage();
        Assert.True(panel.cardDeckList[11].GameObject.ActiveSelf);
    }

    [Fact]
    public void A_tile_for_an_unknown_card_stays_hidden_and_says_so()
    {
        var (fx, panel) = Library(2);
        using var scope = fx.World.Enter();
        // The unknown entry uses up tile 0, so card 0001 moves to tile 1 and does not close the
        // gap.
        panel.cardInPanelList.Insert(0, new PanelDeck.CardDeckDetail { RefID = "9999", Number = 0 });
        panel.UpdatePanelDeck();
        Assert.False(panel.cardDeckList[0].GameObject.ActiveSelf);
        Assert.Equal("0001", panel.cardDeckList[1].cardRefID);
        Assert.True(fx.World.Log.Contains("no find card: 9999"));
    }

    [Fact]
    public void The_deck_counter_shows_the_total_of_copies()
    {
        var (fx, panel) = Library(0);
        using var scope = fx.World.Enter();
        panel.textNumberOfCard = Ui.Text("count", null, default, new(10, 10), "", 10);
        // The figure before the slash sums Number, 40 + 1 = 41, and does not count the two
        // entries; it may pass the 40 behind the slash.
        panel.cardInPanelList.Add(new PanelDeck.CardDeckDetail { RefID = "0001", Number = 40 });
        panel.cardInPanelList.Add(new PanelDeck.CardDeckDetail { RefID = "0002", Number = 1 });
        panel.UpdatePanelDeck();
        Assert.Equal("41/40", panel.textNumberOfCard.Text);
    }
}
