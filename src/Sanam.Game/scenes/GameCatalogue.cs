using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The catalogue a world plays with (the shipped one, or the file given on the command line). The records are
/// shared by every world and never changed during a run; each scene gets its own store object that indexes them.
/// </summary>
public sealed class GameCatalogue(IReadOnlyList<CardDataBaseCore.CardDataBase> records, IReadOnlyList<string> notInDeck)
{
    public IReadOnlyList<CardDataBaseCore.CardDataBase> Records { get; } = records;
    public IReadOnlyList<string> NotInDeck { get; } = notInDeck;

    /// <summary>Adds the scene's catalogue store, filled before it wakes, as authored scene content is.</summary>
    public static CardDataBaseCore AddStore(World world)
    {
        var catalogue = world.GetService<GameCatalogue>();
        if (catalogue == null) world.Log.Error("no catalogue is loaded; the scene has no cards");
        using var scope = world.Enter();
        return CardDataBaseCore.Create(catalogue?.Records ?? [], catalogue?.NotInDeck ?? []);
    }
}
