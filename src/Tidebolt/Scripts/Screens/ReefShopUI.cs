using System.Globalization;
using System.Numerics;
using Tidebolt.Engine;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Screens;

/// <summary>
/// The shop screen: a panel over the dimmed world with the balance, a close box and a two-column grid of cards that
/// scrolls by dragging. The first card offers a rewarded video, the others are the fish, bought and equipped with one
/// tap. Every pass lays the screen out again and then tests that pass's taps against the rectangles just computed.
/// </summary>
public sealed class ReefShopUI : Singleton<ReefShopUI>, IGameScreen
{
    public const int AD_REWARD_COINS = 100;

    private const float CLOSE_SIZE = 96f;
    private const float CLOSE_FRAME = 4f;

    /// <summary>The panel's width on a 1080-pixel-wide view, where the close box has its full size.</summary>
    private const float FULL_PANEL_WIDTH = 993.6f;

    /// <summary>How far a press may move, as a share of the view's height, and still be a tap on its card.</summary>
    public const float TAP_SLOP = 0.02f;

    /// <summary>How far a wheel notch scrolls the grid, in rows.</summary>
    public const float WHEEL_ROWS = 0.5f;

    /// <summary>How long a card shakes when the wallet cannot pay for it.</summary>
    public const float DENIED_SECONDS = 0.6f;

    private const int NO_CARD = -1;
    private const int AD_CARD = -2;

    private static readonly string AdRewardText = "+" + AD_REWARD_COINS.ToString(CultureInfo.InvariantCulture);

    private static readonly Color Dim = new(0f, 0f, 0f, 0.75f);
    private static readonly Color PanelFill = UiPalette.Panel(0.97f);
    private static readonly Color CloseFill = new(0.6f, 0.2f, 0.2f, 0.95f);
    private static readonly Color CloseFrame = new(1f, 0.5f, 0.5f, 1f);
    private static readonly Color CardFill = new(0.05f, 0.12f, 0.32f, 1f);
    private static readonly Color EmptyCardFill = new(0.1f, 0.1f, 0.15f, 1f);
    private static readonly Color EquippedFill = new(0.12f, 0.45f, 0.22f, 1f);
    private static readonly Color OwnedFill = new(0.12f, 0.28f, 0.45f, 1f);
    private static readonly Color AdButtonReady = new(0.95f, 0.55f, 0.1f, 1f);
    private static readonly Color AdButtonWaiting = new(0.4f, 0.4f, 0.4f, 1f);
    private static readonly Color DimmedPicture = new(1f, 1f, 1f, 0.55f);
    private static readonly Color TooDear = new(0.8f, 0.5f, 0.5f, 1f);
    private static readonly Color DeniedPrice = new(1f, 0.2f, 0.2f, 1f);
    private static readonly Color ButtonPlate = new(0f, 0f, 0f, 0.35f);
    private static readonly Color EquippedCaption = new(0.5f, 1f, 0.55f, 1f);
    private static readonly Color OwnedCaption = new(0.7f, 0.95f, 1f, 1f);

    private Rect closeR;
    private Rect watchAdR;
    private Rect gridViewportR;
    private Rect[] itemRects = [];
    private readonly List<ShopItem> currentItems = [];
    private Vector2 scrollOffset;
    private float dragStartY;
    private bool isDragging;
    private int pressedCard = NO_CARD;
    private Vector2 pressedAt;
    private ShopItem? deniedItem;
    private double deniedUntil;

    // Texts are made when their value first appears, not in every pass.
    private readonly Dictionary<int, string> priceTexts = [];
    private readonly Dictionary<ShopItem, string> nameTexts = [];
    private int balanceShown = int.MinValue;
    private string balanceText = "";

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

        var w = 0.92f * sw;
        var h = 0.84f * sh;
        var x = (sw - w) / 2f;
        var y = (sh - h) / 2f;
        UiDraw.DrawPanel(new Rect(x, y, w, h), PanelFill);

        var m = 0.09f * w;
        var cx = x + m;
        var cw = w - 2f * m;
        BitmapFont.Draw(new Rect(cx, y + 0.1f * h, cw, 0.05f * h), "SHOP", Color.White);
        BitmapFont.Draw(new Rect(cx, y + 0.155f * h, cw, 0.055f * h), BalanceText(), UiPalette.Gold);
        BitmapFont.Draw(new Rect(cx, y + 0.215f * h, cw, 0.028f * h), "SAND DOLLARS", UiPalette.Gold);

        closeR = CloseBox(x, y, w, h, m);
        DrawClose(closeR);

        ShopCatalog.GetByCategory(ShopCategory.Character, currentItems);
        var range = DrawGrid(cx, y, cw, h);
        HandleScroll(gridViewportR, range, 0.24f * h + 0.018f * h);
    }

    private string BalanceText()
    {
        var coins = CoinManager.Instance?.Coins ?? 0;
        if (coins != balanceShown)
        {
            balanceShown = coins;
            balanceText = coins.ToString(CultureInfo.InvariantCulture);
        }
        return balanceText;
    }

    /// <summary>
    /// The close box: 96 pixels square near the panel's top-right corner on a full-size view (a panel 993.6 pixels
    /// wide), and as much smaller as the panel is on smaller views, so that it stays inside the panel's frame, above
    /// the grid and clear of the title; its tap area is what is drawn.
    /// </summary>
    private static Rect CloseBox(float x, float y, float w, float h, float m)
    {
        var side = MathF.Min(CLOSE_SIZE, MathF.Min(CLOSE_SIZE / FULL_PANEL_WIDTH * w, 0.24f * h));
        return new Rect(x + w - m - 0.6f * side, y + 0.04f * h, side, side);
    }

    /// <summary>The close button's picture, or a red box with a frame and an X drawn like it.</summary>
    private static void DrawClose(Rect r)
    {
        if (Resources.LoadTexture(UiPaths.CLOSE_BUTTON) is { } picture)
        {
            Gui.DrawTexture(r, picture);
            return;
        }
        var scale = r.Width / CLOSE_SIZE;
        UiDraw.DrawRect(r, CloseFill);
        UiDraw.DrawFrame(r, CLOSE_FRAME * scale, CloseFrame, outside: false);
        BitmapFont.Draw(new Rect(r.X, r.Y + 0.2f * r.Height, r.Width, 0.6f * r.Height), "X", Color.White);
    }

    /// <summary>Lays out, draws and records the cards; returns the scroll range.</summary>
    private float DrawGrid(float cx, float panelY, float cw, float panelH)
    {
        var v = new Rect(cx, panelY + 0.29f * panelH, cw, 0.63f * panelH);
        gridViewportR = v;
        var cardW = 0.48f * cw;
        var cardH = 0.24f * panelH;
        var colStep = 0.52f * cw;
        var rowStep = cardH + 0.018f * panelH;
        var n = currentItems.Count;
        if (itemRects.Length != n)
        {
            itemRects = new Rect[n];
        }

        Gui.BeginGroup(v);
        var ad = Slot(0, colStep, rowStep, cardW, cardH);
        DrawWatchAdCard(ad);
        watchAdR = ad.Offset(v.X, v.Y);
        for (var i = 0; i < n; i++)
        {
            var card = Slot(i + 1, colStep, rowStep, cardW, cardH);
            DrawItem(card, currentItems[i], v.Height);
            itemRects[i] = card.Offset(v.X, v.Y);
        }
        Gui.EndGroup();

        var range = rowStep * ((n + 2) / 2) - v.Height;
        ScrollRange = range;
        return range;
    }

    /// <summary>Slot k: column k mod 2, row k div 2, relative to the viewport's corner and moved by the scroll.</summary>
    private Rect Slot(int k, float colStep, float rowStep, float cardW, float cardH) =>
        new(k % 2 * colStep, k / 2 * rowStep - scrollOffset.Y, cardW, cardH);

    /// <summary>
    /// The grid follows a drag one to one, without inertia or snapping, a wheel notch moves it by half a row and
    /// Page Up or Page Down by the height of the scroll area.
    /// </summary>
    private void HandleScroll(Rect viewport, float range, float rowStep)
    {
        if (range <= 0f)
        {
            scrollOffset.Y = 0f;
            return;
        }
        var e = Gui.CurrentEvent;
        switch (e.Type)
        {
            case GuiEventType.PointerDown when viewport.Contains(e.Position):
                isDragging = true;
                dragStartY = e.Position.Y + scrollOffset.Y;
                break;
            case GuiEventType.PointerDrag when isDragging:
                scrollOffset.Y = Math.Clamp(dragStartY - e.Position.Y, 0f, range);
                break;
            case GuiEventType.PointerUp:
                isDragging = false;
                break;
            case GuiEventType.Scroll when viewport.Contains(e.Position):
                scrollOffset.Y = Math.Clamp(scrollOffset.Y - e.Delta * WHEEL_ROWS * rowStep, 0f, range);
                e.Use();
                break;
            case GuiEventType.KeyDown when e.Key is Key.PageUp or Key.PageDown:
                var page = e.Key == Key.PageDown ? viewport.Height : -viewport.Height;
                scrollOffset.Y = Math.Clamp(scrollOffset.Y + page, 0f, range);
                e.Use();
                break;
        }
    }

    private static void DrawWatchAdCard(Rect r)
    {
        var loaded = RewardedVideoReady;
        UiDraw.DrawRect(r.X, r.Y, r.Width, r.Height, CardFill);
        DrawPicture(r, Resources.LoadTexture(UiPaths.SAND_DOLLAR));
        BitmapFont.Draw(new Rect(r.X + 0.05f * r.Width, r.Y + 0.46f * r.Height, 0.9f * r.Width, 0.12f * r.Height), AdRewardText, UiPalette.Gold);

        if (Resources.LoadTexture(UiPaths.WATCH_AD_BUTTON) is { } button)
        {
            UiDraw.DrawTinted(ButtonRect(r, button, 0.78f, 0.24f), button, loaded ? Color.White : DimmedPicture);
            return;
        }
        var bx = r.X + 0.1f * r.Width;
        var by = r.Y + 0.78f * r.Height;
        UiDraw.DrawRect(bx, by, 0.8f * r.Width, 0.18f * r.Height, loaded ? AdButtonReady : AdButtonWaiting);
        BitmapFont.Draw(new Rect(bx, by + 0.036f * r.Height, 0.8f * r.Width, 0.108f * r.Height), loaded ? "WATCH AD" : "LOADING", Color.White);
    }

    /// <summary>
    /// One fish's card. Its texts are drawn only where they show whole in the scroll area: half a name cut off at
    /// the area's edge reads as another word ("JELLY" as "IELLY").
    /// </summary>
    private void DrawItem(Rect r, ShopItem? item, float viewportHeight)
    {
        var shop = ShopManager.Instance;
        var wallet = CoinManager.Instance;
        if (item is null || shop is null || wallet is null)
        {
            UiDraw.DrawRect(r.X, r.Y, r.Width, r.Height, EmptyCardFill);
            return;
        }
        var owned = shop.IsOwned(item);
        var equipped = shop.IsEquipped(item);
        var affordable = wallet.CanAfford(item.Price);
        var priceTint = affordable ? UiPalette.Gold : TooDear;
        if (ReferenceEquals(item, deniedItem) && !Time.UnscaledReached(deniedUntil))
        {
            // A refused purchase: the card shakes, fading out, and its price blinks.
            var left = (float)(deniedUntil - Time.UnscaledNow);
            r = r.Offset(0.04f * r.Width * (left / DENIED_SECONDS) * MathF.Sin(left * 60f), 0f);
            priceTint = (int)(left * 10f) % 2 == 0 ? DeniedPrice : TooDear;
        }

        UiDraw.DrawRect(r.X, r.Y, r.Width, r.Height, equipped ? EquippedFill : owned ? OwnedFill : CardFill);
        if (item.SpritePath.Length > 0)
        {
            DrawFish(r, Resources.LoadTexture(item.SpritePath));
        }
        DrawWhole(new Rect(r.X + 0.05f * r.Width, r.Y + 0.42f * r.Height, 0.9f * r.Width, 0.08f * r.Height), NameText(item), Color.White, viewportHeight);

        string buttonPath;
        string caption;
        Color captionTint;
        if (equipped)
        {
            buttonPath = UiPaths.EQUIPPED_BUTTON;
            caption = "EQUIPPED";
            captionTint = EquippedCaption;
        }
        else if (owned)
        {
            buttonPath = UiPaths.EQUIP_BUTTON;
            caption = "EQUIP";
            captionTint = OwnedCaption;
        }
        else
        {
            buttonPath = UiPaths.BUY_BUTTON;
            caption = "BUY";
            captionTint = priceTint;
            DrawWhole(new Rect(r.X, r.Y + 0.54f * r.Height, r.Width, 0.08f * r.Height), PriceText(item.Price), priceTint, viewportHeight);
        }

        if (Resources.LoadTexture(buttonPath) is { } button)
        {
            Gui.DrawTexture(ButtonRect(r, button, 0.85f, 0.28f), button);
        }
        else
        {
            // Without its picture the button is still a button: a plain plate under its caption.
            UiDraw.DrawRect(r.X + 0.1f * r.Width, r.Y + 0.79f * r.Height, 0.8f * r.Width, 0.16f * r.Height, ButtonPlate);
            DrawWhole(new Rect(r.X, r.Y + 0.82f * r.Height, r.Width, 0.1f * r.Height), caption, captionTint, viewportHeight);
        }
    }

    /// <summary>A card's text, when it lies whole within the scroll area (its rectangle is relative to the area).</summary>
    private static void DrawWhole(Rect text, string value, Color tint, float viewportHeight)
    {
        if (text.Y >= 0f && text.YMax <= viewportHeight)
        {
            BitmapFont.Draw(text, value, tint);
        }
    }

    /// <summary>
    /// A fish as it swims in the run, facing right, with the visible part of its picture fitted into the card's
    /// picture box (side min(0.55 width, 0.35 height), centred, near the top), so that every fish shows at a like
    /// size whatever empty margins its picture has. A picture whose visible part is not known is fitted whole.
    /// </summary>
    private static void DrawFish(Rect card, Texture? texture)
    {
        if (texture is null)
        {
            return;
        }
        if (texture.Visible is not { Width: > 0, Height: > 0 } v)
        {
            DrawPicture(card, texture, flipX: true);
            return;
        }
        var b = MathF.Min(0.55f * card.Width, 0.35f * card.Height);
        var scale = b / MathF.Max(v.Width, v.Height);
        // Mirrored, the visible part starts as far from the picture's left edge as it ended from its right one.
        var fromLeft = (texture.Width - v.X - v.Width) * scale;
        var left = card.X + (card.Width - v.Width * scale) / 2f - fromLeft;
        var top = card.Y + 0.04f * card.Height + (b - v.Height * scale) / 2f - v.Y * scale;
        Gui.DrawTexture(new Rect(left, top, texture.Width * scale, texture.Height * scale), texture, flipX: true);
    }

    /// <summary>A card picture fitted into a square of side min(0.55 width, 0.35 height), centred, near the top.</summary>
    private static void DrawPicture(Rect card, Texture? texture, bool flipX = false)
    {
        if (texture is null)
        {
            return;
        }
        var b = MathF.Min(0.55f * card.Width, 0.35f * card.Height);
        var ratio = texture.Width / (float)texture.Height;
        var pw = ratio > 1f ? b : b * ratio;
        var ph = ratio > 1f ? b / ratio : b;
        Gui.DrawTexture(new Rect(card.X + (card.Width - pw) / 2f, card.Y + 0.04f * card.Height, pw, ph), texture, flipX);
    }

    /// <summary>
    /// A button picture of the given share of the card's width, shrunk to the height limit if taller, centred, its
    /// bottom a small margin above the card's bottom.
    /// </summary>
    private static Rect ButtonRect(Rect card, Texture texture, float widthShare, float maxHeightShare)
    {
        var bw = widthShare * card.Width;
        var bh = bw * texture.Height / texture.Width;
        var maxH = maxHeightShare * card.Height;
        if (bh > maxH)
        {
            bw *= maxH / bh;
            bh = maxH;
        }
        return new Rect(card.X + (card.Width - bw) / 2f, card.Y + card.Height - 0.04f * card.Height - bh, bw, bh);
    }

    private string PriceText(int price)
    {
        if (!priceTexts.TryGetValue(price, out var text))
        {
            text = price.ToString(CultureInfo.InvariantCulture);
            priceTexts.Add(price, text);
        }
        return text;
    }

    private string NameText(ShopItem item)
    {
        if (!nameTexts.TryGetValue(item, out var text))
        {
            text = item.DisplayName.ToUpperInvariant();
            nameTexts.Add(item, text);
        }
        return text;
    }

    /// <summary>
    /// The close box acts at once, and Escape as it does. A card acts when a press that began on it is let go on it without having moved
    /// further than <see cref="TAP_SLOP"/> of the view's height: a press that moves further is a scroll and buys
    /// nothing.
    /// </summary>
    private void HandleTaps()
    {
        var e = Gui.CurrentEvent;
        var p = e.Position;
        switch (e.Type)
        {
            case GuiEventType.KeyDown when e.Key == Key.Escape:
                pressedCard = NO_CARD;
                Close();
                e.Use();
                return;
            case GuiEventType.PointerDown:
                pressedCard = NO_CARD;
                if (closeR.Contains(p))
                {
                    Close();
                    e.Use();
                    return;
                }
                if (gridViewportR.Contains(p))
                {
                    pressedCard = CardAt(p);
                    pressedAt = p;
                    e.Use();
                }
                return;
            case GuiEventType.PointerDrag when pressedCard != NO_CARD:
                if (Vector2.Distance(p, pressedAt) > TAP_SLOP * Screen.Height)
                {
                    pressedCard = NO_CARD;
                }
                return;
            case GuiEventType.PointerUp:
                var card = pressedCard;
                pressedCard = NO_CARD;
                if (card != NO_CARD && gridViewportR.Contains(p) && CardAt(p) == card && Vector2.Distance(p, pressedAt) <= TAP_SLOP * Screen.Height)
                {
                    ActOn(card);
                    e.Use();
                }
                return;
        }
    }

    /// <summary>Back to the menu, which then ignores taps for a moment; the close box and Escape both do this.</summary>
    private void Close()
    {
        GetComponent<GameUI>()?.OnShopExit();
        GameManager.Instance?.ReturnToMenu();
        SoundManager.Instance?.PlayClick();
    }

    /// <summary>The card under a point: an item's index, <see cref="AD_CARD"/>, or <see cref="NO_CARD"/>.</summary>
    private int CardAt(Vector2 p)
    {
        if (watchAdR.Contains(p))
        {
            return AD_CARD;
        }
        for (var i = 0; i < itemRects.Length && i < currentItems.Count; i++)
        {
            if (itemRects[i].Contains(p))
            {
                return i;
            }
        }
        return NO_CARD;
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
        var shop = ShopManager.Instance;
        var wallet = CoinManager.Instance;
        if (shop is null || wallet is null)
        {
            return;
        }
        var item = currentItems[card];
        if (shop.IsOwned(item))
        {
            shop.Equip(item);
            SoundManager.Instance?.PlayClick();
            return;
        }
        if (wallet.CanAfford(item.Price) && shop.TryPurchase(item))
        {
            shop.Equip(item);
            SoundManager.Instance?.PlayHighScore();
            return;
        }
        // Not enough sand dollars: the card shakes and its price flashes; nothing is bought or written.
        deniedItem = item;
        deniedUntil = Time.UnscaledNow + DENIED_SECONDS;
    }
}
