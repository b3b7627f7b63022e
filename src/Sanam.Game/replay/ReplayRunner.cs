using Sanam.Platform;

namespace Sanam.Game;

/// <summary>How a log is played again headless.</summary>
public sealed class ReplayRunOptions
{
    /// <summary>The catalogue to play with (null: the shipped one); the log must have been played with the same.</summary>
    public string? CataloguePath { get; init; }

    public string? ContentRoot { get; init; }

    /// <summary>The records to play with in place of reading <see cref="CataloguePath"/> (a world that has its catalogue loaded).</summary>
    public PlaySceneSettings? Scene { get; init; }

    /// <summary>Take at most this many actions.</summary>
    public int StopAtIndex { get; init; } = int.MaxValue;

    /// <summary>Stop once the board reaches this turn and phase.</summary>
    public (int Turn, GameCorePlay.GamePhase Phase)? StopAt { get; init; }

    /// <summary>The side the board is seen from.</summary>
    public int ViewSide { get; init; } = 1;

    public bool KeepHashes { get; init; } = true;

    /// <summary>Game time after which a run that is still waiting gives up.</summary>
    public float MaxGameSeconds { get; init; } = 7200;
}

/// <summary>Where a headless run of a log got to.</summary>
public sealed class ReplayRun
{
    public int Handled { get; init; }
    public IReadOnlyList<ulong> Hashes { get; init; } = [];
    public bool EndedOnBoard { get; init; }
    public int DefeatedSide { get; init; }
    public int Turns { get; init; }
    public GameCorePlay.GamePhase Phase { get; init; }
    public ulong FinalHash { get; init; }
    public bool TimedOut { get; init; }

    /// <summary>Where each turn and phase began: the number of actions taken when the board reached it.</summary>
    public IReadOnlyList<ReplayMark> Marks { get; init; } = [];

    /// <summary>Errors the run logged (a fault of the engine, not of the log).</summary>
    public List<string> Errors { get; init; } = new();

    public ulong? HashAfter(int index) => index >= 1 && index <= Hashes.Count ? Hashes[index - 1] : null;
}

/// <summary>A point of a match to seek to: the turn and phase the board was in after <see cref="Index"/> actions.</summary>
public readonly record struct ReplayMark(int Index, int Turn, GameCorePlay.GamePhase Phase, int TurnSide);

/// <summary>What a check of a log against its own re-run found.</summary>
public sealed class ReplayVerdict
{
    /// <summary>0: the log reproduces; 1: it departs (see <see cref="DepartsAt"/>); 2: it cannot be read or played here.</summary>
    public int Code { get; init; }

    /// <summary>The first action after which the board differs from the log's, or where the result differs (0 when none).</summary>
    public int DepartsAt { get; init; }

    public string Message { get; init; } = "";

    public ReplayRun? Run { get; init; }
}

/// <summary>Plays a log again in an unwatched match: the same rules fed the same actions, nothing drawn.</summary>
public static class ReplayRunner
{
    /// <summary>Why the log cannot be played with this catalogue, or null.</summary>
    public static string? CatalogueProblem(ReplayLog log, string cataloguePath)
    {
        var mine = CatalogueIdentity.Of(cataloguePath);
        if (mine.Length == 0) return "cannot read the catalogue " + cataloguePath;
        if (log.Catalogue != mine)
            return $"the replay was played with another catalogue ({Short(log.Catalogue)}; this one is {Short(mine)})";
        return null;
    }

    private static string Short(string id) => id.Length > 19 ? id[..19] + "…" : id.Length == 0 ? "none named" : id;

    public static string CataloguePathOf(ReplayRunOptions o) =>
        o.CataloguePath ?? CatalogueFile.ShippedPath(o.ContentRoot ?? ResourceStore.DefaultContentRoot());

    public static ReplayRun Run(ReplayLog log, ReplayRunOptions o)
    {
        var world = new World(new WorldOptions { Seed = log.Seed ?? 1, ContentRoot = o.ContentRoot });
        world.Log.MinimumLevel = LogLevel.Warning;
        world.PassesQuietFrames = true;
        GameScenes.RegisterAll(world.Scenes);
        var basis = o.Scene is { Records: not null } given
            ? new PlaySceneSettings { Records = given.Records, NotInDeckCardID = given.NotInDeckCardID }
            : new PlaySceneSettings { CataloguePath = CataloguePathOf(o) };
        world.SetService(ReplayClient.SceneSettings(basis, presentation: false));
        var client = new ReplayClient(log, o.ViewSide) { FeedLimit = o.StopAtIndex, StopAt = o.StopAt, KeepHashes = o.KeepHashes, EndAsRecorded = false };
        world.SetService<IMatchOnlineClient>(client);
        try
        {
            world.Scenes.LoadImmediate(PlayScene.Name);
            const float dt = 1f / 30f;
            var timedOut = false;
            while (client.Feeder is not { Done: true })
            {
                if (world.Time.GameTime >= o.MaxGameSeconds)
                {
                    timedOut = true;
                    break;
                }
                world.PassQuietFrames(dt, 4096, o.MaxGameSeconds);
                world.Step(dt);
            }
            using var scope = world.Enter();
            var g = GameCorePlay.Instance;
            var f = client.Feeder;
            return new ReplayRun
            {
                Handled = f?.Handled ?? 0,
                Hashes = f?.Hashes.ToArray() ?? [],
                EndedOnBoard = f?.EndedOnBoard ?? false,
                DefeatedSide = g?.defeatedSide ?? 0,
                Turns = g?.turnCount ?? 0,
                Phase = g?.phase ?? GameCorePlay.GamePhase.Start,
                FinalHash = g == null ? 0 : MatchStateHash.Compute(g),
                TimedOut = timedOut,
                Marks = f?.Marks.ToArray() ?? [],
                Errors = world.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).Take(8).ToList(),
            };
        }
        finally
        {
            world.DestroyAll();
        }
    }

    /// <summary>Re-runs the whole log and checks its hashes and its result against the run.</summary>
    public static ReplayVerdict Verify(ReplayLog log, ReplayRunOptions o)
    {
        if (CatalogueProblem(log, CataloguePathOf(o)) is { } foreign) return new ReplayVerdict { Code = 2, Message = foreign };
        var run = Run(log, new ReplayRunOptions { CataloguePath = o.CataloguePath, ContentRoot = o.ContentRoot, KeepHashes = true });
        ReplayVerdict Departs(int at, string why) => new() { Code = 1, DepartsAt = at, Message = why, Run = run };
        if (run.Errors.Count > 0) return Departs(run.Handled, "the re-run failed: " + run.Errors[0]);
        var previous = 0;
        foreach (var (i, h) in log.Hashes)
        {
            var mine = run.HashAfter(i);
            if (mine == null) return Departs(run.Handled + 1, $"the re-run ended after action {run.Handled}, the log goes on to action {i}");
            if (mine != h) return Departs(i, $"the board departs from the log's between action {previous + 1} and action {i}");
            previous = i;
        }
        if (log.Result is not { } r) return new ReplayVerdict { Code = 0, Message = $"reproduces an unfinished match ({run.Handled} actions)", Run = run };
        // Offline the queue took every action of the log. Online the server relays what both devices send until the
        // loser's report reaches it, so a few actions may follow the one that decided the match: a re-run that ends on
        // the board may leave them, one that does not must take them all.
        var expected = log.Online ? log.Actions.Count : r.Actions;
        if (log.Online ? !run.EndedOnBoard && run.Handled != expected : run.Handled != expected)
            return Departs(Math.Min(run.Handled, expected) + 1, $"the re-run took {run.Handled} actions, the log holds {expected}");
        if (r.FinalHash is { } final && run.HashAfter(r.Actions) is { } mineFinal && mineFinal != final)
            return Departs(r.Actions, $"the final board differs from the log's (action {r.Actions})");
        if (run.EndedOnBoard && run.DefeatedSide != r.DefeatedSide)
            return Departs(run.Handled, $"side {run.DefeatedSide} loses in the re-run, the log says side {r.DefeatedSide}");
        if (!run.EndedOnBoard && r.DecidedOnBoard)
            return Departs(run.Handled, $"the re-run does not end the match; the log says side {r.DefeatedSide} lost ({r.Reason})");
        // The server counts the turns of every relayed phase step, those after the deciding action included.
        var cut = log.Online && run.Handled < log.Actions.Count;
        if (r.Turns > 0 && (cut ? run.Turns > r.Turns : run.Turns != r.Turns))
            return Departs(run.Handled, $"the re-run lasts {run.Turns} turns, the log says {r.Turns}");
        return new ReplayVerdict { Code = 0, Message = $"reproduces: {run.Handled} actions, {run.Turns} turns, side {r.DefeatedSide} lost", Run = run };
    }
}
