/*
 * Turns one sign-in request into exactly one call of the callback it came with. Each Show overload
 * cancels any request still open, stores its callback, fills the shared fields and hint, has
 * Layout size the card, and only then makes the panel visible. An answer leaves through ClickOK or
 * ClickRecent, a cancel through Close, which passes null. At most one of the two stored callbacks
 * is set at a time, and that one decides how ClickOK reads the fields. Build must have run first,
 * since Show writes to the controls it creates.
 */
using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The in-window sign-in of the desktop login services: for Facebook, one of the recent test identities or a typed
/// name; for Sign in with Apple, a name and an e-mail. It covers the screen while open; Enter confirms, Escape cancels.
/// </summary>
public sealed class StandInSignInPanel : Component, IModalPanel, IFacebookSignInPrompt, IAppleSignInPrompt
{
    public const int RecentSlots = DesktopFacebookLogin.MaxRecent;

    public UIText txtTitle = null!;
    public UIText txtHint = null!;
    public UIInputField inputName = null!;
    public UIInputField inputEmail = null!;
    public UIButton buttonOK = null!;
    public UIButton buttonCancel = null!;
    public List<UIButton> recentButtons = new();

    /// <summary>
    /// The pending request: set by Show, and cleared before it is invoked so that it cannot be
    /// answered twice.
    /// </summary>
    private Action<string?>? facebookDone;
    private Action<(string Name, string Email)?>? appleDone;
    /// <summary>
    /// Entry i is the name on recentButtons[i], so ClickRecent can look up a name by button index.
    /// </summary>
    private IReadOnlyList<string> recent = [];

    public bool IsOpen => GameObject.ActiveSelf && (facebookDone != null || appleDone != null);

    public void Show(IReadOnlyList<string> recentNames, Action<string?> done)
    {
        // Must come before the new callback is stored, or Close would cancel the request being
        // opened.
        Close(cancelled: true);
        facebookDone = done;
        // Capped at the number of buttons built, because Layout indexes recentButtons by this
        // count; the copy also keeps the names steady if the caller's list changes.
        recent = recentNames.Take(RecentSlots).ToList();
        txtTitle.Text = "เข้าสู่ระบบด้วย Facebook";
        txtHint.Text = recent.Count > 0 ? "เลือกบัญชีทดสอบที่ใช้ล่าสุด หรือพิมพ์ชื่อบัญชีใหม่" : "พิมพ์ชื่อบัญชีทดสอบ";
        for (var i = 0; i < recentButtons.Count; i++)
        {
            var shown = i < recent.Count;
            recentButtons[i].GameObject.SetActive(shown);
            // The label has to be the button's first child.
            if (shown) recentButtons[i].GameObject.Transform.Children[0].GameObject.GetComponent<UIText>()!.Text = recent[i];
        }
        inputName.Text = "";
        inputName.Placeholder = "ชื่อบัญชีทดสอบ";
        inputName.GameObject.SetActive(true);
        inputEmail.GameObject.SetActive(false);
        Layout(recent.Count);
        GameObject.SetActive(true);
    }

    public void Show(bool askName, bool askEmail, Action<(string Name, string Email)?> done)
    {
        Close(cancelled: true);
        appleDone = done;
        txtTitle.Text = "ลงชื่อเข้าใช้ด้วย Apple";
        txtHint.Text = "บัญชีทดสอบบนเครื่องนี้: ใส่ชื่อและอีเมล";
        foreach (var b in recentButtons) b.GameObject.SetActive(false);
        inputName.Text = "";
        inputName.Placeholder = "ชื่อ";
        inputName.GameObject.SetActive(askName);
        inputEmail.Text = "";
        inputEmail.GameObject.SetActive(askEmail);
        Layout(0);
        GameObject.SetActive(true);
    }

    // The card grows with what it asks: the title and hint, the recent identities, the shown fields, the two buttons.
    private void Layout(int recentRows)
    {
        // Counts the fields by their own active flags, so both Show overloads set these before
        // calling Layout, even though the panel itself may still be hidden.
        var fields = (inputName.GameObject.ActiveSelf ? 1 : 0) + (inputEmail.GameObject.ActiveSelf ? 1 : 0);
        var height = 170 + recentRows * 84 + fields * 84 + 150;
        var card = txtTitle.GetComponent<UIRect>()!.Transform.Parent!.GameObject.GetComponent<UIRect>()!;
        card.Size = new Vector2(card.Size.X, height);
        // Positions are measured from the card's centre, with the top edge at -height/2. With two
        // recent names and the name field the height is 170 + 168 + 84 + 150 = 572, so the title
        // sits at -226, the recent rows at -96 and -12, the field at 72 and the buttons at 196.
        var y = -height / 2f;
        Place(txtTitle, y + 60);
        Place(txtHint, y + 115);
        y += 190;
        for (var i = 0; i < recentRows; i++, y += 84) Place(recentButtons[i], y);
        if (inputName.GameObject.ActiveSelf) { Place(inputName, y); y += 84; }
        if (inputEmail.GameObject.ActiveSelf) { Place(inputEmail, y); y += 84; }
        Place(buttonCancel, y + 40);
        Place(buttonOK, y + 40);
    }

    /// <summary>
    /// Changes only the height on the card; x stays as Build set it, which keeps Cancel and OK side
    /// by side.
    /// </summary>
    private static void Place(Component c, float y)
    {
        var rect = c.GetComponent<UIRect>()!;
        rect.Position = new Vector2(rect.Position.X, y);
    }

    protected override void Update()
    {
        // While a text field has the focus, Enter and Escape do not confirm or cancel here.
        if (!IsOpen || World.Input.FocusedField != null) return;
        if (World.Input.GetKeyDown(Key.Enter)) ClickOK();
        else if (World.Input.GetKeyDown(Key.Escape)) ClickCancel();
    }

    public void ClickRecent(int index)
    {
        if (index < recent.Count) Finish(recent[index]);
    }

    public void ClickOK()
    {
        if (facebookDone != null)
        {
            if (inputName.Text.Trim() == "") { txtHint.Text = "พิมพ์ชื่อบัญชีก่อนกดตกลง"; return; }
            Finish(inputName.Text.Trim());
        }
        else if (appleDone != null)
        {
            // One filled field is enough. A field that was not asked for was emptied by Show and
            // is returned as "".
            if (inputName.Text.Trim() == "" && inputEmail.Text.Trim() == "") { txtHint.Text = "ใส่ชื่อหรืออีเมลก่อนกดตกลง"; return; }
            var done = appleDone;
            // Cleared and hidden before the call: if the callback changes the scene, OnDestroy
            // finds nothing left to cancel.
            appleDone = null;
            GameObject.SetActive(false);
            done((inputName.Text.Trim(), inputEmail.Text.Trim()));
        }
    }

    public void ClickCancel() => Close(cancelled: true);

    // A scene change (a match found meanwhile) takes the panel away: the open sign-in ends as a cancel, so the service
    // hands the game its clock back.
    protected override void OnDestroy() => Close(cancelled: true);

    private void Finish(string name)
    {
        var done = facebookDone;
        facebookDone = null;
        GameObject.SetActive(false);
        done?.Invoke(name);
    }

    private void Close(bool cancelled)
    {
        var fb = facebookDone;
        var apple = appleDone;
        facebookDone = null;
        appleDone = null;
        GameObject.SetActive(false);
        if (!cancelled) return;
        fb?.Invoke(null);
        apple?.Invoke(null);
    }

    /// <summary>Builds the panel, hidden, as a root of the current scene.</summary>
    public static StandInSignInPanel Build()
    {
        var root = Ui.Panel("SignInPanel", null, Vector2.Zero, new Vector2(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight), new Color(0, 0, 0, 170));
        var panel = root.GameObject.AddComponent<StandInSignInPanel>();
        // The height here and the y values below are provisional, as Layout replaces them for
        // whatever each Show displays.
        var card = Ui.Panel("Card", root.Transform, new Vector2(0, -20), new Vector2(640, 900), new Color(246, 247, 251), 0.06f).Transform;
        panel.txtTitle = Ui.Text("txtTitle", card, new Vector2(0, -390), new Vector2(600, 60), "", 36, new Color(30, 34, 52), bold: true);
        panel.txtHint = Ui.Text("txtHint", card, new Vector2(0, -330), new Vector2(600, 44), "", 24, new Color(90, 96, 116));
        for (var i = 0; i < RecentSlots; i++)
        {
            // Each handler needs its own copy: the loop variable is shared, so every button would
            // otherwise pass RecentSlots, which ClickRecent ignores.
            var index = i;
            var b = Ui.Button("ButtonRecent" + (i + 1), card, new Vector2(0, -250 + i * 84), new Vector2(560, 70), "", () => panel.ClickRecent(index),
                new Color(66, 103, 178), 28);
            panel.recentButtons.Add(b);
        }
        panel.inputName = Field("inputName", card, new Vector2(0, 190));
        panel.inputEmail = Field("inputEmail", card, new Vector2(0, 270));
        panel.inputEmail.Placeholder = "อีเมล";
        panel.buttonCancel = Ui.Button("ButtonCancel", card, new Vector2(-150, 380), new Vector2(260, 80), "ยกเลิก", panel.ClickCancel,
            new Color(130, 134, 150), 30);
        panel.buttonOK = Ui.Button("ButtonOK", card, new Vector2(150, 380), new Vector2(260, 80), "ตกลง", panel.ClickOK, ScreenKit.AccentColor, 30);
        root.GameObject.SetActive(false);
        return panel;
    }

    private static UIInputField Field(string name, Transform parent, Vector2 at)
    {
        var f = Ui.Element(name, parent, at, new Vector2(560, 64)).AddComponent<UIInputField>();
        f.MaxLength = 64;
        return f;
    }
}
