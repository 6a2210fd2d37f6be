using Tidebolt.Engine;

namespace Tidebolt;

/// <summary>The run HUD: score, zone label and, while it lasts, the pearl combo, over the moving world.</summary>
public sealed class RunHud : IGameScreen
{
    private static readonly Color ComboColor = new(1f, 0.85f, 0.2f, 1f);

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
    }
}
