using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// Deck codes in the editor: export puts the edited deck's code on the clipboard; import reads one from it and, when
/// every card is owned in the number it needs, makes it the edited deck. The import is one edit like a drag: the server
/// gets it at once and leaving reads the deck back as for any other edit.
/// </summary>
public sealed partial class DeckCore
{
    public DeckCodePanel? codePanel;

    public const string ExportedTitle = "คัดลอกโค้ดเด็คแล้ว";
    public const string ExportedText = "ส่งโค้ดนี้ให้เพื่อน แล้วให้เพื่อนคัดลอกไปกดนำเข้าในหน้าจัดเด็คของตน ตัวพิมพ์เล็กหรือใหญ่ก็ใช้ได้";
    public const string NotCopiedTitle = "คัดลอกลงคลิปบอร์ดไม่ได้";
    public const string NotCopiedText = "จดโค้ดด้านบนไว้ส่งให้เพื่อนแทน";
    public const string ExportFailedTitle = "ส่งออกโค้ดเด็คไม่ได้";
    public const string ExportRuleText = "ส่งออกได้เฉพาะเด็คที่ใช้เล่นได้ (ครบ 40 ใบ การ์ดใบเดียวกันไม่เกิน 4 ใบ)";
    public const string ImportFailedTitle = "นำเข้าโค้ดเด็คไม่ได้";
    public const string NoClipboardText = "อ่านคลิปบอร์ดไม่ได้ในเครื่องนี้";
    public const string MissingTitle = "มีการ์ดไม่พอสำหรับเด็คนี้";
    public const string ImportedText = "นำเข้าเด็คจากโค้ดแล้ว";

    /// <summary>Lines of missing designs listed before the rest are summed up in one.</summary>
    public const int MissingLines = 12;

    private DeckCodeCatalogue? codeCatalogue;

    private bool CodesIdle => Built && !IsSaving && codePanel?.IsOpen != true;

    public void ClickExport()
    {
        if (!CodesIdle) return;
        var made = DeckCode.Encode(panelDeck.cardInPanelList.Select(e => (e.RefID, e.Number)), CodeCatalogue());
        if (!made.Ok)
        {
            ShowCodePanel(ExportFailedTitle, made.Message + "\n" + ExportRuleText);
            return;
        }
        var copied = World.GetService<IClipboard>()?.SetText(made.Code) == true;
        ShowCodePanel(copied ? ExportedTitle : NotCopiedTitle, copied ? ExportedText : NotCopiedText, Readable(made.Code));
    }

    public void ClickImport()
    {
        if (!CodesIdle) return;
        if (World.GetService<IClipboard>() is not { } clipboard)
        {
            ShowCodePanel(ImportFailedTitle, NoClipboardText);
            return;
        }
        var read = DeckCode.Decode(clipboard.GetText(), CodeCatalogue());
        if (!read.Ok)
        {
            ShowCodePanel(ImportFailedTitle, read.Message);
            return;
        }
        var owned = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var e in collection) owned[e.RefID] = owned.GetValueOrDefault(e.RefID) + e.Number;
        var missing = read.Cards.Where(c => c.Count > owned.GetValueOrDefault(c.RefID))
            .Select(c => (c.RefID, Short: c.Count - owned.GetValueOrDefault(c.RefID))).ToList();
        if (missing.Count > 0)
        {
            ShowCodePanel(MissingTitle, MissingText(missing));
            return;
        }
        var deck = read.Cards.Select(c => new PanelDeck.CardDeckDetail { RefID = c.RefID, Number = c.Count }).ToList();
        if (!SameCards(deck, panelDeck.cardInPanelList))
        {
            NetworkCore.Instance?.SetDeckCards(string.Join(";", read.Cards.Select(c => c.RefID + ":" + c.Count)));
            UnconfirmedEdits++;
        }
        panelDeck.cardInPanelList.Clear();
        panelInventory.cardInPanelList.Clear();
        panelDeck.NowPage = panelInventory.NowPage = 1;
        AddCardToPanel(deck, collection);
        SetStatus(ImportedText, warning: false);
        Notify(ImportedText);
    }

    /// <summary>"ขาด" lines of the designs short of copies, the longest lists cut to a line that sums up the rest.</summary>
    public string MissingText(IReadOnlyList<(string RefID, int Short)> missing)
    {
        var catalogue = CodeCatalogue();
        var lines = missing.Take(missing.Count > MissingLines ? MissingLines - 1 : MissingLines)
            .Select(m => $"• {catalogue.NameOf(m.RefID)} ขาด {m.Short} ใบ").ToList();
        var rest = missing.Skip(lines.Count).ToList();
        if (rest.Count > 0) lines.Add($"• และการ์ดอีก {rest.Count} แบบ ขาดรวม {rest.Sum(m => m.Short)} ใบ");
        return $"ขาดการ์ด {missing.Sum(m => m.Short)} ใบ เด็คในหน้านี้ยังไม่เปลี่ยน\n" + string.Join("\n", lines);
    }

    // Groups of four read out and copy by hand more easily; reading a code skips the spaces.
    private static string Readable(string code) => string.Join(" ", code.Chunk(4).Select(c => new string(c)));

    private void ShowCodePanel(string title, string body, string code = "")
    {
        if (codePanel != null) codePanel.Open(title, body, code);
        else Debug.LogWarning(title + ": " + body);
    }

    private DeckCodeCatalogue CodeCatalogue()
    {
        if (codeCatalogue != null) return codeCatalogue;
        var store = CardDataBaseCore.Instance;
        codeCatalogue = World.GetService<GameCatalogue>() is { } catalogue
            ? DeckCodeCatalogue.From(catalogue)
            : new DeckCodeCatalogue(store?.CardDataBaseList ?? [], store?.NotInDeckCardID ?? []);
        return codeCatalogue;
    }
}
