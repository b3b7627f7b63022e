using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The saved login in the stored settings: the login ID, its type (0 none, 1 Facebook, 2 Sign in with Apple) and the
/// signed token that proves it to the server.
/// </summary>
public static class SavedLogin
{
    public const string IdKey = "player_login_id";
    public const string TypeKey = "player_login_type";
    public const string TokenKey = "player_login_token";

    public static string Id => PlayerPrefs.GetString(IdKey, "");
    public static int Type => PlayerPrefs.GetInt(TypeKey, 0);
    public static string Token => PlayerPrefs.GetString(TokenKey, "");

    public static bool IsHaveSave() => Id != "";

    public static void Save(string id, int type, string token = "")
    {
        PlayerPrefs.SetString(IdKey, id);
        PlayerPrefs.SetInt(TypeKey, type);
        if (token != "") PlayerPrefs.SetString(TokenKey, token);
        else PlayerPrefs.DeleteKey(TokenKey);
    }

    public static void Clear()
    {
        PlayerPrefs.DeleteKey(IdKey);
        PlayerPrefs.DeleteKey(TypeKey);
        PlayerPrefs.DeleteKey(TokenKey);
    }
}
