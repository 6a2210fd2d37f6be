using Tidebolt.Engine;

namespace Tidebolt;

/// <summary>
/// The services of the platform the game runs on, handed to the game by the program that hosts it before the load
/// hooks run. A service the platform lacks is null, and the part of the game that needs it goes without.
/// </summary>
public sealed record PlatformServices
{
    private static readonly HostStatic<PlatformServices> s_current = new(static () => new PlatformServices());

    /// <summary>The advertising SDK behind the rewarded video.</summary>
    public IAdvertisingSdk? Ads { get; init; }

    /// <summary>The services of the running host: none until the program provides them.</summary>
    public static PlatformServices Current => s_current.Value;

    /// <summary>Gives the running host its services; call it before <see cref="GameHost.Start"/>.</summary>
    public static void Provide(PlatformServices services) => s_current.Value = services;
}
