/*
 * Records seeded matches as replay logs in a temporary folder, then runs the logs again through
 * ReplayRunner and checks that results and state hashes agree. Record plays the matches in a
 * MatchSimulator whose worlds carry a ReplayStore, and loads back what the folder holds. Some
 * tests verify the logs as recorded; others alter the text or the loaded log first, and expect
 * code 2 for a log that is refused and 1 for one whose re-run disagrees. EditMagnitude also serves
 * ReplayServerTests. xUnit makes a new instance for each test, so tests do not share a folder.
 */
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests.Replay;

public sealed class ReplayRunTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sanam-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The field only composes a path, so a test that fails before anything is stored leaves no
        // folder to delete.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private static string Shipped => CatalogueFile.ShippedPath(ResourceStore.DefaultContentRoot());

    /// <summary>Plays seeded matches with a replay store in their worlds and returns what they recorded and the records.</summary>
    internal static (List<ReplayLog> Logs, List<MatchRecord> Records) Record(string dir, long seed, int matches = 1, bool online = false,
        double delay = 0, double jitter = 0)
    {
        // The store is attached through ConfigureWorld, before play, so that the match is logged
        // from its start. An online match has a world for each device and therefore yields two
        // logs. The limit of 50 << 20 bytes is 50 MiB.
        var sim = new MatchSimulator(new SimulationOptions
        {
            Matches = matches,
            Seed = seed,
            Online = online,
            DelaySeconds = delay,
            JitterSeconds = jitter,
            ConfigureWorld = w => w.SetService(new ReplayStore(dir, 50L << 20, CatalogueIdentity.Of(Shipped))),
        });
        var (records, _) = sim.Run();
        // Ordinal order keeps the list the same under any culture. A log that does not load stops
        // the test with the loader's own reason instead of being left out.
        var logs = Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal)
            .Select(f => ReplayLog.Load(f, out var p) ?? throw new InvalidOperationException(p)).ToList();
        return (logs, records);
    }

    /// <summary>
    /// Changes the first number of the first action after <paramref name="after"/> that has one, as an edit of a stored
    /// log after the match would: the action stays well-formed, and both devices had taken it as it was. Returns its index.
    /// </summary>
    internal static int EditMagnitude(ReplayLog log, int after)
    {
        // This must match the stored text letter for letter; with any other spelling First finds
        // no action and throws.
        const string key = "\"actionMagnitueList\":[";
        // An empty list shows as the key followed directly by a closing bracket, and is passed
        // over because it has no number to change.
        var hit = log.Actions.First(a => a.Index > after && a.Text.Contains(key, StringComparison.Ordinal) &&
                                         !a.Text.Contains(key + "]", StringComparison.Ordinal));
        var at = hit.Text.IndexOf(key, StringComparison.Ordinal) + key.Length;
        // A 9 goes in front of the first digit, so [2,1] becomes [92,1] and the text still parses.
        // Action indexes start at one, hence the place Index - 1 in the list.
        log.Actions[hit.Index - 1] = hit with { Text = hit.Text[..at] + "9" + hit.Text[at..] };
        return hit.Index;
    }

    [Fact]
    public void A_seeded_offline_match_writes_a_log_that_re_runs_to_its_result_and_hashes()
    {
        var (logs, records) = Record(dir, 11);
        var log = Assert.Single(logs);
        var r = records[0];
        Assert.False(log.Online);
        Assert.NotNull(log.Result);
        // The log's count includes dropped actions, so the record's processed and dropped ones are
        // added up to match it.
        Assert.Equal(r.ActionsProcessed + r.Dropped, log.Result!.Actions);
        Assert.Equal(r.Turns, log.Result.Turns);
        // The log names the loser and the record the winner, so one of them has to be turned to
        // the other side.
        Assert.Equal(GameCorePlay.GetPlayerOpponentSide(r.WinnerSide), log.Result.DefeatedSide);
        Assert.Equal(r.FinalHash, log.Result.FinalHash);
        var verdict = ReplayRunner.Verify(log, new ReplayRunOptions());
        Assert.True(verdict.Code == 0, verdict.Message);
        Assert.True(verdict.Run!.EndedOnBoard);
    }

    [Fact]
    public void Both_devices_of_a_match_through_a_delaying_relay_write_logs_that_verify()
    {
        var (logs, records) = Record(dir, 21, online: true, delay: 0.12, jitter: 0.1);
        Assert.False(records[0].Failed, string.Join("\n", records[0].Notes));
        Assert.Equal(2, logs.Count);
        // The order of the files need not follow the sides, so the sides are sorted before they
        // are compared.
        Assert.Equal([1, 2], logs.Select(l => l.RecordedSide).Order());
        foreach (var log in logs)
        {
            Assert.True(log.Online);
            // Each device knows its opponent only through the network, so its log marks the other
            // side's control as remote.
            Assert.Equal("remote", log.ControlOf(GameCorePlay.GetPlayerOpponentSide(log.RecordedSide)));
            var verdict = ReplayRunner.Verify(log, new ReplayRunOptions());
            Assert.True(verdict.Code == 0, verdict.Message);
            Assert.Equal(GameCorePlay.GetPlayerOpponentSide(records[0].WinnerSide), verdict.Run!.DefeatedSide);
        }
    }

    /// <summary>
    /// The number is the expected verdict code: 2 where the log is refused, 1 where it is re-run
    /// and does not bear out what it claims.
    /// </summary>
    public static TheoryData<string, int> Tamperings => new()
    {
        { "truncated", 2 },
        { "not a replay", 2 },
        { "newer version", 2 },
        { "other catalogue", 2 },
        { "endless deck", 2 },
        { "action edited", 1 },
        { "last action gone", 1 },
        { "other loser", 1 },
        { "other turn count", 1 },
        { "hash edited", 1 },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_tampered_log_is_refused_or_flagged(string how, int code)
    {
        var (logs, _) = Record(dir, 11);
        var log = logs[0];
        // Cases that damage the format edit this text directly; those that change the content
        // alter the log and write the text again.
        var text = log.ToText();
        var edited = -1;
        switch (how)
        {
            case "truncated":
                text = text[..(text.Length / 2)];
                break;
            case "not a replay":
                text = text.Replace("\"sanam-replay\"", "\"something-else\"");
                break;
            case "newer version":
                text = text.Replace("\"version\":1", "\"version\":99");
                break;
            case "endless deck":
                log.Deck2 = string.Join(":", Enumerable.Repeat("A01", 100_000));
                text = log.ToText();
                break;
            case "other catalogue":
                log.Catalogue = "sha256:" + new string('0', 64);
                text = log.ToText();
                break;
            case "action edited":
                edited = EditMagnitude(log, 20);
                text = log.ToText();
                break;
            case "last action gone":
                log.Actions.RemoveAt(log.Actions.Count - 1);
                // After the removal, Count + 1 is the index of the action that went: with 120
                // actions, 119 remain and hash 120 is dropped. No hash is left for an action the
                // log no longer has.
                log.Hashes.Remove(log.Actions.Count + 1);
                text = log.ToText();
                break;
            case "other loser":
                log.Result!.DefeatedSide = GameCorePlay.GetPlayerOpponentSide(log.Result.DefeatedSide);
                text = log.ToText();
                break;
            case "other turn count":
                log.Result!.Turns++;
                text = log.ToText();
                break;
            case "hash edited":
                var first = log.Hashes.Keys.First();
                // Flipping the lowest bit is sure to give a different hash while the actions stay
                // as recorded, so the re-run departs exactly at this index.
                log.Hashes[first] ^= 1;
                edited = first;
                text = log.ToText();
                break;
        }
        var parsed = ReplayLog.Parse(text, out var problem);
        // A refusal can come from Parse, which returns null, or from Verify. Turning the null into
        // code 2 lets one assertion cover both.
        var verdict = parsed == null ? new ReplayVerdict { Code = 2, Message = problem } : ReplayRunner.Verify(parsed, new ReplayRunOptions());
        Assert.True(verdict.Code == code, $"{how}: {verdict.Code} {verdict.Message}");
        Assert.False(string.IsNullOrEmpty(verdict.Message));
        // Hashes are checked at intervals, so a changed action may show only at the next hash
        // after it, at most DefaultHashEvery actions later. A changed hash is itself the point of
        // comparison, so its index is exact.
        if (how == "action edited") Assert.InRange(verdict.DepartsAt, edited, edited + ReplayLog.DefaultHashEvery);
        if (how == "hash edited") Assert.Equal(edited, verdict.DepartsAt);
    }

    [Fact]
    public void A_run_stopped_at_an_action_or_at_a_turn_and_phase_shows_the_board_the_full_run_had_there()
    {
        var (logs, _) = Record(dir, 11);
        var log = logs[0];
        var full = ReplayRunner.Run(log, new ReplayRunOptions());
        Assert.Equal(log.Actions.Count, full.Handled);
        Assert.True(full.Marks.Count > 10);
        // The stops cover the board before any action, after the first, partway through and at the
        // end. At 0 only the count is checked, as no action has been handled whose hash could be
        // looked up.
        foreach (var k in new[] { 0, 1, 37, log.Actions.Count })
        {
            var part = ReplayRunner.Run(log, new ReplayRunOptions { StopAtIndex = k });
            Assert.Equal(k, part.Handled);
            if (k > 0) Assert.Equal(full.HashAfter(k), part.FinalHash);
        }
        var mark = full.Marks.Last(m => m.Phase == GameCorePlay.GamePhase.Cast);
        // Seeking by turn and phase must land on the same action index as the mark. ViewSide is
        // set here but not in the full run, so the equal hash also shows that the viewing side
        // leaves the game state alone.
        var seek = ReplayRunner.Run(log, new ReplayRunOptions { StopAt = (mark.Turn, mark.Phase), ViewSide = 2 });
        Assert.Equal((mark.Index, mark.Turn, mark.Phase), (seek.Handled, seek.Turns, seek.Phase));
        Assert.Equal(full.HashAfter(mark.Index), seek.FinalHash);
    }

    [Fact]
    public void A_match_given_up_halfway_verifies_as_ended_off_the_board_but_not_as_a_loss_on_it()
    {
        var (logs, _) = Record(dir, 11);
        var log = logs[0];
        var half = log.Actions.Count / 2;
        // This has to run before the log is cut, to obtain the turn count and hash that belong to
        // the board at that point.
        var there = ReplayRunner.Run(log, new ReplayRunOptions { StopAtIndex = half });
        log.Actions.RemoveRange(half, log.Actions.Count - half);
        // ToList takes the keys out first, so that Remove does not change the collection being
        // enumerated.
        foreach (var i in log.Hashes.Keys.Where(i => i > half).ToList()) log.Hashes.Remove(i);
        log.Hashes[half] = there.FinalHash;
        log.Result = new ReplayResult { DefeatedSide = 1, Reason = "Forfeit", Turns = there.Turns, Actions = half, FinalHash = there.FinalHash };
        var given = ReplayRunner.Verify(log, new ReplayRunOptions());
        Assert.True(given.Code == 0, given.Message);
        Assert.False(given.Run!.EndedOnBoard);

        // Only the reason changes. It now claims a loss on the board, while the re-run still ends
        // with the game undecided there, which gives code 1.
        log.Result.Reason = "LifeGone";
        var claimed = ReplayRunner.Verify(log, new ReplayRunOptions());
        Assert.True(claimed.Code == 1, claimed.Message);
    }
}
