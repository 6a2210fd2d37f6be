using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Loading;
using Tidebolt.Engine.Timing;
using Tidebolt.Scripts.Reef;

namespace Tidebolt.Scripts.Screens;

/// <summary>
/// The run HUD: score, zone label and, while it lasts, the pearl combo, over the moving world; and the pause button
/// in the top-right corner, with Escape and P doing as it does.
/// </summary>
public sealed class RunHud : IGameScreen
{
    private static readonly Color ComboColor = new(1f, 0.85f, 0.2f, 1f);
    private static readonly Color PauseColor = new(0.1f, 0.35f, 0.55f, 0.9f);

    private Rect pauseBtn;

    /// <summary>Where the pause button was last drawn; empty while the fish falls.</summary>
    public Rect PauseButton => pauseBtn;

    private readonly NumberText scoreText = new("", "");
    private readonly NumberText comboText = new("", "X COMBO");

    public void OnGuiPass(float w, float h)
    {
        BitmapFont.Draw(new Rect(0f, 0.025f * h, w, 0.055f * h), scoreText.For(ScoreManager.Instance?.CurrentScore ?? 0), Color.White);

        if (ReefZoneManager.Instance is { } zones)
        {
            BitmapFont.Draw(new Rect(0f, 0.09f * h, w, 0.022f * h), zones.ZoneLabel, UiPalette.Gold);
        }

        var combo = PearlComboTracker.CurrentCombo;
        if (combo > 1 && !Time.Reached(PearlComboTracker.LastComboExpiresAt))
        {
            BitmapFont.Draw(new Rect(0f, 0.15f * h, w, 0.05f * h), comboText.For(combo), ComboColor);
        }

        pauseBtn = default;
        if (GameManager.Instance is not { CurrentState: GameManager.GameState.Playing })
        {
            return;
        }
        pauseBtn = UiDraw.CornerButton(w, h, left: false);
        UiDraw.DrawButton(pauseBtn, Resources.LoadTexture(UiPaths.PAUSE_BUTTON), PauseColor, "II", 0.25f, 0.5f);
        var e = Gui.CurrentEvent;
        if ((e.Type == GuiEventType.KeyDown && e.Key is Key.Escape or Key.P)
            || (e.Type == GuiEventType.PointerDown && pauseBtn.Contains(e.Position)))
        {
            // The press is the button's, never a flap.
            e.Use();
            PauseManager.Instance?.Pause();
        }
    }
}
