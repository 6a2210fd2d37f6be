namespace Tidebolt.Rules;

/// <summary>
/// Pearls collected less than <see cref="COMBO_WINDOW"/> apart build a combo from 1 up to <see cref="COMBO_MAX"/>;
/// each pearl pays its combo. Times are the game's clock; the combo outlives a run's death and is cleared only
/// when the next run starts.
/// </summary>
public sealed class PearlCombo
{
    public const float COMBO_WINDOW = 2.0f;
    public const int COMBO_MAX = 4;

    /// <summary>How long the run's display shows the combo after a pearl.</summary>
    public const float COMBO_SHOW_SECONDS = 0.7f;

    /// <summary>Where the last collection is put by a reset: so long ago that the next pearl starts again at 1.</summary>
    public const double LONG_AGO = -100.0;

    public int CurrentCombo { get; set; }
    public double LastCollectedAt { get; set; } = LONG_AGO;

    /// <summary>Game time until which the combo is shown.</summary>
    public double LastComboExpiresAt { get; set; }

    /// <summary>A pearl collected at <paramref name="now"/>: the combo it reaches, which is what it pays.</summary>
    public int Collect(double now)
    {
        CurrentCombo = RunClock.Reached(now, LastCollectedAt + COMBO_WINDOW) ? 1 : Math.Min(CurrentCombo + 1, COMBO_MAX);
        LastCollectedAt = now;
        LastComboExpiresAt = now + COMBO_SHOW_SECONDS;
        return CurrentCombo;
    }

    public void Reset()
    {
        CurrentCombo = 0;
        LastCollectedAt = LONG_AGO;
        LastComboExpiresAt = 0;
    }

    public void CopyFrom(PearlCombo other)
    {
        CurrentCombo = other.CurrentCombo;
        LastCollectedAt = other.LastCollectedAt;
        LastComboExpiresAt = other.LastComboExpiresAt;
    }
}
