using SkiaSharp;

namespace Tidebolt.AssetGen.Tests;

/// <summary>The drawn sizes follow the game's layouts on a 1080 × 1920 view, figure for figure.</summary>
public sealed class DrawnTests
{
    public static TheoryData<string, SKSize, float, float> Figures => new()
    {
        // what, computed size, expected width and height in view pixels
        { "PLAY button rectangle", Drawn.PlayButton, 684.288f, 194.688f },
        { "SHOP button, 0.5 of the menu panel wide", Drawn.ShopButton(new SKSizeI(600, 200)), 475.2f, 158.4f },
        { "studio mark on the splash", Drawn.Splash, 918f, 918f },
        { "panel art, largest on the shop", Drawn.Panel, 993.6f, 1612.8f },
        { "fish, 1.3 units tall", Drawn.Fish(new SKSizeI(512, 512)), 195f, 195f },
        { "long fish keeps its aspect", Drawn.Fish(new SKSizeI(784, 512)), 298.59375f, 195f },
        { "pearl pickup at scale 0.45", Drawn.Pearl(new SKSizeI(1024, 1024)), 67.5f, 67.5f },
        { "sand dollar, largest as the shop card icon", Drawn.SandDollar(new SKSizeI(1024, 1024)), 135.4752f, 135.4752f },
        { "column piece, one unit thick", Drawn.Column, 1438.2f, 150f },
        { "glyph as tall as the game-over score", Drawn.Glyph(new SKSizeI(88, 128)), 137.808f, 200.448f },
        { "backdrop, 1.02 view heights", Drawn.Background(new SKSizeI(1536, 1536)), 1958.4f, 1958.4f },
        { "caught banner", Drawn.CaughtBanner(new SKSizeI(1024, 128)), 861.84f, 107.73f },
        { "watch-video button, under its height cap", Drawn.WatchAdButton(new SKSizeI(700, 200)), 305.04315f, 87.15519f },
        { "card button, under its height cap", Drawn.CardButton(new SKSizeI(700, 200)), 332.41882f, 94.97681f },
        { "a square card button meets the cap", Drawn.CardButton(new SKSizeI(100, 100)), 108.38016f, 108.38016f },
        { "corner button, 0.09 of the view wide", Drawn.CornerButton, 97.2f, 97.2f },
    };

    [Theory]
    [MemberData(nameof(Figures))]
    public void MatchesTheLayout(string what, SKSize size, float width, float height)
    {
        Assert.True(MathF.Abs(size.Width - width) < 1e-3f && MathF.Abs(size.Height - height) < 1e-3f,
            $"{what}: {size.Width} × {size.Height}, expected {width} × {height}");
    }

    [Fact]
    public void TheShopCardPictureBoxIsBoundByTheCardHeight()
    {
        // Cards are 391.08096 × 387.072: 0.35 of the height is smaller than 0.55 of the width.
        Assert.Equal(135.4752f, Drawn.CardPictureBox, 3);
    }
}
