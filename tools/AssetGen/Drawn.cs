using SkiaSharp;

namespace Tidebolt.AssetGen;

/// <summary>
/// The largest size, in pixels of a 1080 × 1920 portrait view, at which the game draws each picture. Pictures
/// are stored at this size (never above their logical size), so none is decoded bigger than it is shown.
/// The figures follow the game's layouts: world sprites through the camera, screens as fractions of the view.
/// </summary>
public static class Drawn
{
    public const float ViewWidth = 1080f;
    public const float ViewHeight = 1920f;

    /// <summary>The world view is 12.8 units tall.</summary>
    public const float PixelsPerUnit = ViewHeight / 12.8f;

    /// <summary>Every world sprite maps this many of its logical pixels to one unit.</summary>
    private const float SpritePixelsPerUnit = 1024f;

    // The menu panel, the game-over panel and the shop panel with its card grid.
    private const float MenuPanelWidth = 0.88f * ViewWidth;
    private const float MenuPanelHeight = 0.78f * ViewHeight;
    private const float GameOverPanelWidth = 0.84f * ViewWidth;
    private const float GameOverPanelHeight = 0.58f * ViewHeight;
    private const float ShopPanelWidth = 0.92f * ViewWidth;
    private const float ShopPanelHeight = 0.84f * ViewHeight;
    private const float ShopContentWidth = ShopPanelWidth - 2f * 0.09f * ShopPanelWidth;
    private const float CardWidth = 0.48f * ShopContentWidth;
    private const float CardHeight = 0.24f * ShopPanelHeight;

    /// <summary>The square a shop card fits its picture into.</summary>
    public static readonly float CardPictureBox = MathF.Min(0.55f * CardWidth, 0.35f * CardHeight);

    /// <summary>A fish: 1.3 units tall in the run (the bound for the rewarded-video reel too), or on its shop card.</summary>
    public static SKSize Fish(SKSizeI logical) => Max(ByHeight(logical, 1.3f * PixelsPerUnit), InBox(logical, CardPictureBox));

    /// <summary>The pearl pickup, scaled 0.45; the ambient bubbles use it smaller.</summary>
    public static SKSize Pearl(SKSizeI logical) => World(logical, 0.45f);

    /// <summary>The sand dollar: scaled 0.5 in the run, and the watch-video card's icon in the shop.</summary>
    public static SKSize SandDollar(SKSizeI logical) => Max(World(logical, 0.5f), InBox(logical, CardPictureBox));

    /// <summary>
    /// A column piece: one unit thick, stretched along its length; the longest piece (the narrowest gap at the
    /// lowest centre) reaches 6.4 + 2.688 − 0.7 + 1.2 units, longer than any column picture.
    /// </summary>
    public static readonly SKSize Column = new((6.4f + 0.42f * 6.4f - 1.4f / 2f + 1.2f) * PixelsPerUnit, PixelsPerUnit);

    /// <summary>A backdrop copy is 1.02 view heights tall.</summary>
    public static SKSize Background(SKSizeI logical) => ByHeight(logical, 1.02f * ViewHeight);

    /// <summary>The tallest glyph text: the score on the game-over panel.</summary>
    public static SKSize Glyph(SKSizeI logical) => ByHeight(logical, 0.18f * GameOverPanelHeight);

    /// <summary>The panel art, stretched over the menu, game-over and shop panels.</summary>
    public static readonly SKSize Panel = Max(Max(new(MenuPanelWidth, MenuPanelHeight), new(GameOverPanelWidth, GameOverPanelHeight)),
        new(ShopPanelWidth, ShopPanelHeight));

    public static SKSize MenuLogo(SKSizeI logical) => ByWidth(logical, 0.75f * MenuPanelWidth);

    /// <summary>The PLAY button's rectangle; the plain wide button is drawn in the same place for its captions.</summary>
    public static readonly SKSize PlayButton = new(0.72f * MenuPanelWidth, 0.13f * MenuPanelHeight);

    public static SKSize ShopButton(SKSizeI logical) => ByWidth(logical, 0.5f * MenuPanelWidth);

    /// <summary>The studio mark on the splash, a square of 0.85 of the view's shorter side.</summary>
    public static readonly SKSize Splash = new(0.85f * MathF.Min(ViewWidth, ViewHeight), 0.85f * MathF.Min(ViewWidth, ViewHeight));

    public static SKSize CaughtBanner(SKSizeI logical) => ByWidth(logical, 0.95f * GameOverPanelWidth);

    public static SKSize NewBestBanner(SKSizeI logical) => ByWidth(logical, 0.55f * GameOverPanelWidth);

    public static SKSize TapToContinue(SKSizeI logical) => ByWidth(logical, 0.75f * GameOverPanelWidth);

    public static SKSize WatchAdButton(SKSizeI logical) => CappedHeight(ByWidth(logical, 0.78f * CardWidth), 0.24f * CardHeight);

    /// <summary>The buy, equip and equipped buttons on a fish card.</summary>
    public static SKSize CardButton(SKSizeI logical) => CappedHeight(ByWidth(logical, 0.85f * CardWidth), 0.28f * CardHeight);

    /// <summary>The shop's close box, a fixed 96 pixels whatever the view.</summary>
    public static readonly SKSize CloseButton = new(96f, 96f);

    /// <summary>The small square buttons in the menu's corners and the pause button.</summary>
    public static readonly SKSize CornerButton = new(0.09f * ViewWidth, 0.09f * ViewWidth);

    private static SKSize World(SKSizeI logical, float scale) =>
        new(logical.Width / SpritePixelsPerUnit * scale * PixelsPerUnit, logical.Height / SpritePixelsPerUnit * scale * PixelsPerUnit);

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
