namespace Sanam.Game;

/// <summary>The names scenes are loaded by; the server connection and the match load some of them by name too.</summary>
public static class SceneNames
{
    public const string Start = "start";
    public const string Tutorial = "tutorial";
    public const string Login = "login";
    public const string Menu = "menu";
    public const string DeckSelect = "deckselect";
    public const string Deck = "deck";
    public const string Library = "library";
    public const string OpenCard = "opencard";
    public const string Shop = "shop";
    public const string Play = "play";
    public const string Watch = "watch";
    public const string TestMenuAI = "test_menuai";
}
