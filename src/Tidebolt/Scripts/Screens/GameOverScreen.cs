using Tidebolt.Engine;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Screens;

/// <summary>The dimmed result panel after a run; the first pointer-down anywhere goes back to the menu.</summary>
public sealed class GameOverScreen(GameUI router) : IGameScreen
{
    /// <summary>How long the menu ignores taps after the tap that closed the game-over screen.</summary>
    public const float GAME_OVER_LOCKOUT = 0.3f;

    // Shares of the view (the panel) and of the panel (the rest) that the result's pictures and score are drawn at.
    public const float PANEL_WIDTH_SHARE = 0.84f;
    public const float PANEL_HEIGHT_SHARE = 0.58f;
    public const float CAUGHT_WIDTH_SHARE = 0.95f;
    public const float NEW_BEST_WIDTH_SHARE = 0.55f;
    public const float CONTINUE_WIDTH_SHARE = 0.75f;
    public const float SCORE_HEIGHT_SHARE = 0.18f;

    private static readonly Color DimColor = new(0f, 0f, 0f, 0.7f);
    private static readonly Color ResultPanelColor = UiPalette.Panel(0.95f);
    private static readonly Color CaughtColor = new(1f, 0.25f, 0.25f, 1f);
    private static readonly Color ScoreLabelColor = new(0.9f, 0.9f, 1f, 1f);
    private static readonly Color BestValueColor = new(1f, 0.95f, 0.55f, 1f);
    private static readonly Color SandLabelColor = new(0.65f, 1f, 0.85f, 1f);
    private static readonly Color SandValueColor = new(0.75f, 1f, 0.9f, 1f);
    private static readonly Color ContinueColor = new(0.65f, 1f, 0.75f, 1f);

    private readonly NumberText scoreText = new("", "");
    private readonly NumberText resultBestText = new("", "");
    private readonly NumberText sandDollarsText = new("", "");

    public void OnGuiPass(float w, float h)
    {
        UiDraw.DrawRect(0f, 0f, w, h, DimColor);

        var panel = UiDraw.CentredPanel(w, h, PANEL_WIDTH_SHARE, PANEL_HEIGHT_SHARE);
        var (qx, qy, qw, qh) = panel;
        UiDraw.DrawPanel(panel, ResultPanelColor);

        if (Resources.LoadTexture(UiPaths.CAUGHT_BANNER) is { } caughtTex)
        {
            UiDraw.DrawCentred(caughtTex, panel, CAUGHT_WIDTH_SHARE * qw, qy + 0.05f * qh);
        }
        else
        {
            BitmapFont.Draw(new Rect(qx, qy + 0.05f * qh, qw, 0.14f * qh), "CAUGHT", CaughtColor);
        }

        var scores = ScoreManager.Instance;
        if (scores is { IsNewHighScore: true } && Resources.LoadTexture(UiPaths.NEW_BEST_BANNER) is { } newBestTex)
        {
            UiDraw.DrawCentred(newBestTex, panel, NEW_BEST_WIDTH_SHARE * qw, qy + 0.14f * qh);
        }

        BitmapFont.Draw(new Rect(qx, qy + 0.32f * qh, qw, 0.055f * qh), "SCORE", ScoreLabelColor);
        BitmapFont.Draw(new Rect(qx, qy + 0.38f * qh, qw, SCORE_HEIGHT_SHARE * qh), scoreText.For(scores?.CurrentScore ?? 0), Color.White);

        var half = qw / 2f;
        BitmapFont.Draw(new Rect(qx, qy + 0.615f * qh, half, 0.048f * qh), "BEST", UiPalette.Gold);
        BitmapFont.Draw(new Rect(qx, qy + 0.69f * qh, half, 0.085f * qh), resultBestText.For(scores?.HighScore ?? 0), BestValueColor);

        var right = qx + half;
        BitmapFont.Draw(new Rect(right, qy + 0.615f * qh, half, 0.036f * qh), "SAND", SandLabelColor);
        BitmapFont.Draw(new Rect(right, qy + 0.652f * qh, half, 0.036f * qh), "DOLLARS", SandLabelColor);
        BitmapFont.Draw(
            new Rect(right, qy + 0.69f * qh, half, 0.085f * qh),
            sandDollarsText.For(CoinManager.Instance?.CoinsThisRun ?? 0),
            SandValueColor);

        if (Resources.LoadTexture(UiPaths.TAP_TO_CONTINUE) is { } continueTex)
        {
            var cw = CONTINUE_WIDTH_SHARE * qw;
            var ch = cw * continueTex.Height / continueTex.Width;
            Gui.DrawTexture(new Rect(qx + (qw - cw) / 2f, qy + qh - 0.05f * qh - ch, cw, ch), continueTex);
        }
        else
        {
            BitmapFont.Draw(new Rect(qx, qy + 0.84f * qh, qw, 0.055f * qh), "TAP TO CONTINUE", ContinueColor);
        }

        HandleTap();
    }

    private void HandleTap()
    {
        var e = Gui.CurrentEvent;
        if (!UiDraw.IsPointerDown(e))
        {
            return;
        }
        GameManager.Instance?.ReturnToMenu();
        SoundManager.Instance?.PlayClick();
        e.Use();
        router.LockMenu(GAME_OVER_LOCKOUT);
    }
}
