using Sanam.Game;

namespace Sanam.App.Tests;

/// <summary>A third player in the real window watches a match two other windows play through the real server.</summary>
public class WatchWindowTests
{
    [Fact]
    public void A_player_watches_a_live_match_from_the_menu_with_both_hands_as_backs_and_leaves_it_with_escape()
    {
        using var server = LocalGameServer.Start(new LocalGameServerOptions { Settings = ServerSimulation.FastSettings() });
        var players = new[] { "alice", "bob" }.Select(login =>
        {
            var (args, _) = AppProcess.ScreenshotArgs("play", 150f, 7,
                "--online", "--server", server.Address, "--login", login, "--token", server.MintToken(login));
            return AppProcess.Start(null, args);
        }).ToList();
        try
        {
            using var game = GameSession.Start(server);
            game.SignInNewPlayer("carol");
            game.WaitText("ผู้เล่น");
            game.TapText("ชมการแข่งขัน");
            game.WaitScene(SceneNames.Watch);
            // The two players are paired once both menus have loaded; the list is asked for again until their match shows.
            for (var i = 0; i < 30 && !Listed(game); i++)
            {
                game.Wait(1);
                game.TapText("รีเฟรช");
            }
            using (var list = game.Capture())
            {
                Assert.True(list.Shows("การแข่งขัน #"), string.Join(" | ", list.Texts));
                Assert.True(list.Shows("เทิร์น"));
            }
            game.TapText("ชม");
            game.WaitScene(SceneNames.Play);
            game.Wait(6);
            using (var board = game.Capture())
            {
                // Nothing of a player's own: no phase button, and no card of either hand shown by its face.
                Assert.False(board.Shows("ถัดไป"), string.Join(" | ", board.Texts));
                // Backs are mostly purple in both hand rows; a row of faces is a quarter purple at most.
                var near = Purple(board.Picture, 960, 1100);
                var far = Purple(board.Picture, 115, 165);
                Assert.True(near > 0.5 && far > 0.5, $"a hand row shows faces: near {near:F2}, far {far:F2}");
            }
            Assert.Contains("watching", server.Output);
            game.Do("key Escape");
            game.WaitScene(SceneNames.Watch);
            Assert.Equal(0, game.Quit());
        }
        finally
        {
            foreach (var p in players)
                if (!p.Process.HasExited) p.Process.Kill(entireProcessTree: true);
        }
    }

    private static bool Listed(GameSession game)
    {
        using var screen = game.Capture();
        return screen.Shows("การแข่งขัน #");
    }

    // A card back is a deep purple field around its mandala; a face is its frame's colour and its picture. The share of
    // pixels where blue leads, in a strip of a hand row.
    private static double Purple(SkiaSharp.SKBitmap bmp, int y0, int y1)
    {
        int n = 0, purple = 0;
        for (var y = y0; y < y1; y += 2)
            for (var x = 90; x < 630; x += 2)
            {
                var c = bmp.GetPixel(x, y);
                n++;
                if (c.Blue > c.Red && c.Blue > c.Green) purple++;
            }
        return (double)purple / n;
    }
}
