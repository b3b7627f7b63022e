namespace Sanam.Game;

/// <summary>
/// How this run reaches the game server, decided once at launch (a world service). Offline, the sign-in screen offers
/// guest play only and shows <see cref="OfflineReason"/> in one line.
/// </summary>
public sealed class LaunchInfo
{
    public bool Offline { get; init; }

    /// <summary>Why there is no server, in Thai, for the sign-in screen ("" when online).</summary>
    public string OfflineReason { get; init; } = "";
}
