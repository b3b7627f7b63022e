using SkiaSharp;

namespace Sanam.CardArt;

/// <summary>
/// Where a front leaves room for what the game draws on top (cost, name, attack, life), in pixels of the 400×560
/// picture. The plates there are plain and dark so light label text stays readable; README.md lists the same places
/// as fractions of the card for whoever positions the labels.
/// </summary>
internal static class CardLayout
{
    public const float CornerRadius = 22;

    public static readonly SKRect Art = new(28, 28, 372, 330);
    public const float ArtRadius = 16;

    public static readonly SKPoint Cost = new(54, 54);
    public const float CostRadius = 36;

    public static readonly SKPoint TypeMark = new(346, 52);
    public const float TypeMarkRadius = 21;

    public static readonly SKRect NameBand = new(22, 340, 378, 390);

    public static readonly SKPoint Rarity = new(200, 404);

    public static readonly SKRect Panel = new(46, 404, 354, 530);

    public static readonly SKPoint Attack = new(60, 500);
    public static readonly SKPoint Life = new(340, 500);
    public const float StatRadius = 34;
}
