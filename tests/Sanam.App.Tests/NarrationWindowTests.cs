using System.Numerics;
using Sanam.Game;
using Sanam.Platform;
using SkiaSharp;

namespace Sanam.App.Tests;

/// <summary>The told match in the window: a caption after the AI's attack, a number where its blow lands.</summary>
public class NarrationWindowTests
{
    private static bool Reddish(SKColor c) => c.Red > 200 && c.Green < 140 && c.Blue < 130;

    [Fact]
    public void After_the_AIs_attack_on_me_the_screen_shows_its_caption_and_a_falling_life_number()
    {
        // The AI opens when my side is 2; I never act, so its first monster comes at me on its next turn. A seed where
        // that comes early keeps the window's run short.
        var (seed, hitAt) = FirstHitOnMe();

        // A moment after the blow: the number is on its way up, the caption of the attack is up. The window's match runs
        // on its own frame times, so its blow may come a few frames apart from the replica's: the moment leaves room.
        var after = hitAt + 0.7f;
        using var before = AppProcess.Screenshot("play", hitAt - 2.5f, seed);
        using var shot = AppProcess.Screenshot("play", after, seed);

        var caption = Pixels.Around(NarrationView.CaptionCentre - new Vector2(0, 19), 440, 30);
        Assert.True(Pixels.BrightCount(shot, caption.X, caption.Y, caption.W, caption.H) > 60, "no caption in the strip after the attack");
        Assert.True(Pixels.Differing(before, shot, caption.X, caption.Y, caption.W, caption.H) > 200, "the caption strip did not change");

        // My life orb sits on the bottom bar; the number floats just above it.
        var number = Pixels.Around(PlayHud.Points.MyLife - new Vector2(0, 70 + NarrationView.NumberRise / 2), 150, 60 + NarrationView.NumberRise);
        var red = Pixels.Region(shot, number.X, number.Y, number.W, number.H).Count(Reddish);
        var redBefore = Pixels.Region(before, number.X, number.Y, number.W, number.H).Count(Reddish);
        Assert.True(red > redBefore + 80, $"no damage number over my life orb ({red} red pixels, {redBefore} before)");
    }

    private static (long Seed, float HitAt) FirstHitOnMe()
    {
        for (var from = 1L; from < 200;)
        {
            var seed = MatchReplica.SeedWithMySide(2, from);
            from = seed + 1;
            var replica = new MatchReplica(seed);
            float? hitAt = null;
            replica.RunUntil(g => g.myPlayer != null, 2);
            replica.Game.Events.DamageDealt += (card, side, _) =>
            {
                if (card == null && hitAt == null && side == replica.Game.myPlayer!.side) hitAt = replica.World.Time.GameTime;
            };
            if (replica.RunUntil(_ => hitAt != null, 60)) return (seed, hitAt!.Value);
        }
        throw new InvalidOperationException("no seed where the AI hits me within a minute");
    }
}
