namespace Tidebolt.Platform;

/// <summary>
/// The advertising SDK of the platform the game runs on, with rewarded video placements. Every result reaches its
/// listener on the main thread between game steps, never inside the call that asked for it.
/// </summary>
public interface IAdvertisingSdk
{
    /// <summary>Starts the SDK; later exactly one of complete or failed.</summary>
    void Initialize(string gameId, bool testMode, IAdsInitializationListener listener);

    /// <summary>Prepares a video of the placement; later loaded or failed.</summary>
    void Load(string placementId, IAdsLoadListener listener);

    /// <summary>Shows the placement's loaded video; later started, clicked for each tap on it, then complete or failed.</summary>
    void Show(string placementId, IAdsShowListener listener);
}

public interface IAdsInitializationListener
{
    void OnInitializationComplete();

    void OnInitializationFailed(AdsInitializationError error, string message);
}

public interface IAdsLoadListener
{
    void OnAdLoaded(string placementId);

    void OnAdFailedToLoad(string placementId, AdsLoadError error, string message);
}

public interface IAdsShowListener
{
    void OnShowStart(string placementId);

    void OnShowClick(string placementId);

    void OnShowComplete(string placementId, AdsCompletionState state);

    void OnShowFailure(string placementId, AdsShowError error, string message);
}

public enum AdsInitializationError
{
    /// <summary>The SDK was given no game identifier.</summary>
    InvalidArgument,

    /// <summary>The advertising service cannot be reached.</summary>
    NetworkError,
}

public enum AdsLoadError
{
    /// <summary>A load asked for before the SDK had started.</summary>
    NotInitialized,

    /// <summary>The service has no video to give.</summary>
    NoFill,
}

public enum AdsShowError
{
    /// <summary>No video of the placement is loaded.</summary>
    NotReady,

    /// <summary>Another video is on screen.</summary>
    AlreadyShowing,

    /// <summary>The video could not be played.</summary>
    VideoPlayerError,
}

/// <summary>How a shown video ended: watched to the end, skipped, or cut off without the SDK knowing which.</summary>
public enum AdsCompletionState
{
    Completed,
    Skipped,
    Undetermined,
}
