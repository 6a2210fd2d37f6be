using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Timing;

namespace Tidebolt.Scripts.Reef;

/// <summary>
/// Pearls collected less than <see cref="COMBO_WINDOW"/> apart build a combo from 1 up to <see cref="COMBO_MAX"/>;
/// each pearl pays its combo.
/// </summary>
public static class PearlComboTracker
{
    public const float COMBO_WINDOW = 2.0f;
    public const int COMBO_MAX = 4;

    private static readonly HostStatic<State> s_state = new(() => new State());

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

    public static int OnPearlCollected()
    {
        var state = s_state.Value;
        state.CurrentCombo = Time.Reached(state.LastCollectedAt + COMBO_WINDOW) ? 1 : Math.Min(state.CurrentCombo + 1, COMBO_MAX);
        state.LastCollectedAt = Time.Now;
        return state.CurrentCombo;
    }

    public static void Reset()
    {
        var state = s_state.Value;
        state.CurrentCombo = 0;
        state.LastCollectedAt = -100f;
        state.LastComboExpiresAt = 0f;
    }

    private sealed class State
    {
        public int CurrentCombo { get; set; }
        public double LastCollectedAt { get; set; } = -100.0;
        public double LastComboExpiresAt { get; set; }
    }
}
