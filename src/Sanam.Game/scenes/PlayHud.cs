/*
 * Draws the match HUD by creating canvas elements and tying each changing one to a HudItem of
 * UICore through HudBinding. Build finds the UICore, then runs one builder per section; afterwards
 * updates arrive through the bindings and presses go out through the button handlers, and no match
 * state is kept here. Later siblings lie over earlier ones, so the order of calls in Build and
 * within each builder decides what covers what and which element takes a press. The centres and
 * offsets are shared by the builders and by Points, so published positions move with the layout.
 */
using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The drawn HUD of the match scene, on the canvas (720×1280, y down): the opponent's bar along the top, mine along
/// the bottom, and overlays for the target prompt, the counter notice, the end panel, the debug cast list and the card
/// detail panel. The middle of the screen is left to the board. Every element follows a <see cref="HudItem"/> of
/// <see cref="UICore"/>; the buttons call its handlers.
/// </summary>
public static class PlayHud
{
    /// <summary>
    /// The board in PlayScene is laid out around these two heights, so a taller bar would reach
    /// into the hand rows unless the board moves too.
    /// </summary>
    public const float TopBarHeight = 112f;
    public const float BottomBarHeight = 170f;

    private static readonly Color BarColour = new(12, 16, 30, 225);
    private static readonly Color Caption = new(170, 180, 205);
    private static readonly Color Gold = new(250, 214, 120);
    private static readonly Color LifeColour = new(196, 44, 58);
    private static readonly Color ManaColour = new(44, 96, 200);

    /// <summary>
    /// Element positions count from the middle of the canvas, so with a height of 1280 the edges
    /// are at -640 and 640.
    /// </summary>
    private const float Top = -ScreenInfo.ReferenceHeight / 2f;
    private const float Bottom = ScreenInfo.ReferenceHeight / 2f;

    /// <summary>Canvas centres (720×1280, y down) of the elements a player aims at, for tests and tools.</summary>
    public static class Points
    {
        /// <summary>
        /// Bar centre plus offset, moved to a top-left origin: (0, 555) + (268, -14) + (360, 640)
        /// gives (628, 1181). This holds while the bar hangs directly in the centred Hud root and
        /// the button directly in the bar.
        /// </summary>
        public static readonly Vector2 NextPhaseButton = Canvas(BottomBarCentre + NextPhaseOffset);
        public static readonly Vector2 DoneButton = Canvas(BottomBarCentre + DoneOffset);
        public static readonly Vector2 BackButton = Canvas(TopBarCentre + BackOffset);
        /// <summary>
        /// The end panel sits in a backdrop centred on the canvas, so its centre and the button
        /// offset simply add up: -40 + 160 + 640 gives y 760.
        /// </summary>
        public static readonly Vector2 PlayAgainButton = Canvas(EndPanelCentre + PlayAgainOffset);
        public static readonly Vector2 MyLife = Canvas(BottomBarCentre + MyLifeOffset);
        public static readonly Vector2 MyMana = Canvas(BottomBarCentre + MyManaOffset);
        public static readonly Vector2 OpponentLife = Canvas(TopBarCentre + OpLifeOffset);
        public static readonly Vector2 OpponentMana = Canvas(TopBarCentre + OpManaOffset);
        public static readonly Vector2 OpponentHand = Canvas(TopBarCentre + OpHandCountOffset);
        public static readonly Vector2 MyPhase = Canvas(BottomBarCentre + MyTurnOffset);
        public static readonly Vector2 OpponentPhase = Canvas(TopBarCentre + OpTurnOffset);

        private static Vector2 Canvas(Vector2 fromCentre) => fromCentre + new Vector2(ScreenInfo.ReferenceWidth / 2f, ScreenInfo.ReferenceHeight / 2f);
    }

    /// <summary>
    /// Half a bar height in from the screen edge keeps the bar flush with it: -640 + 56 = -584
    /// here, and 640 - 85 = 555 for the bottom bar.
    /// </summary>
    private static readonly Vector2 TopBarCentre = new(0, Top + TopBarHeight / 2f);
    private static readonly Vector2 BottomBarCentre = new(0, Bottom - BottomBarHeight / 2f);
    private static readonly Vector2 EndPanelCentre = new(0, -40);

    /// <summary>
    /// The offsets below are measured from the centre of the element's own bar or panel, not from
    /// the canvas centre.
    /// </summary>
    private static readonly Vector2 BackOffset = new(-306, -8);
    private static readonly Vector2 OpLifeOffset = new(-196, -12);
    private static readonly Vector2 OpManaOffset = new(-76, -12);
    private static readonly Vector2 OpHandIconOffset = new(36, -12);
    private static readonly Vector2 OpHandCountOffset = new(82, -12);
    private static readonly Vector2 OpTurnOffset = new(248, -12);

    private static readonly Vector2 MyLifeOffset = new(-290, -14);
    private static readonly Vector2 MyManaOffset = new(-160, -14);
    /// <summary>
    /// Must stay declared above DoneOffset, which copies it: static fields are initialised in
    /// textual order, so a later declaration would leave the confirm button at (0, 0).
    /// </summary>
    private static readonly Vector2 MyTurnOffset = new(14, -14);
    private static readonly Vector2 CastCountdownOffset = new(142, -14);
    private static readonly Vector2 NextPhaseOffset = new(268, -14);

    // The confirm button covers the turn marker, never the next-phase button: a double click on it must not also end
    // the phase once the choice it confirmed has closed and given the next-phase button back.
    private static readonly Vector2 DoneOffset = MyTurnOffset;
    private static readonly Vector2 PlayAgainOffset = new(0, 160);

    /// <summary>Builds the HUD for the match scene being built; a scene without a <see cref="UICore"/> gets none.</summary>
    public static void Build(World world)
    {
        // Takes the first UICore found, so it has to exist before this call; PlayScene creates it
        // earlier and calls Build only when presentation is on.
        var ui = world.FindAll<UICore>().FirstOrDefault();
        if (ui == null)
        {
            world.Log.Warning("the match scene has no UICore; no HUD is drawn");
            return;
        }
        // Full-canvas parent centred at zero, which lets section builders use canvas-centred
        // positions directly.
        var root = Ui.Element("Hud", null, Vector2.Zero, new Vector2(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight)).Transform;

        var topBar = BuildTopBar(world, ui, root);
        BuildBottomBar(ui, root);
        BuildPrompt(ui, root);
        BuildDebugList(ui, root);
        BuildCounterNotice(ui, root);
        NarrationView.Build(world, ui, root);
        ConnectionNoticeView.Build(root);
        BuildEndPanel(ui, root);
        // Above the end panel's backdrop: a finished match is left with the back button, which must take a press.
        topBar.SetAsLastSibling();
        // Built last so it lies above every other element while a card is held.
        ui.viewCard = CardDetailView.Build(null, CardDetailOwner.Match);

        // Hangs under the UICore object rather than the Hud root, since it is a component without
        // an element of its own here.
        new GameObject("HudKeys", ui.Transform).AddComponent<HudKeys>();
    }

    private static UIImage Passive(UIImage image)
    {
        // Bars and overlays let the pointer through to the board; only buttons catch it.
        image.RaycastTarget = false;
        return image;
    }

    private static UIText Label(string name, Transform parent, Vector2 position, Vector2 size, float fontSize, Color colour,
        bool bold = false, bool outline = false, TextAlign align = TextAlign.Center)
    {
        // Starts empty; the text comes from the item the caller binds it to.
        var t = Ui.Text(name, parent, position, size, "", fontSize, colour, align, bold);
        t.Outline = outline;
        return t;
    }

    private static void Orb(string name, Transform parent, Vector2 position, float diameter, Color colour, HudItem value, string caption,
        float fontSize)
    {
        // A square with corner radius 0.5 is drawn as a disc. The value label is its child and
        // centred on it, while the caption belongs to the parent and is placed from the orb's
        // position.
        var orb = Passive(Ui.Panel(name, parent, position, new Vector2(diameter, diameter), colour, 0.5f)).Transform;
        Passive(Ui.Panel("Shine", orb, new Vector2(0, -diameter * 0.18f), new Vector2(diameter * 0.62f, diameter * 0.3f),
            new Color(255, 255, 255, 40), 0.5f));
        HudBinding.Text(value, Label(name + "Text", orb, Vector2.Zero, new Vector2(diameter, diameter), fontSize, Color.White, true, true));
        // The caption centre lies 14 below the lower rim: for the opponent's life, -12 + 35 + 14 =
        // 37, so with half its height of 12 it ends at 49, inside the bar's half height of 56.
        Ui.Text(name + "Caption", parent, position + new Vector2(0, diameter / 2f + 14), new Vector2(120, 24), caption, 18, Caption);
    }

    private static void Pill(string name, Transform parent, Vector2 position, Vector2 size, Color colour, HudItem value, string caption,
        float fontSize)
    {
        // Same build as Orb, but with a free width; the corner radius of 0.5 rounds the short
        // ends.
        var pill = Passive(Ui.Panel(name, parent, position, size, colour, 0.5f)).Transform;
        HudBinding.Text(value, Label(name + "Text", pill, Vector2.Zero, size, fontSize, Color.White, true, true));
        Ui.Text(name + "Caption", parent, position + new Vector2(0, size.Y / 2f + 14), new Vector2(140, 24), caption, 18, Caption);
    }

    /// <summary>The turn marker (a lit pill) and, over it, the phase label; each follows its own item.</summary>
    private static UIText TurnMarker(string name, Transform parent, Vector2 position, Vector2 size, Color colour, HudItem marker, HudItem phase,
        string caption)
    {
        // The glow is 12 larger in both directions, leaving a faint rim of 6 around the pill.
        var glow = Passive(Ui.Panel(name, parent, position, size + new Vector2(12, 12), new Color(colour.R, colour.G, colour.B, 90), 0.5f));
        Passive(Ui.Panel("Pill", glow.Transform, Vector2.Zero, size, colour, 0.5f));
        Passive(Ui.Panel("Shine", glow.Transform, new Vector2(0, -size.Y * 0.22f), new Vector2(size.X - size.Y * 0.6f, size.Y * 0.28f),
            new Color(255, 255, 255, 36), 0.5f));
        var text = Ui.Text("Caption", glow.Transform, new Vector2(0, size.Y / 2f + 20), new Vector2(200, 24), caption, 18, Caption);
        // Shows or hides the glow together with the pill, shine and caption inside it.
        HudBinding.Show(marker, glow.GameObject);
        // Parented to the bar instead of the glow, so the phase text stays when the marker is
        // hidden, and created after it so it lies on top.
        HudBinding.Text(phase, Label(name + "Phase", parent, position, size, 32, Color.White, true, true));
        // The caption is returned because UICore keeps a reference to it, while the other parts
        // are reached only through their items.
        return text;
    }

    private static Transform BuildTopBar(World world, UICore ui, Transform root)
    {
        var bar = Passive(Ui.Panel("TopBar", root, TopBarCentre, new Vector2(ScreenInfo.ReferenceWidth, TopBarHeight), BarColour)).Transform;
        // Canvas y runs down, so a positive offset is the bar's lower edge: 56 - 1.5 puts the
        // strip of 3 flush against the board side.
        Passive(Ui.Panel("Edge", bar, new Vector2(0, TopBarHeight / 2f - 1.5f), new Vector2(ScreenInfo.ReferenceWidth, 3), new Color(196, 60, 70, 200)));

        Ui.Button("buttonBack", bar, BackOffset, new Vector2(92, 60), "กลับ", ui.ClickBack, new Color(52, 60, 88), 26);
        Orb("OpponentLife", bar, OpLifeOffset, 70, LifeColour, ui.txtOpponentPlayerLife, "ชีวิต", 34);
        Pill("OpponentMana", bar, OpManaOffset, new Vector2(116, 54), ManaColour, ui.txtOpponentMana, "มานา", 28);

        var back = world.Resources.LoadSprite("cards/cardback");
        var icon = Ui.Image("OpponentHandIcon", bar, OpHandIconOffset, new Vector2(44, 62), back);
        // Without the card back picture the icon becomes a plain coloured card; aspect keeping is
        // turned off so that it fills the full 44 by 62.
        if (back == null)
        {
            icon.Color = new Color(90, 70, 140);
            icon.PreserveAspect = false;
        }
        HudBinding.Text(ui.txtOpponentHand, Label("txtOpponentHand", bar, OpHandCountOffset, new Vector2(60, 54), 34, Color.White, true, true));
        // Centred between the icon and the count, at x (36 + 82) / 2 = 59, so that it reads as the
        // caption of both.
        Ui.Text("OpponentHandCaption", bar, new Vector2((OpHandIconOffset.X + OpHandCountOffset.X) / 2f, OpHandIconOffset.Y + 45),
            new Vector2(140, 24), "การ์ดในมือ", 18, Caption);

        ui.txtTurnOpCaption = TurnMarker("TurnOp", bar, OpTurnOffset, new Vector2(196, 58), new Color(186, 64, 52), ui.TurnOp, ui.txtPhaseOp, "ตาฝ่ายตรงข้าม");
        return bar;
    }

    private static void BuildBottomBar(UICore ui, Transform root)
    {
        var bar = Passive(Ui.Panel("BottomBar", root, BottomBarCentre, new Vector2(ScreenInfo.ReferenceWidth, BottomBarHeight), BarColour)).Transform;
        // The negative offset puts this strip on the upper edge, again the side facing the board.
        Passive(Ui.Panel("Edge", bar, new Vector2(0, -BottomBarHeight / 2f + 1.5f), new Vector2(ScreenInfo.ReferenceWidth, 3), new Color(220, 180, 80, 200)));

        Orb("MyLife", bar, MyLifeOffset, 84, LifeColour, ui.txtMyPlayerLife, "ชีวิต", 40);
        Pill("MyMana", bar, MyManaOffset, new Vector2(132, 62), ManaColour, ui.txtMyMana, "มานา", 32);
        ui.txtTurnMyCaption = TurnMarker("TurnMy", bar, MyTurnOffset, new Vector2(180, 64), new Color(200, 150, 40), ui.TurnMy, ui.txtPhaseMy, "ตาของเรา");

        // A disc of 70 with a darker one of 60 on top leaves a ring 5 wide. The item bound to the
        // outer disc hides the number and caption with it, as they are its children.
        var countdown = Passive(Ui.Panel("CountingTimeCastPhase", bar, CastCountdownOffset, new Vector2(70, 70), new Color(240, 240, 250), 0.5f));
        Passive(Ui.Panel("Inner", countdown.Transform, Vector2.Zero, new Vector2(60, 60), new Color(28, 34, 58), 0.5f));
        HudBinding.Show(ui.CountingTimeCastPhase, countdown.GameObject);
        // Needs the UICore handed over here, because the component sits on the disc and not on the
        // UICore's own object.
        countdown.GameObject.AddComponent<CastClockLook>().Ui = ui;
        HudBinding.Text(ui.txtCountingTimeCastPhase, Label("txtCountingTimeCastPhase", countdown.Transform, Vector2.Zero, new Vector2(70, 70), 30,
            Color.White, true));
        Ui.Text("Caption", countdown.Transform, new Vector2(0, 49), new Vector2(120, 24), "วินาที", 18, Caption);

        // Created before the button so it lies behind it, showing a rim of 10 on each side. It
        // follows its own item, so the button can be up without the glow.
        var glow = Passive(Ui.Panel("NextPhaseGlow", bar, NextPhaseOffset, new Vector2(184, 104), new Color(255, 236, 150, 230), 0.3f));
        HudBinding.Show(ui.nextPhaseGlow, glow.GameObject);
        var next = Ui.Button("buttonNextPhase", bar, NextPhaseOffset, new Vector2(164, 84), "ถัดไป", ui.ClickNextPhase, new Color(206, 146, 34), 32);
        HudBinding.Show(ui.buttonNextPhase, next.GameObject);
        // Created after the turn marker so it covers it and takes the press. It spans x -84 to 112
        // in the bar, while the next-phase button starts at 186, so the two never share a point.
        var done = Ui.Button("buttonDoneSelect", bar, DoneOffset, new Vector2(196, 84), "ยืนยัน", ui.ClickDoneSelect, new Color(46, 160, 84), 32);
        HudBinding.Show(ui.buttonDoneSelect, done.GameObject);
    }

    /// <summary>
    /// The choice band lies under the top bar between the opponent's deck and graveyard, so their counts and the board's
    /// rows (every card a choice can ask for) stay in sight while it is up.
    /// </summary>
    public static readonly Vector2 PromptSize = new(556, 92);

    /// <summary>
    /// The 46 is half of PromptSize.Y and keeps the band's upper edge on the top bar's lower edge:
    /// -640 + 112 + 46 = -482, canvas y 112 to 204. Change both together.
    /// </summary>
    public static readonly Vector2 PromptCentre = new(0, Top + TopBarHeight + 46);

    private static void BuildPrompt(UICore ui, Transform root)
    {
        var centre = PromptCentre;
        var band = Passive(Ui.Panel("TargetPrompt", root, centre, PromptSize, new Color(8, 40, 24, 200), 0.12f));
        var t = band.Transform;
        Passive(Ui.Panel("Edge", t, new Vector2(0, 44.5f), new Vector2(PromptSize.X - 24, 3), new Color(80, 220, 120, 200)));
        // This row and the detail below it span x -266 to 150, which leaves the right end of the
        // band free for the count and the countdown.
        HudBinding.Text(ui.txtTargetFromCardName, Label("txtTargetFromCardName", t, new Vector2(-58, -28), new Vector2(416, 28), 20, Gold,
            align: TextAlign.Left));
        var detail = Label("txtTargetDetail", t, new Vector2(-58, 14), new Vector2(416, 58), 24, Color.White, true, align: TextAlign.Left);
        // The target description can be longer than the 416 wide box, so it breaks into lines.
        detail.Wrap = true;
        HudBinding.Text(ui.txtTargetDetail, detail);
        // The detail item drives both its text and the whole band, so the card name and the edge
        // disappear with it.
        HudBinding.Show(ui.txtTargetDetail, band.GameObject);

        // The count and the choice countdown sit on the band but come and go by their own rules.
        HudBinding.Text(ui.txtTargetNumber, Label("txtTargetNumber", root, centre + new Vector2(180, 0), new Vector2(64, 60), 32,
            new Color(150, 250, 170), true, true));
        // Spans x 214 to 274 from the band's centre, just inside its right edge at 278, although
        // its parent is the Hud root.
        var countdown = Passive(Ui.Panel("CountingTimeSelectTarget", root, centre + new Vector2(244, 0), new Vector2(60, 60),
            new Color(250, 170, 60), 0.5f));
        Passive(Ui.Panel("Inner", countdown.Transform, Vector2.Zero, new Vector2(50, 50), new Color(40, 28, 12), 0.5f));
        HudBinding.Show(ui.CountingTimeSelectTarget, countdown.GameObject);
        HudBinding.Text(ui.txtCountingTimeSelectTarget, Label("txtCountingTimeSelectTarget", countdown.Transform, Vector2.Zero, new Vector2(60, 60),
            26, Color.White, true));
    }

    private static void BuildDebugList(UICore ui, Transform root)
    {
        var panel = Passive(Ui.Panel("scrollView", root, new Vector2(-200, -120), new Vector2(300, 420), new Color(0, 0, 0, 150), 0.04f));
        var t = panel.Transform;
        HudBinding.Text(ui.txtTurnData, Label("txtTurnData", t, new Vector2(0, -190), new Vector2(290, 24), 18, Gold, align: TextAlign.Left), false);
        HudBinding.Text(ui.txtMyPlayerSide, Label("txtMyPlayerSide", t, new Vector2(0, -166), new Vector2(290, 24), 18, Gold, align: TextAlign.Left),
            false);
        // The list area starts below the two header lines and runs from y -144 to 196 inside a
        // panel that ends at 210.
        var content = Ui.Element("scrollViewContent", t, new Vector2(0, 26), new Vector2(290, 340));
        ui.scrollViewContent = content.Transform;
        // Each text is 32 high, so a step of 34 leaves 2 between lines, and ten steps fill the 340
        // of the content area.
        ui.DebugLineHeight = 34f;
        // UICore gets the recipe instead of ready lines; each line is made without a parent, so
        // whoever creates one must place it under scrollViewContent.
        ui.DebugTextTemplate = new Template("DebugText", () =>
        {
            var line = Ui.Text("DebugText", null, Vector2.Zero, new Vector2(290, 32), "", 16, Color.White, TextAlign.Left);
            return line.GameObject;
        });
        HudBinding.Show(ui.scrollView, panel.GameObject);
    }

    private static void BuildCounterNotice(UICore ui, Transform root)
    {
        var panel = Passive(Ui.Panel("CounterDetail", root, new Vector2(0, -150), new Vector2(600, 360), new Color(40, 16, 22, 235), 0.06f));
        var t = panel.Transform;
        Ui.Text("Heading", t, new Vector2(0, -150), new Vector2(560, 44), "ถูกตอบโต้!", 34, new Color(255, 150, 110), bold: true).Outline = true;
        // Spell on the left and counter on the right; both start without a picture and receive it
        // through their items.
        HudBinding.Image(ui.imgSpell, Ui.Image("imgSpell", t, new Vector2(-150, 0), new Vector2(150, 210), null));
        HudBinding.Image(ui.imgCounter, Ui.Image("imgCounter", t, new Vector2(150, 0), new Vector2(150, 210), null));
        Ui.Text("Versus", t, new Vector2(0, 0), new Vector2(120, 60), "VS", 40, Gold, bold: true).Outline = true;
        // The names are centred 135 down, below the pictures, which end at 105.
        HudBinding.Text(ui.txtSpell, Label("txtSpell", t, new Vector2(-150, 135), new Vector2(260, 36), 24, Color.White, true, true));
        HudBinding.Text(ui.txtCounter, Label("txtCounter", t, new Vector2(150, 135), new Vector2(260, 36), 24, Color.White, true, true));
        HudBinding.Show(ui.CounterDetail, panel.GameObject);
    }

    private static void BuildEndPanel(UICore ui, Transform root)
    {
        // The backdrop catches the pointer: the finished board is not played on.
        var backdrop = Ui.Panel("gameEnd", root, Vector2.Zero, new Vector2(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight), new Color(4, 6, 14, 190));
        var panel = Ui.Panel("Panel", backdrop.Transform, EndPanelCentre, new Vector2(560, 480), new Color(26, 30, 52, 245), 0.08f).Transform;
        Passive(Ui.Panel("Rim", panel, new Vector2(0, -222), new Vector2(440, 6), Gold, 0.5f));

        // Victory and defeat occupy the same spot and follow separate items, so UICore must show
        // only one of them at a time.
        var victory = Ui.Text("victory", panel, new Vector2(0, -110), new Vector2(520, 140), "ชัยชนะ", 96, Gold, bold: true);
        victory.Outline = true;
        var defeat = Ui.Text("defeat", panel, new Vector2(0, -110), new Vector2(520, 140), "พ่ายแพ้", 96, new Color(170, 180, 210), bold: true);
        defeat.Outline = true;
        HudBinding.Show(ui.victory, victory.GameObject);
        HudBinding.Show(ui.defeat, defeat.GameObject);
        HudBinding.Text(ui.txtEndGameReward, Label("txtEndGameReward", panel, new Vector2(0, 40), new Vector2(520, 64), 44, Gold, true, true), false);
        HudBinding.Text(ui.txtEndGameReason, Label("txtEndGameReason", panel, new Vector2(0, 96), new Vector2(520, 40), 24, new Color(210, 216, 236)));

        // Its upper edge, 160 - 44 = 116, meets the lower edge of the reason line at 96 + 20, so a
        // taller reason text needs this button moved and Points follows through the shared offset.
        var again = Ui.Button("buttonPlayAgain", panel, PlayAgainOffset, new Vector2(300, 88), "เล่นอีกครั้ง", ui.ClickPlayAgain, new Color(206, 146, 34), 32);
        HudBinding.Show(ui.buttonPlayAgain, again.GameObject);
        HudBinding.Show(ui.gameEnd, backdrop.GameObject);
    }
}
