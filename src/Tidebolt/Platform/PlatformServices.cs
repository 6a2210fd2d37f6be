using Tidebolt.Engine.Hosting;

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

    /// <summary>Where a run shared as a clip is made; null where clips cannot be made (no window to draw them with).</summary>
    public IClipMaker? Clips { get; init; }

    /// <summary>When the session began, in UTC: the game's calendar (the day's dive) counts from it.</summary>
    public DateTime SessionStart { get; init; } = DateTime.UtcNow;

    /// <summary>The day whose dive every run of the session is (the command line's <c>--daily</c>); null: runs are classic.</summary>
    public DateOnly? DailyDay { get; init; }

    /// <summary>The services of the running host: none until the program provides them.</summary>
    public static PlatformServices Current => s_current.Value;

    /// <summary>Gives the running host its services; call it before <see cref="GameHost.Start"/>.</summary>
    public static void Provide(PlatformServices services) => s_current.Value = services;
}
