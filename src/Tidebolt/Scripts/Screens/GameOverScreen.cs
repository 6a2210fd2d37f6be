using System.Globalization;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Loading;
using Tidebolt.Engine.Timing;
using Tidebolt.Platform;
using Tidebolt.Scripts.Replays;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Screens;

/// <summary>
/// The dimmed result panel after a run; the first pointer-down anywhere goes back to the menu, and so do the tap keys
/// and Escape. Its one focus stop is the continue prompt. Under the sand dollars paid since the program started, this
/// run's pickups count up. A new best is a moment: its banner lands on the panel with a burst of sparkles and its
/// sound. A daily dive ends with its own result: its day, the day's best beside the score, NEW TODAY BEST when it
/// beat that, and its rank on the day's board when the board is online.
/// </summary>
public sealed class GameOverScreen(GameUI router) : IGameScreen
{
    /// <summary>How long the new-best banner takes to land, and its sparkles to fly once it has.</summary>
    public const float BANNER_LANDING = 0.35f;
    public const float SPARKLE_SECONDS = 0.7f;
    private const int SPARKLES = 10;

    /// <summary>How large the banner is as it starts to land, next to its place on the panel.</summary>
    private const float LANDING_SCALE = 2.4f;

    /// <summary>How long this run's pickups take to count up.</summary>
    public const float COUNT_UP_SECONDS = 0.6f;

    /// <summary>How long the menu ignores taps after the tap that closed the game-over screen.</summary>
    public const float GAME_OVER_LOCKOUT = 0.3f;

    // Shares of the view (the panel) and of the panel (the rest) that the result's pictures and score are drawn at.
    public const float PANEL_WIDTH_SHARE = 0.84f;
    public const float PANEL_HEIGHT_SHARE = 0.58f;
    public const float CAUGHT_WIDTH_SHARE = 0.95f;
    public const float NEW_BEST_WIDTH_SHARE = 0.55f;
    public const float CONTINUE_WIDTH_SHARE = 0.75f;
    public const float SCORE_HEIGHT_SHARE = 0.18f;

    public const string TODAY_BEST = "TODAY BEST";
    public const string NEW_TODAY_BEST = "NEW TODAY BEST";
    public const string DIVE_PREFIX = "DAILY DIVE ";

    private static readonly Color DimColor = new(0f, 0f, 0f, 0.7f);
    private static readonly Color ResultPanelColor = UiPalette.Panel(0.95f);
    private static readonly Color CaughtColor = new(1f, 0.25f, 0.25f, 1f);
    private static readonly Color ScoreLabelColor = new(0.9f, 0.9f, 1f, 1f);
    private static readonly Color BestValueColor = new(1f, 0.95f, 0.55f, 1f);
    private static readonly Color SandLabelColor = new(0.65f, 1f, 0.85f, 1f);
    private static readonly Color SandValueColor = new(0.75f, 1f, 0.9f, 1f);
    private static readonly Color ContinueColor = new(0.65f, 1f, 0.75f, 1f);
    private static readonly Color DiveColor = new(0.55f, 0.95f, 1f, 1f);
    private static readonly Color NewTodayColor = new(1f, 0.85f, 0.2f, 1f);

    private readonly NumberText scoreText = new("", "");
    private readonly NumberText resultBestText = new("", "");
    private readonly NumberText sandDollarsText = new("", "");
    private readonly NumberText thisRunText = new("THIS RUN ", "");
    private readonly FocusRing focus = new();
    private Rect shareRect;
    private double shownAt;
    private bool landed;
    private DateOnly? diveDay;
    private string diveLine = "";
    private string rankLine = "";
    private int asked;

    public FocusRing Focus => focus;

    /// <summary>Where SHARE was last laid out, under the panel; empty where clips cannot be made.</summary>
    public Rect ShareRect => shareRect;

    /// <summary>The dive's rank on its day's board once the board has answered; empty before, offline or on this device.</summary>
    public string RankLine => rankLine;

    /// <summary>Whether the run beat the best it counts for: the best score, or the day's best for a dive.</summary>
    public static bool NewBest => DailyDiveManager.Instance is { RunDay: not null } daily
        ? daily.IsNewDailyBest
        : ScoreManager.Instance is { IsNewHighScore: true };

    public void OnShown(IGameScreen? before)
    {
        shownAt = Time.UnscaledNow;
        landed = false;
    }

    /// <summary>
    /// Heard at the game over, right after the post of a best was sent, so that the rank is asked for once the post
    /// has its answer, which never comes before.
    /// </summary>
    public void OnRunEnded()
    {
        diveDay = DailyDiveManager.Instance?.RunDay;
        diveLine = diveDay is { } day ? DIVE_PREFIX + day.ToString("d MMM", CultureInfo.InvariantCulture) : "";
        rankLine = "";
        asked++;
        if (diveDay is { } d)
        {
            AskRank(d);
        }
    }

    /// <summary>
    /// Asks the day's board online where the dive stands; a new best is asked for once its post is answered, so the
    /// rank is the new one. Answers to an earlier result are let go.
    /// </summary>
    private void AskRank(DateOnly day)
    {
        if (LeaderboardManager.Instance is not { Client: { IsLocal: false } client } board)
        {
            return;
        }
        var id = DailyDive.BoardId(day);
        var mine = asked;
        void Ask() => client.LoadOwnStanding(id, 0, standing =>
        {
            if (mine == asked && standing is { Status: StandingsStatus.Loaded, PlayerRank: { } rank })
            {
                rankLine = string.Create(CultureInfo.InvariantCulture, $"RANK {rank} OF {standing.Total} TODAY");
            }
        });
        if (DailyDiveManager.Instance is { IsNewDailyBest: true })
        {
            board.AfterPost(id, Ask);
        }
        else
        {
            Ask();
        }
    }

    public void OnGuiPass(float w, float h)
    {
        var t = (float)(Time.UnscaledNow - shownAt);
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
        var dive = diveDay is not null;
        if (dive)
        {
            UiDraw.Caption(new Rect(qx, qy + 0.258f * qh, qw, 0.04f * qh), diveLine, DiveColor);
        }

        BitmapFont.Draw(new Rect(qx, qy + 0.32f * qh, qw, 0.055f * qh), "SCORE", ScoreLabelColor);
        BitmapFont.Draw(new Rect(qx, qy + 0.38f * qh, qw, SCORE_HEIGHT_SHARE * qh), scoreText.For(scores?.CurrentScore ?? 0), Color.White);
        if (rankLine.Length > 0)
        {
            UiDraw.Caption(new Rect(qx, qy + 0.565f * qh, qw, 0.036f * qh), rankLine, UiPalette.Gold);
        }

        var half = qw / 2f;
        var best = dive ? DailyDiveManager.Instance?.BestOf(diveDay!.Value) ?? 0 : scores?.HighScore ?? 0;
        // The label keeps within its half of the panel, drawn smaller where it is long (TODAY BEST on a narrow view).
        var bestLabel = dive ? TODAY_BEST : "BEST";
        BitmapFont.Draw(UiDraw.Fitted(new Rect(qx + 0.05f * qw, qy + 0.615f * qh, half - 0.1f * qw, 0.048f * qh), bestLabel), bestLabel, UiPalette.Gold);
        BitmapFont.Draw(new Rect(qx, qy + 0.69f * qh, half, 0.085f * qh), resultBestText.For(best), BestValueColor);

        var right = qx + half;
        BitmapFont.Draw(new Rect(right, qy + 0.615f * qh, half, 0.036f * qh), "SAND", SandLabelColor);
        BitmapFont.Draw(new Rect(right, qy + 0.652f * qh, half, 0.036f * qh), "DOLLARS", SandLabelColor);
        BitmapFont.Draw(
            new Rect(right, qy + 0.69f * qh, half, 0.085f * qh),
            sandDollarsText.For(CoinManager.Instance?.CoinsThisRun ?? 0),
            SandValueColor);
        var pickups = router.RunPickups;
        var counted = (int)MathF.Round(pickups * Math.Clamp(t / COUNT_UP_SECONDS, 0f, 1f));
        UiDraw.Caption(new Rect(right, qy + 0.785f * qh, half, 0.034f * qh), thisRunText.For(counted), SandLabelColor);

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
        // SHARE, under the panel, makes a clip of the run just played.
        shareRect = default;
        if (ClipNotice.CanShare && RunRecorder.Instance?.LastRun is not null)
        {
            var bw = 0.5f * w;
            shareRect = new Rect((w - bw) / 2f, qy + qh + 0.02f * h, bw, MathF.Min(bw / UiDraw.WIDE_SHAPE, 0.064f * h));
            focus.Add(shareRect);
            UiDraw.DrawCaptioned(shareRect, Resources.LoadTexture(UiPaths.WIDE_BUTTON_BLUE), UiPalette.Blue, ClipNotice.SHARE_CAPTION, focus.LookOf(1));
        }
        UiDraw.DrawFocus(focus.Focused, 0.5f);

        // The moment is drawn last, over the panel, as it lands.
        if (NewBest && Resources.LoadTexture(dive ? UiPaths.NEW_TODAY_BEST_BANNER : UiPaths.NEW_BEST_BANNER) is { } banner)
        {
            DrawNewBest(banner, panel, t);
        }
        else if (NewBest && dive)
        {
            BitmapFont.Draw(new Rect(qx, qy + 0.17f * qh, qw, 0.06f * qh), NEW_TODAY_BEST, NewTodayColor);
        }

        HandleTap();
    }

    /// <summary>
    /// The new-best banner landing on its place: big and faint at first, it settles with a little bounce; then
    /// sparkles burst from it and its sound plays. With reduced motion it fades in where it stays.
    /// </summary>
    private void DrawNewBest(Texture banner, Rect panel, float t)
    {
        var width = NEW_BEST_WIDTH_SHARE * panel.Width;
        var height = width * banner.Height / banner.Width;
        var place = new Rect(panel.X + (panel.Width - width) / 2f, panel.Y + 0.14f * panel.Height, width, height);
        var u = Math.Clamp(t / BANNER_LANDING, 0f, 1f);
        var scale = UiSettings.ReducedMotion ? 1f : 1f + (LANDING_SCALE - 1f) * Landing(u);
        var drawn = new Rect(
            place.X + place.Width * (1f - scale) / 2f,
            place.Y + place.Height * (1f - scale) / 2f,
            place.Width * scale,
            place.Height * scale);
        UiDraw.DrawTinted(drawn, banner, new Color(1f, 1f, 1f, MathF.Min(1f, 2f * u)));
        if (u < 1f)
        {
            return;
        }
        if (!landed)
        {
            landed = true;
            SoundManager.Instance?.PlayNewBest();
        }
        var s = t - BANNER_LANDING;
        if (s >= SPARKLE_SECONDS || Resources.LoadTexture(UiPaths.SPARKLE) is not { } sparkle)
        {
            return;
        }
        var v = s / SPARKLE_SECONDS;
        var cx = place.X + place.Width / 2f;
        var cy = place.Y + place.Height / 2f;
        var side = 0.3f * place.Height * (1f - 0.5f * v);
        for (var i = 0; i < SPARKLES; i++)
        {
            var angle = i * MathF.Tau / SPARKLES + 0.3f;
            var reach = (0.25f + 0.55f * v) * place.Width;
            var x = cx + MathF.Cos(angle) * reach;
            var y = cy + MathF.Sin(angle) * reach * 0.45f;
            UiDraw.DrawTinted(new Rect(x - side / 2f, y - side / 2f, side, side), sparkle, new Color(1f, 1f, 1f, 1f - v));
        }
    }

    /// <summary>How much of its extra size the landing banner has left, from 1 to 0, dipping a little below 0 (the bounce) before it rests.</summary>
    private static float Landing(float u)
    {
        var left = 1f - u;
        return left * left * left - 0.12f * MathF.Sin(MathF.PI * u) * u;
    }

    private void HandleTap()
    {
        // The tap keys (Enter, Space, a gamepad's A) reach here as the taps they are; Escape leaves as a tap does.
        var e = Gui.CurrentEvent;
        if (focus.Count > 1 && e.Type is GuiEventType.KeyDown or GuiEventType.PointerDown or GuiEventType.PointerMove)
        {
            var intent = focus.Handle(e);
            var onShare = e.Type == GuiEventType.PointerDown ? shareRect.Contains(e.Position) : intent == FocusIntent.Activate && focus.Index == 1;
            if (onShare)
            {
                ClipNotice.Share(RunRecorder.Instance?.LastRun);
                focus.Press(1);
                e.Use();
                return;
            }
        }
        if (!UiDraw.IsPointerDown(e) && e is not { Type: GuiEventType.KeyDown, Key: Key.Escape })
        {
            return;
        }
        GameManager.Instance?.ReturnToMenu();
        SoundManager.Instance?.PlayClick();
        e.Use();
        router.LockMenu(GAME_OVER_LOCKOUT);
    }
}
