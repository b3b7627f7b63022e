namespace Sanam.Game;

/// <summary>Where a card is. The names are those of the wire and the log ("Deck", "Hand", "Battlefield", "Graveyard").</summary>
public enum Zone { None = 0, Deck = 1, Hand = 2, Battlefield = 3, Graveyard = 4 }

/// <summary>Zones by their names, the way actions and the catalogue write them.</summary>
public static class Zones
{
    private static readonly string[] Names = ["", "Deck", "Hand", "Battlefield", "Graveyard"];

    /// <summary>The zone's name ("" for <see cref="Zone.None"/>).</summary>
    public static string Name(this Zone zone) => (uint)zone < (uint)Names.Length ? Names[(int)zone] : "";

    /// <summary>The zone a name stands for; false (and <see cref="Zone.None"/>) for any other text.</summary>
    public static bool TryParse(string? name, out Zone zone)
    {
        zone = name switch
        {
            "Deck" => Zone.Deck,
            "Hand" => Zone.Hand,
            "Battlefield" => Zone.Battlefield,
            "Graveyard" => Zone.Graveyard,
            _ => Zone.None,
        };
        return zone != Zone.None;
    }

    /// <summary>Whether the card's zone is the one a catalogue or action text names (an unknown name matches none).</summary>
    public static bool Is(this Zone zone, string? name) => zone != Zone.None && zone.Name() == name;
}
