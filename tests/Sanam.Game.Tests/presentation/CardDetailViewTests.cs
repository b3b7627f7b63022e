/*
 * Checks what the card detail panel shows for each card type and for each owner that can open it.
 * Open builds a panel in a new World, Show fills it with one fixed card whose type, rarity and
 * enable flag can vary, and the tests then read the panel's public text fields. Each test has its
 * own panel, so texts carry over only between Show calls within one test.
 */
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests;

public class CardDetailViewTests
{
    /// <summary>
    /// The world scope covers only the build and ends on return, so Show and the asserts run
    /// outside it.
    /// </summary>
    private static CardDetailView Open(CardDetailOwner owner, out World world)
    {
        world = new World();
        using var scope = world.Enter();
        return CardDetailView.Build(null, owner);
    }

    private static void Show(CardDetailView v, string type, string rarity = "c", bool enable = true) =>
        v.ViewCard(enable, null, "ชื่อ", "3", rarity, type, "3", "5", "กติกา", "น้ำ");

    [Theory]
    [InlineData("Monster", true)]
    [InlineData("Spell", false)]
    [InlineData("Counter", false)]
    [InlineData("Enchant", false)]
    [InlineData("Empower", false)]
    public void Attack_and_life_show_only_for_monsters(string type, bool shown)
    {
        var v = Open(CardDetailOwner.Library, out _);
        Show(v, type);
        Assert.True(v.IsOpen);
        Assert.Equal(shown, v.txtATK.GameObject.ActiveSelf);
        Assert.Equal(shown, v.txtHP.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Two owners differ from the rest: PackOpening drops the "ATK" and "HP" prefixes, and Tutorial
    /// shows the detail text without the added quotes and spaces.
    /// </summary>
    [Theory]
    [InlineData(CardDetailOwner.Library, "ATK 3", "HP 5", " \"น้ำ\" ")]
    [InlineData(CardDetailOwner.Match, "ATK 3", "HP 5", " \"น้ำ\" ")]
    [InlineData(CardDetailOwner.DeckEditor, "ATK 3", "HP 5", " \"น้ำ\" ")]
    [InlineData(CardDetailOwner.PackOpening, "3", "5", " \"น้ำ\" ")]
    [InlineData(CardDetailOwner.Tutorial, "ATK 3", "HP 5", "น้ำ")]
    public void Owners_format_stats_and_detail_text(CardDetailOwner owner, string atk, string hp, string detail)
    {
        var v = Open(owner, out _);
        Show(v, "Monster");
        Assert.Equal((atk, hp, detail), (v.txtATK.Text, v.txtHP.Text, v.txtTextDetail.Text));
    }

    [Fact]
    public void Codes_without_labels_keep_the_previous_labels()
    {
        // The first call must use codes that have labels, since the second ("Support", "x") has
        // none and can only leave in place what was there.
        var v = Open(CardDetailOwner.Library, out _);
        Show(v, "Monster", "u");
        Show(v, "Support", "x");
        Assert.Equal("นักสู้", v.txtType.Text);
        Assert.Equal("ระดับพิเศษ", v.txtRarity.Text);
    }

    [Fact]
    public void Closing_hides_the_panel_and_keeps_the_texts()
    {
        var v = Open(CardDetailOwner.Library, out _);
        Show(v, "Spell", "r");
        Show(v, "Spell", "r", enable: false);
        Assert.False(v.IsOpen);
        Assert.Null(v.imagViewCard.Sprite);
        Assert.Equal(("ชื่อ", "ระดับหายาก", "เวทย์"), (v.txtName.Text, v.txtRarity.Text, v.txtType.Text));
    }
}
