/*
 * Plays one whole match between two devices on a local game server, waits for the server to report
 * the replay verified, then alters one logged action in its database and expects a second check to
 * report a mismatch near it. The server's settings and the later check get the same verifier
 * command, so both judge the log alike. The edit and the second check run in Node from the
 * server's folder, and find the match through the temporary data folder and the match id. The edit
 * has to wait for the first verdict, or that verdict could already be about the altered log.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.App.Tests;

/// <summary>The game server checking finished matches with the game's own verifier (this app's "replay --verify").</summary>
public class ReplayServerCheckTests
{
    private static (int Code, string Output) Node(string serverDir, params string[] args)
    {
        // Both streams are drained from the start: a child that fills a redirected pipe nobody
        // reads would block, and the wait would run out its two minutes.
        var psi = new ProcessStartInfo("node") { WorkingDirectory = serverDir, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), "node did not finish");
        return (p.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void A_finished_match_verifies_and_an_action_edited_in_the_servers_log_afterwards_is_flagged_where_it_departs()
    {
        var data = Directory.CreateTempSubdirectory("sanam-check").FullName;
        var verifier = new JsonArray("dotnet", AppProcess.AppDll, "replay", "--verify");
        var settings = ServerSimulation.FastSettings();
        settings["replay_verifier"] = verifier.DeepClone();
        using var server = LocalGameServer.Start(new LocalGameServerOptions { Settings = settings, DataDir = data });
        var devices = new[] { "check-a", "check-b" }.Select((login, i) => ServerDevice.Create(server.Address, login + Environment.ProcessId,
            server.MintToken(login + Environment.ProcessId), 31 + i, configure: w => w.Log.MinimumLevel = LogLevel.Warning)).ToList();
        try
        {
            Assert.True(ServerDevice.RunUntil(devices, () => devices.TrueForAll(d => d.Player.Finished), 1f / 30f, 40, TimeSpan.FromMinutes(4)),
                "match not over\n" + server.Output);
            var matchId = devices[0].Net!.matchId;
            // The verdict is polled for up to a minute, as it need not be in the output when the
            // devices finish; the assert after the loop decides whether it came.
            var watch = Stopwatch.StartNew();
            while (!server.Output.Contains("replay verified", StringComparison.Ordinal) && watch.Elapsed < TimeSpan.FromMinutes(1)) Thread.Sleep(100);
            Assert.Contains("replay verified", server.Output);

            // An action of the stored log changed after the match, as an edit of the database would: more mana.
            var serverDir = LocalGameServer.FindServerDir()!;
            // With two dollar signs, single braces stay JavaScript and doubled ones are filled in
            // from C#. If no Mana action lies past idx 20, row is undefined, the script throws,
            // and the exit code assert shows its error.
            var edit = Node(serverDir, "--input-type=module", "-e", $$"""
                import Database from 'better-sqlite3';
                const db = new Database('{{Path.Combine(data, "sanam.db")}}');
                const rows = db.prepare('SELECT idx, action FROM match_actions WHERE match_id = ? AND idx > 20 ORDER BY idx').all({{matchId}});
                const row = rows.find((r) => JSON.parse(r.action).action === 'Mana');
                const a = JSON.parse(row.action);
                a.actionMagnitueList[0] += 9;
                db.prepare('UPDATE match_actions SET action = ? WHERE match_id = ? AND idx = ?').run(JSON.stringify(a), {{matchId}}, row.idx);
                console.log('edited ' + row.idx);
                """);
            Assert.True(edit.Code == 0, edit.Output);
            var edited = int.Parse(edit.Output.Trim().Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);

            var check = Node(serverDir, "tools/verify-replays.js", "--match", matchId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--data", data, "--replay-verifier", verifier.ToJsonString());
            Assert.True(check.Code == 1, check.Output);
            var verdict = System.Text.RegularExpressions.Regex.Match(check.Output, @"match \d+ mismatch at (\d+)");
            Assert.True(verdict.Success, check.Output);
            var at = int.Parse(verdict.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            // The mismatch may be reported later than the edited action, but by DefaultHashEvery
            // actions at the most; an edit at 25 accepts 25 to 25 + DefaultHashEvery.
            Assert.InRange(at, edited, edited + ReplayLog.DefaultHashEvery);
        }
        finally
        {
            foreach (var d in devices) d.Close();
            // Disposed by hand because the using above runs after this block, and the server
            // should let go of its database before the folder is deleted. Dispose therefore runs
            // twice.
            server.Dispose();
            Directory.Delete(data, recursive: true);
        }
    }
}
