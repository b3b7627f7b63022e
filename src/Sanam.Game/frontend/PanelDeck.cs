using Sanam.Platform;

namespace Sanam.Game;

/// <summary>A paged panel of card tiles: the deck and inventory panels of the deck editor and the card library.</summary>
public sealed class PanelDeck : Component
{
    /// <summary>One card and a count.</summary>
    public sealed class CardDeckDetail
    {
        public string RefID = "";
        public int Number = 1;
    }

    public List<CardDeckDetail> cardInPanelList = new();
    public List<CardDeck> cardDeckList = new();
    public int NowPage = 1;
    public int CardPerPage = 12;
    public UIText? textPageNumber;
    public UIText? textNumberOfCard;

    /// <summary>The paging buttons, drawn dimmed and not pressable while there is no page their way.</summary>
    public UIButton? buttonPrevPage;
    public UIButton? buttonNextPage;

    /// <summary>Pages needed for the entries, at least 1.</summary>
    public int PageCount => Math.Max(1, LastPageWithEntries);

    private int LastPageWithEntries => CardPerPage <= 0 ? 0 : (cardInPanelList.Count + CardPerPage - 1) / CardPerPage;

    public void UpdatePanelDeck()
    {
        foreach (var tile in cardDeckList) tile.Reset();
        var first = (NowPage - 1) * CardPerPage;
        var last = NowPage * CardPerPage - 1;
        var tileIndex = 0;
        for (var a = 0; a < cardInPanelList.Count; a++)
        {
            if (a < first || a > last) continue;
            if (tileIndex >= cardDeckList.Count) break;
            var entry = cardInPanelList[a];
            cardDeckList[tileIndex++].SetData(entry.RefID, entry.Number);
        }
        if (textNumberOfCard != null) textNumberOfCard.Text = cardInPanelList.Sum(e => e.Number) + "/40";
        UpdatePageNumber();
    }

    public void UpdatePageNumber()
    {
        if (textPageNumber != null) textPageNumber.Text = NowPage + "/" + PageCount;
        if (buttonPrevPage != null) buttonPrevPage.Interactable = NowPage > 1;
        if (buttonNextPage != null) buttonNextPage.Interactable = NowPage < LastPageWithEntries;
    }

    public void ClickNextPage()
    {
        if (NowPage < LastPageWithEntries)
        {
            NowPage++;
            UpdatePanelDeck();
        }
    }

    public void ClickPrevPage()
    {
        NowPage = Math.Max(NowPage - 1, 1);
        UpdatePanelDeck();
    }
}
