/*
 * Builds the replay command, whose action obtains one log, loaded from disk or fetched from the
 * game server, and then checks it headless or plays it in a window. A fetched log is saved to the
 * replay store before it is used. Bad arguments, or a log that cannot be had, put a message on
 * standard error and end the action with 2, so the later steps can rely on a log being there. From
 * then on the check's verdict or the window supplies the exit code.
 */
using System.CommandLine;
using System.Diagnostics;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.App;

/// <summary>
/// "replay": opens a stored log in the replay screen, fetches a finished online match's log from the server first,
/// or re-runs a log headless and checks it (exit 0 when it reproduces, 1 where it departs, 2 when it cannot be read
/// or was played with another catalogue).
/// </summary>
public static class ReplayCommand
{
    /// <summary>
    /// The action captures these option objects and reads their values at run time, so a new option
    /// must be both listed in the command and read in the action.
    /// </summary>
    public static Command Build()
    {
        // Optional to the parser because --match can take its place; the action enforces that
        // exactly one is given.
        var file = new Argument<string?>("FILE") { Description = "a replay log (JSON)", Arity = ArgumentArity.ZeroOrOne };
        var verify = new Option<bool>("--verify") { Description = "re-run the log headless and check its board hashes and result; print where it departs" };
        var match = new Option<int?>("--match") { Description = "fetch the log of this finished online match of the signed-in player from the game server" };
        var catalogue = new Option<string?>("--catalogue") { Description = "a catalogue file other than the shipped one" };
        var settings = new Option<string?>("--settings") { Description = "stored-settings file (the saved login and server address; default: ~/.config/Sanam/settings.json)" };
        var server = new Option<string?>("--server") { Description = "with --match: the game server address (default: the stored one)" };
        var screenshot = new Option<string?>("--screenshot") { Description = "save a PNG of the window after --after seconds, then exit" };
        var after = new Option<float>("--after") { Description = "seconds before the screenshot", DefaultValueFactory = _ => 2f };
        var control = new Option<bool>("--control") { Description = "take commands from standard input, for window tests", Hidden = true };
        var cmd = new Command("replay", "watch a recorded match (a file, or --match ID from the server), or check it with --verify")
        {
            file, verify, match, catalogue, settings, server, screenshot, after, control,
        };
        cmd.SetAction(r =>
        {
            var path = r.GetValue(file);
            var id = r.GetValue(match);
            // Equal null tests mean both or neither were given: "a.json --match 7" compares false
            // with false and is refused, as is a bare "replay". Match 0 counts as given.
            if ((path == null) == (id == null))
            {
                Console.Error.WriteLine("replay: name a FILE or --match ID (one of them)");
                return 2;
            }
            var cataloguePath = r.GetValue(catalogue);
            // Tested before the log is obtained, so a mistyped path costs no server request.
            if (cataloguePath != null && !File.Exists(cataloguePath))
            {
                Console.Error.WriteLine($"--catalogue: no such file: {cataloguePath}");
                return 2;
            }
            ReplayLog? log;
            if (id is { } matchId)
            {
                log = Fetch(matchId, r.GetValue(settings), r.GetValue(server), out var saved);
                // Fetch has already printed the reason.
                if (log == null) return 2;
                Console.WriteLine("saved " + saved);
            }
            else
            {
                log = ReplayLog.Load(path!, out var problem);
                if (log == null)
                {
                    Console.Error.WriteLine("replay: " + problem);
                    return 2;
                }
            }
            // Verification leaves before the catalogue test below and reports through its own
            // verdict; the path stays null when --catalogue is absent.
            if (r.GetValue(verify)) return Verify(log, cataloguePath);
            if (ReplayRunner.CatalogueProblem(log, cataloguePath ?? CatalogueFile.ShippedPath(ResourceStore.DefaultContentRoot())) is { } foreign)
            {
                Console.Error.WriteLine("replay: " + foreign);
                return 2;
            }
            // The loaded log is handed to the replay scene through the Prepare callback.
            return GameWindow.Run(new GameWindow.Request
            {
                SettingsPath = r.GetValue(settings),
                CataloguePath = cataloguePath,
                ScreenshotPath = r.GetValue(screenshot),
                ScreenshotAfter = r.GetValue(after),
                Control = r.GetValue(control),
                Prepare = w => ReplayScene.Open(w, log),
                Server = null,
            });
        });
        return cmd;
    }

    /// <summary>
    /// Returns the verdict's code as the exit code. Codes 0 and 1 report on standard output, any
    /// other on standard error without the timing.
    /// </summary>
    private static int Verify(ReplayLog log, string? cataloguePath)
    {
        var watch = Stopwatch.StartNew();
        var verdict = ReplayRunner.Verify(log, new ReplayRunOptions { CataloguePath = cataloguePath });
        watch.Stop();
        var time = $"({log.Actions.Count} actions, {watch.Elapsed.TotalMilliseconds:0} ms)";
        switch (verdict.Code)
        {
            case 0:
                Console.WriteLine($"ok: {verdict.Message} {time}");
                break;
            case 1:
                // The first line is for a program that runs the check (the game server): the index alone.
                Console.WriteLine($"departs-at {verdict.DepartsAt}");
                Console.WriteLine($"mismatch: {verdict.Message} {time}");
                break;
            default:
                Console.Error.WriteLine("replay: " + verdict.Message);
                break;
        }
        return verdict.Code;
    }

    /// <summary>
    /// Returns null once the reason is printed; on success, saved holds what the store returned for
    /// the log.
    /// </summary>
    private static ReplayLog? Fetch(int matchId, string? settingsPath, string? address, out string saved)
    {
        saved = "";
        var world = GameBoot.CreateWorld(new BootOptions { SettingsPath = settingsPath ?? StoredSettings.DefaultPath() }, out var catalogue);
        string id, token;
        int type;
        // Settings and login are read while the world is entered and kept in locals, since the
        // request runs after this scope closes.
        using (world.Enter())
        {
            // An address from --server wins, then the stored one, then the default.
            address ??= PlayerPrefs.GetString(NetworkCore.ServerAddressKey, NetworkCore.DefaultServerAddress);
            id = SavedLogin.Id;
            type = SavedLogin.Type;
            token = SavedLogin.Token;
        }
        if (id.Length == 0)
        {
            Console.Error.WriteLine("replay --match: no saved login; sign in once in the game first");
            return null;
        }
        var result = ReplayFetch.Run(world, address, id, type, token, matchId, TimeSpan.FromSeconds(20));
        if (result.Log == null)
        {
            Console.Error.WriteLine("replay --match: " + result.Problem);
            return null;
        }
        // The store is opened with the path of the catalogue this world loaded, not with the
        // --catalogue value.
        var store = ReplayStore.ForWorld(world, catalogue.Load.Path);
        saved = store.Save(result.Log);
        return result.Log;
    }
}
