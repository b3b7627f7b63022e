using Sanam.Game;
using Sanam.Platform;

namespace Sanam.App;

/// <summary>
/// The board the frame benchmark draws: a match in side 1's Cast phase with five monsters and five supports on each
/// side, seven cards in each hand, statuses on the monsters and the HUD showing, all put there by the match's own
/// actions. The designs come from the catalogue (chosen by the seed) with their abilities left out, so nothing on the
/// board moves by itself while it is measured.
/// </summary>
public static class BenchBoard
{
    public const int HandSize = 7;
    public const int SlotsPerRow = 5;

    private static readonly string[] Statuses = ["Fast", "Poisonous", "StrikeBack", "CannotBeTarget", "Penetrate", "Reduce", "Bewitch"];

    public sealed record Summary(int[] Monsters, int[] Supports, int[] Hand, int StatusIcons, int Captions = 0, int Numbers = 0)
    {
        public override string ToString() =>
            $"board: side 1 {Monsters[0]} monsters, {Supports[0]} supports, {Hand[0]} in hand; side 2 {Monsters[1]} monsters, {Supports[1]} supports, {Hand[1]} in hand; {StatusIcons} status icons; {Captions} captions and {Numbers} floating numbers";
    }

    /// <summary>Builds the board in the world's match scene (stepping it headless until it rests) and tells what it holds.</summary>
    public static Summary Prepare(World world)
    {
        var catalogue = world.GetService<GameCatalogue>();
        var settings = world.GetService<PlaySceneSettings>() ?? new PlaySceneSettings();
        world.SetService(settings);
        var records = (catalogue?.Records ?? []).Where(r => !string.IsNullOrEmpty(r.RefID)).Select(WithoutAbilities).ToList();
        settings.Records = records;
        settings.NotInDeckCardID = catalogue?.NotInDeck ?? [];
        settings.ConfigureGame = g => g.DebugTimeLimit = true;
        using (world.Enter()) PlayerPrefs.SetInt("PlayMode", (int)GameCorePlay.PlayerMode.GuestPlayer_AI);
        world.Scenes.LoadImmediate(PlayScene.Name);
        var host = new HeadlessHost(world, 1f / 60f);
        host.Step();

        string deck1, deck2;
        using (world.Enter())
        {
            deck1 = Deck(records);
            deck2 = Deck(records);
        }
        Run(world, g => g.StartGame(1, 0, deck1, Player.ControlType.User, 0, deck2, Player.ControlType.User));
        host.RunUntil(() => GameCorePlay.Instance is { phase: GameCorePlay.GamePhase.Cast, turnPlayer: 1 } && Idle(), 10);

        for (var side = 1; side <= 2; side++)
        {
            var s = side;
            Run(world, g =>
            {
                var p = g.GetPlayer(s)!;
                var monsters = p.deckCardList.Where(c => c.cardData.Type == "Monster").Take(SlotsPerRow).ToList();
                var supports = p.deckCardList.Where(c => CardTypes.IsSupport(c.cardData.Type)).Take(SlotsPerRow).ToList();
                // The staged board comes straight from the deck, as an effect would bring it; a cast comes only from the hand.
                var enter = new ActionCore.Action { playerSide = s, action = "ChangeZone", actionDetail = "Battlefield", effectID = "bench" + s };
                for (var i = 0; i < monsters.Count; i++) enter.targetIDList.Add(monsters[i].ID + ":Monster" + (i + 1));
                for (var i = 0; i < supports.Count; i++) enter.targetIDList.Add(supports[i].ID + ":Support" + (i + 1));
                Send(enter);
                for (var i = 0; i < 4; i++) Send(new ActionCore.Action { playerSide = s, action = "AddMaxMana" });
                Send(new ActionCore.Action { playerSide = s, action = "Mana", actionMagnitueList = { 3 } });
                var hit = new ActionCore.Action { playerSide = s, action = "DealDamage", actionDetail = "Attack", actionMagnitueList = { 2 + s } };
                hit.targetIDList.Add(s == 1 ? "P1" : "P2");
                Send(hit);
                for (var i = 0; i < monsters.Count; i++)
                {
                    var status = new ActionCore.Action
                    {
                        playerSide = s,
                        action = "AddStatus",
                        actionDetail = Statuses[(i + s) % Statuses.Length],
                        effectID = "bench" + s + "_" + i,
                        actionMagnitueList = { 1, 0 },
                    };
                    status.targetIDList.Add(monsters[i].ID);
                    Send(status);
                }
            });
        }
        host.RunUntil(Idle, 10);
        // Let every card glide to its place, so the measured frames draw the board at rest.
        host.StepSeconds(3f);

        // A blow of an ability on every monster of side 2 and a heal: the measured frames draw captions and floating
        // numbers too, held where they are a moment after they appeared.
        Run(world, g =>
        {
            var mine = g.player1!.battlefieldCardList.FirstOrDefault(c => c.cardData.Type == "Monster");
            var hit = new ActionCore.Action { playerSide = 1, cardID = mine?.ID, action = "DealDamage", effectID = "bench-hit", actionMagnitueList = { 1 } };
            foreach (var c in g.player2!.battlefieldCardList.Where(c => c.cardData.Type == "Monster")) hit.targetIDList.Add(c.ID);
            Send(hit);
            var heal = new ActionCore.Action { playerSide = 1, cardID = mine?.ID, action = "HealPlayer", effectID = "bench-heal", actionMagnitueList = { 2 } };
            heal.targetIDList.Add("P1");
            Send(heal);
        });
        host.RunUntil(Idle, 10);
        host.StepSeconds(0.3f);
        Run(world, _ =>
        {
            foreach (var view in world.FindAll<NarrationView>()) view.Pinned = true;
        });

        using (world.Enter())
        {
            var g = GameCorePlay.Instance!;
            int Count(int side, Func<Card, bool> pick) => g.GetPlayer(side)!.battlefieldCardList.Count(pick);
            var icons = g.allGameCards.Sum(c => c.iconStatusList.Count(r => r.Enabled));
            return new Summary(
                [Count(1, c => c.cardData.Type == "Monster"), Count(2, c => c.cardData.Type == "Monster")],
                [Count(1, c => c.cardData.Type != "Monster"), Count(2, c => c.cardData.Type != "Monster")],
                [g.player1!.handCardList.Count, g.player2!.handCardList.Count],
                icons,
                world.FindAll<NarrationView>().Sum(v => v.Captions.Count()),
                world.FindAll<NarrationView>().Sum(v => v.Numbers.Count()));
        }
    }

    private static bool Idle()
    {
        var g = GameCorePlay.Instance;
        var q = ActionCore.Instance;
        return g != null && q != null && q.readyProcess && q.waitProcessActionList.Count == 0 && !g.IsHavePlayerProcessingEffect();
    }

    private static void Run(World world, Action<GameCorePlay> act)
    {
        using (world.Enter())
        {
            var g = GameCorePlay.Instance;
            if (g != null) act(g);
        }
    }

    private static void Send(ActionCore.Action a) => ActionCore.Instance?.SendAction(a.SaveToString());

    /// <summary>A deck of seven hand cards, five monsters and five supports for the board, and a few to draw.</summary>
    private static string Deck(List<CardDataBaseCore.CardDataBase> records)
    {
        List<string> Of(Func<CardDataBaseCore.CardDataBase, bool> pick, int n)
        {
            var ids = records.Where(pick).Select(r => r.RefID).ToList();
            if (ids.Count == 0) return [];
            ShuffleList.Shuffle(ids);
            return Enumerable.Range(0, n).Select(i => ids[i % ids.Count]).ToList();
        }
        var deck = new List<string>();
        deck.AddRange(Of(r => r.Type is "Monster" or "Spell" or "Enchant" && !r.Minion, HandSize));
        deck.AddRange(Of(r => r.Type == "Monster" && !r.Minion, SlotsPerRow));
        deck.AddRange(Of(r => CardTypes.IsSupport(r.Type) && !r.Minion, SlotsPerRow));
        deck.AddRange(Of(r => !r.Minion, 5));
        return string.Join(":", deck);
    }

    private static CardDataBaseCore.CardDataBase WithoutAbilities(CardDataBaseCore.CardDataBase r) => new()
    {
        RefID = r.RefID,
        ImageFolder = r.ImageFolder,
        ImageName = r.ImageName,
        Type = r.Type,
        Name = r.Name,
        Rarity = r.Rarity,
        Mana = r.Mana,
        ATK = r.ATK,
        HP = r.HP,
        Text_TH = r.Text_TH,
        TextDetail_TH = r.TextDetail_TH,
        Minion = r.Minion,
    };
}
