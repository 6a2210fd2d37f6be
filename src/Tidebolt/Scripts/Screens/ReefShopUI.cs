using System.Globalization;
using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Timing;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Screens;

/// <summary>
/// The shop screen: a panel over the dimmed world with the balance, a close box and a two-column grid of cards that
/// scrolls by dragging. The first card offers a rewarded video, the others are the fish, bought and equipped with one
/// tap. Every pass lays the screen out again (<see cref="ShopLayout"/>), draws it (the cards in ReefShopUI.Cards.cs)
/// and then tests that pass's taps and keys against the rectangles just computed (ReefShopUI.Gestures.cs). The
/// focus goes through the close box and every card; the grid scrolls to keep a focused card whole in view.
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
    private readonly NumberText needText = new("NEED ", " MORE");
    private readonly FocusRing focus = new();

    /// <summary>The balance as shown: it counts up to a reward, and drops at once with a purchase.</summary>
    private float shownBalance = -1f;
    private float countFrom;
    private double countStartedAt;
    private bool counting;

    /// <summary>How long the balance takes to count up to a reward.</summary>
    public const float COUNT_UP_SECONDS = 0.8f;

    /// <summary>The focus: stop 0 is the close box, 1 the video card, 2 on the fish in catalogue order.</summary>
    public FocusRing Focus => focus;

    /// <summary>The number the balance line shows now.</summary>
    public int ShownBalance => (int)shownBalance;

    /// <summary>The shop opens with the focus on its first card, and the balance as it is.</summary>
    public void OnShown(IGameScreen? before)
    {
        focus.Set(FIRST_CARD_STOP);
        shownBalance = CoinManager.Instance?.Coins ?? 0;
    }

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
        BitmapFont.Draw(layout.Balance, balanceText.For(CountBalance()), UiPalette.Gold);
        BitmapFont.Draw(layout.BalanceCaption, "SAND DOLLARS", UiPalette.Gold);

        closeR = layout.Close;
        UiDraw.DrawCloseBox(closeR);

        ShopCatalog.GetByCategory(ShopCategory.Character, currentItems);
        DrawGrid(layout);
        focus.Clear();
        focus.Add(closeR);
        focus.Add(watchAdR);
        foreach (var r in itemRects)
        {
            focus.Add(r);
        }
        UiDraw.DrawFocus(FocusedStopInView(), focus.Index == CLOSE_STOP ? UiDraw.SQUARE_ROUNDNESS : CARD_ROUNDNESS);
        HandleScroll(gridViewportR, ScrollRange, layout.RowStep);
    }

    /// <summary>The focused stop as far as it shows: a card is framed only where the grid shows it.</summary>
    private Rect FocusedStopInView()
    {
        var r = focus.Focused;
        if (focus.Index == CLOSE_STOP)
        {
            return r;
        }
        var v = gridViewportR;
        return r.Y >= v.Y - 0.5f && r.YMax <= v.YMax + 0.5f ? r : default;
    }

    /// <summary>
    /// The balance as shown this pass: a rise (a reward) counts up over <see cref="COUNT_UP_SECONDS"/> with its
    /// sound; a fall (a purchase) shows at once.
    /// </summary>
    private int CountBalance()
    {
        var coins = CoinManager.Instance?.Coins ?? 0;
        if (shownBalance < 0f || coins < shownBalance || (!counting && coins == (int)shownBalance))
        {
            counting = false;
            shownBalance = coins;
            return coins;
        }
        if (!counting)
        {
            counting = true;
            countFrom = shownBalance;
            countStartedAt = Time.UnscaledNow;
            SoundManager.Instance?.PlayReward();
        }
        var u = Math.Clamp((float)(Time.UnscaledNow - countStartedAt) / COUNT_UP_SECONDS, 0f, 1f);
        shownBalance = countFrom + (coins - countFrom) * u;
        if (u >= 1f)
        {
            counting = false;
            shownBalance = coins;
        }
        return (int)shownBalance;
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
        DrawWatchAdCard(ad, v.Height);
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
                poppedItem = item;
                poppedAt = Time.UnscaledNow;
                break;
            case ShopTapResult.Refused:
                // Not enough sand dollars: the card shakes and says how many more it takes; nothing is bought or written.
                SoundManager.Instance?.PlayDenied();
                deniedItem = item;
                deniedUntil = Time.UnscaledNow + DENIED_SECONDS;
                break;
        }
    }
}
