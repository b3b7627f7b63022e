using Sanam.Game;
using Sanam.Platform;

namespace Sanam.App;

/// <summary>
/// Puts the launch's outcome into the world as its services (<see cref="LaunchInfo"/>, <see cref="DesktopServiceKeys"/>)
/// before the first scene opens. A first scene that needs no server opens at once with provisional services; the final
/// ones replace them as soon as the launch is settled, and at the latest before a scene that needs the server is built.
/// </summary>
public static class LaunchServices
{
    /// <summary>Scenes that never talk to the game server, so they need not wait for it.</summary>
    public static readonly IReadOnlySet<string> WithoutServer = new HashSet<string>(StringComparer.Ordinal) { SceneNames.Start, SceneNames.Tutorial };

    /// <param name="firstScene">The scene about to open; null when the run sets the world up some other way (waits).</param>
    public static void Install(World world, LocalServerLauncher launcher, string? firstScene)
    {
        if (launcher.IsSettled || firstScene == null || !WithoutServer.Contains(firstScene))
        {
            Apply(world, launcher.Result);
            return;
        }
        world.SetService(new LaunchInfo());
        world.SetService(launcher.ProvisionalKeys);
        var settled = false;
        void Settle()
        {
            if (settled) return;
            settled = true;
            Apply(world, launcher.Result);
        }
        world.Scenes.Loading += name =>
        {
            if (!WithoutServer.Contains(name)) Settle();
        };
        launcher.WhenSettled(_ => world.Post(Settle));
    }

    /// <summary>A run without any server (its reason in Thai for the sign-in screen).</summary>
    public static void InstallOffline(World world, string reason)
    {
        world.SetService(new LaunchInfo { Offline = true, OfflineReason = reason });
        world.SetService(DesktopServiceKeys.Resolve(null, null, serverIsLocal: false));
    }

    private static void Apply(World world, ServerLaunchResult result)
    {
        world.SetService(result.Launch);
        world.SetService(result.Keys);
        Console.WriteLine(result.Message);
    }
}
