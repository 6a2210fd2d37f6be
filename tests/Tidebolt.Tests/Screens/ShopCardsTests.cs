using Tidebolt.Engine.Inputs;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Screens;
using Tidebolt.Scripts.Shop;
using Tidebolt.Tests.Shop;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Screens;

/// <summary>The shop's cards say what they are in shape and word: a fish the wallet cannot pay for, and every name whole on its card.</summary>
public sealed class ShopCardsTests
{
    /// <summary>
    /// A fish the wallet cannot pay for has the locked button, one the wallet can pay for the buy button; a tap on
    /// the locked one still says how many more sand dollars it takes, and buys nothing.
    /// </summary>
    [Theory]
    [InlineData(50, "buy_button_locked")]
    [InlineData(150, "buy_button")]
    public void AFishTheWalletCannotPayForIsLocked(int coins, string button)
    {
        using var data = SavedData.WithCoins(coins);
        using var game = new TestGame(TestGame.ShippedResources, dataDir: data.Dir);
        game.SkipSplash();
        GameManager.Instance!.OpenShop();
        game.Step(2);
        var shop = ReefShopUI.Instance!;
        var hammer = shop.ItemRects[shop.CurrentItems.ToList().FindIndex(i => i.Id == "hammer")];

        Assert.Single(game.Draws.Textures(button), d => hammer.Contains(d.Rect.Centre()));
        if (coins >= 150)
        {
            return;
        }
        var at = hammer.Centre();
        game.Tap(at.X, at.Y);
        game.Step();
        Assert.Contains(game.Draws.GlyphLines(), l => l.Text == "NEED 100 MORE" && hammer.Contains(l.Box.Centre()));
        Assert.Equal(coins, CoinManager.Instance!.Coins);
        Assert.False(ShopManager.Instance!.IsOwned(shop.CurrentItems.First(i => i.Id == "hammer")));
    }

    /// <summary>On the smallest window at the largest text size, every fish's name lies whole on its card.</summary>
    [Fact]
    public void EveryNameFitsItsCard()
    {
        using var game = new TestGame(TestGame.ShippedResources, width: TideboltGame.MIN_WINDOW_WIDTH, height: TideboltGame.MIN_WINDOW_HEIGHT);
        game.Host.Settings.Set(GameSettings.TextSize, 150);
        game.SkipSplash();
        GameManager.Instance!.OpenShop();
        game.Step(2);
        var shop = ReefShopUI.Instance!;
        var seen = new HashSet<string>();
        // Row by row, the focus taking the grid down with it.
        for (var row = 0; row < 13; row++)
        {
            var lines = game.Draws.GlyphLines();
            for (var i = 0; i < shop.CurrentItems.Count; i++)
            {
                var card = shop.ItemRects[i];
                var name = shop.CurrentItems[i].ShownName.Replace(" ", "", StringComparison.Ordinal);
                foreach (var line in lines.Where(l => l.Text.Replace(" ", "", StringComparison.Ordinal) == name && card.Contains(l.Box.Centre())))
                {
                    Assert.True(line.Box.X >= card.X && line.Box.XMax <= card.XMax, $"{name} at {line.Box} off its card {card}");
                    seen.Add(name);
                }
            }
            game.Host.PendingInput.EnqueueKey(Key.Down);
            game.Step(2);
        }
        Assert.Equal(shop.CurrentItems.Count, seen.Count);
    }
}
