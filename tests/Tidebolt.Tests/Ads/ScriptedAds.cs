using Tidebolt.Engine.Hosting;
using Tidebolt.Platform;
using Tidebolt.Scripts;

namespace Tidebolt.Tests.Ads;

/// <summary>
/// An advertising SDK that answers only when the test says so, and then as a real one does: on the main thread at
/// the start of the next step. It writes down every call it gets.
/// </summary>
public sealed class ScriptedAds : IAdvertisingSdk
{
    private IAdsInitializationListener? initListener;
    private IAdsLoadListener? loadListener;
    private IAdsShowListener? showListener;

    /// <summary>The calls so far: "init GAME_ID False", "load PLACEMENT", "show PLACEMENT".</summary>
    public List<string> Calls { get; } = [];

    public int Count(string call) => Calls.Count(c => c == call);

    public void Initialize(string gameId, bool testMode, IAdsInitializationListener listener)
    {
        Calls.Add($"init {gameId} {testMode}");
        initListener = listener;
    }

    public void Load(string placementId, IAdsLoadListener listener)
    {
        Calls.Add("load " + placementId);
        loadListener = listener;
    }

    public void Show(string placementId, IAdsShowListener listener)
    {
        Calls.Add("show " + placementId);
        showListener = listener;
    }

    public void InitSucceeds() => Answer(() => initListener!.OnInitializationComplete());

    public void InitFails(AdsInitializationError error, string message) => Answer(() => initListener!.OnInitializationFailed(error, message));

    public void Loaded(string placement = AdsManager.REWARDED_PLACEMENT) => Answer(() => loadListener!.OnAdLoaded(placement));

    public void LoadFails(AdsLoadError error, string message) =>
        Answer(() => loadListener!.OnAdFailedToLoad(AdsManager.REWARDED_PLACEMENT, error, message));

    /// <summary>A show that starts and ends as given; null ends it with a failure.</summary>
    public void ShowEnds(AdsCompletionState? state, string placement = AdsManager.REWARDED_PLACEMENT) => Answer(() =>
    {
        showListener!.OnShowStart(placement);
        if (state is { } s)
        {
            showListener.OnShowComplete(placement, s);
        }
        else
        {
            showListener.OnShowFailure(placement, AdsShowError.VideoPlayerError, "the player broke");
        }
    });

    private static void Answer(Action result) => GameHost.Current.Post(result);
}
