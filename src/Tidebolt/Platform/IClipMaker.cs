using Tidebolt.Rules;

namespace Tidebolt.Platform;

/// <summary>Where the making of a clip stands, as the screens show it.</summary>
public sealed record ClipStatus
{
    /// <summary>How far it is made, from 0 to 1.</summary>
    public double Progress { get; init; }

    /// <summary>The clip's file name (no folder) once it is saved.</summary>
    public string? Saved { get; init; }

    /// <summary>Why it could not be saved, once it failed.</summary>
    public string? Failed { get; init; }

    public bool Making => Saved is null && Failed is null;
}

/// <summary>
/// Makes a clip of a run for the player to share, as an animated picture in the player's pictures folder. It is made
/// between the game's frames and never while a run is being played; the screens show how far it is.
/// </summary>
public interface IClipMaker
{
    /// <summary>Starts a clip of <paramref name="run"/>; false, with nothing started, while another is being made.</summary>
    bool Share(RunReplay run);

    /// <summary>The clip being made, or the last one made until its notice has been shown; null when there is none.</summary>
    ClipStatus? Status { get; }

    /// <summary>The notice of the last clip has been seen: <see cref="Status"/> is null again once nothing is being made.</summary>
    void Dismiss();
}
