using System.Collections;
using System.Numerics;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Objects;
using Tidebolt.Scripts.Screens;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Reef;

/// <summary>Owns the swim-run world: built one frame after the managers, reset at every run start.</summary>
public sealed partial class ReefGameplayBootstrap : Component
{
    private static readonly HostStatic<ReefGameplayBootstrap?> s_current = new(static () => null);

    /// <summary>The running host's world owner, from its load hook on; null before it or once it is destroyed.</summary>
    public static ReefGameplayBootstrap? Current => s_current.Value.Alive();

    /// <summary>Load hook: runs once after the first scene has loaded, in either order with <see cref="GameBootstrap.AutoInit"/>.</summary>
    public static void AutoBoot() => s_current.Value = new GameObject("_ReefGameplayBootstrap").AddComponent<ReefGameplayBootstrap>();

    public bool WorldBuilt { get; private set; }

    /// <summary>A pickup paid out: where it was in the world, and how many sand dollars; the HUD shows the value rising there.</summary>
    public event Action<Vector3, int>? PickupPaid;

    internal void TellPaid(Vector3 at, int value) => PickupPaid?.Invoke(at, value);

    protected override void Start() => StartRoutine(DelayedSetup());

    /// <summary>Waits one frame so the managers exist, whichever load hook ran first.</summary>
    private IEnumerator DelayedSetup()
    {
        yield return null;
        SetupReef();
        WorldBuilt = true;
        if (GameManager.Instance is { } gm)
        {
            gm.OnGameStart += OnGameStart;
            gm.OnMenu += OnMenu;
        }
        if (AdsManager.Instance is { } ads)
        {
            ads.OnRewardedAdCompleted += OnRewardedAdCompleted;
        }
        SoundManager.Instance?.WarmupAudio();
    }

    /// <summary>The reward of a video watched to the end: the sand dollars the shop's card offers, into the wallet.</summary>
    private static void OnRewardedAdCompleted()
    {
        CoinManager.Instance?.AddCoins(ReefShopUI.AD_REWARD_COINS);
        Log.Info($"[Tidebolt] Rewarded ad complete — +{ReefShopUI.AD_REWARD_COINS} sand dollars");
    }
}
