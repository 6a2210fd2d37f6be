/*
 * Compares the sizes that Drawn computes for pictures with sizes worked out here from the game's
 * own layout code and constants. The static fields lay out the menu, game-over and shop panels and
 * a corner button once, and each row of Figures pairs a Drawn result with a width and height taken
 * from them or from world units times Unit. The theory then checks one row at a time. Since the
 * expected side reads the game's constants, a layout change that Drawn does not follow fails the
 * matching row.
 */
using SkiaSharp;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Reef;
using Tidebolt.Scripts.Screens;

namespace Tidebolt.AssetGen.Tests;

/// <summary>The drawn sizes are those the game's layouts give each picture on a 1080 × 1920 view.</summary>
public sealed class DrawnTests
{
    /// <summary>
    /// View width in pixels; with H it makes the 9:16 portrait shape, 1080 / 9 = 1920 / 16 = 120.
    /// </summary>
    private const float W = 1080f;
    private const float H = 1920f;

    /// <summary>World units to view pixels: the camera shows twice its half-height.</summary>
    private const float Unit = H / (2f * GameBootstrap.CAMERA_HALF_HEIGHT);

    private static readonly Engine.Drawing.Rect Menu = UiDraw.CentredPanel(W, H, MenuScreen.PANEL_WIDTH_SHARE, MenuScreen.PANEL_HEIGHT_SHARE);
    private static readonly Engine.Drawing.Rect GameOver = UiDraw.CentredPanel(W, H, GameOverScreen.PANEL_WIDTH_SHARE, GameOverScreen.PANEL_HEIGHT_SHARE);
    private static readonly ShopLayout Shop = new(W, H);
    private static readonly Engine.Drawing.Rect Corner = UiDraw.CornerButton(W, H, left: true);
    /// <summary>
    /// Static fields are initialised in the order they are written, so this has to stay below Shop,
    /// whose card size it reads.
    /// </summary>
    private static readonly float CardBox = ReefShopUI.PictureBox(Shop.CardWidth, Shop.CardHeight);

    /// <summary>
    /// Where Drawn takes a picture's pixel size, the row expects its aspect to be kept: 600 × 200
    /// gives a height of a third of the width, and a 784 × 512 fish is 784 / 512 = 1.53 times as
    /// wide as it is tall. The 700 × 200 buttons are bound by their width share, while the square
    /// one is bound by the height cap, which then sets both sides. The column's expected width is
    /// its longest reach: half the view plus the farthest gap centre, less half the smallest gap,
    /// plus the overhang.
    /// </summary>
    public static TheoryData<string, SKSize, float, float> Figures => new()
    {
        // what, computed size, the width and height the game draws it at
        { "PLAY button rectangle", Drawn.PlayButton, MenuScreen.PLAY_WIDTH_SHARE * Menu.Width, MenuScreen.PLAY_HEIGHT_SHARE * Menu.Height },
        {
            "SHOP button, its share of the menu panel wide", Drawn.ShopButton(new SKSizeI(600, 200)),
            MenuScreen.SHOP_WIDTH_SHARE * Menu.Width, MenuScreen.SHOP_WIDTH_SHARE * Menu.Width / 3f
        },
        { "menu logo", Drawn.MenuLogo(new SKSizeI(800, 400)), MenuScreen.LOGO_WIDTH_SHARE * Menu.Width, MenuScreen.LOGO_WIDTH_SHARE * Menu.Width / 2f },
        { "studio mark on the splash", Drawn.Splash, SplashScreen.SPLASH_LOGO_SIZE * W, SplashScreen.SPLASH_LOGO_SIZE * W },
        { "panel art, largest on the shop", Drawn.Panel, Shop.Panel.Width, Shop.Panel.Height },
        { "fish, as tall as Pip", Drawn.Fish(new SKSizeI(512, 512)), ReefGameplayBootstrap.PIP_HEIGHT * Unit, ReefGameplayBootstrap.PIP_HEIGHT * Unit },
        {
            "long fish keeps its aspect", Drawn.Fish(new SKSizeI(784, 512)),
            ReefGameplayBootstrap.PIP_HEIGHT * Unit * 784f / 512f, ReefGameplayBootstrap.PIP_HEIGHT * Unit
        },
        {
            "pearl pickup at its scale", Drawn.Pearl(new SKSizeI(1024, 1024)),
            ReefGameplayBootstrap.PEARL_SCALE * Unit, ReefGameplayBootstrap.PEARL_SCALE * Unit
        },
        { "sand dollar, largest as the shop card icon", Drawn.SandDollar(new SKSizeI(1024, 1024)), CardBox, CardBox },
        {
            "column piece, as thick as the spawner makes it", Drawn.Column,
            (GameBootstrap.CAMERA_HALF_HEIGHT * (1f + ReefHazardSpawner.GAP_CENTER_RANGE) - ReefHazardSpawner.GAP_MIN / 2f + ReefHazardSpawner.PIECE_OVERHANG) * Unit,
            ReefHazardSpawner.PIECE_WIDTH * Unit
        },
        {
            "glyph as tall as the game-over score", Drawn.Glyph(new SKSizeI(88, 128)),
            GameOverScreen.SCORE_HEIGHT_SHARE * GameOver.Height * 88f / 128f, GameOverScreen.SCORE_HEIGHT_SHARE * GameOver.Height
        },
        { "backdrop, a little taller than the view", Drawn.Background(new SKSizeI(1536, 1536)), ScrollingBackground.HEIGHT_OVERSCAN * H, ScrollingBackground.HEIGHT_OVERSCAN * H },
        {
            "caught banner", Drawn.CaughtBanner(new SKSizeI(1024, 128)),
            GameOverScreen.CAUGHT_WIDTH_SHARE * GameOver.Width, GameOverScreen.CAUGHT_WIDTH_SHARE * GameOver.Width / 8f
        },
        {
            "watch-video button, under its height cap", Drawn.WatchAdButton(new SKSizeI(700, 200)),
            ReefShopUI.AD_BUTTON_WIDTH_SHARE * Shop.CardWidth, ReefShopUI.AD_BUTTON_WIDTH_SHARE * Shop.CardWidth / 3.5f
        },
        {
            "card button, under its height cap", Drawn.CardButton(new SKSizeI(700, 200)),
            ReefShopUI.CARD_BUTTON_WIDTH_SHARE * Shop.CardWidth, ReefShopUI.CARD_BUTTON_WIDTH_SHARE * Shop.CardWidth / 3.5f
        },
        {
            "a square card button meets the cap", Drawn.CardButton(new SKSizeI(100, 100)),
            ReefShopUI.CARD_BUTTON_HEIGHT_CAP * Shop.CardHeight, ReefShopUI.CARD_BUTTON_HEIGHT_CAP * Shop.CardHeight
        },
        { "close box", Drawn.CloseButton, Shop.Close.Width, Shop.Close.Height },
        { "corner buttons, as the menu and the run show them", Drawn.CornerButton, Corner.Width, Corner.Height },
    };

    [Theory]
    [MemberData(nameof(Figures))]
    public void MatchesTheLayout(string what, SKSize size, float width, float height)
    {
        // Both sides are float products that may be multiplied in a different order, so exact
        // equality could fail on rounding alone. Near 1920 neighbouring floats lie about 0.00012
        // apart, so the tolerance allows a few such steps but no visible part of a pixel.
        Assert.True(MathF.Abs(size.Width - width) < 1e-3f && MathF.Abs(size.Height - height) < 1e-3f,
            $"{what}: {size.Width} × {size.Height}, expected {width} × {height}");
    }
}
