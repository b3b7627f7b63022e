using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// How a card looks on the board, kept apart from the rules: which picture side this device sees, the size and drawing
/// band of each zone, the printed texts on the picture's plates, the glow of castable, candidate and chosen cards and
/// the colours of the attack and life labels. The rules call it only when something it shows has changed, so a card at
/// rest costs nothing per frame.
/// </summary>
public partial class Card
{
    /// <summary>The look of this card; absent on cards built without one (bare rule tests).</summary>
    public CardView? view;

    /// <summary>
    /// The front is hidden from this device: a face-down card, a card in a deck, or a card in the opponent's hand (unless it
    /// is being shown in the middle of the board).
    /// <see cref="showingFront"/> keeps what the rules asked for; this is what is drawn.
    /// </summary>
    public bool IsFaceHiddenFromMe
    {
        get
        {
            if (!showingFront || Zone == Zone.Deck) return true;
            // A hand card raised to the top (a cast being answered, shown in the middle) is shown to both players.
            if (Zone != Zone.Hand || renderOrder >= 255) return false;
            var g = Game;
            var my = g?.myPlayer;
            return my != null && (my.side != PlayerSide || g!.spectating);
        }
    }

    /// <summary>The drawing order the rules gave the card (hand order, 255 while dragged or shown), before the zone band.</summary>
    public int RenderOrder => renderOrder;

    partial void OnLooksChanged();

    partial void OnLooksChanged() => view?.Refresh();

    partial void OnGlided(bool moving);

    partial void OnGlided(bool moving) => view?.Glided(moving);

    /// <summary>Where the card's glide ends: the delayed place once a delayed zone change is pending.</summary>
    internal Vector2 GlideEnd => changeZoneDelay >= 0 ? new Vector2(TargetPositionDelay.X, TargetPositionDelay.Y) : new Vector2(TargetPosition.X, TargetPosition.Y);

    partial void OnAttackShown(int attack);

    partial void OnAttackShown(int attack) => view?.ShowAttack(attack);

    partial void OnLifeShown(int shown, int life);

    partial void OnLifeShown(int shown, int life) => view?.ShowLife(shown, life);

    /// <summary>The tint of a chosen target.</summary>
    internal static readonly Color SelectTint = new(0, 255, 0);
}

/// <summary>
/// The drawn parts of one card beyond its picture and the rules' own labels: the printed cost, name, attack and life on
/// the plates of the front, and a glow behind the card. Every value is written only when it differs from what is drawn.
/// </summary>
public sealed class CardView : Component
{
    /// <summary>Scale of the card object per place, against the board monster size.</summary>
    public const float HandScale = 1f;
    public const float SupportScale = 0.76f;
    public const float PileScale = 0.6f;
    public const float ShowScale = 1.5f;

    /// <summary>Drawing bands: a card's picture is drawn at band × 3 + 1, its glow just below, its texts and icons just above.</summary>
    public const int DeckBand = 10;
    public const int GraveyardBand = 40;
    public const int BoardBand = 100;
    public const int HandBand = 200;
    public const int TopBand = 300;

    public static readonly Color SelectedGlow = new(60, 255, 90, 235);
    public static readonly Color CandidateGlow = new(255, 214, 70, 220);
    public static readonly Color CastableGlow = new(90, 220, 255, 200);

    public static readonly Color AttackColour = new(255, 214, 120);
    public static readonly Color LifeColour = new(150, 240, 160);
    public static readonly Color RaisedColour = new(110, 255, 130);
    public static readonly Color LoweredColour = new(255, 96, 86);

    public Card card = null!;
    public TextLabel? printedCost, printedName, printedATK, printedHP;
    public SpriteRenderer? glow;
    public SpriteRenderer? shadow;

    /// <summary>Every drawable laid over the picture (labels, icons), drawn in the card's band just above it.</summary>
    public readonly List<Component> overlays = new();

    private int band = -1;
    private float scale = -1;
    private float targetScale = -1;
    private float scaleFrom = 1;
    private float scaleDistance;
    private bool textsWritten;
    private bool uprightDone;
    private Color attackColour = AttackColour;
    private Color lifeColour = LifeColour;
    private bool liveHidden;
    private string shownZone = "";
    private BoardView? board;

    /// <summary>
    /// The width of the card's face left in sight by the card lying over it in the hand (world units at the hand's
    /// scale), or 0 when the whole face shows.
    /// </summary>
    public float NameStrip => nameStrip;

    private float nameStrip;
    private Vector2 nameHome;
    private float nameLargest;

    /// <summary>Band the picture is drawn in now (tests and tools).</summary>
    public int Band => band;

    /// <summary>Brings every drawn part in line with the card's state.</summary>
    public void Refresh()
    {
        var c = card;
        if (c == null) return;
        var game = GameCorePlay.Instance;
        var zone = c.Zone.Name();
        var type = c.cardData.Type;
        var hidden = c.IsFaceHiddenFromMe;
        var image = c.cardImage;

        if (!uprightDone && World.MainCamera is { } cam && c.PlayerSide != 0)
        {
            // Every card faces the person holding the device, whichever side it belongs to.
            Transform.Rotation = cam.Transform.Rotation;
            uprightDone = true;
        }

        if (image != null)
        {
            var picture = hidden ? c.backCard : c.frontCard;
            if (picture != null && image.Sprite != picture) image.Sprite = picture;
        }

        var s = zone switch
        {
            "Hand" => HandScale,
            "Deck" or "Graveyard" => PileScale,
            "Battlefield" => type switch
            {
                "Monster" => 1f,
                "Spell" => c.ShownAside ? HandScale : ShowScale,
                _ => SupportScale,
            },
            _ => 1f,
        };
        if (c.isUserMoveCard) s = HandScale;
        if (s != targetScale)
        {
            // The size changes along the way to the new place, finishing as the card arrives.
            targetScale = s;
            scaleFrom = scale < 0 ? s : scale;
            scaleDistance = Vector2.Distance(Transform.Position, c.GlideEnd);
            if (scaleDistance < 0.01f || c.isUserMoveCard || scale < 0) ApplyScale(s);
        }

        SetBand(BandFor(c, zone, game));
        // Only the hand overlaps: anywhere else the name is back on its band.
        if (zone != "Hand") SetNameStrip(0);

        if (!textsWritten)
        {
            textsWritten = true;
            var d = c.cardData;
            if (printedCost != null) printedCost.Text = NumberText.Of(d.Mana);
            if (printedATK != null) printedATK.Text = NumberText.Of(d.ATK);
            if (printedHP != null) printedHP.Text = NumberText.Of(d.HP);
            if (printedName != null)
            {
                nameHome = printedName.Transform.LocalPosition;
                nameLargest = printedName.FontSize;
                printedName.Text = d.Name;
                LayName();
            }
        }

        var front = !hidden;
        var monster = type == "Monster";
        Show(printedCost, front && !(c.txtMana?.Enabled ?? false));
        Show(printedName, front && !(c.txtName?.Enabled ?? false));
        Show(printedATK, front && monster && !(c.txtATK?.Enabled ?? false));
        Show(printedHP, front && monster && !(c.txtHP?.Enabled ?? false));

        // The rules' own labels keep their shown/hidden state; over a hidden face they are simply not drawn.
        if (liveHidden != hidden)
        {
            liveHidden = hidden;
            ApplyLiveColours();
        }

        if (zone != shownZone)
        {
            // Arriving anywhere clears every modifier: the labels start again from the printed values.
            shownZone = zone;
            SetLiveColours(AttackColour, LifeColour);
        }

        UpdateGlow(c, game, image, zone, hidden);

        if ((zone == "Deck" || c.LastZone == Zone.Deck) && game?.GetPlayer(c.PlayerSide) is { } owner)
            (board ??= BoardView.Instance)?.RefreshDeck(owner);
    }

    /// <summary>
    /// One frame of the card's glide: the size eases toward its place's, and a card away from its slot (an attacker's
    /// lunge, a card arriving) is drawn above the cards at rest.
    /// </summary>
    public void Glided(bool moving)
    {
        var c = card;
        if (scale != targetScale)
        {
            var t = 1f;
            if (moving && scaleDistance > 0)
                t = Math.Clamp(1f - Vector2.Distance(Transform.Position, c.GlideEnd) / scaleDistance, 0f, 1f);
            ApplyScale(t >= 1f ? targetScale : scaleFrom + (targetScale - scaleFrom) * t);
        }
        if (c.Zone == Zone.Battlefield && c.RenderOrder < 255 && !c.isUserMoveCard)
        {
            // Away from its slot (lunging, or on its way in) a card lies above the cards that rest in theirs.
            var slot = PositionCore.Instance?.GetPosition(c.PlayerSide, c.BattleFieldPosition);
            var away = moving || (slot != null && Vector2.DistanceSquared(c.GlideEnd, slot.Position) > 1e-6f);
            SetBand(away ? BoardBand + 1 : BoardBand);
        }
    }

    private void ApplyScale(float s)
    {
        if (s == scale) return;
        scale = s;
        Transform.LocalScale = new Vector2(s, s);
    }

    /// <summary>Colours the attack label by how the shown attack compares with the printed one.</summary>
    public void ShowAttack(int attack)
    {
        var printed = card.cardData.ATK;
        SetLiveColours(attack > printed ? RaisedColour : attack < printed ? LoweredColour : AttackColour, lifeColour);
    }

    /// <summary>Colours the life label: red while damaged or held down, green above the printed life.</summary>
    public void ShowLife(int shown, int life)
    {
        var printed = card.cardData.HP;
        SetLiveColours(attackColour, shown < life || life < printed ? LoweredColour : shown > printed ? RaisedColour : LifeColour);
    }

    private void SetLiveColours(Color attack, Color life)
    {
        if (attack == attackColour && life == lifeColour) return;
        attackColour = attack;
        lifeColour = life;
        ApplyLiveColours();
    }

    private void ApplyLiveColours()
    {
        var c = card;
        if (c.txtATK != null) c.txtATK.Color = liveHidden ? Color.Clear : attackColour;
        if (c.txtHP != null) c.txtHP.Color = liveHidden ? Color.Clear : lifeColour;
        if (c.txtMana != null) c.txtMana.Color = liveHidden ? Color.Clear : Color.White;
    }

    private static int BandFor(Card c, string zone, GameCorePlay? game)
    {
        if (c.isUserMoveCard) return TopBand;
        var order = c.RenderOrder;
        switch (zone)
        {
            case "Graveyard":
                {
                    // The last card to arrive lies on top of the pile.
                    var list = game?.GetPlayer(c.PlayerSide)?.graveyardCardList;
                    var i = list == null ? 0 : list.IndexOf(c);
                    return GraveyardBand + Math.Clamp(i, 0, 49);
                }
            case "Deck":
                return DeckBand;
        }
        if (order >= 255) return TopBand;
        if (zone == "Hand") return HandBand + (c.HandHovered ? 99 : Math.Clamp(order, 0, 98));
        return BoardBand;
    }

    private void SetBand(int b)
    {
        if (b == band) return;
        band = b;
        var image = card.cardImage;
        if (image != null) image.SortingOrder = b * 3 + 1;
        if (glow != null) glow.SortingOrder = b * 3;
        if (shadow != null)
        {
            shadow.SortingOrder = b * 3;
            // A deck is one pile: forty shadows would stack into a black slab.
            shadow.Enabled = b != DeckBand;
        }
        foreach (var o in overlays)
        {
            switch (o)
            {
                case TextLabel t: t.SortingOrder = b * 3 + 2; break;
                case SpriteRenderer r: r.SortingOrder = b * 3 + 2; break;
            }
        }
    }

    private void UpdateGlow(Card c, GameCorePlay? game, SpriteRenderer? image, string zone, bool hidden)
    {
        if (glow == null) return;
        Color? colour = null;
        if (image != null && image.Color == Card.SelectTint) colour = SelectedGlow;
        else if (c.targetable) colour = CandidateGlow;
        else if (!hidden && zone == "Hand" && !c.isUserMoveCard && game != null && game.phase == GameCorePlay.GamePhase.Cast &&
                 game.turnPlayer == c.PlayerSide && game.myPlayer is { } my && my.side == c.PlayerSide &&
                 my.controlType == Player.ControlType.User && (c.txtMana?.Enabled ?? false) && image != null && image.Color == Color.White)
            colour = CastableGlow;
        if (colour is { } k)
        {
            if (glow.Color != k) glow.Color = k;
            if (!glow.Enabled) glow.Enabled = true;
        }
        else if (glow.Enabled)
        {
            glow.Enabled = false;
        }
    }

    /// <summary>
    /// A crowded hand covers all but a strip of each card's face; its name moves into that strip so that it can still
    /// be read whole, in as many lines as it needs (0: the whole face is in sight again).
    /// </summary>
    public void SetNameStrip(float visibleWidth)
    {
        var strip = visibleWidth > 0 && visibleWidth < PlayScene.CardSize.X * 0.98f ? visibleWidth : 0f;
        if (strip == nameStrip) return;
        nameStrip = strip;
        if (textsWritten) LayName();
    }

    private void LayName()
    {
        var label = printedName;
        if (label == null) return;
        var name = card.cardData.Name;
        if (nameStrip <= 0)
        {
            label.Transform.LocalPosition = nameHome;
            label.MaxWidth = 0;
            label.Outline = false;
            label.FontSize = NameFontSize(name, nameLargest);
            return;
        }
        var width = nameStrip * StripFill;
        var (font, lines) = StripNameFit(name, width, nameLargest, WordBreaks.System.LineStarts(name));
        label.FontSize = font;
        label.MaxWidth = width;
        // Over the picture the lines need their outline; the lowest stays on the name band so the attack shows below.
        label.Outline = true;
        label.Transform.LocalPosition = new Vector2(-PlayScene.CardSize.X / 2 + nameStrip / 2,
            nameHome.Y + ((lines == 0 ? 3 : lines) - 1) * font * LineHeight / 2);
    }

    /// <summary>Part of a strip's width the name may fill; the rest keeps it off the covering card's edge.</summary>
    public const float StripFill = 0.9f;

    /// <summary>Smallest name font in a strip (world units; about 9 pixels on the smallest window).</summary>
    public const float StripMinFont = 0.15f;

    private const float LineHeight = 1.45f;

    /// <summary>Width of a Thai or Latin letter against the font size, with room for wider glyphs.</summary>
    private const float LetterWidth = 0.6f;

    /// <summary>
    /// The largest font (at most <paramref name="largest"/>) at which every word of <paramref name="name"/> fits
    /// <paramref name="width"/> and the words fill at most three lines, and the number of lines it then takes.
    /// <paramref name="starts"/> are where a line may start (null: only between letters, as without a dictionary).
    /// Where no font fits, the smallest, and 0 lines when even then a word is wider than the strip.
    /// </summary>
    public static (float Font, int Lines) StripNameFit(string name, float width, float largest, int[]? starts)
    {
        var words = new List<int>();
        if (starts is { Length: > 1 })
        {
            for (var i = 1; i < starts.Length; i++)
                words.Add(Letters(name.AsSpan(starts[i - 1], starts[i] - starts[i - 1])));
        }
        else
        {
            foreach (var ch in name)
                if (!IsThaiMark(ch)) words.Add(1);
        }
        var lines = 1;
        for (var font = largest; font >= StripMinFont - 1e-4f; font -= 0.005f)
        {
            lines = LinesAt(words, width / (font * LetterWidth));
            if (lines is > 0 and <= 3) return (font, lines);
        }
        return (StripMinFont, LinesAt(words, width / (StripMinFont * LetterWidth)));
    }

    /// <summary>Greedy line filling, in letters per line; 0 when a word alone is wider than a line.</summary>
    private static int LinesAt(List<int> words, float perLine)
    {
        var lines = 1;
        var used = 0;
        foreach (var w in words)
        {
            if (w > perLine) return 0;
            if (used + w > perLine)
            {
                lines++;
                used = 0;
            }
            used += w;
        }
        return lines;
    }

    private static int Letters(ReadOnlySpan<char> text)
    {
        var n = 0;
        foreach (var ch in text)
            if (!IsThaiMark(ch)) n++;
        return n;
    }

    private static void Show(TextLabel? label, bool on)
    {
        if (label != null && label.Enabled != on) label.Enabled = on;
    }

    /// <summary>A name font small enough that the name fits the name band: Thai marks above and below take no width.</summary>
    public static float NameFontSize(string name, float largest)
    {
        var width = Letters(name);
        if (width == 0) return largest;
        // A Thai or Latin letter is about 0.56 of the font size wide; the band is 0.82 of the card width.
        var fit = PlayScene.CardSize.X * 0.82f / (width * 0.56f);
        return MathF.Min(largest, fit);
    }

    private static bool IsThaiMark(char ch) => ch is '\u0E31' or (>= '\u0E34' and <= '\u0E3A') or (>= '\u0E47' and <= '\u0E4E');
}
