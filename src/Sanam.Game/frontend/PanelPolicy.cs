/*
 * Shows a fixed list of policy pages one at a time, starting from the first. Button clicks and the
 * left and right arrow keys both end in ShowPage, which alone changes the current page and redraws
 * the heading, body, counter and paging buttons together, so they cannot disagree.
 */
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>The privacy policy shown before the first start, page by page, with the agree button and the web page's link.</summary>
public sealed class PanelPolicy : Component
{
    /// <summary>The policy: a heading and its text per page.</summary>
    public static readonly IReadOnlyList<(string Heading, string Body)> Pages =
    [
        ("ข้อมูลที่เราเก็บ",
            "เมื่อคุณลงชื่อเข้าใช้ด้วย Facebook หรือ Apple เกมจะได้รับเพียง รหัสบัญชี (ID) จากบริการนั้น ไม่ได้รับรหัสผ่านของคุณ\n\n" +
            "เซิร์ฟเวอร์เกมเก็บรหัสบัญชีนี้ ไว้คู่กับข้อมูลการเล่นของคุณ ได้แก่ การ์ดที่สะสมไว้ เด็คการ์ด ทองและเพชรคงเหลือ " +
            "และผลการแข่งขันออนไลน์ เพื่อให้คุณเล่นต่อได้ จากทุกเครื่อง"),
        ("ข้อมูลบนเครื่องนี้",
            "การตั้งค่าของเกม เช่น การยอมรับนโยบายนี้ การเริ่มบทฝึกสอน รหัสบัญชีที่บันทึกไว้ และเวลาที่ดูวิดีโอรับรางวัล ครั้งล่าสุด " +
            "เก็บไว้บนเครื่องนี้เท่านั้น\n\n" +
            "การเล่นแบบไม่ลงชื่อเข้าใช้ ไม่ส่งข้อมูลใดไปยังเซิร์ฟเวอร์ และไม่บันทึกผลการเล่น"),
        ("การซื้อในเกม",
            "เพชรซื้อได้ผ่านระบบซื้อในแอป ของร้านค้าแอปเท่านั้น การชำระเงินทำโดยร้านค้า เกมไม่เห็นข้อมูลบัตร หรือบัญชีชำระเงินของคุณ\n\n" +
            "เพชร ทอง และการ์ดใช้ได้ภายในเกมเท่านั้น แลกคืนเป็นเงินไม่ได้"),
        ("การลบข้อมูล",
            "ลบข้อมูลบนเครื่องนี้: ออกจากระบบที่เมนูหลัก แล้วลบแอป พร้อมไฟล์การตั้งค่าของเกม\n\n" +
            "ลบบัญชีและข้อมูลบนเซิร์ฟเวอร์: ส่งคำขอตามช่องทาง ในหน้าเว็บนโยบาย พร้อมรหัสบัญชี ที่แสดงบนหน้าลงชื่อเข้าใช้ (id:) " +
            "แล้วเราจะลบข้อมูลทั้งหมดของบัญชีนั้น\n\n" +
            "กด \"ยอมรับ\" เพื่อเริ่มเล่น"),
    ];

    public UIText txtHeading = null!;
    public UIText txtBody = null!;
    public UIText txtPage = null!;
    public UIButton buttonPrev = null!;
    public UIButton buttonNext = null!;
    public UIButton buttonAgree = null!;
    public ButtonOpenURL? buttonOpenURL;

    /// <summary>
    /// Zero-based index into Pages; the counter shows it plus one.
    /// </summary>
    public int Page { get; private set; }

    /// <summary>
    /// The text and paging button fields must be assigned before this runs, because ShowPage uses
    /// them without null checks.
    /// </summary>
    protected override void Awake() => ShowPage(0);

    public void ClickNext() => ShowPage(Page + 1);

    public void ClickPrev() => ShowPage(Page - 1);

    private void ShowPage(int page)
    {
        // The clamp is what stops paging at the ends, since the arrow keys do not look at
        // Interactable: with four pages, Right on index 3 asks for 4 and gets 3 again.
        Page = Math.Clamp(page, 0, Pages.Count - 1);
        txtHeading.Text = Pages[Page].Heading;
        txtBody.Text = Pages[Page].Body;
        txtPage.Text = $"{Page + 1}/{Pages.Count}";
        SetUsable(buttonPrev, Page > 0);
        SetUsable(buttonNext, Page < Pages.Count - 1);
    }

    // A paging button that leads nowhere is shown faded.
    private static void SetUsable(UIButton button, bool usable)
    {
        button.Interactable = usable;
        // Only the alpha changes, so the button keeps its own colour; a button without an image is
        // still switched on or off.
        if (button.GetComponent<UIImage>() is { } image) image.Color = image.Color.WithAlpha(usable ? (byte)255 : (byte)90);
    }

    protected override void Update()
    {
        // Arrow keys must not turn the page underneath an open modal.
        if (ScreenKit.AnyModalOpen(World)) return;
        if (World.Input.GetKeyDown(Key.Right)) ClickNext();
        else if (World.Input.GetKeyDown(Key.Left)) ClickPrev();
    }
}
