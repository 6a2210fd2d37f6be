using Tidebolt.Engine;

namespace Tidebolt.Platform;

/// <summary>
/// The device's services that the program hands the game before its first frame. A service left null is the game's
/// own default: no rewarded video, and for the games services the board kept in the data folder (as in tests and
/// replays).
/// </summary>
public sealed record PlatformServices
{
    private static readonly HostStatic<PlatformServices> s_current = new(static () => new PlatformServices());

    /// <summary>The advertising SDK behind the rewarded video.</summary>
    public IAdvertisingSdk? Ads { get; init; }

    public IGamesServicesClient? GamesServices { get; init; }

    /// <summary>The services of the running host: none until the program provides them.</summary>
    public static PlatformServices Current => s_current.Value;

    /// <summary>Gives the running host its services; call it before <see cref="GameHost.Start"/>.</summary>
    public static void Provide(PlatformServices services) => s_current.Value = services;
}
