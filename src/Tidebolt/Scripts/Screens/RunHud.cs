using System.Globalization;
using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Loading;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Timing;
using Tidebolt.Scripts.Reef;

namespace Tidebolt.Scripts.Screens;

/// <summary>
/// The run HUD: the score (popping at each point), the zone label and, while it lasts, the pearl combo, over the
/// moving world; each pickup's value rising from where it was paid; TAP TO SWIM pulsing while the fish hovers before
/// the first tap; a DAILY DIVE badge with the day during a dive; and the pause button in the top-right corner, with Escape and P doing as it does. A run watched
/// inside the game has neither the pause button nor the keys: the watching screen has its own.
/// </summary>
public sealed class RunHud : IGameScreen
{
    private readonly GameUI router;

    public RunHud(GameUI router)
    {
        this.router = router;
        onPaid = OnPaid;
        for (var i = 0; i < values.Length; i++)
        {
            values[i].PaidAt = double.MinValue;
        }
    }

    public const string TAP_TO_SWIM = "TAP TO SWIM";
    public const string DAILY_BADGE = "DAILY DIVE";

    /// <summary>The name of the fish's object in the run's world.</summary>
    public const string FISH_OBJECT = "Pip";

    /// <summary>How long the score pops at a point, and how much larger it starts.</summary>
    public const float POP_SECONDS = 0.22f;
    private const float POP_GROWTH = 0.3f;

    private static readonly Color ComboColor = new(1f, 0.85f, 0.2f, 1f);
    private static readonly Color PauseColor = new(0.1f, 0.35f, 0.55f, 0.9f);
    private static readonly Color BadgeFill = new(0.06f, 0.45f, 0.55f, 0.92f);
    private static readonly Color CueColor = UiPalette.PaleText;

    /// <summary>How long a pickup's value rises over where it was paid, how far (a share of the view's height), and how tall it is.</summary>
    public const float VALUE_SECONDS = 0.8f;
    private const float VALUE_RISE = 0.06f;
    private const float VALUE_HEIGHT = 0.032f;
    private const int VALUES_SHOWN = 8;

    private readonly (Vector2 At, int Value, double PaidAt)[] values = new (Vector2, int, double)[VALUES_SHOWN];
    private int nextValue;
    private ReefGameplayBootstrap? world;
    private readonly Action<Vector3, int> onPaid;
    private readonly NumberText valueText = new("+", "");

    private Rect pauseBtn;
    private int shownScore = -1;
    private double poppedAt = double.MinValue;
    private DateOnly? badgeDay;
    private string badgeDate = "";

    /// <summary>Where the pause button was last drawn; empty while the fish falls or the run is watched.</summary>
    public Rect PauseButton => pauseBtn;

    /// <summary>Whether the score is popping now, after a point.</summary>
    private bool Popping => !Time.UnscaledReached(poppedAt + POP_SECONDS);

    private readonly NumberText scoreText = new("", "");
    private readonly NumberText comboText = new("", "X COMBO");

    /// <summary>A run starts with its score at rest; the world tells the HUD of its pickups' payments from then on.</summary>
    public void OnShown(IGameScreen? before)
    {
        shownScore = ScoreManager.Instance?.CurrentScore ?? 0;
        poppedAt = double.MinValue;
        if (!ReferenceEquals(world, ReefGameplayBootstrap.Current))
        {
            world?.PickupPaid -= onPaid;
            world = ReefGameplayBootstrap.Current;
            world?.PickupPaid += onPaid;
        }
    }

    /// <summary>A pickup's value, from where it was paid on the view, to rise there.</summary>
    private void OnPaid(Vector3 at, int value)
    {
        if (Camera.Main is not { } camera)
        {
            return;
        }
        values[nextValue] = (camera.WorldToScreen(at), value, Time.Now);
        nextValue = (nextValue + 1) % values.Length;
    }

    /// <summary>Each value just paid, rising from where its pickup was and fading out, in gold.</summary>
    private void DrawValues(float w, float h)
    {
        var size = VALUE_HEIGHT * h;
        foreach (var (at, value, paidAt) in values)
        {
            var u = (float)(Time.Now - paidAt) / VALUE_SECONDS;
            if (u < 0f || u >= 1f)
            {
                continue;
            }
            var y = at.Y - size - VALUE_RISE * h * u;
            BitmapFont.Draw(new Rect(at.X - 0.15f * w, y, 0.3f * w, size), valueText.For(value), UiPalette.Gold with { A = 1f - u * u });
        }
    }

    public void OnGuiPass(float w, float h)
    {
        var score = ScoreManager.Instance?.CurrentScore ?? 0;
        if (score != shownScore)
        {
            if (score > shownScore)
            {
                poppedAt = Time.UnscaledNow;
            }
            shownScore = score;
        }
        var scoreLine = new Rect(0f, 0.025f * h, w, 0.055f * h);
        if (Popping)
        {
            var u = (float)(Time.UnscaledNow - poppedAt) / POP_SECONDS;
            var grow = POP_GROWTH * (1f - u) * (1f - u);
            scoreLine = new Rect(0f, scoreLine.Y - grow * scoreLine.Height / 2f, w, scoreLine.Height * (1f + grow));
        }
        BitmapFont.Draw(scoreLine, scoreText.For(score), Color.White);

        if (ReefZoneManager.Instance is { } zones)
        {
            BitmapFont.Draw(new Rect(0f, 0.09f * h, w, 0.022f * h), zones.ZoneLabel, UiPalette.Gold);
        }

        var combo = PearlComboTracker.CurrentCombo;
        if (combo > 1 && !Time.Reached(PearlComboTracker.LastComboExpiresAt))
        {
            BitmapFont.Draw(new Rect(0f, 0.15f * h, w, 0.05f * h), comboText.For(combo), ComboColor);
        }

        DrawValues(w, h);

        var playing = GameManager.Instance is { CurrentState: GameManager.GameState.Playing };
        if (playing && ReefGameplayBootstrap.Current?.PipController.Alive() is { HadFirstTap: false, IsAlive: true })
        {
            // A slow breathing pulse, so the cue is seen without pulling the eye from the fish.
            var pulse = 0.55f + 0.45f * (0.5f + 0.5f * MathF.Sin((float)Time.UnscaledNow * 4f));
            UiDraw.Caption(new Rect(0f, 0.62f * h, w, 0.032f * h), TAP_TO_SWIM, CueColor with { A = pulse });
        }

        if (!router.Watched)
        {
            DrawDailyBadge(w, h);
        }

        pauseBtn = default;
        if (!playing || router.Watched)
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

    /// <summary>During a dive, a badge in the top-left corner: DAILY DIVE over its day.</summary>
    private void DrawDailyBadge(float w, float h)
    {
        if (DailyDiveManager.Instance?.RunDay is not { } day)
        {
            return;
        }
        if (badgeDay != day)
        {
            badgeDay = day;
            badgeDate = day.ToString("d MMM", CultureInfo.InvariantCulture);
        }
        var badge = new Rect(0.03f * w, 0.028f * h, 0.27f * w, 0.064f * h);
        if (!UiDraw.DrawPlate(badge, BadgeFill))
        {
            UiDraw.DrawRect(badge, BadgeFill);
        }
        var line = 0.021f * h;
        UiDraw.Caption(new Rect(badge.X, badge.Y + 0.1f * badge.Height, badge.Width, line), DAILY_BADGE, Color.White, most: line);
        UiDraw.Caption(new Rect(badge.X, badge.Y + 0.1f * badge.Height + 1.15f * line, badge.Width, line), badgeDate, UiPalette.Gold, most: line);
    }
}
