using Tidebolt.Engine;

namespace Tidebolt.Platform;

/// <summary>
/// The device's services that the program hands the game before its first frame. A service left null is the game's
/// own default (for the games services, the board kept in the data folder), as in tests and replays.
/// </summary>
public sealed record PlatformServices
{
    private static readonly HostStatic<PlatformServices> s_current = new(static () => new PlatformServices());

    /// <summary>The services of the running host.</summary>
    public static PlatformServices Current => s_current.Value;

    public IGamesServicesClient? GamesServices { get; init; }

    /// <summary>Gives the running host these services; the managers read them as they are created.</summary>
    public static void Install(PlatformServices services) => s_current.Value = services;
}
