/*
 * Loads the play scene into a World that advances only when a test steps it, at 30 frames a
 * second. A test builds the fixture, calls StartBoard, sends actions, settles, and then reads
 * Game, Target or Processed. Calls into the game go through In, which enters this world first.
 * Each action the queue reports is recorded and followed by a check of the match invariants.
 */
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests.Match;

/// <summary>
/// A headless match scene built on inline card records. <see cref="StartBoard"/> starts a match of two user sides
/// without clocks, so nothing moves unless the test acts: a stable board to feed actions to.
/// </summary>
public sealed class MatchFixture
{
    public const float Dt = 1f / 30f;

    public MatchFixture(IEnumerable<CardDataBaseCore.CardDataBase> cards, long seed = 1, GameCorePlay.PlayerMode mode = GameCorePlay.PlayerMode.GuestPlayer_AI,
        IEnumerable<string>? notInDeck = null, System.Action<GameCorePlay>? configure = null, World? world = null)
    {
        World = world ?? new World(new WorldOptions { Seed = seed });
        GameScenes.RegisterAll(World.Scenes);
        // The card records and the play mode must be in place before the scene loads, and the
        // Instance lookups can only follow it.
        World.SetService(new PlaySceneSettings
        {
            Records = cards.ToList(),
            NotInDeckCardID = notInDeck?.ToList(),
            ConfigureGame = g =>
            {
                // Set before the caller's configure runs, so a test that needs the Cast clock can
                // put it back to false.
                g.DebugTimeLimit = true;
                configure?.Invoke(g);
            },
        });
        using (World.Enter()) PlayerPrefs.SetInt("PlayMode", (int)mode);
        Assert.True(World.Scenes.LoadImmediate(PlayScene.Name));
        using (World.Enter())
        {
            Game = GameCorePlay.Instance!;
            Queue = ActionCore.Instance!;
            Target = TargetCore.Instance!;
        }
        // The action can be null; then nothing is recorded, but the invariants are still checked,
        // and a failure quotes the text of the action it followed.
        Queue.ActionProcessed += (text, a) =>
        {
            if (a != null) Processed.Add(a);
            if (CheckInvariants)
            {
                var problems = MatchInvariants.Check(Game);
                Assert.True(problems.Count == 0, "after " + text + ": " + MatchInvariants.Describe(problems));
            }
        };
    }

    public World World { get; }
    public GameCorePlay Game { get; }
    public ActionCore Queue { get; }
    public TargetCore Target { get; }
    public List<ActionCore.Action> Processed { get; } = new();
    public bool CheckInvariants { get; set; } = true;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(Dt);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Dt));

    /// <summary>Steps until the action queue is empty and no effect is pending (or the time runs out).</summary>
    public void Settle(float maxSeconds = 10, float minSeconds = 1.2f)
    {
        var frames = (int)(maxSeconds / Dt);
        for (var i = 0; i < frames; i++)
        {
            Step();
            // An empty queue in the first 1.2 seconds is not taken as rest, because a consequence
            // may come later: a defeat outside battle follows its damage by half a second. When
            // maxSeconds runs out the method returns without failing, so the test's own assertions
            // must notice.
            if (i * Dt >= minSeconds && Queue.waitProcessActionList.Count == 0 && !Game.IsHavePlayerProcessingEffect() && Queue.readyProcess) return;
        }
    }

    /// <summary>
    /// The scope is disposed even when the call throws, so a failing assertion does not leave this
    /// world entered.
    /// </summary>
    public T In<T>(Func<T> f)
    {
        using var scope = World.Enter();
        return f();
    }

    public void In(System.Action f)
    {
        using var scope = World.Enter();
        f();
    }

    /// <summary>Starts a match of two user sides with the given decks; side 1 waits in its Cast phase.</summary>
    public void StartBoard(string deck1, string deck2, Player.ControlType ctl1 = Player.ControlType.User, Player.ControlType ctl2 = Player.ControlType.User,
        int mySide = 1)
    {
        Step();
        In(() => Game.StartGame(mySide, 0, deck1, ctl1, 0, deck2, ctl2));
        Settle();
    }

    public Card Card(string id) => In(() => Game.GetCardByID(id))!;

    public void Send(ActionCore.Action a) => In(() => Queue.SendAction(a));

    /// <summary>
    /// Targets and numbers are added to the action's own lists; leaving them out keeps those lists
    /// as the action created them.
    /// </summary>
    public static ActionCore.Action Act(string verb, int side, string detail = "", string? cardID = null, IEnumerable<string>? targets = null,
        IEnumerable<int>? numbers = null, string? effectID = null)
    {
        var a = new ActionCore.Action { action = verb, playerSide = side, actionDetail = detail, cardID = cardID, effectID = effectID };
        if (targets != null) a.targetIDList.AddRange(targets);
        if (numbers != null) a.actionMagnitueList.AddRange(numbers);
        return a;
    }

    /// <summary>Puts a card of the deck or hand straight into a slot (an effect's "ChangeZone", never countered).</summary>
    public void Place(string cardID, string slot)
    {
        // The side comes from the card itself, so either player's card can be placed; the target
        // joins card and slot, as in "1_0:Monster2".
        Send(Act("ChangeZone", Card(cardID).PlayerSide, "Battlefield", "", new[] { cardID + ":" + slot }));
        Settle();
    }

    /// <summary>
    /// Tests do arithmetic with these defaults: a cost of 1 is payable in the first turn, and 1
    /// damage defeats a card of 1 health.
    /// </summary>
    public static CardDataBaseCore.CardDataBase Design(string refId, string type = "Monster", int mana = 1, int atk = 1, int hp = 1,
        bool minion = false, params CardDataBaseCore.EffectData[] effects) => new()
        {
            RefID = refId,
            ImageFolder = "cards",
            ImageName = refId,
            Type = type,
            Name = "การ์ด" + refId,
            Rarity = "c",
            Mana = mana,
            ATK = atk,
            HP = hp,
            Minion = minion,
            effectData = effects.ToList(),
        };

    public static Effect.Magnitue Const(int n) => new() { magnitueType = Effect.MagnitueType.Constant, constantNumber = n };

    /// <summary>An ability that triggers when its own card enters the battlefield.</summary>
    public static CardDataBaseCore.EffectData OnEnter(string verb, string detail, CardDataBaseCore.TargetData target, params int[] numbers) => new()
    {
        TriggerEvent = { EffectCore.EffectTrigger.OnBattlefield },
        Action = verb,
        ActionDetail = detail,
        TargetEffect = target,
        TargetMagnitueList = numbers.Select(Const).ToList(),
    };

    /// <summary>
    /// With selectable off the effect finds its targets without asking; a target left selectable
    /// makes the match wait for the player's choice.
    /// </summary>
    public static CardDataBaseCore.TargetData Auto(TargetCore.TargetSelectType kind, CardDataBaseCore.SideData side, int count = 1) => new()
    {
        selectable = false,
        targetSelectType = kind,
        targetSide = side,
        TargetNumberOfTarget = Const(count),
    };
}
