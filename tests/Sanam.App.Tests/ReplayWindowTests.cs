/*
 * Checks kept replays in two ways: in the app's window, by tapping through the list, pausing,
 * stepping, seeking and changing seats, and on the command line, through the exit codes of "replay
 * --verify". Both tests start from RecordedLog, which simulates a seeded match and returns the
 * path of its log. The window test reads its position off the screen's own labels with Where,
 * waits out seeks with Settled, and compares the result with marks computed by running the same
 * log outside the window. The command line test edits the loaded log step by step, so its later
 * cases build on the earlier changes.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.App.Tests;

/// <summary>The replay list and screen in the window, driven as a player would, and the command line's check.</summary>
public partial class ReplayWindowTests
{
    /// <summary>A seeded AI-against-AI match's log, written as the window would keep it.</summary>
    private static string RecordedLog(string dir, long seed)
    {
        // The log is stamped with the shipped catalogue's identity, so that the app accepts it;
        // the command line test replaces that stamp to be refused.
        var shipped = CatalogueFile.ShippedPath(ResourceStore.DefaultContentRoot());
        new MatchSimulator(new SimulationOptions
        {
            Matches = 1,
            Seed = seed,
            ConfigureWorld = w => w.SetService(new ReplayStore(dir, 50L << 20, CatalogueIdentity.Of(shipped))),
        }).Run();
        // Single fails unless exactly one JSON file is there, so the folder must hold no other
        // before the call.
        return Assert.Single(Directory.GetFiles(dir, "*.json"));
    }

    /// <summary>
    /// Finds the action counter: "การกระทำ 57/240" gives 57 taken in group 1 and 240 in total in
    /// group 2.
    /// </summary>
    [GeneratedRegex(@"การกระทำ (\d+)/(\d+)")]
    private static partial Regex CountText();

    /// <summary>
    /// Finds the turn label: "เทิร์น 8" gives 8.
    /// </summary>
    [GeneratedRegex(@"เทิร์น (\d+)")]
    private static partial Regex TurnText();

    /// <summary>
    /// Reads the position from the labels on screen. First throws if no text matches, so the
    /// capture must already show both the counter and the turn.
    /// </summary>
    private static (int Taken, int Total, int Turn) Where(GameSession.Screen s)
    {
        var count = s.Texts.Select(t => CountText().Match(t)).First(m => m.Success);
        var turn = s.Texts.Select(t => TurnText().Match(t)).First(m => m.Success);
        return (int.Parse(count.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(count.Groups[2].Value, CultureInfo.InvariantCulture),
            int.Parse(turn.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>The screen once the board stands at the sought point (the game's clock runs fast while it gets there).</summary>
    private static GameSession.Screen Settled(GameSession session)
    {
        // Captures every half second until the "seeking" label is gone, 41 times at most (i from 0
        // to 40), which is about 20 seconds of waiting. The last capture is returned even if the
        // label still shows, so a caller that cares has to check for it. Captures passed over are
        // disposed here; the returned one belongs to the caller.
        for (var i = 0; ; i++)
        {
            session.Wait(0.5f);
            var s = session.Capture();
            if (!s.Shows("กำลังข้ามไปยังจุดที่เลือก") || i == 40) return s;
            s.Dispose();
        }
    }

    [Fact]
    public void A_kept_replay_opens_from_the_menu_pauses_steps_and_seeks_to_a_late_turn_and_back()
    {
        using var session = GameSession.Start(scene: "menu");
        session.WaitScene("menu");
        var kept = Path.Combine(session.Folder, "data", "Sanam", "replays");
        // The session is started first because its folder decides where the log must lie for the
        // window to list it. The marks give the action index and turn of each point a seek can
        // land on.
        var marks = ReplayRunner.Run(ReplayLog.Load(RecordedLog(kept, 11), out _)!, new ReplayRunOptions { KeepHashes = false }).Marks;

        session.TapText("บันทึกการแข่งขัน");
        session.WaitScene("replays");
        using (var list = session.Capture())
        {
            Assert.True(list.Shows("ออฟไลน์"), string.Join(" | ", list.Texts));
            Assert.True(list.Shows("ชนะ") || list.Shows("แพ้"));
        }
        session.TapText("ออฟไลน์");
        session.WaitScene("replay");
        session.WaitText("การกระทำ");
        // Lets some actions play before the pause, since the check below needs a count above zero.
        session.Wait(1.5f);
        session.TapText("หยุด");
        session.Wait(1f);
        using var paused = session.Capture();
        var (taken, total, _) = Where(paused);
        Assert.True(taken > 0 && total > 100, $"{taken}/{total}");
        session.Wait(1f);
        // A second later the count must be the same, which shows that the replay really stands
        // still; the single step after it must then add exactly one.
        using (var still = session.Capture()) Assert.Equal(taken, Where(still).Taken);
        session.TapText("ทีละขั้น");
        session.Wait(1f);
        using (var stepped = session.Capture()) Assert.Equal(taken + 1, Where(stepped).Taken);

        // Near the right end of the slider (it spans canvas x 288..708): the board is rebuilt up to the start of the
        // turn's phase nearest that point, then shown.
        session.Do("tap 700 1245");
        using var late = Settled(session);
        var (lateTaken, _, lateTurn) = Where(late);
        // The tap at x 700 lies (700 - 288) / 420 = 0.981 along the slider. With 200 actions that
        // is about 196.2, and the mark whose index is nearest to it is where the seek must end.
        var wanted = marks.MinBy(m => Math.Abs(m.Index - (700 - 288) / 420.0 * total));
        Assert.True(lateTaken == wanted.Index && lateTurn == wanted.Turn, $"after the seek: action {lateTaken}/{total}, turn {lateTurn}; wanted {wanted}");
        Assert.False(late.Shows("กำลังข้ามไปยังจุดที่เลือก"), "still seeking");
        late.Picture.Encode(SkiaSharp.SKEncodedImageFormat.Png, 90).SaveTo(File.Create(Path.Combine(Path.GetTempPath(), "sanam-replay-late.png")));
        // The board itself changed (cards were played between the two points), not only the labels.
        Assert.True(Pixels.Differing(paused.Picture, late.Picture, 0, 120, 720, 820) > 5000, "the board looks the same after the seek");

        // And back to the start, from the other side's seat.
        session.TapText("มองจากฝั่ง");
        // Changing the seat turns the board but must not move the replay, so the count has to
        // equal the one after the late seek.
        using (var turned = Settled(session))
        {
            Assert.True(turned.Shows("มองจากฝั่ง 2"), string.Join(" | ", turned.Texts));
            Assert.Equal(lateTaken, Where(turned).Taken);
        }
        // x 290 is 2 / 420, about half a percent, along the slider. The seek lands on a mark and
        // not on the exact point, so the check allows anything under a fifth of the total.
        session.Do("tap 290 1245");
        using (var early = Settled(session))
        {
            Assert.True(Where(early).Taken < total * 0.2, $"after seeking back: {Where(early).Taken}/{total}");
            early.Picture.Encode(SkiaSharp.SKEncodedImageFormat.Png, 90).SaveTo(File.Create(Path.Combine(Path.GetTempPath(), "sanam-replay-early.png")));
        }
        session.TapText("กลับ");
        session.WaitScene("replays");
        Assert.Equal(0, session.Quit());
    }

    [Fact]
    public void Verify_on_the_command_line_passes_a_kept_log_flags_an_edited_one_and_refuses_a_foreign_one()
    {
        var dir = Directory.CreateTempSubdirectory("sanam-verify").FullName;
        try
        {
            var path = RecordedLog(dir, 12);
            // Exit code 0 means the log verified. Below, 1 means it departs from the replayed
            // match and 2 that it could not be judged at all.
            Assert.Equal(0, AppProcess.Start(null, (IReadOnlyDictionary<string, string>?)null, "replay", "--verify", path).Wait().ExitCode);

            var log = ReplayLog.Load(path, out _)!;
            // An empty magnitude list is passed over, because the edit works by putting a digit in
            // front of an existing number.
            var hit = log.Actions.First(a => a.Index > 30 && a.Text.Contains("\"actionMagnitueList\":[", StringComparison.Ordinal) &&
                                             !a.Text.Contains("\"actionMagnitueList\":[]", StringComparison.Ordinal));
            var at = hit.Text.IndexOf("\"actionMagnitueList\":[", StringComparison.Ordinal) + "\"actionMagnitueList\":[".Length;
            // Puts a 9 right after the bracket, so [2] becomes [92]. Index counts from 1 and the
            // list from 0, hence the minus one.
            log.Actions[hit.Index - 1] = hit with { Text = hit.Text[..at] + "9" + hit.Text[at..] };
            var edited = Path.Combine(dir, "edited.json");
            File.WriteAllText(edited, log.ToText());
            var flagged = AppProcess.Start(null, (IReadOnlyDictionary<string, string>?)null, "replay", "--verify", edited).Wait();
            Assert.Equal(1, flagged.ExitCode);
            var departs = Regex.Match(flagged.Stdout, @"departs-at (\d+)");
            Assert.True(departs.Success, flagged.Stdout);
            // The departure may be noticed some actions after the edit, up to DefaultHashEvery of
            // them, but not before it.
            Assert.InRange(int.Parse(departs.Groups[1].Value, CultureInfo.InvariantCulture), hit.Index, hit.Index + ReplayLog.DefaultHashEvery);

            // The identity keeps its form but names other contents. The edited action is still in
            // this log, yet 2 is expected and not 1: a foreign catalogue outranks a departure.
            log.Catalogue = "sha256:" + new string('1', 64);
            var foreign = Path.Combine(dir, "foreign.json");
            File.WriteAllText(foreign, log.ToText());
            var refused = AppProcess.Start(null, (IReadOnlyDictionary<string, string>?)null, "replay", "--verify", foreign).Wait();
            Assert.Equal(2, refused.ExitCode);
            Assert.Contains("another catalogue", refused.Stderr);
            // JSON cut off in the middle must end in the same refusal as a foreign log, not in the
            // code for a departure.
            File.WriteAllText(foreign, "{\"format\":");
            Assert.Equal(2, AppProcess.Start(null, (IReadOnlyDictionary<string, string>?)null, "replay", "--verify", foreign).Wait().ExitCode);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
