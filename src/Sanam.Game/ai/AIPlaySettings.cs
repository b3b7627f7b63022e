namespace Sanam.Game;

/// <summary>
/// How the AI sides of a match on this device play: the level of each side and what one decision of a planning side
/// may spend. Set as a world service before the match scene loads (the simulator); a match against the AI started
/// from the menu reads the level from the stored settings instead.
/// </summary>
public sealed class AIPlaySettings
{
    /// <summary>The stored setting that holds the level of the AI in a match against it.</summary>
    public const string StoredLevelKey = "AILevel";

    /// <summary>Level 0 casts what it finds; level 1 tries its options ahead before it chooses.</summary>
    public const int HighestLevel = 1;

    /// <summary>The Thai name of each level, as the menu offers them.</summary>
    public static readonly string[] LevelNames = ["ง่าย", "เก่ง"];

    public int LevelSide1 { get; set; }
    public int LevelSide2 { get; set; }

    /// <summary>
    /// Trials one decision may run; 0 spends <see cref="Milliseconds"/> instead. A count makes a planning side's
    /// decisions the same on every run of a seed, whatever the machine's speed.
    /// </summary>
    public int Nodes { get; set; }

    /// <summary>Wall time one decision may spend trying its options, when no trial count is set.</summary>
    public double Milliseconds { get; set; } = 200;

    /// <summary>Seeds the planners' own sampling (their trials never draw on the match's random source); 0 takes the match's seed.</summary>
    public long Seed { get; set; }

    public int LevelOf(int side) => side switch
    {
        1 => LevelSide1,
        2 => LevelSide2,
        _ => 0,
    };

    public static int ClampLevel(int level) => Math.Clamp(level, 0, HighestLevel);
}
