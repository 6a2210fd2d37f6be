using Tidebolt.Scripts.Shop;
namespace Tidebolt.Scripts.Reef;

/// <summary>A sand dollar: pays a fixed <see cref="coinValue"/> and spins as it drifts; it never touches the pearl combo.</summary>
public sealed class SandDollarPickup : ReefPickup
{
    /// <summary>Sand dollars paid on collection.</summary>
    public int coinValue = 3;

    private const float SPIN_DEG_PER_SEC = 60f;

    protected override float SpinDegPerSec => SPIN_DEG_PER_SEC;

    protected override void Collect()
    {
        CoinManager.Instance?.AddBonusCoins(coinValue);
        SoundManager.Instance?.PlaySandDollar();
    }
}
