using System.Globalization;
using System.Numerics;
using Tidebolt.Engine;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Screens;

/// <summary>
/// The shop screen: a panel over the dimmed world with the balance, a close box and a two-column grid of cards that
/// scrolls by dragging. The first card offers a rewarded video, the others are the fish, bought and equipped with one
/// tap. Every pass lays the screen out again (<see cref="ShopLayout"/>), draws it (the cards in ReefShopUI.Cards.cs)
/// and then tests that pass's taps against the rectangles just computed (ReefShopUI.Gestures.cs).
/// </summary>
public sealed partial class ReefShopUI : Singleton<ReefShopUI>, IGameScreen
{
    public const int AD_REWARD_COINS = 100;

    private static readonly string AdRewardText = "+" + AD_REWARD_COINS.ToString(CultureInfo.InvariantCulture);

    private static readonly Color Dim = new(0f, 0f, 0f, 0.75f);
    private static readonly Color PanelFill = UiPalette.Panel(0.97f);

    private Rect closeR;
    private Rect watchAdR;
    private Rect gridViewportR;
    private Rect[] itemRects = [];
    private readonly List<ShopItem> currentItems = [];
    private Vector2 scrollOffset;
    private float dragStartY;
    private bool isDragging;

    private readonly NumberText balanceText = new("", "");
    private readonly NumberText priceText = new("", "");

    /// <summary>How far the grid is scrolled up, in pixels.</summary>
    public float ScrollOffset => scrollOffset.Y;

    /// <summary>The largest scroll offset of the last pass; 0 or less when every card fits.</summary>
    public float ScrollRange { get; private set; }

    public Rect CloseRect => closeR;
    public Rect WatchAdRect => watchAdR;
    public Rect GridViewport => gridViewportR;

    /// <summary>The card rectangles of the last pass, in the order of <see cref="CurrentItems"/>.</summary>
    public IReadOnlyList<Rect> ItemRects => itemRects;
    public IReadOnlyList<ShopItem> CurrentItems => currentItems;

    /// <summary>Whether a rewarded video is loaded: the card shows it ready, otherwise loading.</summary>
    private static bool RewardedVideoReady => AdsManager.Instance?.IsRewardedReady() ?? false;

    /// <summary>The shop's GUI pass, while the router shows it: the screen is laid out and drawn, then the pass's taps act.</summary>
    public void OnGuiPass(float w, float h)
    {
        DrawShop(w, h);
        HandleTaps();
    }

    private void DrawShop(float sw, float sh)
    {
        UiDraw.DrawRect(0f, 0f, sw, sh, Dim);
        var layout = new ShopLayout(sw, sh);
        UiDraw.DrawPanel(layout.Panel, PanelFill);
        BitmapFont.Draw(layout.Title, "SHOP", Color.White);
        BitmapFont.Draw(layout.Balance, balanceText.For(CoinManager.Instance?.Coins ?? 0), UiPalette.Gold);
        BitmapFont.Draw(layout.BalanceCaption, "SAND DOLLARS", UiPalette.Gold);

        closeR = layout.Close;
        DrawClose(closeR);

        ShopCatalog.GetByCategory(ShopCategory.Character, currentItems);
        DrawGrid(layout);
        HandleScroll(gridViewportR, ScrollRange, layout.RowStep);
    }

    /// <summary>Lays out, draws and records the cards and the scroll range.</summary>
    private void DrawGrid(ShopLayout layout)
    {
        var v = layout.Viewport;
        gridViewportR = v;
        var n = currentItems.Count;
        if (itemRects.Length != n)
        {
            itemRects = new Rect[n];
        }

        Gui.BeginGroup(v);
        var ad = layout.Slot(0, scrollOffset.Y);
        DrawWatchAdCard(ad);
        watchAdR = ad.Offset(v.X, v.Y);
        for (var i = 0; i < n; i++)
        {
            var card = layout.Slot(i + 1, scrollOffset.Y);
            DrawItem(card, currentItems[i], v.Height);
            itemRects[i] = card.Offset(v.X, v.Y);
        }
        Gui.EndGroup();

        ScrollRange = layout.ScrollRange(n);
    }

    /// <summary>Back to the menu, which then ignores taps for a moment; the close box and Escape both do this.</summary>
    private void Close()
    {
        GetComponent<GameUI>()?.OnShopExit();
        GameManager.Instance?.ReturnToMenu();
        SoundManager.Instance?.PlayClick();
    }

    private void ActOn(int card)
    {
        if (card == AD_CARD)
        {
            // A ready video plays at the tap; without one (loading, or one showing) the tap ends here, silently.
            if (AdsManager.Instance is { } ads && ads.IsRewardedReady())
            {
                ads.ShowRewarded();
                SoundManager.Instance?.PlayClick();
            }
            return;
        }
        if (ShopManager.Instance is not { } shop || CoinManager.Instance is null)
        {
            return;
        }
        var item = currentItems[card];
        switch (shop.BuyOrEquip(item))
        {
            case ShopTapResult.Equipped:
                SoundManager.Instance?.PlayClick();
                break;
            case ShopTapResult.Bought:
                SoundManager.Instance?.PlayHighScore();
                break;
            case ShopTapResult.Refused:
                // Not enough sand dollars: the card shakes and its price flashes; nothing is bought or written.
                deniedItem = item;
                deniedUntil = Time.UnscaledNow + DENIED_SECONDS;
                break;
        }
    }
}
