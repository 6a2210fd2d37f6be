using SkiaSharp;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Reef;
using Tidebolt.Scripts.Screens;

namespace Tidebolt.AssetGen;

/// <summary>
/// The largest size, in pixels of a 1080 × 1920 portrait view, at which the game draws each picture. Pictures
/// are stored at this size (never above their logical size), so none is decoded bigger than it is shown.
/// The figures come from the game's own layouts: world sprites through its camera, screens from their shares of the
/// view and the shop's layout.
/// </summary>
public static class Drawn
{
    public const float ViewWidth = 1080f;
    public const float ViewHeight = 1920f;

    /// <summary>The world view is twice the camera's half-height tall.</summary>
    public const float PixelsPerUnit = ViewHeight / (2f * GameBootstrap.CAMERA_HALF_HEIGHT);

    /// <summary>The menu panel, the game-over panel and the shop panel with its card grid.</summary>
    private static readonly SKSize MenuPanel = Share(MenuScreen.PANEL_WIDTH_SHARE, MenuScreen.PANEL_HEIGHT_SHARE);
    private static readonly SKSize GameOverPanel = Share(GameOverScreen.PANEL_WIDTH_SHARE, GameOverScreen.PANEL_HEIGHT_SHARE);
    private static readonly ShopLayout Shop = new(ViewWidth, ViewHeight);

    /// <summary>The square a shop card fits its picture into.</summary>
    public static readonly float CardPictureBox = ReefShopUI.PictureBox(Shop.CardWidth, Shop.CardHeight);

    /// <summary>A fish: as tall as Pip in the run (the bound for the rewarded-video reel too), or on its shop card.</summary>
    public static SKSize Fish(SKSizeI logical) =>
        Max(ByHeight(logical, ReefGameplayBootstrap.PIP_HEIGHT * PixelsPerUnit), InBox(logical, CardPictureBox));

    /// <summary>The pearl pickup at its scale; the ambient bubbles use it smaller.</summary>
    public static SKSize Pearl(SKSizeI logical) => World(logical, ReefGameplayBootstrap.PEARL_SCALE);

    /// <summary>The sand dollar: at its scale in the run, and the watch-video card's icon in the shop.</summary>
    public static SKSize SandDollar(SKSizeI logical) => Max(World(logical, ReefGameplayBootstrap.SAND_DOLLAR_SCALE), InBox(logical, CardPictureBox));

    /// <summary>
    /// A column piece: as thick as the spawner makes it, stretched along its length; the longest piece (the
    /// narrowest gap at the lowest centre) reaches from the view's edge past the gap's centre range to half the
    /// narrowest gap, plus its overhang: longer than any column picture.
    /// </summary>
    public static readonly SKSize Column = new(
        (GameBootstrap.CAMERA_HALF_HEIGHT * (1f + ReefHazardSpawner.GAP_CENTER_RANGE) - ReefHazardSpawner.GAP_MIN / 2f
            + ReefHazardSpawner.PIECE_OVERHANG) * PixelsPerUnit,
        ReefHazardSpawner.PIECE_WIDTH * PixelsPerUnit);

    /// <summary>A backdrop copy is a little taller than the view.</summary>
    public static SKSize Background(SKSizeI logical) => ByHeight(logical, ScrollingBackground.HEIGHT_OVERSCAN * ViewHeight);

    /// <summary>The tallest glyph text: the score on the game-over panel.</summary>
    public static SKSize Glyph(SKSizeI logical) => ByHeight(logical, GameOverScreen.SCORE_HEIGHT_SHARE * GameOverPanel.Height);

    /// <summary>The panel art, stretched over the menu, game-over and shop panels.</summary>
    public static readonly SKSize Panel = Max(Max(MenuPanel, GameOverPanel), new(Shop.Panel.Width, Shop.Panel.Height));

    public static SKSize MenuLogo(SKSizeI logical) => ByWidth(logical, MenuScreen.LOGO_WIDTH_SHARE * MenuPanel.Width);

    /// <summary>The PLAY button's rectangle; the plain wide button is drawn in the same place for its captions.</summary>
    public static readonly SKSize PlayButton =
        new(MenuScreen.PLAY_WIDTH_SHARE * MenuPanel.Width, MenuScreen.PLAY_HEIGHT_SHARE * MenuPanel.Height);

    public static SKSize ShopButton(SKSizeI logical) => ByWidth(logical, MenuScreen.SHOP_WIDTH_SHARE * MenuPanel.Width);

    /// <summary>The studio mark on the splash, a square of its share of the view's shorter side.</summary>
    public static readonly SKSize Splash = new(SplashScreen.SPLASH_LOGO_SIZE * MathF.Min(ViewWidth, ViewHeight),
        SplashScreen.SPLASH_LOGO_SIZE * MathF.Min(ViewWidth, ViewHeight));

    public static SKSize CaughtBanner(SKSizeI logical) => ByWidth(logical, GameOverScreen.CAUGHT_WIDTH_SHARE * GameOverPanel.Width);

    public static SKSize NewBestBanner(SKSizeI logical) => ByWidth(logical, GameOverScreen.NEW_BEST_WIDTH_SHARE * GameOverPanel.Width);

    public static SKSize TapToContinue(SKSizeI logical) => ByWidth(logical, GameOverScreen.CONTINUE_WIDTH_SHARE * GameOverPanel.Width);

    public static SKSize WatchAdButton(SKSizeI logical) =>
        CappedHeight(ByWidth(logical, ReefShopUI.AD_BUTTON_WIDTH_SHARE * Shop.CardWidth), ReefShopUI.AD_BUTTON_HEIGHT_CAP * Shop.CardHeight);

    /// <summary>The buy, equip and equipped buttons on a fish card.</summary>
    public static SKSize CardButton(SKSizeI logical) =>
        CappedHeight(ByWidth(logical, ReefShopUI.CARD_BUTTON_WIDTH_SHARE * Shop.CardWidth), ReefShopUI.CARD_BUTTON_HEIGHT_CAP * Shop.CardHeight);

    /// <summary>The shop's close box, a fixed size on a full-size view.</summary>
    public static readonly SKSize CloseButton = new(ShopLayout.CLOSE_SIZE, ShopLayout.CLOSE_SIZE);

    /// <summary>The small square buttons in the menu's corners and the pause button.</summary>
    public static readonly SKSize CornerButton = Size(UiDraw.CornerButton(ViewWidth, ViewHeight, left: false));

    private static SKSize Share(float width, float height) => Size(UiDraw.CentredPanel(ViewWidth, ViewHeight, width, height));

    private static SKSize Size(Engine.Drawing.Rect r) => new(r.Width, r.Height);

    private static SKSize World(SKSizeI logical, float scale) =>
        new(logical.Width / ReefGameplayBootstrap.PPU * scale * PixelsPerUnit, logical.Height / ReefGameplayBootstrap.PPU * scale * PixelsPerUnit);

    private static SKSize ByHeight(SKSizeI logical, float height) => new(height * logical.Width / logical.Height, height);

    private static SKSize ByWidth(SKSizeI logical, float width) => new(width, width * logical.Height / logical.Width);

    /// <summary>Fitted into a square, keeping the aspect ratio.</summary>
    private static SKSize InBox(SKSizeI logical, float side) =>
        logical.Width > logical.Height ? ByWidth(logical, side) : ByHeight(logical, side);

    /// <summary>Scaled down, keeping the aspect ratio, when taller than the cap.</summary>
    private static SKSize CappedHeight(SKSize size, float cap) =>
        size.Height > cap ? new(size.Width * cap / size.Height, cap) : size;

    private static SKSize Max(SKSize a, SKSize b) => new(MathF.Max(a.Width, b.Width), MathF.Max(a.Height, b.Height));
}
