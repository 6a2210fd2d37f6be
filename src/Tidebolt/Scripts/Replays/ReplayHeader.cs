using Tidebolt.Platform;

namespace Tidebolt.Scripts.Replays;

/// <summary>
/// What a replay says above its input: the "# name value" lines naming the program version, the seed and the view,
/// then for a session its saved progress, rewarded-video mode and start, for a run its equipped fish and seaweed and its
/// score, and for both whether the runs are classic or a day's dive.
/// </summary>
public readonly record struct ReplayHeader
{
    public required ReplayKind Kind { get; init; }

    /// <summary>The program version that made it; another version may play differently and refuses it.</summary>
    public required string GameVersion { get; init; }

    /// <summary>The program's seed (a session) or the run's own seed (a run).</summary>
    public required int Seed { get; init; }

    /// <summary>The view's size in pixels, which the recorded positions are in.</summary>
    public required int ViewWidth { get; init; }
    public required int ViewHeight { get; init; }

    /// <summary>The view's shape as the world saw it (a window's view keeps its shape whatever its pixels).</summary>
    public required float ViewAspect { get; init; }

    /// <summary>A session's saved progress at its start, as the store's JSON text.</summary>
    public string? SavedProgress { get; init; }

    /// <summary>How a session's house reel service behaved: a rewarded video changes the balance.</summary>
    public HouseReelMode Ads { get; init; }

    /// <summary>A run's equipped fish and seaweed style.</summary>
    public string? Character { get; init; }
    public string? Powerbar { get; init; }

    /// <summary>A run's score when it ended.</summary>
    public int Score { get; init; }

    /// <summary>
    /// A run's kind, or for a session the kind of every run it starts (a session of one day's dives); a replay made
    /// before runs had kinds is a classic one.
    /// </summary>
    public RunMode Mode { get; init; }

    /// <summary>The day of a daily dive (or of a session's daily dives); null for a classic run.</summary>
    public DateOnly? Day { get; init; }

    /// <summary>When a session began (UTC): the game's day follows from it, so the day's dive plays again as it was.</summary>
    public DateTime? Started { get; init; }
}
