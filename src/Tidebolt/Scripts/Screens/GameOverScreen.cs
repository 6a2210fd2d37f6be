using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Loading;
using Tidebolt.Engine.Timing;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Screens;

/// <summary>
/// The dimmed result panel after a run; the first pointer-down anywhere goes back to the menu, and so do the tap keys.
/// Its one focus stop is the continue prompt. A new best comes in with its sound, the ribbon fading in
/// as sparkles burst from it.
/// </summary>
public sealed class GameOverScreen(GameUI router) : IGameScreen
{
    /// <summary>How long the new-best ribbon takes to come in, and its sparkles to fly.</summary>
    public const float RIBBON_ENTRANCE = 0.3f;
    public const float SPARKLE_SECONDS = 0.7f;
    private const int SPARKLES = 8;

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
    private readonly FocusRing focus = new();
    private double shownAt;

    public FocusRing Focus => focus;

    public void OnShown()
    {
        shownAt = Time.UnscaledNow;
        if (ScoreManager.Instance is { IsNewHighScore: true })
        {
            SoundManager.Instance?.PlayNewBest();
        }
    }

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
            DrawNewBest(newBestTex, panel);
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

        Rect prompt;
        if (Resources.LoadTexture(UiPaths.TAP_TO_CONTINUE) is { } continueTex)
        {
            var cw = CONTINUE_WIDTH_SHARE * qw;
            var ch = cw * continueTex.Height / continueTex.Width;
            prompt = new Rect(qx + (qw - cw) / 2f, qy + qh - 0.05f * qh - ch, cw, ch);
            Gui.DrawTexture(prompt, continueTex);
        }
        else
        {
            prompt = new Rect(qx + 0.1f * qw, qy + 0.84f * qh, 0.8f * qw, 0.055f * qh);
            BitmapFont.Draw(new Rect(qx, qy + 0.84f * qh, qw, 0.055f * qh), "TAP TO CONTINUE", ContinueColor);
        }
        focus.Clear();
        focus.Add(prompt);
        UiDraw.DrawFocus(prompt, 0.5f);

        HandleTap();
    }

    /// <summary>The new-best ribbon fading in over its first moments, with sparkles bursting from its middle.</summary>
    private void DrawNewBest(Texture ribbon, Rect panel)
    {
        var t = (float)(Time.UnscaledNow - shownAt);
        var saved = Gui.Color;
        Gui.Color = new Color(1f, 1f, 1f, Math.Clamp(t / RIBBON_ENTRANCE, 0f, 1f));
        var at = UiDraw.DrawCentred(ribbon, panel, NEW_BEST_WIDTH_SHARE * panel.Width, panel.Y + 0.14f * panel.Height);
        Gui.Color = saved;
        if (t >= SPARKLE_SECONDS || Resources.LoadTexture(UiPaths.SPARKLE) is not { } sparkle)
        {
            return;
        }
        var u = t / SPARKLE_SECONDS;
        var cx = at.X + at.Width / 2f;
        var cy = at.Y + at.Height / 2f;
        var side = 0.22f * at.Height * (1f - 0.5f * u);
        for (var i = 0; i < SPARKLES; i++)
        {
            var angle = i * MathF.Tau / SPARKLES + 0.3f;
            var reach = (0.3f + 0.5f * u) * at.Width;
            var x = cx + MathF.Cos(angle) * reach;
            var y = cy + MathF.Sin(angle) * reach * 0.45f;
            UiDraw.DrawTinted(new Rect(x - side / 2f, y - side / 2f, side, side), sparkle, new Color(1f, 1f, 1f, 1f - u));
        }
    }

    private void HandleTap()
    {
        // The tap keys (Enter, Space, a gamepad's A) reach here as the taps they are.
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
