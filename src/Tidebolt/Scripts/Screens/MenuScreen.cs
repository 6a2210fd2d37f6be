using Tidebolt.Engine;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Screens;

/// <summary>
/// The menu: balance, panel, logo, PLAY, best score, SHOP, the version label and, in the top corners, the gear
/// button of the settings and the trophy button of the standings. A tap anywhere starts a run; the GUI pass sees a
/// tap before the per-frame update does, so a tap on SHOP or PLAY has already left the menu when the tap-anywhere
/// start looks at it, and a tap that a screen took (a button, an overlay) is not one it starts a run with.
/// </summary>
public sealed class MenuScreen(GameUI router) : IGameScreen
{
    // Shares of the view (the panel) and of the panel (the rest) that the menu's pictures are drawn at.
    public const float PANEL_WIDTH_SHARE = 0.88f;
    public const float PANEL_HEIGHT_SHARE = 0.78f;
    public const float LOGO_WIDTH_SHARE = 0.75f;
    public const float PLAY_WIDTH_SHARE = 0.72f;
    public const float PLAY_HEIGHT_SHARE = 0.13f;
    public const float SHOP_WIDTH_SHARE = 0.5f;

    private static readonly Color MenuPanelColor = UiPalette.Panel(0.92f);
    private static readonly Color PromptColor = UiPalette.PaleText;
    private static readonly Color PlayColor = new(1f, 0.55f, 0.12f, 1f);
    private static readonly Color ShopColor = new(0.95f, 0.55f, 0.12f, 1f);
    private static readonly Color VersionColor = new(1f, 1f, 1f, 0.4f);
    private static readonly Color GearColor = new(0.1f, 0.35f, 0.55f, 0.9f);
    private static readonly Color TrophyColor = new(0.95f, 0.6f, 0.1f, 1f);

    private readonly NumberText balanceText = new("", " SAND DOLLARS");
    private readonly NumberText menuBestText = new("BEST ", "");

    private Rect reefPlayBtn;
    private Rect reefShopBtn;
    private Rect gearBtn;
    private Rect trophyBtn;

    private string? versionText;
    private GuiStyle? versionStyle;
    private float versionStyleHeight;
    private Font? versionStyleFont;

    /// <summary>Where the PLAY button was last drawn.</summary>
    public Rect PlayButton => reefPlayBtn;

    /// <summary>Where the SHOP button was last drawn.</summary>
    public Rect ShopButton => reefShopBtn;

    /// <summary>Where the gear button of the settings was last drawn.</summary>
    public Rect GearButton => gearBtn;

    /// <summary>Where the trophy button of the standings was last drawn.</summary>
    public Rect TrophyButton => trophyBtn;

    /// <summary>Tap anywhere on the menu starts a run; a tap on a button was handled by the GUI pass already.</summary>
    public void OnFrame()
    {
        if (Input.PrimaryPressed && GameManager.Instance is { CurrentState: GameManager.GameState.Menu } gm && !router.MenuLocked)
        {
            gm.StartGame();
        }
    }

    /// <summary>Draws the menu and, on a pointer-down, acts on its buttons.</summary>
    public void OnGuiPass(float w, float h)
    {
        // The menu's panel sits a little below the view's middle, under the balance line.
        var panel = UiDraw.CentredPanel(w, h, PANEL_WIDTH_SHARE, PANEL_HEIGHT_SHARE).Offset(0f, 0.02f * h);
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

        var bw = PLAY_WIDTH_SHARE * pw;
        reefPlayBtn = new Rect(px + (pw - bw) / 2f, py + 0.55f * ph, bw, PLAY_HEIGHT_SHARE * ph);
        UiDraw.DrawButton(reefPlayBtn, Resources.LoadTexture(UiPaths.PLAY_BUTTON), PlayColor, "PLAY", 0.2f, 0.6f);

        BitmapFont.Draw(new Rect(px, py + 0.74f * ph, pw, 0.04f * ph), menuBestText.For(ScoreManager.Instance?.HighScore ?? 0), UiPalette.Gold);

        var shopTex = Resources.LoadTexture(UiPaths.SHOP_BUTTON);
        var sw = SHOP_WIDTH_SHARE * pw;
        var sh = shopTex is null ? 0.085f * ph : sw * shopTex.Height / shopTex.Width;
        reefShopBtn = new Rect(px + (pw - sw) / 2f, py + ph - sh - 0.04f * ph, sw, sh);
        UiDraw.DrawButton(reefShopBtn, shopTex, ShopColor, "SHOP", 0.22f, 0.55f);

        gearBtn = UiDraw.CornerButton(w, h, left: true);
        UiDraw.DrawButton(gearBtn, Resources.LoadTexture(UiPaths.GEAR_BUTTON), GearColor, "SET", 0.25f, 0.5f);
        trophyBtn = UiDraw.CornerButton(w, h, left: false);
        UiDraw.DrawButton(trophyBtn, Resources.LoadTexture(UiPaths.TROPHY_BUTTON), TrophyColor, "TOP", 0.25f, 0.5f);

        Gui.Label(new Rect(8f, h - 30f, 200f, 24f), VersionText, VersionStyle(h));

        HandleMenuButtons();
    }

    private string VersionText => versionText ??= "v" + Application.Version;

    /// <summary>The version label's style, made again only when the screen height or the UI font changes.</summary>
    private GuiStyle VersionStyle(float h)
    {
        var font = GameUI.GameFont;
        if (versionStyle is null || versionStyleHeight != h || versionStyleFont != font)
        {
            versionStyle = GameUI.MakeStyle(0.018f * h, VersionColor, FontStyle.Normal);
            versionStyleHeight = h;
            versionStyleFont = font;
        }
        return versionStyle;
    }

    /// <summary>SHOP opens the shop, the gear the settings and the trophy the standings, each keeping the tap; PLAY starts a run and lets the tap go on.</summary>
    private void HandleMenuButtons()
    {
        var e = Gui.CurrentEvent;
        if (!UiDraw.IsPointerDown(e) || router.MenuLocked || GameManager.Instance is not { } gm)
        {
            return;
        }
        if (gearBtn.Contains(e.Position))
        {
            router.Overlay<SettingsOverlay>()?.Open();
            SoundManager.Instance?.PlayClick();
            e.Use();
            return;
        }
        if (trophyBtn.Contains(e.Position))
        {
            router.Overlay<StandingsOverlay>()?.Open();
            SoundManager.Instance?.PlayClick();
            e.Use();
            return;
        }
        if (reefShopBtn.Contains(e.Position))
        {
            gm.OpenShop();
            SoundManager.Instance?.PlayClick();
            e.Use();
            return;
        }
        if (reefPlayBtn.Contains(e.Position))
        {
            gm.StartGame();
            SoundManager.Instance?.PlayClick();
        }
    }
}
