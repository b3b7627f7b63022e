using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The cast clock's warning: in its last <see cref="WarnSeconds"/> the dial turns red and its ring beats once a second,
/// so a player reading a card sees the time running out without reading the number.
/// </summary>
public sealed class CastClockLook : Component
{
    public const float WarnSeconds = 10f;

    /// <summary>Seconds one beat lasts, and how much wider (canvas pixels) the ring is at its start.</summary>
    public const float BeatSeconds = 0.35f;

    public const float BeatGrowth = 18f;

    public static readonly Color WarnRing = new(236, 56, 56);
    public static readonly Color WarnFace = new(120, 18, 24);

    public UICore? Ui;

    private UIImage? ring;
    private UIRect? rect;
    private UIImage? face;
    private Color calmRing;
    private Color calmFace;
    private Vector2 calmSize;
    private int lastSecond = int.MinValue;
    private float beat;

    /// <summary>Whether the dial shows its warning now.</summary>
    public bool Warning { get; private set; }

    protected override void Start()
    {
        ring = GetComponent<UIImage>();
        rect = GetComponent<UIRect>();
        foreach (var child in Transform.Children)
            if (child.GameObject.Name == "Inner") face = child.GameObject.GetComponent<UIImage>();
        if (ring != null) calmRing = ring.Color;
        if (face != null) calmFace = face.Color;
        if (rect != null) calmSize = rect.Size;
    }

    protected override void Update()
    {
        var ui = Ui;
        if (ui == null || ring == null || rect == null) return;
        var warn = ui.isCountingTimeCastPhase && ui.CountingTimeCastPhase.Active && ui.TimeCastPhase <= WarnSeconds;
        if (warn != Warning)
        {
            Warning = warn;
            ring.Color = warn ? WarnRing : calmRing;
            if (face != null) face.Color = warn ? WarnFace : calmFace;
            if (!warn)
            {
                beat = 0;
                rect.Size = calmSize;
            }
        }
        if (!warn) return;
        var second = (int)MathF.Ceiling(ui.TimeCastPhase);
        if (second != lastSecond)
        {
            lastSecond = second;
            beat = BeatSeconds;
        }
        if (beat <= 0) return;
        beat = MathF.Max(0, beat - World.Time.DeltaTime);
        rect.Size = calmSize + new Vector2(BeatGrowth, BeatGrowth) * (beat / BeatSeconds);
    }
}
