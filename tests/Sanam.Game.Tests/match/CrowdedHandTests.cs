using Sanam.Platform;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.Match;

/// <summary>Past five cards the hand overlaps; every name must still be readable whole in the strip left in sight.</summary>
public class CrowdedHandTests
{
    private static float StripOf(int cards) => 4f * PlayScene.HandSpacing / (cards - 1);

    [Theory]
    [InlineData(7)]
    [InlineData(9)]
    public void Every_shipped_name_fits_the_strip_of_a_crowded_hand_in_at_most_three_lines_without_splitting_a_word(int cards)
    {
        var load = CatalogueLoader.LoadAndValidate(CatalogueFile.ShippedPath(ResourceStore.DefaultContentRoot()), null, new Log()).Load;
        var width = StripOf(cards) * CardView.StripFill;
        var crowded = new List<string>();
        foreach (var r in load.Records)
        {
            var (font, lines) = CardView.StripNameFit(r.Name, width, 0.22f, WordBreaks.System.LineStarts(r.Name));
            Assert.True(lines is >= 1 and <= 3, $"{r.RefID} {r.Name}: {lines} lines");
            Assert.InRange(font, CardView.StripMinFont, 0.22f);
            if (lines > 1) crowded.Add(r.Name);
        }
        // The strip is narrower than a long name: some take more than one line, which is the point of the wrap.
        Assert.NotEmpty(crowded);
    }

    [Theory]
    // Words from the dictionary: the break falls between them, never inside one.
    [InlineData("หัวหน้าฝูงหมาป่า", 1.5f, 2)]
    [InlineData("ลูกไฟ", 0.8f, 1)]
    // A single long word wider than any font allows.
    [InlineData("ศักดิ์สิทธิ์ศักดิ์สิทธิ์ศักดิ์สิทธิ์", 0.3f, 0)]
    public void A_name_breaks_only_between_its_words_at_the_largest_font_that_fits_three_lines(string name, float width, int lines)
    {
        var starts = WordBreaks.System.LineStarts(name);
        Assert.NotNull(starts);
        var fit = CardView.StripNameFit(name, width, 0.22f, starts);
        Assert.Equal(lines, fit.Lines);
    }

    [Fact]
    public void In_a_hand_of_nine_each_covered_card_lays_its_name_into_its_strip_and_the_top_card_keeps_its_band()
    {
        var f = new MatchFixture(new[] { Design("M", mana: 9, atk: 2, hp: 3) });
        f.StartBoard("M:M:M:M:M:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M:M:M:M:M");
        var me = f.Game.player1!;
        var drawn = me.deckCardList.Take(9 - me.handCardList.Count).Select(c => c.ID).ToList();
        f.Send(Act("ChangeZone", 1, "Hand", "", drawn));
        f.Settle();
        var hand = me.handCardList.ToList();
        Assert.Equal(9, hand.Count);
        var half = PlayScene.CardSize.X / 2;
        for (var i = 0; i < hand.Count; i++)
        {
            var view = hand[i].GetComponent<CardView>()!;
            var name = view.printedName!;
            if (i == hand.Count - 1)
            {
                Assert.Equal(0f, view.NameStrip);
                Assert.Equal(0f, name.MaxWidth);
                continue;
            }
            Assert.Equal(StripOf(9), view.NameStrip, 3);
            var x = name.Transform.LocalPosition.X;
            Assert.InRange(x - name.MaxWidth / 2, -half, -half + view.NameStrip);
            Assert.InRange(x + name.MaxWidth / 2, -half, -half + view.NameStrip);
        }

        // Cast away the top card: the one below it now lies on top and gets its whole band back.
        f.Send(Act("ChangeZone", 1, "Graveyard", "", [hand[^1].ID]));
        f.Settle();
        Assert.Equal(0f, hand[^2].GetComponent<CardView>()!.NameStrip);
        // A covered card that goes onto the board takes its name back onto its band.
        f.Place(hand[0].ID, "Monster1");
        var placed = hand[0].GetComponent<CardView>()!;
        Assert.Equal(0f, placed.NameStrip);
        Assert.Equal(0f, placed.printedName!.MaxWidth);
    }
}
