using Tidebolt.Engine.Timing;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Reef;

/// <summary>A pearl: pays the pearl combo it reaches in sand dollars, up to <see cref="PearlComboTracker.COMBO_MAX"/>.</summary>
public sealed class PearlPickup : ReefPickup
{
    /// <summary>How long the run HUD shows the combo after a pearl.</summary>
    public const float COMBO_SHOW_SECONDS = 0.7f;

    protected override void Collect()
    {
        var n = PearlComboTracker.OnPearlCollected();
        CoinManager.Instance?.AddBonusCoins(n);
        PearlComboTracker.LastComboExpiresAt = Time.Now + COMBO_SHOW_SECONDS;
        SoundManager.Instance?.PlayPearl();
    }
}
