using Tidebolt.Engine;

namespace Tidebolt;

/// <summary>The run HUD (score, zone, pearl combo) and the game-over screen with its tap back to the menu.</summary>
public sealed partial class GameUI
{
    public const string CAUGHT_BANNER_PATH = "Sprites/ui/caught_banner";
    public const string NEW_BEST_BANNER_PATH = "Sprites/ui/new_best_banner";
    public const string TAP_TO_CONTINUE_PATH = "Sprites/ui/tap_to_continue";

    /// <summary>How long the menu ignores taps after the tap that closed the game-over screen.</summary>
    public const float GAME_OVER_LOCKOUT = 0.3f;

    private static readonly Color ComboColor = new(1f, 0.85f, 0.2f, 1f);
    private static readonly Color DimColor = new(0f, 0f, 0f, 0.7f);
    private static readonly Color ResultPanelColor = new(0.04f, 0.15f, 0.3f, 0.95f);
    private static readonly Color CaughtColor = new(1f, 0.25f, 0.25f, 1f);
    private static readonly Color ScoreLabelColor = new(0.9f, 0.9f, 1f, 1f);
    private static readonly Color BestValueColor = new(1f, 0.95f, 0.55f, 1f);
    private static readonly Color SandLabelColor = new(0.65f, 1f, 0.85f, 1f);
    private static readonly Color SandValueColor = new(0.75f, 1f, 0.9f, 1f);
    private static readonly Color ContinueColor = new(0.65f, 1f, 0.75f, 1f);

    /// <summary>
    /// Shared by the running score and the final score on the result panel.
    /// </summary>
    private readonly NumberText scoreText = new("", "");
    private readonly NumberText comboText = new("", "X COMBO");
    private readonly NumberText resultBestText = new("", "");
    private readonly NumberText sandDollarsText = new("", "");

    /// <summary>Score, zone label and, while it lasts, the pearl combo, over the moving world.</summary>
    public void DrawReefHUD(float w, float h)
    {
        // BitmapFont sizes text by the rectangle's height alone, so a longer score grows wider
        // around the centre instead of shrinking.
        BitmapFont.Draw(new Rect(0f, 0.025f * h, w, 0.055f * h), scoreText.For(ScoreManager.Instance?.CurrentScore ?? 0), Color.White);

        if (ReefZoneManager.Instance is { } zones)
        {
            BitmapFont.Draw(new Rect(0f, 0.09f * h, w, 0.022f * h), zones.ZoneLabel, Gold);
        }

        var combo = PearlComboTracker.CurrentCombo;
        // The tracker's count is not trusted alone: the expiry time must also lie ahead. A combo
        // of 1 shows nothing, 2 shows as "2X COMBO".
        if (combo > 1 && Time.Now < PearlComboTracker.LastComboExpiresAt)
        {
            BitmapFont.Draw(new Rect(0f, 0.15f * h, w, 0.05f * h), comboText.For(combo), ComboColor);
        }
    }

    /// <summary>The dimmed result panel; the first pointer-down anywhere goes back to the menu.</summary>
    public void DrawReefGameOver(float w, float h)
    {
        DrawRect(0f, 0f, w, h, DimColor);

        // The panel takes 84% of the width and 58% of the height, centred: on a 1000 by 2000
        // screen it is 840 by 1160, with its corner at (80, 420).
        var qw = 0.84f * w;
        var qh = 0.58f * h;
        var qx = (w - qw) / 2f;
        var qy = (h - qh) / 2f;
        var panel = new Rect(qx, qy, qw, qh);
        if (Resources.LoadTexture(MENU_PANEL_PATH) is { } panelTex)
        {
            Gui.DrawTexture(panel, panelTex);
        }
        else
        {
            DrawPanelFallback(panel, ResultPanelColor);
        }

        if (Resources.LoadTexture(CAUGHT_BANNER_PATH) is { } caughtTex)
        {
            DrawCentred(caughtTex, panel, 0.95f * qw, qy + 0.05f * qh);
        }
        else
        {
            BitmapFont.Draw(new Rect(qx, qy + 0.05f * qh, qw, 0.14f * qh), "CAUGHT", CaughtColor);
        }

        var scores = ScoreManager.Instance;
        // Without its picture a new best gets no banner at all, as there is no text for it here.
        // It is drawn after the caught banner, so it lies on top where the two overlap.
        if (scores is { IsNewHighScore: true } && Resources.LoadTexture(NEW_BEST_BANNER_PATH) is { } newBestTex)
        {
            DrawCentred(newBestTex, panel, 0.55f * qw, qy + 0.14f * qh);
        }

        BitmapFont.Draw(new Rect(qx, qy + 0.32f * qh, qw, 0.055f * qh), "SCORE", ScoreLabelColor);
        BitmapFont.Draw(new Rect(qx, qy + 0.38f * qh, qw, 0.18f * qh), scoreText.For(scores?.CurrentScore ?? 0), Color.White);

        // The lower part is two equal columns, the best score on the left and the run's sand
        // dollars on the right.
        var half = qw / 2f;
        BitmapFont.Draw(new Rect(qx, qy + 0.615f * qh, half, 0.048f * qh), "BEST", Gold);
        BitmapFont.Draw(new Rect(qx, qy + 0.69f * qh, half, 0.085f * qh), resultBestText.For(scores?.HighScore ?? 0), BestValueColor);

        var right = qx + half;
        // The label takes two lines that must fit above the value: SAND ends at 0.651 of the panel
        // height, DOLLARS runs from 0.652 to 0.688, and the number starts at 0.69.
        BitmapFont.Draw(new Rect(right, qy + 0.615f * qh, half, 0.036f * qh), "SAND", SandLabelColor);
        BitmapFont.Draw(new Rect(right, qy + 0.652f * qh, half, 0.036f * qh), "DOLLARS", SandLabelColor);
        BitmapFont.Draw(
            new Rect(right, qy + 0.69f * qh, half, 0.085f * qh),
            sandDollarsText.For(CoinManager.Instance?.CoinsThisRun ?? 0),
            SandValueColor);

        if (Resources.LoadTexture(TAP_TO_CONTINUE_PATH) is { } continueTex)
        {
            var cw = 0.75f * qw;
            var ch = cw * continueTex.Height / continueTex.Width;
            // Placed from the bottom up: the picture's lower edge stays 5% of the panel height
            // above the panel's, whatever its proportions. The top is therefore found by
            // subtracting its height.
            Gui.DrawTexture(new Rect(qx + (qw - cw) / 2f, qy + qh - 0.05f * qh - ch, cw, ch), continueTex);
        }
        else
        {
            BitmapFont.Draw(new Rect(qx, qy + 0.84f * qh, qw, 0.055f * qh), "TAP TO CONTINUE", ContinueColor);
        }

        HandleGameOverTap();
    }

    /// <summary>A picture of the given width, its height in proportion to its width, centred horizontally in the panel.</summary>
    private static void DrawCentred(Texture texture, Rect panel, float width, float top)
    {
        // Multiplying by the float width first keeps the division from being done in integers: a
        // 400 by 100 picture drawn 200 wide becomes 50 tall.
        var height = width * texture.Height / texture.Width;
        Gui.DrawTexture(new Rect(panel.X + (panel.Width - width) / 2f, top, width, height), texture);
    }

    /// <summary>
    /// Runs in every pass that draws the result panel and acts only on a pointer-down, wherever it
    /// lands.
    /// </summary>
    private void HandleGameOverTap()
    {
        var e = Gui.CurrentEvent;
        if (!IsPointerDown(e))
        {
            return;
        }
        GameManager.Instance?.ReturnToMenu();
        SoundManager.Instance?.PlayClick();
        e.Use();
        // Measured in unscaled time, so the time scale does not stretch the wait. A tap at 10.0
        // seconds sets the limit to 10.3, which keeps a quick second tap from acting on the menu
        // that has just appeared.
        menuTapLockoutUntil = Time.UnscaledNow + GAME_OVER_LOCKOUT;
    }
}
