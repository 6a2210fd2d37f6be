using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Loading;
using Tidebolt.Engine.Timing;
using Tidebolt.Rules;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Screens;

/// <summary>
/// The menu: balance, panel, logo, the DAILY DIVE button with today's best dive under it (between the prompt and
/// PLAY, where nothing else lies), PLAY, best score, SHOP, the version label and, in the top corners, the gear
/// button of the settings and the trophy button of the standings. A tap anywhere starts a run; the GUI pass sees a
/// tap before the per-frame update does, so a tap on SHOP or PLAY has already left the menu when the tap-anywhere
/// start looks at it, and a tap that a screen took (a button, an overlay) is not one it starts a run with. The focus
/// starts on PLAY, whose Enter or Space is the tap it always was; Escape asks whether to quit. On the first menu of
/// a first start the welcome gift is announced once.
/// </summary>
public sealed class MenuScreen(GameUI router) : IGameScreen
{
    /// <summary>The focus stops, in the order Tab goes through them: as they lie, top to bottom and left to right.</summary>
    public enum Stop
    {
        Settings,
        Standings,
        Daily,
        Play,
        Shop,
    }

    public static readonly string WelcomeText = "WELCOME GIFT +" + CoinManager.WELCOME_BONUS.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>When the welcome gift comes up after the menu first shows, and how long it stays.</summary>
    public const float WELCOME_DELAY = 0.4f;
    public const float WELCOME_SECONDS = 3.2f;

    // Shares of the view (the panel) and of the panel (the rest) that the menu's pictures are drawn at.
    public const float PANEL_WIDTH_SHARE = 0.88f;
    public const float PANEL_HEIGHT_SHARE = 0.78f;
    public const float LOGO_WIDTH_SHARE = 0.75f;
    public const float PLAY_WIDTH_SHARE = 0.72f;
    public const float PLAY_HEIGHT_SHARE = 0.13f;
    public const float SHOP_WIDTH_SHARE = 0.5f;
    public const float DAILY_WIDTH_SHARE = 0.5f;

    public const string DAILY_CAPTION = "DAILY DIVE";

    private static readonly Color MenuPanelColor = UiPalette.Panel(0.92f);
    private static readonly Color PromptColor = UiPalette.PaleText;
    private static readonly Color PlayColor = new(1f, 0.55f, 0.12f, 1f);
    private static readonly Color ShopColor = new(0.95f, 0.55f, 0.12f, 1f);
    private static readonly Color VersionColor = new(1f, 1f, 1f, 0.4f);
    private static readonly Color GearColor = new(0.1f, 0.35f, 0.55f, 0.9f);
    private static readonly Color TrophyColor = new(0.95f, 0.6f, 0.1f, 1f);
    private static readonly Color DailyColor = new(0.1f, 0.55f, 0.65f, 1f);

    private readonly NumberText balanceText = new("", " SAND DOLLARS");
    private readonly NumberText menuBestText = new("BEST ", "");
    private readonly NumberText dailyBestText = new("TODAY BEST ", "");

    private Rect reefPlayBtn;
    private Rect reefShopBtn;
    private Rect dailyBtn;
    private Rect gearBtn;
    private Rect trophyBtn;

    private readonly FocusRing focus = new();
    private bool welcomed;
    private double welcomeFrom = double.MaxValue;

    private string? versionText;
    private GuiStyle? versionStyle;
    private float versionStyleHeight;
    private Font? versionStyleFont;

    /// <summary>Where the PLAY button was last drawn.</summary>
    public Rect PlayButton => reefPlayBtn;

    /// <summary>Where the DAILY DIVE button was last drawn.</summary>
    public Rect DailyButton => dailyBtn;

    /// <summary>Where the SHOP button was last drawn.</summary>
    public Rect ShopButton => reefShopBtn;

    /// <summary>Where the gear button of the settings was last drawn.</summary>
    public Rect GearButton => gearBtn;

    /// <summary>Where the trophy button of the standings was last drawn.</summary>
    public Rect TrophyButton => trophyBtn;

    /// <summary>The menu's focus: PLAY when it comes on.</summary>
    public FocusRing Focus => focus;

    /// <summary>Whether the welcome gift is being announced now.</summary>
    public bool ShowsWelcome => Time.UnscaledReached(welcomeFrom) && !Time.UnscaledReached(welcomeFrom + WELCOME_SECONDS);

    /// <summary>
    /// The focus comes back to what left the menu: SHOP after the shop, DAILY DIVE after a dive, else PLAY.
    /// </summary>
    public void OnShown(IGameScreen? before)
    {
        focus.Set((int)(before switch
        {
            ReefShopUI => Stop.Shop,
            GameOverScreen when DailyDiveManager.Instance is { RunMode: RunMode.Daily } => Stop.Daily,
            _ => Stop.Play,
        }));
        // The welcome gift paid at this start is told on the first menu, and only there.
        if (!welcomed && CoinManager.Instance is { WelcomeBonusPaidAtStart: true })
        {
            welcomeFrom = Time.UnscaledNow + WELCOME_DELAY;
        }
        welcomed = true;
    }

    /// <summary>Tap anywhere on the menu starts a run; a tap on a button was handled by the GUI pass already.</summary>
    public void OnFrame()
    {
        if (Input.PrimaryPressed && GameManager.Instance is { CurrentState: GameManager.GameState.Menu } gm && !router.MenuLocked)
        {
            gm.StartGame();
        }
    }

    /// <summary>The menu's panel: a little below the view's middle, under the balance line.</summary>
    public static Rect PanelRect(float w, float h) => UiDraw.CentredPanel(w, h, PANEL_WIDTH_SHARE, PANEL_HEIGHT_SHARE).Offset(0f, 0.02f * h);

    /// <summary>Draws the menu and, on a pointer-down, acts on its buttons.</summary>
    public void OnGuiPass(float w, float h)
    {
        var panel = PanelRect(w, h);
        var (px, py, pw, ph) = panel;

        BitmapFont.Draw(new Rect(0f, 0.04f * h, w, 0.03f * h), balanceText.For(CoinManager.Instance?.Coins ?? 0), UiPalette.Gold);

        UiDraw.DrawPanel(panel, MenuPanelColor);

        float below;
        if (Resources.LoadTexture(UiPaths.MENU_LOGO) is { } logoTex)
        {
            var lw = LOGO_WIDTH_SHARE * pw;
            var lh = lw * logoTex.Height / logoTex.Width;
            Gui.DrawTexture(new Rect((w - lw) / 2f, py + 0.04f * ph, lw, lh), logoTex);
            below = py + 0.04f * ph + lh;
        }
        else
        {
            BitmapFont.Draw(new Rect(px, py + 0.06f * ph, pw, 0.1f * ph), "TIDEBOLT", Color.White);
            below = py + 0.18f * ph;
        }

        BitmapFont.Draw(new Rect(px, below + 0.04f * ph, pw, 0.035f * ph), "TAP TO SWIM", PromptColor);

        // DAILY DIVE and today's best dive, in the room between the prompt and PLAY, clear of the view's middle, where
        // a tap starts a classic run as it always has.
        var dailyTex = Resources.LoadTexture(UiPaths.WIDE_BUTTON);
        var dw = DAILY_WIDTH_SHARE * pw;
        var dh = dailyTex is null ? 0.085f * ph : dw * dailyTex.Height / dailyTex.Width;
        dailyBtn = new Rect(px + (pw - dw) / 2f, py + 0.365f * ph, dw, dh);
        UiDraw.DrawCaptioned(dailyBtn, dailyTex, DailyColor, DAILY_CAPTION, focus.LookOf((int)Stop.Daily));
        var dailyBest = DailyDiveManager.Instance?.BestOf(DailyDiveManager.DiveDay) ?? 0;
        BitmapFont.Draw(new Rect(px, py + 0.465f * ph, pw, 0.028f * ph), dailyBestText.For(dailyBest), PromptColor);

        var bw = PLAY_WIDTH_SHARE * pw;
        reefPlayBtn = new Rect(px + (pw - bw) / 2f, py + 0.55f * ph, bw, PLAY_HEIGHT_SHARE * ph);
        UiDraw.DrawButton(reefPlayBtn, Resources.LoadTexture(UiPaths.PLAY_BUTTON), PlayColor, "PLAY", 0.2f, 0.6f, focus.LookOf((int)Stop.Play));

        BitmapFont.Draw(new Rect(px, py + 0.74f * ph, pw, 0.04f * ph), menuBestText.For(ScoreManager.Instance?.HighScore ?? 0), UiPalette.Gold);

        var shopTex = Resources.LoadTexture(UiPaths.SHOP_BUTTON);
        var sw = SHOP_WIDTH_SHARE * pw;
        var sh = shopTex is null ? 0.085f * ph : sw * shopTex.Height / shopTex.Width;
        reefShopBtn = new Rect(px + (pw - sw) / 2f, py + ph - sh - 0.04f * ph, sw, sh);
        gearBtn = UiDraw.CornerButton(w, h, left: true);
        trophyBtn = UiDraw.CornerButton(w, h, left: false);
        focus.Clear();
        focus.Add(gearBtn);
        focus.Add(trophyBtn);
        focus.Add(dailyBtn);
        focus.Add(reefPlayBtn);
        focus.Add(reefShopBtn);

        UiDraw.DrawButton(reefShopBtn, shopTex, ShopColor, "SHOP", 0.22f, 0.55f, focus.LookOf((int)Stop.Shop));
        UiDraw.DrawButton(gearBtn, Resources.LoadTexture(UiPaths.GEAR_BUTTON), GearColor, "SET", 0.25f, 0.5f, focus.LookOf((int)Stop.Settings), UiDraw.SQUARE_ROUNDNESS);
        UiDraw.DrawButton(trophyBtn, Resources.LoadTexture(UiPaths.TROPHY_BUTTON), TrophyColor, "TOP", 0.25f, 0.5f, focus.LookOf((int)Stop.Standings), UiDraw.SQUARE_ROUNDNESS);

        // The welcome's lettering and the version label share the font's texture: drawn one after the other.
        var label = VersionLabel(h);
        UiDraw.DrawPlate(label, VersionPlateTint);
        DrawWelcome(w, h);
        Gui.Label(label, VersionText, VersionStyle(h));

        HandleMenuButtons();
    }

    private static readonly Color VersionPlateTint = new(1f, 1f, 1f, 0.7f);

    /// <summary>The version label's font size, as a share of the view's height.</summary>
    public const float VERSION_SIZE = 0.018f;

    /// <summary>
    /// The version label and its plate in the bottom-left corner, a little taller and wider than its text at the
    /// label's size, so that the plate never cuts the text nor reaches across the view.
    /// </summary>
    public Rect VersionLabel(float h)
    {
        var size = MathF.Round(VERSION_SIZE * h, MidpointRounding.ToEven);
        var width = (VersionText.Length * VERSION_CHARACTER + 1.2f) * size;
        var height = 1.4f * size;
        return new Rect(0.6f * size, h - 0.5f * size - height, width, height);
    }

    /// <summary>About how wide a character of the version label is, as a share of its font size.</summary>
    private const float VERSION_CHARACTER = 0.62f;

    /// <summary>The welcome gift on a plate under the balance line, popping in and fading out.</summary>
    private void DrawWelcome(float w, float h)
    {
        if (!ShowsWelcome)
        {
            return;
        }
        var t = (float)(Time.UnscaledNow - welcomeFrom);
        var alpha = Math.Clamp(MathF.Min(t / 0.2f, (WELCOME_SECONDS - t) / 0.4f), 0f, 1f);
        var grow = 1f + 0.25f * MathF.Max(0f, 1f - t / 0.2f);
        var pw = 0.62f * w * grow;
        var ph = 0.044f * h * grow;
        var plate = new Rect((w - pw) / 2f, 0.076f * h + (0.044f * h - ph) / 2f, pw, ph);
        if (UiDraw.DrawPlate(plate, new Color(1f, 1f, 1f, alpha)))
        {
            BitmapFont.Draw(new Rect(plate.X, plate.Y + 0.25f * ph, pw, 0.5f * ph), WelcomeText, UiPalette.Gold with { A = alpha });
        }
    }

    private string VersionText => versionText ??= "v" + Application.Version;

    /// <summary>The version label's style, made again only when the screen height or the UI font changes.</summary>
    private GuiStyle VersionStyle(float h)
    {
        var font = GameUI.GameFont;
        if (versionStyle is null || versionStyleHeight != h || versionStyleFont != font)
        {
            versionStyle = GameUI.MakeStyle(VERSION_SIZE * h, VersionColor, FontStyle.Normal);
            versionStyleHeight = h;
            versionStyleFont = font;
        }
        return versionStyle;
    }

    /// <summary>
    /// SHOP opens the shop, the gear the settings, the trophy the standings and DAILY DIVE starts the day's dive, each
    /// keeping the tap; PLAY starts a run and lets the tap go on. The keys move the focus; Enter or Space on PLAY is let through as the tap it is,
    /// on another button it presses that button; Escape asks whether to quit.
    /// </summary>
    private void HandleMenuButtons()
    {
        var e = Gui.CurrentEvent;
        if (GameManager.Instance is not { } gm)
        {
            return;
        }
        switch (focus.Handle(e))
        {
            case FocusIntent.Back:
                e.Use();
                router.Overlay<QuitOverlay>()?.Open();
                SoundManager.Instance?.PlayClick();
                return;
            case FocusIntent.Activate when focus.Index != (int)Stop.Play:
                e.Use();
                if (!router.MenuLocked)
                {
                    Press(gm, (Stop)focus.Index);
                }
                return;
        }
        if (!UiDraw.IsPointerDown(e) || router.MenuLocked)
        {
            return;
        }
        var at = focus.StopAt(e.Position);
        if (at is (int)Stop.Settings or (int)Stop.Standings or (int)Stop.Shop or (int)Stop.Daily)
        {
            Press(gm, (Stop)at);
            e.Use();
            return;
        }
        if (at == (int)Stop.Play)
        {
            gm.StartGame();
            SoundManager.Instance?.PlayClick();
        }
    }

    private void Press(GameManager gm, Stop stop)
    {
        switch (stop)
        {
            case Stop.Settings:
                router.Overlay<SettingsOverlay>()?.Open();
                break;
            case Stop.Standings:
                router.Overlay<StandingsOverlay>()?.Open();
                break;
            case Stop.Shop:
                gm.OpenShop();
                break;
            case Stop.Daily:
                DailyDiveManager.Instance?.StartDive();
                break;
        }
        SoundManager.Instance?.PlayClick();
    }
}
