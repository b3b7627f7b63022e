/*
 * Follows the automatic player from the lobby into a match over a scripted socket. It may queue
 * only after both the player data and the deck in use have arrived and its play delay has passed,
 * and it must queue again when a pairing is cancelled.
 */
using System.Text.Json.Nodes;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests.Online;

public class OnlineAutoPlayerTests
{
    [Fact]
    public void The_lobby_asks_for_a_match_once_the_player_and_a_whole_deck_are_loaded_and_again_after_a_dissolved_pair()
    {
        var f = new NetworkFixture();
        f.World.RemoveService<IConnectionPopUp>(f.PopUps);
        var player = f.In(() =>
        {
            OnlineLobbyScene.StandInForMenu(f.World.Scenes);
            SavedLogin.Save("fb-3", 1, "t.s");
            var p = new GameObject("OnlineAutoPlayer").AddComponent<OnlineAutoPlayer>();
            p.AIPlayTime = 1f;
            p.MaxMatches = 1;
            return p;
        });
        f.Scene.Load(OnlineLobbyScene.Name);
        Assert.True(f.Core.myData.isAI);
        Assert.Equal(1, f.Socket.Connects);
        f.Open();
        f.Socket.Raise("getplayerdata", """{"player_id":3,"name":"n","usedeck_id":4,"gold":0,"diamond":0}""");
        // Two seconds is longer than the 1 s AIPlayTime, so it is the missing deck that holds the
        // request back.
        f.StepSeconds(2f);
        Assert.Empty(f.Socket.SentOf("matching"));
        f.Socket.Raise("getdeckcard", new JsonObject { ["deckcard"] = "0001:4;0002:4;0003:4;0004:4;0005:4;0006:4;0007:4;0008:4;0009:4;0010:4;", ["mode"] = 1 });
        // Half a second is short of AIPlayTime; the next 0.6 s brings the total to 1.1 s and
        // passes it.
        f.StepSeconds(0.5f);
        Assert.Empty(f.Socket.SentOf("matching"));
        f.StepSeconds(0.6f);
        // Ten cards with four copies each expand to 40 ids.
        Assert.Equal(40, f.Socket.SentOf("matching").Single()!["deck"]!.GetValue<string>().Split(':').Length);
        f.Socket.Raise("cancelmatching");
        f.StepSeconds(1.2f);
        Assert.Equal(2, f.Socket.SentOf("matching").Count);
        f.Socket.Raise("match");
        f.Step(2);
        Assert.Equal(PlayScene.Name, f.World.Scenes.CurrentScene);
        Assert.Single(f.Socket.SentOf("playerready"));
        Assert.False(player.Finished);
    }
}
