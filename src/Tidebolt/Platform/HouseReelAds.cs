using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Timing;

namespace Tidebolt.Platform;

/// <summary>
/// The desktop's advertising service: the game's own house reel instead of a network of advertisers. It starts at
/// once, takes about a second to load a video and shows the reel full screen over the game. Its waits run on the
/// unscaled clock and its results reach the game through the host between steps, so a session plays again exactly.
/// It has no test videos: the test-mode flag changes nothing.
/// </summary>
public sealed class HouseReelAds(HouseReelMode mode) : IAdvertisingSdk
{
    /// <summary>How long a load takes: the service's own latency, on the unscaled clock.</summary>
    public const double LOAD_SECONDS = 1.0;

    public const string OFFLINE_MESSAGE = "the house reel service is offline";
    public const string NO_FILL_MESSAGE = "the house reel has no video to give";
    public const string PLAYER_ERROR_MESSAGE = "the house reel could not be played";

    private readonly HashSet<string> loaded = new(StringComparer.Ordinal);
    private HouseReelClock? clock;
    private bool initialized;
    private int shows;

    public void Initialize(string gameId, bool testMode, IAdsInitializationListener listener)
    {
        if (mode == HouseReelMode.Offline)
        {
            Deliver(() => listener.OnInitializationFailed(AdsInitializationError.NetworkError, OFFLINE_MESSAGE));
            return;
        }
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Deliver(() => listener.OnInitializationFailed(AdsInitializationError.InvalidArgument, "no game id was given"));
            return;
        }
        Deliver(() =>
        {
            initialized = true;
            listener.OnInitializationComplete();
        });
    }

    public void Load(string placementId, IAdsLoadListener listener)
    {
        if (!initialized)
        {
            Deliver(() => listener.OnAdFailedToLoad(placementId, AdsLoadError.NotInitialized, "the service has not started"));
            return;
        }
        if (mode == HouseReelMode.FailLoad)
        {
            After(LOAD_SECONDS, () => listener.OnAdFailedToLoad(placementId, AdsLoadError.NoFill, NO_FILL_MESSAGE));
            return;
        }
        After(LOAD_SECONDS, () =>
        {
            loaded.Add(placementId);
            listener.OnAdLoaded(placementId);
        });
    }

    public void Show(string placementId, IAdsShowListener listener)
    {
        if (HouseReel.Showing is not null)
        {
            Deliver(() => listener.OnShowFailure(placementId, AdsShowError.AlreadyShowing, "another video is on screen"));
            return;
        }
        if (!loaded.Remove(placementId))
        {
            Deliver(() => listener.OnShowFailure(placementId, AdsShowError.NotReady, "no video of the placement is loaded"));
            return;
        }
        switch (mode)
        {
            case HouseReelMode.FailShow:
                Deliver(() => listener.OnShowFailure(placementId, AdsShowError.VideoPlayerError, PLAYER_ERROR_MESSAGE));
                return;
            case HouseReelMode.Skip or HouseReelMode.Complete:
                var state = mode == HouseReelMode.Skip ? AdsCompletionState.Skipped : AdsCompletionState.Completed;
                Deliver(() =>
                {
                    listener.OnShowStart(placementId);
                    listener.OnShowComplete(placementId, state);
                });
                return;
        }
        HouseReel.Begin(placementId, shows++, listener);
        Deliver(() => listener.OnShowStart(placementId));
    }

    private static void Deliver(Action result) => GameHost.Current.Post(result);

    private void After(double seconds, Action result)
    {
        var timer = clock.Alive() ?? (clock = new GameObject(nameof(HouseReelAds)).AddComponent<HouseReelClock>());
        timer.At(Time.UnscaledNow + seconds, result);
    }
}

/// <summary>The house reel service's timer: hands each result to the host once its moment on the unscaled clock has come.</summary>
internal sealed class HouseReelClock : Component
{
    private readonly List<(double Due, Action Result)> pending = [];

    public void At(double due, Action result) => pending.Add((due, result));

    protected override bool UpdatesWhileWorldPaused => true;

    protected override void Update()
    {
        for (var i = 0; i < pending.Count;)
        {
            if (Time.UnscaledReached(pending[i].Due))
            {
                GameHost.Current.Post(pending[i].Result);
                pending.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
    }
}
