using Tidebolt.Platform;
using Tidebolt.Rules;

namespace Tidebolt.Scripts.Replays;

/// <summary>
/// What a recorded session says above its input: the "# name value" lines naming the program version, the seed and
/// the view, its saved progress, rewarded-video mode and start, and whether its runs are classic or a day's dive.
/// </summary>
public readonly record struct ReplayHeader
{
    /// <summary>The program version that made it; another version may play differently and refuses it.</summary>
    public required string GameVersion { get; init; }

    /// <summary>The program's seed.</summary>
    public required int Seed { get; init; }

    /// <summary>The view's size in pixels, which the recorded positions are in.</summary>
    public required int ViewWidth { get; init; }
    public required int ViewHeight { get; init; }

    /// <summary>The view's shape as the world saw it (a window's view keeps its shape whatever its pixels).</summary>
    public required float ViewAspect { get; init; }

    /// <summary>The session's saved progress at its start, as the store's JSON text.</summary>
    public string? SavedProgress { get; init; }

    /// <summary>How the session's house reel service behaved: a rewarded video changes the balance.</summary>
    public HouseReelMode Ads { get; init; }

    /// <summary>The kind of every run it starts (a session of one day's dives); a replay made before runs had kinds is classic.</summary>
    public RunMode Mode { get; init; }

    /// <summary>The day of the session's daily dives; null for classic runs.</summary>
    public DateOnly? Day { get; init; }

    /// <summary>When the session began (UTC): the game's day follows from it, so the day's dive plays again as it was.</summary>
    public DateTime? Started { get; init; }
}
