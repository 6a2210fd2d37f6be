using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Loading;
using Tidebolt.Engine.Timing;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Screens;

/// <summary>The shop's drawing: the close box, the video card and each fish's card.</summary>
public sealed partial class ReefShopUI
{
    /// <summary>How long a card shakes and says how many more sand dollars it takes, when the wallet cannot pay for it.</summary>
    public const float DENIED_SECONDS = 1f;

    /// <summary>How long a bought card pops, and by how much it grows at first.</summary>
    public const float POP_SECONDS = 0.3f;
    private const float POP_GROWTH = 0.08f;

    /// <summary>How round the cards' corners are, as a share of their shorter side, for the focus around them.</summary>
    public const float CARD_ROUNDNESS = 0.12f;

    /// <summary>What the video card says while its video cannot be watched, and why.</summary>
    public const string PLAY_A_RUN_FIRST = "PLAY A RUN FIRST";
    public const string LOADING = "LOADING";
    public const string NO_VIDEO = "NO VIDEO";

    /// <summary>What the plain buy button says while the wallet cannot pay, without its locked picture.</summary>
    public const string LOCKED_BUY = "NOT ENOUGH";

    // Shares of a card's width and caps on the share of its height that its button pictures are drawn at.
    public const float AD_BUTTON_WIDTH_SHARE = 0.78f;
    public const float AD_BUTTON_HEIGHT_CAP = 0.24f;
    public const float CARD_BUTTON_WIDTH_SHARE = 0.85f;
    public const float CARD_BUTTON_HEIGHT_CAP = 0.28f;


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

    private static readonly Color OwnedCard = new(0.75f, 0.9f, 1f, 1f);
    private static readonly Color StatusColor = UiPalette.PaleText;
    private static readonly Color NeedColor = new(1f, 0.45f, 0.4f, 1f);

    private ShopItem? deniedItem;
    private double deniedUntil;
    private ShopItem? poppedItem;
    private double poppedAt = double.MinValue;

    /// <summary>Why the video cannot be watched now, or null when it can.</summary>
    public static string? VideoStatus => AdsManager.Instance switch
    {
        null or { IsInitialized: false } => PLAY_A_RUN_FIRST,
        { LoadFailed: true } => NO_VIDEO,
        var ads when !ads.IsRewardedReady() => LOADING,
        _ => null,
    };

    /// <summary>
    /// A card's body: the rounded framed card picture (its gold-framed one for the fish swimming now), or without
    /// it the flat fill of its state.
    /// </summary>
    private static void DrawCardBody(Rect r, Color fill, bool equipped, bool owned)
    {
        if (Resources.LoadTexture(equipped ? UiPaths.CARD_EQUIPPED : UiPaths.CARD) is not { } card)
        {
            UiDraw.DrawRect(r.X, r.Y, r.Width, r.Height, fill);
            return;
        }
        var saved = Gui.Color;
        Gui.Color = owned && !equipped ? OwnedCard : Color.White;
        Gui.DrawSliced(r, card, UiSlices.CARD, CARD_ROUNDNESS * MathF.Min(r.Width, r.Height));
        Gui.Color = saved;
    }

    /// <summary>The equipped fish's ribbon across its card's top-left corner.</summary>
    private static void DrawRibbon(Rect r)
    {
        if (Resources.LoadTexture(UiPaths.RIBBON) is { } ribbon)
        {
            var side = 0.42f * MathF.Min(r.Width, r.Height);
            Gui.DrawTexture(new Rect(r.X - 0.06f * side, r.Y - 0.06f * side, side, side), ribbon);
        }
    }

    /// <summary>The close button's picture, or a red box with a frame and an X drawn like it.</summary>
    /// <summary>The video card; while its video cannot be watched its button is faded and the card says why.</summary>
    private static void DrawWatchAdCard(Rect r, float viewportHeight)
    {
        var loaded = RewardedVideoReady;
        DrawCardBody(r, CardFill, equipped: false, owned: false);
        DrawPicture(r, Resources.LoadTexture(UiPaths.SAND_DOLLAR));
        var reward = new Rect(r.X + 0.05f * r.Width, r.Y + 0.46f * r.Height, 0.9f * r.Width, 0.12f * r.Height);
        if (reward.Y >= 0f && reward.YMax <= viewportHeight)
        {
            BitmapFont.DrawGlyphsOnly(reward, AdRewardText, UiPalette.Gold);
        }

        var status = loaded ? null : VideoStatus ?? LOADING;
        if (Resources.LoadTexture(UiPaths.WATCH_AD_BUTTON) is { } button)
        {
            UiDraw.DrawTinted(ButtonRect(r, button, AD_BUTTON_WIDTH_SHARE, AD_BUTTON_HEIGHT_CAP), button, loaded ? Color.White : DimmedPicture);
            DrawWhole(new Rect(r.X + 0.05f * r.Width, r.Y + 0.585f * r.Height, 0.9f * r.Width, 0.095f * r.Height), status, StatusColor, viewportHeight);
            return;
        }
        var bx = r.X + 0.1f * r.Width;
        var by = r.Y + 0.78f * r.Height;
        UiDraw.DrawRect(bx, by, 0.8f * r.Width, 0.18f * r.Height, loaded ? AdButtonReady : AdButtonWaiting);
        BitmapFont.Draw(new Rect(bx, by + 0.036f * r.Height, 0.8f * r.Width, 0.108f * r.Height), status ?? "WATCH AD", Color.White);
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
        var denied = ReferenceEquals(item, deniedItem) && !Time.UnscaledReached(deniedUntil);
        if (denied)
        {
            // A refused purchase: the card shakes, fading out, and its price blinks.
            var left = (float)(deniedUntil - Time.UnscaledNow);
            var shake = MathF.Max(0f, left - (DENIED_SECONDS - 0.5f)) / 0.5f;
            r = r.Offset(0.04f * r.Width * shake * MathF.Sin(left * 60f), 0f);
            priceTint = (int)(left * 10f) % 2 == 0 ? DeniedPrice : TooDear;
        }
        var popped = ReferenceEquals(item, poppedItem) && !Time.UnscaledReached(poppedAt + POP_SECONDS) && Resources.LoadTexture(UiPaths.CARD) is not null;
        if (popped)
        {
            // A purchase: the card bounces out and back.
            var grow = POP_GROWTH * MathF.Sin(MathF.PI * (float)(Time.UnscaledNow - poppedAt) / POP_SECONDS);
            r = new Rect(r.X - grow * r.Width / 2f, r.Y - grow * r.Height / 2f, r.Width * (1f + grow), r.Height * (1f + grow));
        }

        DrawCardBody(r, equipped ? EquippedFill : owned ? OwnedFill : CardFill, equipped, owned);
        if (equipped)
        {
            DrawRibbon(r);
        }
        if (item.SpritePath.Length > 0)
        {
            DrawFish(r, Resources.LoadTexture(item.SpritePath));
        }
        DrawWhole(new Rect(r.X + 0.05f * r.Width, r.Y + 0.41f * r.Height, 0.9f * r.Width, 0.1f * r.Height), item.ShownName, Color.White, viewportHeight);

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
            // A fish the wallet cannot pay for yet has the locked button: it differs in its shape, not its colour alone.
            buttonPath = affordable ? UiPaths.BUY_BUTTON : UiPaths.BUY_BUTTON_LOCKED;
            caption = "BUY";
            captionTint = priceTint;
            DrawWhole(
                new Rect(r.X + 0.04f * r.Width, r.Y + 0.53f * r.Height, 0.92f * r.Width, 0.1f * r.Height),
                denied ? needText.For(item.Price - wallet.Coins) : priceText.For(item.Price),
                denied ? NeedColor : priceTint,
                viewportHeight);
        }

        if (Resources.LoadTexture(buttonPath) is { } button)
        {
            Gui.DrawTexture(ButtonRect(r, button, CARD_BUTTON_WIDTH_SHARE, CARD_BUTTON_HEIGHT_CAP), button);
        }
        else if (buttonPath == UiPaths.BUY_BUTTON_LOCKED && Resources.LoadTexture(UiPaths.BUY_BUTTON) is { } buy)
        {
            // Without the locked picture, the buy button faded.
            UiDraw.DrawTinted(ButtonRect(r, buy, CARD_BUTTON_WIDTH_SHARE, CARD_BUTTON_HEIGHT_CAP), buy, UiPalette.Disabled);
        }
        else
        {
            // Without its picture the button is still a button: a plain plate under its caption.
            UiDraw.DrawRect(r.X + 0.1f * r.Width, r.Y + 0.79f * r.Height, 0.8f * r.Width, 0.16f * r.Height, ButtonPlate);
            DrawWhole(new Rect(r.X, r.Y + 0.82f * r.Height, r.Width, 0.1f * r.Height), owned || affordable ? caption : LOCKED_BUY, captionTint, viewportHeight);
        }
    }

    /// <summary>
    /// A card's text, at the player's text size as far as the lines around it leave room, never wider than the card,
    /// when it lies whole within the scroll area (its rectangle is relative to the area).
    /// </summary>
    private static void DrawWhole(Rect text, string? value, Color tint, float viewportHeight)
    {
        if (text.Y >= 0f && text.YMax <= viewportHeight)
        {
            UiDraw.Caption(text, value, tint, most: 1.2f * text.Height);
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
        var b = PictureBox(card.Width, card.Height);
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
        var b = PictureBox(card.Width, card.Height);
        var ratio = texture.Width / (float)texture.Height;
        var pw = ratio > 1f ? b : b * ratio;
        var ph = ratio > 1f ? b / ratio : b;
        Gui.DrawTexture(new Rect(card.X + (card.Width - pw) / 2f, card.Y + 0.04f * card.Height, pw, ph), texture, flipX);
    }

    /// <summary>The side of the square a card fits its picture into, near its top.</summary>
    public static float PictureBox(float cardWidth, float cardHeight) => MathF.Min(0.55f * cardWidth, 0.35f * cardHeight);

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
}
