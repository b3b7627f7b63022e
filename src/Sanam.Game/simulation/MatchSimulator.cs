using System.Diagnostics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>How a batch of simulated AI-versus-AI matches is run.</summary>
public sealed class SimulationOptions
{
    public int Matches { get; set; } = 1;
    public long Seed { get; set; } = 1;
    public int Parallel { get; set; } = 1;
    public float FrameTime { get; set; } = 1f / 30f;
    public string? CataloguePath { get; set; }
    public float MaxGameSeconds { get; set; } = 1800;

    /// <summary>Each match is two devices connected through an in-memory relay, their boards compared at every phase change.</summary>
    public bool Online { get; set; }

    /// <summary>Online: one-way delay of every delivery from the relay to a device, in seconds of that device's game time.</summary>
    public double DelaySeconds { get; set; }

    /// <summary>Online: each delivery's delay is spread uniformly by up to this much either side of <see cref="DelaySeconds"/>.</summary>
    public double JitterSeconds { get; set; }

    /// <summary>Online: frame time of the first device (side 1); null uses <see cref="FrameTime"/>.</summary>
    public float? FrameTimeA { get; set; }

    /// <summary>Online: frame time of the second device (side 2); null uses <see cref="FrameTime"/>.</summary>
    public float? FrameTimeB { get; set; }

    /// <summary>Online: now and then (seeded, about once every ten seconds of game time) a device takes one frame this long; 0 for none.</summary>
    public float HitchSeconds { get; set; }

    /// <summary>
    /// Online: the frame times go round <see cref="FrameProfiles"/> by match number instead of the fixed ones, so one
    /// batch covers a fast device against a slow one, two slow devices and two devices with hitches.
    /// </summary>
    public bool MixedFrames { get; set; }

    /// <summary>Check the board's bookkeeping after every processed action.</summary>
    public bool Check { get; set; }

    /// <summary>Run every frame in full instead of passing the quiet ones; the results are the same, only slower.</summary>
    public bool StepEveryFrame { get; set; }

    /// <summary>Build each match as a watched one (pictures, HUD, visual effects); the results are the same, only slower.</summary>
    public bool Presentation { get; set; }

    /// <summary>Content root for pictures; null uses the default.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>Online: this many random mutations of the match's own actions are relayed into each match.</summary>
    public int Fuzz { get; set; }

    /// <summary>Online: what else is relayed into the match of a seed (null: only what the devices send, or the fuzzer when <see cref="Fuzz"/> is set).</summary>
    public Func<long, MatchInjector>? Injector { get; set; }

    /// <summary>Play each match through the game server at this address (two devices, two accounts).</summary>
    public string? ServerAddress { get; set; }

    /// <summary>Start the real game server on a free port with a fresh database and play through it.</summary>
    public bool LocalServer { get; set; }

    /// <summary>The server's token key, to mint the devices' login tokens (a server in dev mode needs none).</summary>
    public string? TokenKey { get; set; }

    /// <summary>Delay and upper bound of the random jitter a proxy adds between the devices and the server, in milliseconds.</summary>
    public int DelayMs { get; set; }

    public int JitterMs { get; set; }

    /// <summary>Game time per wall time of devices that play through a server (its time-outs and rate limits run on wall time).</summary>
    public double TimeRatio { get; set; } = 20;

    public bool ThroughServer => LocalServer || ServerAddress != null;

    /// <summary>Count every match's draws, casts and decks (<see cref="MatchRecord.Tally"/>) for the balance report.</summary>
    public bool Tally { get; set; }

    /// <summary>
    /// Told of every match once its board is built (online: side 1's device), inside that match's world, with the
    /// match's seed; it may listen to the match but must not change it.
    /// </summary>
    public Action<long, GameCorePlay, ActionCore>? Observer { get; set; }
    /// <summary>Changes to each match's world before its scene is built (services such as a replay store).</summary>
    public Action<World>? ConfigureWorld { get; set; }

    /// <summary>Through a server: every device loses its connection once, at this point of the match, and gets back in.</summary>
    public CutPoint Cut { get; set; }

    /// <summary>Offline: the AI level of side 1 and of side 2 (0 is the plain AI).</summary>
    public int AILevelA { get; set; }

    public int AILevelB { get; set; }

    /// <summary>Trials a planning side may run for one decision; 0 spends <see cref="AIMilliseconds"/> instead (not repeatable).</summary>
    public int AINodes { get; set; }

    public double AIMilliseconds { get; set; } = 200;
}

/// <summary>The frame times of the two devices of a match and the length of their occasional hitch (0 for none).</summary>
public readonly record struct FrameProfile(float FrameTimeA, float FrameTimeB, float HitchSeconds)
{
    public override string ToString() => $"{FrameTimeA:0.###}/{FrameTimeB:0.###} s" + (HitchSeconds > 0 ? $", hitch {HitchSeconds:0.##} s" : "");
}

/// <summary>What happened in one simulated match.</summary>
public sealed class MatchRecord
{
    public int Index { get; set; }
    public long Seed { get; set; }
    public int WinnerSide { get; set; }
    public int Turns { get; set; }
    public double GameSeconds { get; set; }
    public long Frames { get; set; }
    public int ActionsProcessed { get; set; }
    public int EffectsResolved { get; set; }
    public int Errors { get; set; }
    public bool Stuck { get; set; }
    public bool Desync { get; set; }
    public int InvariantViolations { get; set; }

    /// <summary>Texts refused by the interpreter (online: by each device alike), and texts relayed into the match from outside.</summary>
    public int Dropped { get; set; }

    public int Injected { get; set; }

    /// <summary>Effect chains cut and tokens refused by the engine's bounds (content that would not stop on its own).</summary>
    public int LimitsHit { get; set; }

    public ulong FinalHash { get; set; }

    /// <summary>The match's draws, casts and decks, when the batch counts them.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public MatchTally? Tally { get; set; }

    /// <summary>The planning sides' decisions, their trials and the wall time they took (none for the plain AI).</summary>
    public int PlannerDecisions { get; set; }

    public long PlannerTrials { get; set; }

    public double PlannerMilliseconds { get; set; }

    public double PlannerLongestMilliseconds { get; set; }

    /// <summary>The first error or violation lines, to replay the match from its seed.</summary>
    public List<string> Notes { get; set; } = new();

    public bool Failed => Errors > 0 || Stuck || Desync || InvariantViolations > 0;
}

/// <summary>Totals of a batch.</summary>
public sealed class SimulationSummary
{
    public int Matches { get; set; }
    public int WinsSide1 { get; set; }
    public int WinsSide2 { get; set; }
    public int Stuck { get; set; }
    public int Errors { get; set; }
    public int Desyncs { get; set; }
    public int InvariantViolations { get; set; }
    public int Dropped { get; set; }
    public int Injected { get; set; }
    public double MeanTurns { get; set; }
    public double MedianTurns { get; set; }
    public double MeanGameSeconds { get; set; }
    /// <summary>Reading the shared catalogue before the first match (not part of <see cref="WallSeconds"/>).</summary>
    public double SetUpSeconds { get; set; }

    /// <summary>From the start of the first match to the end of the last.</summary>
    public double WallSeconds { get; set; }
    public double MatchesPerSecond { get; set; }

    /// <summary>Bytes the process allocated while the matches ran (every world's thread; not the catalogue's read).</summary>
    public long AllocatedBytes { get; set; }

    public double AllocatedBytesPerMatch => Matches == 0 ? 0 : (double)AllocatedBytes / Matches;

    /// <summary>The process's peak working set when the batch ended.</summary>
    public long PeakWorkingSetBytes { get; set; }

    /// <summary>The server's own figures (GET /stats) after a batch played through it.</summary>
    public System.Text.Json.Nodes.JsonObject? Server { get; set; }

    /// <summary>The first lines in which a server started for the batch refused an event.</summary>
    public List<string> ServerRefusals { get; set; } = new();

    /// <summary>Why the batch was not played (a catalogue with which no match can be played), or null.</summary>
    public string? Refusal { get; set; }

    /// <summary>Every problem of the catalogue the batch was played with, one line each, marked error or warning.</summary>
    public List<string> CatalogueProblems { get; set; } = new();

    /// <summary>Effect chains cut and tokens refused by the engine's bounds on what content may make a match do.</summary>
    public int LimitsHit { get; set; }

    public bool Failed => Refusal != null || Stuck > 0 || Errors > 0 || Desyncs > 0 || InvariantViolations > 0;
}

/// <summary>
/// Runs seeded headless AI_AI matches (match i uses seed S + i), each in its own world, several worlds in parallel,
/// optionally as two devices through the relay. The same seed and catalogue replay a match exactly.
/// </summary>
public sealed class MatchSimulator
{
    private readonly SimulationOptions options;

    /// <summary>The frame profiles a mixed batch goes round: a fast device against a slow one, two slow ones, two with hitches.</summary>
    public static readonly FrameProfile[] FrameProfiles =
    [
        new(1f / 60f, 0.25f, 0),
        new(0.5f, 0.5f, 0),
        new(1f / 30f, 1f / 30f, 0.75f),
    ];

    /// <summary>The frame profile match <paramref name="index"/> runs with online.</summary>
    public FrameProfile ProfileOf(int index) => options.MixedFrames
        ? FrameProfiles[index % FrameProfiles.Length]
        : new FrameProfile(options.FrameTimeA ?? options.FrameTime, options.FrameTimeB ?? options.FrameTime, options.HitchSeconds);

    public MatchSimulator(SimulationOptions options)
    {
        this.options = options;
        designs = new Lazy<DesignTable>(() =>
            DesignTable.Of(CatalogueFile.LoadShared(options.CataloguePath ?? CatalogueFile.ShippedPath(options.ContentRoot ?? ResourceStore.DefaultContentRoot()), new Log())));
    }

    private readonly Lazy<DesignTable> designs;

    /// <summary>The catalogue's designs as the batch's tallies number them.</summary>
    public DesignTable Designs => designs.Value;

    /// <summary>Runs the batch; <paramref name="progress"/> is told after each finished match (from worker threads).</summary>
    public (List<MatchRecord> Records, SimulationSummary Summary) Run(Action<MatchRecord, int>? progress = null, CancellationToken cancel = default)
    {
        if (options.ThroughServer) return new ServerSimulation(options).Run(progress, cancel);
        var records = new MatchRecord[options.Matches];
        var done = 0;
        // Every world shares one catalogue, read once per process: read it before the matches start, so the batch's
        // figures are those of its matches and the worlds do not all wait on the first one's read.
        var setUp = Stopwatch.StartNew();
        var root = options.ContentRoot ?? ResourceStore.DefaultContentRoot();
        // Checked once for the batch (pictures are not drawn headless); a catalogue with which no match can be played
        // is refused whole rather than played into as many stuck matches.
        var catalogue = CatalogueLoader.LoadAndValidate(options.CataloguePath ?? CatalogueFile.ShippedPath(root), null, new Log());
        if (options.Tally && catalogue.Playable) _ = designs.Value;
        setUp.Stop();
        var problems = catalogue.AllProblems.Select(p => (p.Fatal ? "error: " : "warning: ") + p).ToList();
        if (!catalogue.Playable)
            return ([], new SimulationSummary
            {
                SetUpSeconds = setUp.Elapsed.TotalSeconds,
                CatalogueProblems = problems,
                Refusal = $"no match can be played with the catalogue {catalogue.Load.Path}: " +
                          string.Join("; ", catalogue.FatalProblems.Select(p => p.ToString())),
            });
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var watch = Stopwatch.StartNew();
        // Each worker takes the next match when it finishes one: matches differ in length, and handing out ranges of
        // them would leave workers idle at the end of the batch while one works through the rest of its range.
        var next = -1;
        var workers = Math.Max(1, Math.Min(options.Parallel, options.Matches));
        System.Threading.Tasks.Parallel.For(0, workers,
            new ParallelOptions { MaxDegreeOfParallelism = workers, CancellationToken = cancel },
            _ =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < options.Matches && !cancel.IsCancellationRequested)
                {
                    var record = RunOne(i);
                    records[i] = record;
                    var n = Interlocked.Increment(ref done);
                    progress?.Invoke(record, n);
                }
            });
        watch.Stop();
        var list = records.Where(r => r != null).ToList();
        var summary = Summarise(list, watch.Elapsed.TotalSeconds);
        summary.SetUpSeconds = setUp.Elapsed.TotalSeconds;
        summary.AllocatedBytes = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        summary.CatalogueProblems = problems;
        return (list, summary);
    }

    public static SimulationSummary Summarise(List<MatchRecord> list, double wallSeconds)
    {
        var turns = list.Select(r => (double)r.Turns).OrderBy(t => t).ToList();
        return new SimulationSummary
        {
            Matches = list.Count,
            WinsSide1 = list.Count(r => r.WinnerSide == 1),
            WinsSide2 = list.Count(r => r.WinnerSide == 2),
            Stuck = list.Count(r => r.Stuck),
            Errors = list.Sum(r => r.Errors),
            Desyncs = list.Count(r => r.Desync),
            InvariantViolations = list.Sum(r => r.InvariantViolations),
            Dropped = list.Sum(r => r.Dropped),
            Injected = list.Sum(r => r.Injected),
            LimitsHit = list.Sum(r => r.LimitsHit),
            MeanTurns = turns.Count == 0 ? 0 : turns.Average(),
            MedianTurns = turns.Count == 0 ? 0 : turns.Count % 2 == 1 ? turns[turns.Count / 2] : (turns[turns.Count / 2 - 1] + turns[turns.Count / 2]) / 2,
            MeanGameSeconds = list.Count == 0 ? 0 : list.Average(r => r.GameSeconds),
            WallSeconds = wallSeconds,
            MatchesPerSecond = wallSeconds <= 0 ? 0 : list.Count / wallSeconds,
        };
    }

    public MatchRecord RunOne(int index)
    {
        var seed = options.Seed + index;
        return options.Online ? RunOnline(index, seed) : RunOffline(index, seed);
    }

    private World NewWorld(long seed)
    {
        var world = new World(new WorldOptions { Seed = seed, ContentRoot = options.ContentRoot });
        world.Log.MinimumLevel = LogLevel.Warning;
        world.PassesQuietFrames = !options.StepEveryFrame;
        GameScenes.RegisterAll(world.Scenes);
        world.SetService(new PlaySceneSettings { CataloguePath = options.CataloguePath, Presentation = options.Presentation });
        options.ConfigureWorld?.Invoke(world);
        if (options.AILevelA > 0 || options.AILevelB > 0)
            world.SetService(new AIPlaySettings
            {
                LevelSide1 = options.AILevelA,
                LevelSide2 = options.AILevelB,
                Nodes = options.AINodes,
                Milliseconds = options.AIMilliseconds,
                Seed = seed,
            });
        return world;
    }

    /// <summary>A device of a match under observation: its controller, counters and per-action checks.</summary>
    private sealed class Device
    {
        public required World World;
        public GameCorePlay? Game;
        public ActionCore? Queue;
        public readonly List<ulong> PhaseHashes = new();
        public ulong? EndHash;
        public int Violations;

        /// <summary>Online: the board after each of the latest processed actions, by action number.</summary>
        public readonly ulong[] Recent = new ulong[RecentLength];

        public const int RecentLength = 256;
        public bool Online;
        public readonly List<string> Notes = new();

        /// <summary>For each refused text, how many actions had been processed before it.</summary>
        public readonly List<int> DropsAt = new();

        public void Attach(bool check)
        {
            using var scope = World.Enter();
            Game = GameCorePlay.Instance;
            Queue = ActionCore.Instance;
            if (Queue == null || Game == null) return;
            var game = Game;
            var queue = Queue;
            var checker = check ? new MatchChecker() : null;
            Queue.ActionProcessed += (text, action) =>
            {
                if (action == null) DropsAt.Add(queue.processedCount);
                // Only the relayed form compares boards; offline the end of the match is hashed once.
                if (Online && action != null)
                {
                    var hash = MatchStateHash.Compute(game);
                    if (action.action == "TurnAndPhase") PhaseHashes.Add(hash);
                    Recent[queue.processedCount % RecentLength] = hash;
                }
                if (game.gameEnd && EndHash == null) EndHash = MatchStateHash.Compute(game);
                if (checker == null) return;
                checker.Check(game, text, action, Notes);
                Violations = checker.Violations;
            };
        }

        public bool Finished => Game is { endGameShown: true };

        public string DescribeWait()
        {
            using var scope = World.Enter();
            return MatchLimits.DescribeWait(Game);
        }
    }

    private MatchRecord RunOffline(int index, long seed)
    {
        var world = NewWorld(seed);
        using (world.Enter()) PlayerPrefs.SetInt("PlayMode", (int)GameCorePlay.PlayerMode.AI_AI);
        world.Scenes.LoadImmediate(PlayScene.Name);
        var device = new Device { World = world };
        device.Attach(options.Check);
        var tally = Listen(device, seed);
        var record = new MatchRecord { Index = index, Seed = seed };
        var frames = 0L;
        var dt = options.FrameTime;
        while (!device.Finished && world.Time.GameTime < options.MaxGameSeconds)
        {
            if (world.PassesQuietFrames)
            {
                frames += world.PassQuietFrames(dt, 4096, options.MaxGameSeconds);
                if (world.Time.GameTime >= options.MaxGameSeconds) break;
            }
            world.Step(dt);
            frames++;
        }
        Fill(record, device, frames);
        record.Tally = tally?.Finish();
        record.Stuck = !device.Finished;
        if (record.Stuck) record.Notes.Insert(0, "stuck: " + device.DescribeWait());
        record.FinalHash = device.EndHash ?? 0;
        NotePlanners(record, device);
        CollectErrors(record, world);
        world.DestroyAll();
        return record;
    }

    private MatchRecord RunOnline(int index, long seed)
    {
        var a = NewWorld(seed);
        var b = NewWorld(seed ^ 0x5EED5EEDL);
        string deck1, deck2;
        using (a.Enter())
        {
            // The decks are what each device would send with its match request: shuffled random decks.
            var catalogue = CatalogueFile.LoadShared(options.CataloguePath ?? CatalogueFile.ShippedPath(a.Resources.ContentRoot), a.Log);
            var ids = catalogue.Records.Select(r => r.RefID).Where(id => !catalogue.NotInDeckCardID.Contains(id)).Distinct().ToList();
            var random = new GameRandom(seed * 7919 + 17);
            var d1 = new List<string>(ids);
            ShuffleList.Shuffle(d1, random);
            var d2 = new List<string>(ids);
            ShuffleList.Shuffle(d2, random);
            deck1 = string.Join(":", d1);
            deck2 = string.Join(":", d2);
        }
        var relay = new MatchRelay(deck1, deck2);
        var outsider = relay.Connect(a, delay: new RelayDelay(options.DelaySeconds, options.JitterSeconds, seed * 31 + 1));
        relay.Connect(b, delay: new RelayDelay(options.DelaySeconds, options.JitterSeconds, seed * 31 + 2));
        var injector = options.Injector?.Invoke(seed) ?? (options.Fuzz > 0 ? new ActionFuzzer(seed * 31 + 7, options.Fuzz) : null);
        a.Scenes.LoadImmediate(PlayScene.Name);
        b.Scenes.LoadImmediate(PlayScene.Name);
        var da = new Device { World = a, Online = true };
        var db = new Device { World = b, Online = true };
        da.Attach(options.Check);
        db.Attach(options.Check);
        // Both devices see every card move of the match; side 1's counts for both sides.
        var tally = Listen(da, seed);
        // Each device steps at its own frame time; whichever is behind in game time steps next, so the two clocks
        // stay within one frame of each other as two real devices' clocks would.
        var profile = ProfileOf(index);
        var clockA = new FrameClock(profile.FrameTimeA, profile.HitchSeconds, seed * 131 + 7);
        var clockB = new FrameClock(profile.FrameTimeB, profile.HitchSeconds, seed * 131 + 8);
        var frames = 0L;
        while (!(da.Finished && db.Finished) && Math.Min(a.Time.GameTimeAsDouble, b.Time.GameTimeAsDouble) < options.MaxGameSeconds)
        {
            if (a.Time.GameTimeAsDouble <= b.Time.GameTimeAsDouble)
            {
                a.Step(clockA.Next());
                frames++;
            }
            else
            {
                b.Step(clockB.Next());
                continue;
            }
            if (injector == null || da.Game == null) continue;
            string? text;
            using (a.Enter()) text = injector.Next(da.Game, relay.Relayed);
            if (text != null) outsider.SendGameAction(text);
        }
        var record = new MatchRecord { Index = index, Seed = seed, Injected = injector?.Injected ?? 0 };
        Fill(record, da, frames);
        record.Tally = tally?.Finish();

        record.Stuck = !(da.Finished && db.Finished);
        if (record.Stuck) record.Notes.Insert(0, $"stuck: side 1's device: {da.DescribeWait()} | side 2's device: {db.DescribeWait()}");
        record.EffectsResolved += EffectsOf(db);
        record.InvariantViolations += db.Violations;
        record.Notes.AddRange(db.Notes);
        var n = Math.Min(da.PhaseHashes.Count, db.PhaseHashes.Count);
        for (var i = 0; i < n && !record.Desync; i++)
        {
            if (da.PhaseHashes[i] == db.PhaseHashes[i]) continue;
            record.Desync = true;
            record.Notes.Add("boards differ after phase change " + i);
        }
        // The server ends the match on both devices when the loser reports, so the other device may stop a few
        // actions short: the end is compared at the last action both devices processed.
        var countA = da.Queue?.processedCount ?? 0;
        var countB = db.Queue?.processedCount ?? 0;
        var common = Math.Min(countA, countB);
        if (!record.Stuck && Math.Abs(countA - countB) < Device.RecentLength && common > 0 &&
            da.Recent[common % Device.RecentLength] != db.Recent[common % Device.RecentLength])
        {
            record.Desync = true;
            record.Notes.Add($"boards differ at the end (action {common}; {countA}/{countB} processed)");
        }
        // Both devices must refuse the same texts at the same points, or their boards part.
        var refusedA = da.DropsAt.Where(n => n < common).ToList();
        var refusedB = db.DropsAt.Where(n => n < common).ToList();
        if (!refusedA.SequenceEqual(refusedB))
        {
            record.Desync = true;
            record.Notes.Add($"the devices refused different actions ({refusedA.Count} and {refusedB.Count} before action {common})");
        }
        record.FinalHash = da.EndHash ?? 0;
        CollectErrors(record, a);
        CollectErrors(record, b);
        a.DestroyAll();
        b.DestroyAll();
        return record;
    }

    /// <summary>Hangs the batch's counting and its observer on a device's match; the counter, when the batch counts.</summary>
    private TallyCollector? Listen(Device device, long seed)
    {
        if (device.Game is not { } game || device.Queue is not { } queue) return null;
        using var scope = device.World.Enter();
        options.Observer?.Invoke(seed, game, queue);
        if (!options.Tally) return null;
        var collector = new TallyCollector(designs.Value);
        collector.Attach(game);
        return collector;
    }

    /// <summary>A device's frame times: a steady frame time with, now and then, one long frame (a hitch).</summary>
    private sealed class FrameClock(float frameTime, float hitch, long seed)
    {
        private readonly Random random = new(unchecked((int)seed));

        public float Next()
        {
            if (hitch <= 0) return frameTime;
            // About one hitch every ten seconds of game time, whatever the frame time.
            return random.NextDouble() < frameTime / 10.0 ? hitch : frameTime;
        }
    }

    private static void NotePlanners(MatchRecord record, Device d)
    {
        foreach (var p in new[] { d.Game?.player1, d.Game?.player2 })
        {
            if (AIPlanner.Of(p) is not { } planner) continue;
            record.PlannerDecisions += planner.Decisions;
            record.PlannerTrials += planner.Trials;
            record.PlannerMilliseconds += planner.ThinkingMilliseconds;
            record.PlannerLongestMilliseconds = Math.Max(record.PlannerLongestMilliseconds, planner.LongestDecisionMilliseconds);
        }
    }

    private static int EffectsOf(Device d)
    {
        using var scope = d.World.Enter();
        var g = d.Game;
        return (g?.player1?.playerEffect?.resolvedCount ?? 0) + (g?.player2?.playerEffect?.resolvedCount ?? 0);
    }

    private static void Fill(MatchRecord record, Device device, long frames)
    {
        var g = device.Game;
        record.Frames = frames;
        record.GameSeconds = device.World.Time.GameTimeAsDouble;
        record.WinnerSide = g == null || g.defeatedSide == 0 ? 0 : GameCorePlay.GetPlayerOpponentSide(g.defeatedSide);
        record.Turns = g?.turnCount ?? 0;
        record.ActionsProcessed = device.Queue?.processedCount ?? 0;
        record.Dropped = device.Queue?.droppedCount ?? 0;
        record.LimitsHit = device.Queue is { } q ? q.Limits.ChainsCut + q.Limits.CreationsRefused : 0;
        record.EffectsResolved = EffectsOf(device);
        record.InvariantViolations = device.Violations;
        record.Notes.AddRange(device.Notes);
    }

    private static void CollectErrors(MatchRecord record, World world)
    {
        record.Errors += world.Log.ErrorCount;
        // Refusals say which action a device dropped and why, so a match that lost one of its own can be replayed.
        var dropped = record.Injected == 0 && record.Dropped > 0;
        if (world.Log.ErrorCount == 0 && !dropped) return;
        foreach (var e in world.Log.Entries)
        {
            var refusal = dropped && e.Level == LogLevel.Warning && e.Message.StartsWith("malformed action dropped", StringComparison.Ordinal);
            if (e.Level != LogLevel.Error && !refusal) continue;
            if (record.Notes.Count >= 8) break;
            record.Notes.Add(e.Message.Length > 600 ? e.Message[..600] : e.Message);
        }
    }
}
