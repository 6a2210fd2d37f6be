using Tidebolt.Rules;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Reef;

/// <summary>A sand dollar: pays a fixed <see cref="coinValue"/> and spins as it drifts; it never touches the pearl combo.</summary>
public sealed class SandDollarPickup : ReefPickup
{
    /// <summary>Sand dollars paid on collection: the run's own value.</summary>
    public int coinValue = Pickups.SAND_DOLLAR_VALUE;

    private const float SPIN_DEG_PER_SEC = 60f;

    protected override float SpinDegPerSec => SPIN_DEG_PER_SEC;

    protected override void Collect(int value)
    {
        CoinManager.Instance?.AddBonusCoins(value);
        SoundManager.Instance?.PlaySandDollar();
    }
}
