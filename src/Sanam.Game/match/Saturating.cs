namespace Sanam.Game;

/// <summary>
/// Life, mana, damage and attribute sums stop at the ends of the integer range instead of wrapping: a relayed action
/// may carry any number, and a wrapped sum would turn a huge heal into a defeat or a huge buff into a dead monster.
/// </summary>
public static class Saturating
{
    public static int Clamp(long v) => v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;

    public static int Add(int a, int b) => Clamp((long)a + b);

    public static int Sub(int a, int b) => Clamp((long)a - b);
}
