using Tidebolt.Engine.Hosting;
using Tidebolt.Platform;

namespace Tidebolt.Scripts;

/// <summary>
/// The game's one contact with the advertising SDK: starts it at a run start until it has started once, keeps one
/// rewarded video loaded, shows it when the shop asks and announces a video watched to the end. It knows the SDK
/// only through <see cref="IAdvertisingSdk"/>, whose results it takes as their listener.
/// </summary>
public sealed class AdsManager : Singleton<AdsManager>, IAdsInitializationListener, IAdsLoadListener, IAdsShowListener
{
    /// <summary>The placement of the rewarded video; every request and every result about it names it.</summary>
    public const string REWARDED_PLACEMENT = "Rewarded_Android";

    public const bool TEST_MODE = false;

    /// <summary>The build setting that holds the game's identifier at the advertising service.</summary>
    public const string GAME_ID_SETTING = "AdsGameId";

    /// <summary>The game's identifier at the advertising service, as the build sets it (empty when the build did not).</summary>
    public static readonly string GAME_ID = BuildSettings.Get(typeof(AdsManager).Assembly, GAME_ID_SETTING);

    private bool isInitialized;
    private bool rewardedLoaded;
    private bool toldNoSdk;

    /// <summary>Raised when a rewarded video has been watched to the end.</summary>
    public event Action? OnRewardedAdCompleted;

    /// <summary>Whether the SDK has reported a successful start; it stays so.</summary>
    public bool IsInitialized => isInitialized;

    /// <summary>Whether the last load failed: no video comes until the program starts again.</summary>
    public bool LoadFailed { get; private set; }

    private static IAdvertisingSdk? Sdk => PlatformServices.Current.Ads;

    /// <summary>
    /// Starts the SDK unless it has started already; called at every run start. Until the first success each call
    /// starts a new attempt. (This is the SDK's start, not the manager's creation step, which does nothing more
    /// than register the manager.)
    /// </summary>
    public new void Initialize()
    {
        if (isInitialized)
        {
            return;
        }
        if (Sdk is not { } sdk)
        {
            if (!toldNoSdk)
            {
                toldNoSdk = true;
                Log.Info("[Ads] This platform offers no advertising SDK: the rewarded video stays unavailable");
            }
            return;
        }
        Log.Info($"[Ads] Initializing the advertising SDK with game id '{GAME_ID}'");
        sdk.Initialize(GAME_ID, TEST_MODE, this);
    }

    /// <summary>Asks for the rewarded video; nothing before the SDK has started.</summary>
    public void LoadRewarded()
    {
        if (isInitialized)
        {
            LoadFailed = false;
            Sdk?.Load(REWARDED_PLACEMENT, this);
        }
    }

    /// <summary>Shows the loaded rewarded video; without one, or while one shows, nothing.</summary>
    public void ShowRewarded()
    {
        if (!rewardedLoaded || Sdk is not { } sdk)
        {
            return;
        }
        // Not ready from this moment: a second tap before any result arrives finds nothing to show.
        rewardedLoaded = false;
        sdk.Show(REWARDED_PLACEMENT, this);
    }

    public bool IsRewardedReady() => rewardedLoaded;

    void IAdsInitializationListener.OnInitializationComplete()
    {
        isInitialized = true;
        Log.Info("[Ads] The advertising SDK initialized successfully");
        LoadRewarded();
    }

    void IAdsInitializationListener.OnInitializationFailed(AdsInitializationError error, string message) =>
        Log.Warn($"[Ads] Init failed: {error} - {message}");

    void IAdsLoadListener.OnAdLoaded(string placementId)
    {
        Log.Info("[Ads] Ad loaded: " + placementId);
        if (placementId == REWARDED_PLACEMENT)
        {
            rewardedLoaded = true;
        }
    }

    /// <summary>A failed load is not tried again: the video stays unavailable for the rest of the program run.</summary>
    void IAdsLoadListener.OnAdFailedToLoad(string placementId, AdsLoadError error, string message)
    {
        Log.Warn($"[Ads] Failed to load {placementId}: {error} - {message}");
        LoadFailed |= placementId == REWARDED_PLACEMENT;
    }

    void IAdsShowListener.OnShowStart(string placementId) => Log.Info("[Ads] Show started: " + placementId);

    void IAdsShowListener.OnShowClick(string placementId) => Log.Info("[Ads] Clicked: " + placementId);

    /// <summary>Only a video watched to the end pays; whatever the ending, the next video is prepared.</summary>
    void IAdsShowListener.OnShowComplete(string placementId, AdsCompletionState state)
    {
        Log.Info($"[Ads] Show complete: {placementId} - {state}");
        if (placementId != REWARDED_PLACEMENT)
        {
            return;
        }
        if (state == AdsCompletionState.Completed)
        {
            OnRewardedAdCompleted?.Invoke();
        }
        LoadRewarded();
    }

    void IAdsShowListener.OnShowFailure(string placementId, AdsShowError error, string message)
    {
        Log.Warn($"[Ads] Show failed {placementId}: {error} - {message}");
        if (placementId == REWARDED_PLACEMENT)
        {
            LoadRewarded();
        }
    }
}
