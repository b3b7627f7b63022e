using Sanam.Platform;

namespace Sanam.Game;

/// <summary>How the app, the simulator and tests make a world that plays the game.</summary>
public sealed class BootOptions
{
    /// <summary>A catalogue file other than the shipped one.</summary>
    public string? CataloguePath { get; init; }
    public long? Seed { get; init; }
    /// <summary>Stored-settings file; null keeps settings in memory.</summary>
    public string? SettingsPath { get; init; }
    public string? ContentRoot { get; init; }
    public bool EchoLogToConsole { get; init; }
    public IClock? Clock { get; init; }
}

public static class GameBoot
{
    /// <summary>
    /// A world with every scene registered and the catalogue loaded and validated (problems are logged; records that
    /// could not be read are skipped) for every scene, matches included. No scene is loaded yet.
    /// </summary>
    public static World CreateWorld(BootOptions options, out CatalogueLoader.Report catalogue)
    {
        var world = new World(new WorldOptions
        {
            Seed = options.Seed,
            SettingsPath = options.SettingsPath,
            ContentRoot = options.ContentRoot,
            EchoLogToConsole = options.EchoLogToConsole,
            Clock = options.Clock,
        });
        GameScenes.RegisterAll(world.Scenes);
        var path = options.CataloguePath ?? CatalogueFile.ShippedPath(world.Resources.ContentRoot);
        catalogue = CatalogueLoader.LoadAndValidate(path, world.Resources, world.Log);
        world.SetService(new GameCatalogue(catalogue.Load.Records, catalogue.Load.NotInDeckCardID));
        // The match scene takes its catalogue from its settings: the one loaded here, so a catalogue given on the
        // command line is the one matches are played with, and it is read once.
        world.SetService(new PlaySceneSettings { Records = catalogue.Load.Records, NotInDeckCardID = catalogue.Load.NotInDeckCardID });
        world.SetService(new VideoAdConfig());
        return world;
    }
}
