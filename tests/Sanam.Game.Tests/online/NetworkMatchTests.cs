/*
 * Tests one device's side of an online match against a scripted socket. Started takes it through
 * matching, the match scene and "gamestart", and the tests then raise server messages and read the
 * game state or the answers sent. Where play has to move on, Echo takes the server's part by
 * returning the device's own actions to it. After each relayed action the device reports a
 * numbered board hash, which the tests compare with its own record.
 */
using System.Text.Json.Nodes;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests.Online;

public class NetworkMatchTests
{
    /// <summary>
    /// Forty ids joined by colons, running from 0002 to 0012 and then 0001, and round again. As 40
    /// is 3 x 12 + 4, ids 0002 to 0005 occur four times and the rest three times.
    /// </summary>
    private static readonly string Deck = string.Join(":", Enumerable.Range(1, 40).Select(i => (i % 12 + 1).ToString("0000")));

    /// <summary>A device in the match scene of an online match, after "gamestart" gave it <paramref name="mySide"/>.</summary>
    private static NetworkFixture Started(int mySide, bool isAI)
    {
        var f = new NetworkFixture();
        // Has to be set before "gamestart", which hands out the control types.
        f.Core.myData.isAI = isAI;
        // Matching sets OnlinePlay, so it has to come before the match notification that loads the
        // scene.
        f.In(() => f.Core.Matching());
        f.Socket.Raise("match");
        f.Step(2);
        Assert.Single(f.Socket.SentOf("playerready"));
        f.Socket.Raise("gamestart", new JsonObject { ["side"] = mySide, ["deck1"] = Deck, ["deck2"] = Deck, ["match_id"] = 4 });
        f.Step();
        return f;
    }

    /// <summary>Sends every emitted action back as the server would, one frame later.</summary>
    private static void Echo(NetworkFixture f, int sentBefore)
    {
        // Messages before sentBefore were returned earlier and are skipped. The payload is cloned
        // because a JsonNode can have only one parent, and the recorded message must stay usable.
        foreach (var (name, payload) in f.Socket.Sent.Skip(sentBefore).ToList())
            if (name == "gameaction") f.Socket.Raise("gameaction", new JsonObject { ["data"] = payload!.DeepClone() });
    }

    /// <summary>
    /// With the AI on, it takes the device's own side: side 2 makes player 2 the AI. The opponent
    /// keeps the User type and is told apart by isOnlineOpponent.
    /// </summary>
    [Theory]
    [InlineData(1, true, Player.ControlType.AI, Player.ControlType.User)]
    [InlineData(2, true, Player.ControlType.User, Player.ControlType.AI)]
    [InlineData(2, false, Player.ControlType.User, Player.ControlType.User)]
    public void The_start_gives_the_ai_my_side_only_and_the_opponent_is_always_online(int mySide, bool isAI,
        Player.ControlType ctl1, Player.ControlType ctl2)
    {
        var f = Started(mySide, isAI);
        var game = f.In(() => GameCorePlay.Instance)!;
        Assert.Equal(mySide, game.myPlayer!.side);
        Assert.Equal((ctl1, ctl2), (game.player1!.controlType, game.player2!.controlType));
        Assert.True(game.opponentPlayer!.isOnlineOpponent);
    }

    [Fact]
    public void A_count_request_naming_the_other_side_is_answered_with_my_side_and_my_count()
    {
        var f = Started(2, isAI: false);
        f.Socket.Sent.Clear();
        // The device plays side 2 but the request names side 1; the answer must still carry side
        // 2.
        f.Socket.Raise("requestnumbereffect", """{"side":1}""");
        f.Step();
        Assert.Equal("""{"side":2,"number":0}""", f.Socket.SentOf("playerdoneeffect").Single()!.ToJsonString());
    }

    [Fact]
    public void Every_relayed_action_taken_is_followed_by_its_index_and_the_board_hash_dropped_ones_included()
    {
        var f = Started(1, isAI: true);
        var sent = 0;
        for (var frame = 0; frame < 600; frame++)
        {
            Echo(f, sent);
            // The count is taken before the step, so actions sent during this step go back in the
            // next round, one frame later.
            sent = f.Socket.Sent.Count;
            f.Step();
        }
        f.Socket.Raise("gameaction", """{"data":{"playerSide":1,"action":"ChangeZone","actionDetail":"Battlefield","targetIDList":["1_0"]}}""");
        f.Step(3);
        var queue = f.In(() => ActionCore.Instance)!;
        Assert.True(queue.processedCount > 3, "processed " + queue.processedCount);
        // The action raised by hand after the loop is the one dropped, so none of the echoed ones
        // was.
        Assert.Equal(1, queue.droppedCount);
        var hashes = f.Socket.SentOf("statehash");
        Assert.Equal(queue.processedCount + queue.droppedCount, hashes.Count);
        for (var i = 0; i < hashes.Count; i++)
        {
            // Indexes on the wire start at 1 and the local list at 0: the first hash has index 1
            // and sits at position 0.
            Assert.Equal(i + 1, (int)hashes[i]!["index"]!);
            Assert.Equal(f.Core.stateHashes[i].ToString("x16"), (string)hashes[i]!["hash"]!);
            Assert.Matches("^[0-9a-f]{16}$", (string)hashes[i]!["hash"]!);
        }
        // The last hash must match the board as it is now, which shows that it is taken after the
        // action and not before.
        Assert.Equal(f.In(() => MatchStateHash.Compute(GameCorePlay.Instance!)), f.Core.stateHashes[^1]);
    }

    [Fact]
    public void A_desync_report_is_logged_with_its_action_index()
    {
        var f = Started(1, isAI: false);
        f.Socket.Raise("desync", """{"index":17}""");
        f.Socket.Raise("desync", """{"index":30}""");
        f.Step();
        // The first report wins: the later one for index 30 must not overwrite 17.
        Assert.Equal(17, f.Core.desyncIndex);
        Assert.True(f.World.Log.Contains("desync at action 17"));
    }

    [Fact]
    public void The_server_end_ends_the_match_with_the_defeated_side()
    {
        var f = Started(1, isAI: false);
        f.Socket.Raise("gameend", """{"side":2}""");
        f.Step();
        var game = f.In(() => GameCorePlay.Instance)!;
        Assert.True(game.endGameShown);
        // The side in "gameend" names the loser, not the winner.
        Assert.Equal(2, game.defeatedSide);
    }
}
