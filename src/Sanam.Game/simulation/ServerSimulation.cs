using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// Simulated matches through a real game server: each match is two headless devices with accounts of their own
/// (tokens minted with the server's key), paired by the server, playing to the end in AI online mode, optionally
/// through a proxy that delays and jitters. A batch of devices runs together, paced against wall time; their matches
/// are told apart by the server's match ID and their boards compared action by action.
/// </summary>
public sealed class ServerSimulation
{
    private readonly SimulationOptions options;

    public ServerSimulation(SimulationOptions options) => this.options = options;

    /// <summary>Settings that let simulated devices play at many times real speed without meeting the rate limits.</summary>
    public static JsonObject FastSettings() => new()
    {
        ["rate_gameaction_per_s"] = 2000,
        ["rate_gameaction_burst"] = 4000,
        ["rate_statehash_per_s"] = 4000,
        ["rate_statehash_burst"] = 8000,
        ["rate_effect_per_s"] = 500,
        ["rate_effect_burst"] = 1000,
        ["rate_other_per_s"] = 500,
        ["rate_other_burst"] = 1000,
        // Every simulated device is a new account from one address.
        ["account_create_per_min"] = 100000,
        ["account_create_burst"] = 100000,
        ["pvp_daily_cap"] = 100000,
        ["pvp_pair_daily_cap"] = 100000,
    };

    public (List<MatchRecord> Records, SimulationSummary Summary) Run(Action<MatchRecord, int>? progress = null, CancellationToken cancel = default)
    {
        LocalGameServer? local = null;
        DelayProxy? proxy = null;
        try
        {
            string address;
            string? key;
            if (options.LocalServer)
            {
                local = LocalGameServer.Start(new LocalGameServerOptions { Settings = FastSettings() });
                address = local.Address;
                key = local.TokenKey;
            }
            else
            {
                address = options.ServerAddress ?? throw new InvalidOperationException("no server address");
                key = options.TokenKey;
            }
            var deviceAddress = address;
            // A device that is cut gets a proxy of its own, so cutting it leaves the other devices connected.
            if (options.Cut == CutPoint.None && (options.DelayMs > 0 || options.JitterMs > 0))
            {
                var uri = new Uri(address);
                var ip = uri.Host == "localhost" ? IPAddress.Loopback : IPAddress.Parse(uri.Host);
                proxy = new DelayProxy(new IPEndPoint(ip, uri.Port), TimeSpan.FromMilliseconds(options.DelayMs),
                    TimeSpan.FromMilliseconds(options.JitterMs), (int)options.Seed);
                deviceAddress = "http://127.0.0.1:" + proxy.Port;
            }
            var root = options.ContentRoot ?? ResourceStore.DefaultContentRoot();
            CatalogueFile.LoadShared(options.CataloguePath ?? CatalogueFile.ShippedPath(root), new Log());
            var watch = Stopwatch.StartNew();
            var records = RunRolling(deviceAddress, key, progress, cancel, address);
            watch.Stop();
            var summary = MatchSimulator.Summarise(records, watch.Elapsed.TotalSeconds);
            summary.Server = StatsOf(local, address);
            if (local != null) summary.ServerRefusals = local.Output.Split('\n').Where(l => l.Contains(" refused ", StringComparison.Ordinal)).Take(20).ToList();
            return (records, summary);
        }
        finally
        {
            proxy?.Dispose();
            local?.Dispose();
        }
    }

    private static JsonObject? StatsOf(LocalGameServer? local, string address)
    {
        try
        {
            if (local != null) return local.StatsAsync().GetAwaiter().GetResult();
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            return JsonNode.Parse(http.GetStringAsync(address.TrimEnd('/') + "/stats").GetAwaiter().GetResult()) as JsonObject;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Keeps <see cref="SimulationOptions.Parallel"/> matches in play: two new devices join the server's queue whenever a
    /// match ends, so one long match never holds the others up. All devices step on this thread, paced against wall time.
    /// </summary>
    private List<MatchRecord> RunRolling(string address, string? key, Action<MatchRecord, int>? progress, CancellationToken cancel,
        string serverAddress)
    {
        var cuts = new Dictionary<ServerDevice, CutDevice>();
        var run = Guid.NewGuid().ToString("N")[..8];
        var total = options.Matches * 2;
        var active = new List<(ServerDevice Device, Stopwatch Age)>();
        var records = new List<MatchRecord>();
        var created = 0;
        var wallLimit = TimeSpan.FromSeconds(options.MaxGameSeconds / Math.Max(1, options.TimeRatio) + 120);
        void Join()
        {
            while (created < total && active.Count < Math.Max(1, options.Parallel) * 2)
            {
                var login = $"sim-{run}-{created}";
                var token = key == null ? "" : LoginToken.Mint(login, 1, TimeSpan.FromHours(6), key);
                var seed = options.Seed + created;
                var at = address;
                DelayProxy? own = null;
                if (options.Cut != CutPoint.None)
                {
                    own = Proxy(serverAddress, seed);
                    at = "http://127.0.0.1:" + own.Port;
                }
                var device = ServerDevice.Create(at, login, token, seed, matches: 1, options.CataloguePath,
                    w => w.Log.MinimumLevel = LogLevel.Warning);
                device.Check = options.Check;
                if (own != null) cuts[device] = new CutDevice(new ConnectionCut(options.Cut, seed), own, at, login, token, seed);
                active.Add((device, Stopwatch.StartNew()));
                created++;
            }
        }
        void Record(List<ServerDevice> pair, bool done)
        {
            var record = new MatchRecord { Index = records.Count, Seed = options.Seed + records.Count };
            Fill(record, pair, done);
            foreach (var d in pair)
            {
                if (!cuts.Remove(d, out var cut)) continue;
                record.Notes.Add($"cut at {cut.Cut.Point}{(cut.Cut.Point == CutPoint.Kill ? " in " + cut.Cut.KillPhase : "")}: {(cut.Cut.Done ? "done" : "not reached")}, back in {d.Net?.resumes ?? 0} times, {d.Net?.resentActions ?? 0} actions sent again");
                // A device cut in a match must have resumed it; one cut in the queue has no match to resume, and its match
                // being played is the proof it queued again.
                if (cut.Cut.Done && cut.Cut.Point != CutPoint.Queue && (d.Net?.resumes ?? 0) == 0) record.Stuck = true;
                cut.Proxy.Dispose();
            }
            records.Add(record);
            progress?.Invoke(record, records.Count);
            foreach (var d in pair)
            {
                d.Close();
                active.RemoveAll(x => x.Device == d);
            }
        }
        // A cut either drops the device's connection (it connects again by itself) or kills its process: the device is
        // started afresh with the same login and finds its match again.
        void CutDue()
        {
            for (var i = 0; i < active.Count; i++)
            {
                var (device, age) = active[i];
                if (!cuts.TryGetValue(device, out var cut) || !cut.Cut.Due(device)) continue;
                if (cut.Cut.Point != CutPoint.Kill)
                {
                    cut.Proxy.CutAll();
                    continue;
                }
                device.Close();
                var again = ServerDevice.Create(cut.Address, cut.Login, cut.Token, cut.Seed + 7919, matches: 1, options.CataloguePath,
                    w => w.Log.MinimumLevel = LogLevel.Warning);
                again.Check = options.Check;
                cuts.Remove(device);
                cuts[again] = cut;
                active[i] = (again, age);
            }
        }
        Join();
        var pace = new ServerDevice.Pace(options.TimeRatio);
        while (active.Count > 0 && !cancel.IsCancellationRequested)
        {
            foreach (var (device, _) in active) device.Step(options.FrameTime);
            pace.Wait(options.FrameTime);
            if (cuts.Count > 0) CutDue();
            foreach (var group in active.Where(x => x.Device.Player.Finished).GroupBy(x => x.Device.Net?.matchId ?? 0).ToList())
            {
                var pair = group.Select(x => x.Device).ToList();
                if (group.Key != 0 && pair.Count == 2) Record(pair, true);
            }
            foreach (var (device, age) in active.Where(x => x.Age.Elapsed > wallLimit).ToList())
                if (active.Exists(x => x.Device == device)) Record([device], false);
            Join();
        }
        foreach (var (device, _) in active.ToList()) Record([device], false);
        return records;
    }

    private sealed record CutDevice(ConnectionCut Cut, DelayProxy Proxy, string Address, string Login, string Token, long Seed);

    private DelayProxy Proxy(string serverAddress, long seed)
    {
        var uri = new Uri(serverAddress);
        var ip = uri.Host == "localhost" ? IPAddress.Loopback : IPAddress.Parse(uri.Host);
        return new DelayProxy(new IPEndPoint(ip, uri.Port), TimeSpan.FromMilliseconds(options.DelayMs), TimeSpan.FromMilliseconds(options.JitterMs),
            (int)seed);
    }

    private static void Fill(MatchRecord record, List<ServerDevice> pair, bool batchDone)
    {
        var a = pair[0];
        record.Stuck = !batchDone || pair.Count != 2 || pair.Any(d => !d.Player.Finished) || (a.Net?.matchId ?? 0) == 0;
        var lost = a.Player.lastDefeatedSide;
        record.WinnerSide = lost == 0 ? 0 : GameCorePlay.GetPlayerOpponentSide(lost);
        record.Turns = a.Player.lastTurns;
        record.GameSeconds = a.World.Time.GameTimeAsDouble;
        record.ActionsProcessed = a.Net?.stateHashes.Count ?? 0;
        foreach (var d in pair)
        {
            record.Errors += d.World.Log.ErrorCount;
            record.InvariantViolations += d.Violations;
            record.Notes.AddRange(d.Notes);
            if (d.Net is { desyncIndex: > 0 } n)
            {
                record.Desync = true;
                record.Notes.Add("server reported desync at action " + n.desyncIndex);
            }
        }
        if (pair.Count == 2 && pair[0].Net is { } x && pair[1].Net is { } y)
        {
            var n = Math.Min(x.stateHashes.Count, y.stateHashes.Count);
            for (var i = 0; i < n; i++)
            {
                if (x.stateHashes[i] == y.stateHashes[i]) continue;
                record.Desync = true;
                record.Notes.Add("boards differ after action " + (i + 1));
                break;
            }
        }
        foreach (var d in pair)
            foreach (var e in d.World.Log.Entries)
                if (e.Level == LogLevel.Error && record.Notes.Count < 8) record.Notes.Add(e.Message.Length > 600 ? e.Message[..600] : e.Message);
    }
}
