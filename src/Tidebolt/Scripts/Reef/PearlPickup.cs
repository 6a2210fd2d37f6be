using Tidebolt.Rules;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Reef;

/// <summary>A pearl: pays the pearl combo it reaches in sand dollars, up to <see cref="PearlComboTracker.COMBO_MAX"/>.</summary>
public sealed class PearlPickup : ReefPickup
{
    /// <summary>How long the run HUD shows the combo after a pearl.</summary>
    public const float COMBO_SHOW_SECONDS = PearlCombo.COMBO_SHOW_SECONDS;

    protected override void Collect(int value)
    {
        CoinManager.Instance?.AddBonusCoins(value);
        SoundManager.Instance?.PlayPearl();
    }
}
