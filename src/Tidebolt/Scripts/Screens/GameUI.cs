using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Loading;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Saving;
using Tidebolt.Engine.Timing;
using Tidebolt.Scripts.Reef;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Screens;

/// <summary>
/// The screen router: shows the studio splash first, then the screen of the current game state (menu, run HUD,
/// game over, shop) with any open overlays over it, and owns the lockout that keeps the menu from taking taps right
/// after the game-over screen or the shop. While an overlay is open it alone takes the input. Layouts are fractions of
/// the screen size, so they scale with the device.
/// </summary>
public sealed class GameUI : Component
{
    /// <summary>How long the menu ignores taps after the shop is left.</summary>
    public const float SHOP_EXIT_LOCKOUT = 0.5f;

    public const string NOT_SAVED_NOTICE = "PROGRESS NOT SAVED";

    private static readonly Color NotSavedColor = new(1f, 0.45f, 0.4f, 1f);

    private static readonly HostStatic<Font?> s_gameFont = new(static () => null);
    private static readonly HostStatic<GameUI?> s_running = new(static () => null);

    private readonly SplashScreen splash = new();
    private readonly RunHud hud;
    private MenuScreen? menu;
    private GameOverScreen? gameOver;
    private double menuTapLockoutUntil;

    /// <summary>How long the speaker badge shows after the sound is turned off or on.</summary>
    public const float SOUND_BADGE_SECONDS = 1.1f;

    /// <summary>The overlays, bottom to top: a new one is a class of its own and one line here.</summary>
    private readonly List<IOverlay> overlays;

    private IGameScreen? shown;
    private bool? wasMuted;
    private double badgeUntil;

    /// <summary>How long an overlay takes to come in or to go out.</summary>
    public const float TRANSITION_SECONDS = 0.15f;

    /// <summary>How far a panel slides as it comes in or goes out, as a share of the view's height.</summary>
    public const float SLIDE = 0.035f;

    private readonly bool[] wasOpen;
    private readonly double[] changedAt;

    public GameUI()
    {
        hud = new RunHud(this);
        overlays =
        [
            new StandingsOverlay(),
            new HouseReelOverlay(),
            new PauseOverlay(this),
            new SettingsOverlay(),
            new QuitOverlay(),
            new WatchOverlay(),
        ];
        wasOpen = new bool[overlays.Count];
        changedAt = [.. overlays.Select(_ => double.MinValue)];
    }

    /// <summary>The UI font, loaded on first use and tried again while it is missing.</summary>
    public static Font? GameFont
    {
        get
        {
            var font = s_gameFont.Value;
            if (font is null)
            {
                font = Resources.LoadFont(UiPaths.FONT);
                s_gameFont.Value = font;
            }
            return font;
        }
    }

    private int pickupsBefore;

    /// <summary>The sand dollars pickups paid in the run in play, or in the last run.</summary>
    public int RunPickups => (CoinManager.Instance?.CoinsThisRun ?? 0) - pickupsBefore;

    protected override void Start()
    {
        if (GameManager.Instance is { } gm)
        {
            gm.OnGameStart += NoteRunStart;
            gm.OnGameOver += GameOver.OnRunEnded;
        }
    }

    private void NoteRunStart() => pickupsBefore = CoinManager.Instance?.CoinsThisRun ?? 0;

    /// <summary>The running host's screens, from their creation on; null before it or once they are destroyed.</summary>
    public static GameUI? Running => s_running.Value.Alive();

    protected override void Awake()
    {
        s_running.Value = this;
        Watched = GameHost.Current.Platform is GuestPlatform;
    }

    /// <summary>
    /// Whether this game is a run being watched inside the player's game: its screens show the run alone, without
    /// the pause button, the result panel or the notices; the watching screen has its own.
    /// </summary>
    public bool Watched { get; private set; }

    /// <summary>An overlay that holds a game of its own (a watched run) lets go of it with the screens.</summary>
    protected override void OnDestroy()
    {
        if (GameManager.Instance is { } gm)
        {
            gm.OnGameStart -= NoteRunStart;
            gm.OnGameOver -= GameOver.OnRunEnded;
        }
        foreach (var overlay in overlays)
        {
            (overlay as IDisposable)?.Dispose();
        }
    }

    public SplashScreen Splash => splash;
    public MenuScreen Menu => menu ??= new MenuScreen(this);
    public RunHud Hud => hud;
    public GameOverScreen GameOver => gameOver ??= new GameOverScreen(this);

    /// <summary>Unscaled time until which the menu ignores taps.</summary>
    public double MenuTapLockoutUntil => menuTapLockoutUntil;

    public bool MenuLocked => !Time.UnscaledReached(menuTapLockoutUntil);

    /// <summary>The screen shown now: the splash until it has ended, then the one of the game state.</summary>
    public IGameScreen? Current
    {
        get
        {
            if (!splash.Done)
            {
                return splash;
            }
            return GameManager.Instance?.CurrentState switch
            {
                GameManager.GameState.Menu => Menu,
                GameManager.GameState.Playing or GameManager.GameState.Falling => hud,
                GameManager.GameState.GameOver => Watched ? null : GameOver,
                GameManager.GameState.Shop => ReefShopUI.Instance,
                _ => null,
            };
        }
    }

    /// <summary>The topmost open overlay, which takes the input; null when none is open.</summary>
    public IOverlay? TopOverlay
    {
        get
        {
            for (var i = overlays.Count - 1; i >= 0; i--)
            {
                if (overlays[i].IsOpen)
                {
                    return overlays[i];
                }
            }
            return null;
        }
    }

    /// <summary>The overlay of type <typeparamref name="T"/>, open or not.</summary>
    public T? Overlay<T>()
        where T : class, IOverlay
    {
        foreach (var overlay in overlays)
        {
            if (overlay is T found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The menu ignores taps for <paramref name="seconds"/> of unscaled time from now.</summary>
    public void LockMenu(float seconds) => menuTapLockoutUntil = Time.UnscaledNow + seconds;

    /// <summary>Called by the shop screen when the player leaves it: the menu ignores taps for a moment.</summary>
    public void OnShopExit() => LockMenu(SHOP_EXIT_LOCKOUT);

    /// <summary>
    /// A copy of the skin's label style, centred both ways and word-wrapped, in the UI font when it is loaded; the
    /// size goes to the nearest whole pixel, halves to the even neighbour.
    /// </summary>
    public static GuiStyle MakeStyle(float size, Color color, FontStyle fontStyle)
    {
        var style = new GuiStyle(Gui.Skin.Label)
        {
            FontSize = (int)MathF.Round(size, MidpointRounding.ToEven),
            Alignment = TextAnchor.MiddleCenter,
            FontStyle = fontStyle,
            WordWrap = true,
            TextColor = color,
        };
        if (GameFont is { } font)
        {
            style.Font = font;
        }
        return style;
    }

    /// <summary>Draws the screen shown now on a view of <paramref name="w"/> × <paramref name="h"/> pixels.</summary>
    public void DrawReefUI(float w, float h)
    {
        // M mutes and unmutes on every screen, under every overlay.
        if (Gui.CurrentEvent is { Type: GuiEventType.KeyDown, Key: Key.M } mute)
        {
            SoundManager.Instance?.ToggleMute();
            mute.Use();
            return;
        }
        var current = Current;
        if (!ReferenceEquals(current, shown))
        {
            var before = shown;
            shown = current;
            current?.OnShown(before);
        }
        NoteOverlays();
        var top = splash.Done ? TopOverlay : null;
        if (top is not null && Gui.CurrentEvent.Type != GuiEventType.Repaint)
        {
            top.OnGuiPass(w, h);
            return;
        }
        current?.OnGuiPass(w, h);
        // The overlays are drawn over it; only the one on top ever takes an event.
        if (splash.Done && Gui.CurrentEvent.Type == GuiEventType.Repaint)
        {
            DrawOverlays(w, h);
        }
        if (!Watched)
        {
            DrawNotSavedNotice(w, h);
            DrawSoundBadge(w, h);
            if (Gui.CurrentEvent.Type == GuiEventType.Repaint)
            {
                ClipNotice.Draw(w, h);
            }
        }
    }

    /// <summary>The open overlays bottom to top, from the one that hides those beneath, each coming in, and those going out.</summary>
    private void DrawOverlays(float w, float h)
    {
        for (var i = Hidden(); i < overlays.Count; i++)
        {
            var overlay = overlays[i];
            if (overlay.IsOpen)
            {
                Transition(changedAt[i], coming: true, h);
                overlay.OnGuiPass(w, h);
            }
            else if (overlay.FadesOut && !Time.UnscaledReached(changedAt[i] + TRANSITION_SECONDS))
            {
                Transition(changedAt[i], coming: false, h);
                overlay.OnGuiPass(w, h);
            }
            EndTransition();
        }
    }

    /// <summary>How many overlays, from the bottom, an open one above them hides: they are not drawn.</summary>
    private int Hidden()
    {
        for (var i = overlays.Count - 1; i > 0; i--)
        {
            if (overlays[i].IsOpen && overlays[i].HidesBeneath)
            {
                return i;
            }
        }
        return 0;
    }

    /// <summary>When each overlay opened or closed, for its coming in and going out.</summary>
    private void NoteOverlays()
    {
        for (var i = 0; i < overlays.Count; i++)
        {
            var open = overlays[i].IsOpen;
            if (open != wasOpen[i])
            {
                wasOpen[i] = open;
                changedAt[i] = Time.UnscaledNow;
            }
        }
    }

    /// <summary>
    /// What is drawn next comes in (fades in, sliding up into place) or goes out (fades out, sliding down) over
    /// <see cref="TRANSITION_SECONDS"/> from <paramref name="since"/>; with reduced motion it only fades. The input
    /// goes to where things are from the first frame: only their drawing moves.
    /// </summary>
    private static void Transition(double since, bool coming, float h)
    {
        var u = Math.Clamp((float)(Time.UnscaledNow - since) / TRANSITION_SECONDS, 0f, 1f);
        if (u >= 1f && coming)
        {
            return;
        }
        var eased = 1f - (1f - u) * (1f - u);
        var shown = coming ? eased : 1f - eased;
        Gui.Opacity = shown;
        Gui.Shift = UiSettings.ReducedMotion ? Vector2.Zero : new Vector2(0f, (1f - shown) * SLIDE * h);
    }

    private static void EndTransition()
    {
        Gui.Opacity = 1f;
        Gui.Shift = Vector2.Zero;
    }

    /// <summary>Whether the speaker badge shows now: the sound was just turned off or on.</summary>
    public bool ShowsSoundBadge => !Time.UnscaledReached(badgeUntil);

    /// <summary>A speaker, crossed out while the sound is off, near the top beside the corner button, for a moment.</summary>
    private void DrawSoundBadge(float w, float h)
    {
        if (!ShowsSoundBadge || SoundManager.Instance is not { } sound)
        {
            return;
        }
        var corner = UiDraw.CornerButton(w, h, left: false);
        var badge = corner.Offset(-corner.Width - 0.03f * w, 0f);
        var left = (float)(badgeUntil - Time.UnscaledNow);
        var alpha = Math.Clamp(left / 0.3f, 0f, 1f);
        UiDraw.DrawPlate(badge, new Color(1f, 1f, 1f, alpha));
        if (Resources.LoadTexture(sound.Muted ? UiPaths.SOUND_OFF : UiPaths.SOUND_ON) is { } icon)
        {
            var inset = 0.14f * badge.Width;
            UiDraw.DrawTinted(new Rect(badge.X + inset, badge.Y + inset, badge.Width - 2f * inset, badge.Height - 2f * inset), icon, new Color(1f, 1f, 1f, alpha));
        }
    }

    /// <summary>
    /// While a file the game keeps is behind (a save failed and none has succeeded for it since) the player is told
    /// so, in a corner no screen uses: above the menu's version label, right-aligned, below every panel.
    /// </summary>
    private static void DrawNotSavedNotice(float w, float h)
    {
        if (Kept.AllOnDisk)
        {
            return;
        }
        var height = 0.025f * h;
        BitmapFont.DrawRight(new Rect(0f, h - 34f - height, 0.98f * w, height), NOT_SAVED_NOTICE, NotSavedColor);
    }

    /// <summary>The screens go on while the world is paused: the pause overlay is one of them.</summary>
    protected override bool UpdatesWhileWorldPaused => true;

    /// <summary>How far the view shakes with a death's flash at its brightest, as a share of the view's height.</summary>
    public const float SHAKE = 0.012f;

    /// <summary>
    /// A death shakes the whole view for as long as its flash is bright, the shake fading with it; only where the
    /// world and the screens are drawn: the camera, the fish and everything the run reads stay where they are. Reduced
    /// motion keeps the view still.
    /// </summary>
    private static void Shake()
    {
        var flash = ReefGameplayBootstrap.Current?.PipController?.DeathFlashAlpha ?? 0f;
        if (flash <= 0f || UiSettings.ReducedMotion)
        {
            Gui.ViewShift = Vector2.Zero;
            return;
        }
        var reach = SHAKE * Screen.Height * flash * flash;
        var t = (float)Time.UnscaledNow;
        Gui.ViewShift = new Vector2(reach * MathF.Sin(71f * t), reach * MathF.Cos(53f * t));
    }

    protected override void Update()
    {
        Shake();
        if (SoundManager.Instance is { } sound)
        {
            if (wasMuted is { } before && before != sound.Muted)
            {
                badgeUntil = Time.UnscaledNow + SOUND_BADGE_SECONDS;
            }
            wasMuted = sound.Muted;
        }
        if (splash.Done && TopOverlay is { } top)
        {
            top.OnFrame();
            return;
        }
        Current?.OnFrame();
    }

    protected override void OnGui()
    {
        if (GameFont is { } font && Gui.Skin.Label.Font != font)
        {
            var skin = Gui.Skin;
            skin.Label.Font = font;
            skin.Button.Font = font;
            skin.Box.Font = font;
            skin.TextField.Font = font;
        }
        DrawReefUI(Screen.Width, Screen.Height);
    }
}
