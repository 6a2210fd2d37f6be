using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Timing;
using Tidebolt.Rules;

namespace Tidebolt.Scripts.Reef;

/// <summary>
/// The pearl combo of the program's runs, for everyone to read: pearls collected less than
/// <see cref="COMBO_WINDOW"/> apart build a combo from 1 up to <see cref="COMBO_MAX"/>; each pearl pays its combo.
/// The run counts it (<see cref="PearlCombo"/>); this is where the game and its display find it.
/// </summary>
public static class PearlComboTracker
{
    public const float COMBO_WINDOW = PearlCombo.COMBO_WINDOW;
    public const int COMBO_MAX = PearlCombo.COMBO_MAX;

    private static readonly HostStatic<PearlCombo> s_state = new(static () => new PearlCombo());

    /// <summary>The combo the running host's runs count.</summary>
    public static PearlCombo Combo => s_state.Value;

    public static int CurrentCombo
    {
        get => s_state.Value.CurrentCombo;
        set => s_state.Value.CurrentCombo = value;
    }

    public static double LastCollectedAt
    {
        get => s_state.Value.LastCollectedAt;
        set => s_state.Value.LastCollectedAt = value;
    }

    /// <summary>Game time until which the run HUD shows the combo.</summary>
    public static double LastComboExpiresAt
    {
        get => s_state.Value.LastComboExpiresAt;
        set => s_state.Value.LastComboExpiresAt = value;
    }

    /// <summary>A pearl collected now: the combo it reaches.</summary>
    public static int OnPearlCollected() => s_state.Value.Collect(Time.Now);

    public static void Reset() => s_state.Value.Reset();
}
