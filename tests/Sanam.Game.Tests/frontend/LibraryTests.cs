/*
 * Checks the card library scene, which lists the card designs page by page without a server. The
 * tests load the scene from a SceneFixture with a chosen set of cards, then tap, hold and release
 * through the headless host and read the panel or the detail view. They cover designs that are
 * left out, an empty catalogue, the hold that opens a card's details, the ends of the paging and
 * the way back to the menu.
 */
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests;

public class LibraryTests
{
    [Fact]
    public void Designs_left_out_of_decks_are_not_listed()
    {
        var cards = new[] { SceneFixture.Card("A"), SceneFixture.Card("B"), SceneFixture.Card("C"), SceneFixture.Card("T01") };
        // The second argument names the designs left out of decks. Taking B and T01 from the four
        // leaves A and C, each with number 0, as the library does not count owned copies.
        var fx = new SceneFixture(cards, ["B", "T01"]);
        fx.Load(LibraryScene.Name);
        var panel = fx.Get(w => LibraryCore.Instance?.panelLibrary);
        Assert.Equal(["A", "C"], panel.cardInPanelList.Select(e => e.RefID));
        Assert.All(panel.cardInPanelList, e => Assert.Equal(0, e.Number));
    }

    [Fact]
    public void An_empty_catalogue_gives_an_empty_panel()
    {
        var fx = new SceneFixture([]);
        fx.Load(LibraryScene.Name);
        var panel = fx.Get(w => LibraryCore.Instance?.panelLibrary);
        Assert.Empty(panel.cardInPanelList);
        // No cards still make one page, so the text never reads 1/0.
        Assert.Equal("1/1", panel.textPageNumber!.Text);
    }

    [Fact]
    public void Holding_a_tile_opens_its_detail_panel_and_releasing_closes_it()
    {
        var fx = new SceneFixture([SceneFixture.Card("0001", "Monster", "r", mana: 4, atk: 3, hp: 5), SceneFixture.Card("0002", "Spell")]);
        fx.Load(LibraryScene.Name);
        var core = fx.Get(w => LibraryCore.Instance);
        var tile = fx.Host.ScreenOf(LibraryScene.TilePosition(0));

        fx.Host.PointerDown(tile);
        // 0.3 seconds is too short for a hold; the second wait brings it to 0.6, which is long
        // enough. The pointer stays down throughout, as releasing it closes the panel.
        fx.Host.StepSeconds(0.3f);
        Assert.False(core.IsViewCardOpen);
        fx.Host.StepSeconds(0.3f);
        Assert.True(core.IsViewCardOpen);
        var d = core.detail;
        Assert.Equal("การ์ด0001", d.txtName.Text);
        Assert.Equal("4", d.txtMana.Text);
        // The card's codes are turned into display text: rarity r and type Monster each show as a
        // Thai label.
        Assert.Equal("ระดับหายาก", d.txtRarity.Text);
        Assert.Equal("นักสู้", d.txtType.Text);
        Assert.Equal("ATK 3", d.txtATK.Text);
        Assert.Equal("HP 5", d.txtHP.Text);
        Assert.Equal(" \"สู้ 0001\" ", d.txtTextDetail.Text);
        Assert.NotNull(d.imagViewCard.Sprite);

        fx.Host.PointerUp(tile);
        fx.Host.Step();
        Assert.False(core.IsViewCardOpen);
        // Closing also clears the picture, so the closed panel does not keep the last card's
        // sprite.
        Assert.Null(d.imagViewCard.Sprite);
    }

    /// <summary>
    /// A page holds twelve tiles: 13 cards need a second page, 24 fill two exactly without opening
    /// a third, and 25 need three.
    /// </summary>
    [Theory]
    [InlineData(13, "2/2")]
    [InlineData(24, "2/2")]
    [InlineData(25, "3/3")]
    public void The_paging_buttons_turn_the_page_and_stop_at_either_end(int cards, string last)
    {
        var fx = new SceneFixture(SceneFixture.Cards(cards));
        fx.Load(LibraryScene.Name);
        var panel = fx.Get(w => LibraryCore.Instance?.panelLibrary);
        var next = fx.Get(w => w.Find("ButtonNextPage")?.GetComponent<UIRect>());
        var prev = fx.Get(w => w.Find("ButtonPrevPage")?.GetComponent<UIRect>());
        Assert.False(panel.buttonPrevPage!.Interactable);
        // Four taps are more than the two turns the longest case needs, so the extra ones show
        // that paging stops at the last page and does not wrap round.
        for (var i = 0; i < 4; i++) fx.Host.Tap(next.ScreenCenter);
        Assert.Equal(last, panel.textPageNumber!.Text);
        Assert.False(panel.buttonNextPage!.Interactable);
        Assert.True(panel.buttonPrevPage.Interactable);
        for (var i = 0; i < 4; i++) fx.Host.Tap(prev.ScreenCenter);
        // The page total differs between the cases, so just the current page is compared.
        Assert.StartsWith("1/", panel.textPageNumber.Text);
        Assert.True(panel.buttonNextPage.Interactable);
    }

    [Fact]
    public void Back_returns_to_the_menu()
    {
        var fx = new SceneFixture(SceneFixture.Cards(2));
        // An empty menu scene is registered so that the back button has a scene to load.
        fx.World.Scenes.Register(SceneNames.Menu, w => { });
        fx.Load(LibraryScene.Name);
        fx.Host.Tap(fx.Get(w => w.Find("ButtonBack")?.GetComponent<UIRect>()).ScreenCenter);
        fx.Host.Step();
        Assert.Equal(SceneNames.Menu, fx.World.Scenes.CurrentScene);
    }
}
