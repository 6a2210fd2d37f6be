/*
 * Drives the shop screen of a headless game and checks what a player would see, hear and pay. A
 * test prepares a resource folder and a save, opens the shop through GameManager, then queues
 * pointer, key or wheel input and steps the game so that a frame consumes it. Results are read
 * back from the layout that ReefShopUI exposes, from the draws of the latest frame, from the
 * recorded sound plays, and from the shop and coin managers. Layout has to be read after a step
 * with the shop open, and a card's position again after a scroll. Expected rectangles hold for a
 * 1080 x 1920 view unless a test starts the game at another size.
 */
using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Objects;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Screens;
using Tidebolt.Scripts.Shop;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Shop;

/// <summary>
/// xUnit runs classes of one collection one after another, which keeps them from disturbing each
/// other's measurements.
/// </summary>
[Collection(AllocationMeasuring.NAME)]
public sealed class ShopScreenTests
{
    /// <summary>
    /// A hundredth of a pixel absorbs float rounding in the layout sums, yet is far smaller than
    /// the distance between neighbouring cards, so a rectangle cannot match the wrong card.
    /// </summary>
    private const float TOLERANCE = 0.01f;

    // Layout of a 1080 x 1920 screen.
    private const float VX = 132.624f;
    /// <summary>
    /// The grid starts 29 % down the panel: 153.6 + 0.29 x 1612.8 = 621.312.
    /// </summary>
    private const float VY = 621.312f;
    private const float VW = 814.752f;
    private const float VH = 1016.064f;
    /// <summary>
    /// 48 % of the grid's width. With a column step of 52 %, the second card ends exactly at the
    /// grid's right edge: 423.67104 + 391.08096 = 814.752.
    /// </summary>
    private const float CARD_W = 391.08096f;
    private const float CARD_H = 387.072f;
    private const float COL_STEP = 423.67104f;
    /// <summary>
    /// A card's height plus a gap of 29.0304 below it.
    /// </summary>
    private const float ROW_STEP = 416.1024f;
    /// <summary>
    /// Twelve whole row steps less the visible height: 12 x 416.1024 - 1016.064 = 3977.1648. The
    /// gap under the last row counts too, so the end lies 29.0304 further than the last card's
    /// bottom edge needs.
    /// </summary>
    private const float RANGE = 3977.1648f;
    private static readonly Rect Screen = new(0f, 0f, 1080f, 1920f);
    private static readonly Rect Panel = new(43.2f, 153.6f, 993.6f, 1612.8f);

    private static readonly Color Dim = new(0f, 0f, 0f, 0.75f);
    private static readonly Color PanelFill = new(0.04f, 0.15f, 0.3f, 0.97f);
    private static readonly Color CardFill = new(0.05f, 0.12f, 0.32f, 1f);
    private static readonly Color EmptyCardFill = new(0.1f, 0.1f, 0.15f, 1f);
    private static readonly Color EquippedFill = new(0.12f, 0.45f, 0.22f, 1f);
    private static readonly Color OwnedFill = new(0.12f, 0.28f, 0.45f, 1f);
    private static readonly Color AdWaiting = new(0.4f, 0.4f, 0.4f, 1f);
    private static readonly Color CloseFill = new(0.6f, 0.2f, 0.2f, 0.95f);

    /// <summary>
    /// Looked up on each use, since each test starts a game of its own and a held reference could
    /// outlive it.
    /// </summary>
    private static ReefShopUI Ui => ReefShopUI.Instance!;

    /// <summary>A started game, past its splash, with the shop open and drawn once.</summary>
    private static TestGame OpenShop(SavedData data, ResourceFolder res)
    {
        var game = ShopGame.Start(res.Root, data.Dir);
        game.StepSeconds(3f);
        GameManager.Instance!.OpenShop();
        // Without this frame there would be no shop draws to inspect, and the rectangles read by
        // the callers come from it too.
        game.Step();
        return game;
    }

    private static Vector2 Centre(Rect r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);

    /// <summary>
    /// Gives the index shared by CurrentItems and ItemRects; the video card is in neither. An
    /// unknown id gives -1, which makes the lookup in ItemRects throw instead of picking a wrong
    /// card.
    /// </summary>
    private static int CardOf(string id) => Ui.CurrentItems.ToList().FindIndex(i => i.Id == id);

    /// <summary>
    /// Valid only for the present scroll offset: ask again after scrolling.
    /// </summary>
    private static Vector2 CardCentre(string id) => Centre(Ui.ItemRects[CardOf(id)]);

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, TOLERANCE);
        Assert.Equal(expected.Y, actual.Y, TOLERANCE);
        Assert.Equal(expected.Width, actual.Width, TOLERANCE);
        Assert.Equal(expected.Height, actual.Height, TOLERANCE);
    }

    /// <summary>The colours of the flat fills drawn over exactly <paramref name="rect"/>: a fill is found by where it lies.</summary>
    private static List<Color> FillsAt(TestGame game, Rect rect) =>
        [.. game.Draws.Where(d => d.Kind == DrawKind.Texture && d.Texture?.Name == UiDraw.WHITE_TEXTURE && Near(d.Rect, rect)).Select(d => d.Tint)];

    /// <summary>
    /// All four numbers must agree, so a card that has only shifted sideways no longer matches its
    /// old rectangle.
    /// </summary>
    private static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.X - b.X) < TOLERANCE && MathF.Abs(a.Y - b.Y) < TOLERANCE
        && MathF.Abs(a.Width - b.Width) < TOLERANCE && MathF.Abs(a.Height - b.Height) < TOLERANCE;

    /// <summary>
    /// The rectangle is matched with tolerance but the tint exactly. Other fills on the same spot
    /// are allowed and are listed when the check fails.
    /// </summary>
    private static void AssertFilled(TestGame game, Color tint, Rect rect) =>
        Assert.True(FillsAt(game, rect).Contains(tint), $"{rect} filled in {tint}; its fills: {string.Join(", ", FillsAt(game, rect))}");

    /// <summary>Where the rewarded video card draws its button, or the flat stand-in for it.</summary>
    private static Rect AdButton(Rect ad) => new(ad.X + 0.1f * CARD_W, ad.Y + 0.78f * CARD_H, 0.8f * CARD_W, 0.18f * CARD_H);

    /// <summary>Counts effects heard (warm-up plays are silent) from a mark on.</summary>
    private static int Heard(TestGame game, string clip, int from) =>
        game.Platform.HeadlessAudio.Plays.Skip(from).Count(p => p.Clip.Name == clip && p.Level > 0f);

    /// <summary>
    /// Take the mark after the shop is open and before the action under test, so that sounds from
    /// starting and opening are left out of the count.
    /// </summary>
    private static int Mark(TestGame game) => game.Platform.HeadlessAudio.Plays.Count;

    /// <summary>
    /// The four events are queued before one step, so the whole gesture is handled in a single
    /// frame. The move arrives in two halves: for dy = -300 the pointer goes -150 and then -150
    /// again, and the scroll must add up to 300. A negative dy moves the finger up and the grid
    /// further down its list.
    /// </summary>
    private static void Drag(TestGame game, Vector2 from, float dy)
    {
        var to = from + new Vector2(0f, dy);
        game.Host.PendingInput.EnqueuePointer(InputKind.Down, from);
        game.Host.PendingInput.EnqueuePointer(InputKind.Drag, from + new Vector2(0f, dy / 2f));
        game.Host.PendingInput.EnqueuePointer(InputKind.Drag, to);
        game.Host.PendingInput.EnqueuePointer(InputKind.Up, to);
        game.Step();
    }

    /// <summary>The gap between the two columns, inside the grid: a drag starting there touches no card.</summary>
    private static Vector2 GapPoint(float y = VY + 500f) => new(VX + 0.5f * VW, y);

    [Fact]
    public void LayoutOnAPortraitPhoneScreen()
    {
        using var res = new ResourceFolder().ShopSounds();
        using var data = new SavedData();
        // Using declarations are disposed in reverse order, so the game ends before the save and
        // resource folders it was started on.
        using var game = OpenShop(data, res);

        AssertFilled(game, Dim, Screen);
        AssertFilled(game, PanelFill, Panel);
        AssertRect(new Rect(889.776f, 218.112f, 96f, 96f), Ui.CloseRect);
        AssertFilled(game, CloseFill, Ui.CloseRect);
        AssertRect(new Rect(VX, VY, VW, VH), Ui.GridViewport);
        Assert.Contains(game.Draws, d => d.Kind == DrawKind.PushClip && Near(d.Rect, Ui.GridViewport));

        AssertRect(new Rect(VX, VY, CARD_W, CARD_H), Ui.WatchAdRect);
        // The video card takes the first cell, so item i lies in cell i + 1 of two columns. Item
        // 20 is cell 21, giving row 10 on the right; item 21 is cell 22, giving row 11 on the
        // left. That makes the twelve rows behind RANGE.
        Assert.Equal(22, Ui.ItemRects.Count);
        Assert.Equal("pip", Ui.CurrentItems[0].Id);
        AssertRect(new Rect(VX + COL_STEP, VY, CARD_W, CARD_H), Ui.ItemRects[0]);
        AssertRect(new Rect(VX, VY + ROW_STEP, CARD_W, CARD_H), Ui.ItemRects[1]);
        AssertRect(new Rect(VX + COL_STEP, VY + 10 * ROW_STEP, CARD_W, CARD_H), Ui.ItemRects[20]);
        AssertRect(new Rect(VX, VY + 11 * ROW_STEP, CARD_W, CARD_H), Ui.ItemRects[21]);
        Assert.Equal(RANGE, Ui.ScrollRange, 0.05f);
    }

    [Fact]
    public void CardsShowWhatIsEquippedOwnedAndForSale()
    {
        using var res = new ResourceFolder().ShopSounds();
        // Hammer costs 150, so with 100 coins it stays for sale, and its card has the plain fill
        // even though it cannot be paid for yet.
        using var data = SavedData.WithCoins(100, (ShopManager.OWNED_KEY, "eel"));
        using var game = OpenShop(data, res);

        AssertFilled(game, EquippedFill, Ui.ItemRects[CardOf("pip")]);
        AssertFilled(game, OwnedFill, Ui.ItemRects[CardOf("eel")]);
        AssertFilled(game, CardFill, Ui.ItemRects[CardOf("hammer")]);
        // Looks at all the cards, including those scrolled out of view: their fills are drawn too
        // and only the clip hides them. Skipping hidden cards when drawing would break this and
        // several other tests here.
        Assert.Single(Ui.ItemRects, r => FillsAt(game, r).Contains(EquippedFill));
        Assert.Single(Ui.ItemRects, r => FillsAt(game, r).Contains(OwnedFill));

        var ad = Ui.WatchAdRect;
        AssertFilled(game, CardFill, ad);
        AssertFilled(game, AdWaiting, AdButton(ad));
    }

    [Fact]
    public void NothingIsDrawnOutsideTheShop()
    {
        using var data = new SavedData();
        using var game = ShopGame.Start(dataDir: data.Dir);
        game.StepSeconds(3f);
        Assert.Empty(FillsAt(game, Screen));

        GameManager.Instance!.OpenShop();
        game.Step();
        // Equality with a one-element list also proves that the dimming is drawn once, not
        // stacked.
        Assert.Equal([Dim], FillsAt(game, Screen));
    }

    [Theory]
    [InlineData(new[] { -100f }, 100f)]
    [InlineData(new[] { -100f, 40f }, 60f)]
    [InlineData(new[] { 250f }, 0f)]
    [InlineData(new[] { -300f, -300f, 10000f }, 0f)]
    [InlineData(new[] { -900f, -900f, -900f, -900f, -900f }, RANGE)]
    public void DraggingScrollsOneToOneWithinTheRange(float[] drags, float expected)
    {
        using var res = new ResourceFolder().ShopSounds();
        using var data = new SavedData();
        using var game = OpenShop(data, res);
        foreach (var dy in drags)
        {
            // A drag counts by where it starts, so it begins one pixel inside the grid, at the
            // edge that leaves room for the move: the bottom for upward drags, the top for
            // downward ones.
            var start = dy < 0f ? GapPoint(VY + VH - 1f) : GapPoint(VY + 1f);
            Drag(game, start, dy);
        }

        // Offsets stop at both ends. Two drags of -300 reach 600, and 10000 back stops at 0; five
        // of -900 would make 4500 but stop at 3977.1648.
        Assert.Equal(expected, Ui.ScrollOffset, 0.05f);
        // A frame without input shows that the offset holds once the finger is up and that the
        // cards are placed from it.
        game.Step();
        AssertRect(new Rect(VX, VY + ROW_STEP - expected, CARD_W, CARD_H), Ui.ItemRects[1]);
        AssertFilled(game, EquippedFill, Ui.ItemRects[0]);
        Assert.Equal(VY - expected, Ui.ItemRects[0].Y, 0.05f);
    }

    [Fact]
    public void DragThatStartsOutsideTheGridDoesNotScroll()
    {
        using var res = new ResourceFolder().ShopSounds();
        using var data = new SavedData();
        using var game = OpenShop(data, res);
        Drag(game, new Vector2(VX + 10f, VY - 40f), -200f);
        // This one starts 20 below the grid and ends 180 inside it, so it shows that the starting
        // point decides, not the path.
        Drag(game, new Vector2(VX + 10f, VY + VH + 20f), -200f);
        Assert.Equal(0f, Ui.ScrollOffset);
    }

    [Fact]
    public void ScrollIsKeptAcrossClosingAndOpening()
    {
        using var res = new ResourceFolder().ShopSounds();
        using var data = new SavedData();
        using var game = OpenShop(data, res);
        Drag(game, GapPoint(), -300f);
        game.Tap(Centre(Ui.CloseRect).X, Centre(Ui.CloseRect).Y);
        Assert.Equal(GameManager.GameState.Menu, GameManager.Instance!.CurrentState);
        // A second spent in the menu gives any reset on closing or in the menu time to happen
        // before the shop is opened again.
        game.StepSeconds(1f);

        GameManager.Instance.OpenShop();
        game.Step();
        Assert.Equal(300f, Ui.ScrollOffset, 0.05f);
        // The first row now begins 300 above its usual place, partly over the grid's top edge. Its
        // fill is still recorded at full size, because the clip cuts it and not the rectangle.
        AssertFilled(game, EquippedFill, new Rect(VX + COL_STEP, VY - 300f, CARD_W, CARD_H));
    }

    [Fact]
    public void TappingAnAffordableFishBuysAndEquipsIt()
    {
        using var res = new ResourceFolder().ShopSounds();
        using var data = SavedData.WithCoins(1000);
        using var game = OpenShop(data, res);
        var mark = Mark(game);

        var hammer = CardCentre("hammer");
        game.Tap(hammer.X, hammer.Y);

        var shop = ShopManager.Instance!;
        Assert.True(shop.IsOwned("hammer"));
        Assert.Equal("hammer", shop.EquippedCharacterId);
        // 1000 less the price of 150.
        Assert.Equal(850, CoinManager.Instance!.Coins);
        Assert.Equal("hammer", data.StoredText(ShopManager.EQ_CHAR_KEY));
        // A purchase has its own sound, which replaces the click instead of joining it.
        Assert.Equal(1, Heard(game, "sfx_highscore", mark));
        Assert.Equal(0, Heard(game, "sfx_click", mark));
        AssertFilled(game, EquippedFill, Ui.ItemRects[CardOf("hammer")]);
        AssertFilled(game, OwnedFill, Ui.ItemRects[CardOf("pip")]);
        Assert.Equal(GameManager.GameState.Shop, GameManager.Instance!.CurrentState);
    }

    [Fact]
    public void TappingAFishBeyondTheBalanceDoesNothing()
    {
        using var res = new ResourceFolder().ShopSounds();
        using var data = new SavedData();
        using var game = OpenShop(data, res);
        var mark = Mark(game);

        var white = CardCentre("white");
        // Keeps the resting place from before the tap, against which the shaking is measured.
        var card = Ui.ItemRects[CardOf("white")];
        game.Tap(white.X, white.Y);

        Assert.False(ShopManager.Instance!.IsOwned("white"));
        Assert.Equal(CoinManager.WELCOME_BONUS, CoinManager.Instance!.Coins);
        Assert.Equal(0, Heard(game, "sfx_highscore", mark) + Heard(game, "sfx_click", mark));
        Assert.Null(data.StoredText(ShopManager.OWNED_KEY));
        // The answer is seen: the card shakes for a moment, then stands where it was.
        var moved = 0;
        for (var i = 0; i < 10; i++)
        {
            game.Step();
            // A frame counts as moved when the plain fill is missing from the resting place, that
            // is, when the card is off by a hundredth of a pixel or more.
            moved += FillsAt(game, card).Contains(CardFill) ? 0 : 1;
        }
        // More than half is enough, as a shake may pass through the resting place on some frames.
        Assert.True(moved > 5, $"the card moved in {moved} of 10 frames");
        // Waits the full time again on top of the ten frames, so the shake is over whatever part
        // of it they used.
        game.StepSeconds(ReefShopUI.DENIED_SECONDS);
        AssertFilled(game, CardFill, card);
        Assert.Null(data.StoredText(ShopManager.OWNED_KEY));
    }

    [Fact]
    public void TappingAnOwnedFishEquipsItWithAClick()
    {
        using var res = new ResourceFolder().ShopSounds();
        // Ten coins buy no hammer or other fish at its price, and the unchanged balance at the end
        // shows that equipping an owned fish is free.
        using var data = SavedData.WithCoins(10, (ShopManager.OWNED_KEY, "whale"));
        using var game = OpenShop(data, res);
        var mark = Mark(game);

        // The whale sits in the seventh row: scroll it to the top of the grid first.
        Drag(game, GapPoint(VY + VH - 1f), -6f * ROW_STEP);
        var whale = CardCentre("whale");
        Assert.Equal(VY + CARD_H / 2f, whale.Y, 0.05f);
        game.Tap(whale.X, whale.Y);
        Assert.Equal("whale", ShopManager.Instance!.EquippedCharacterId);
        Assert.Equal(1, Heard(game, "sfx_click", mark));

        Drag(game, GapPoint(VY + 1f), 6f * ROW_STEP);
        // Pip is missing from the stored list of owned fish but can still be equipped without
        // paying.
        var pip = CardCentre("pip");
        game.Tap(pip.X, pip.Y);
        Assert.Equal("pip", ShopManager.Instance.EquippedCharacterId);
        Assert.Equal(2, Heard(game, "sfx_click", mark));
        Assert.Equal(0, Heard(game, "sfx_highscore", mark));
        Assert.Equal(10, CoinManager.Instance!.Coins);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CloseBoxOrEscapeReturnsToTheMenuWithOneClickAndNoRun(bool escape)
    {
        using var res = new ResourceFolder().ShopSounds();
        using var data = new SavedData();
        using var game = OpenShop(data, res);
        var mark = Mark(game);
        // Taken while the shop is open, because the box is what the tap has to hit.
        var close = Centre(Ui.CloseRect);

        if (escape)
        {
            game.Host.PendingInput.EnqueueKey(Key.Escape);
            game.Step();
        }
        else
        {
            game.Tap(close.X, close.Y);
        }
        Assert.Equal(GameManager.GameState.Menu, GameManager.Instance!.CurrentState);
        Assert.Equal(1, Heard(game, "sfx_click", mark));
        // The dimming is gone in the very frame that handled the tap or key.
        Assert.Empty(FillsAt(game, Screen));

        game.StepSeconds(0.2f);
        // This tap lands where the cards were a moment ago. It must neither reopen the shop nor
        // start a run, so a second tap made in haste costs no attempt.
        game.Tap(540f, 900f);
        game.Step();
        Assert.Equal(GameManager.GameState.Menu, GameManager.Instance.CurrentState);
        Assert.Equal(0, RageCounter.Instance!.TotalAttempts);
    }

    /// <summary>Below the full-size view the close box shrinks with the panel, keeping its place near the corner.</summary>
    [Fact]
    public void TheCloseBoxShrinksWithThePanelOnSmallerScreens()
    {
        using var data = new SavedData();
        using var game = ShopGame.Start(dataDir: data.Dir, width: 480, height: 800);
        game.StepSeconds(3f);
        GameManager.Instance!.OpenShop();
        game.Step();
        var w = 0.92f * 480f;
        var h = 0.84f * 800f;
        // The side follows the panel's width alone: 441.6 / 993.6 of 96 gives about 42.67. The 0.6
        // of a side in the next check then sets the box's left edge at about 395.46.
        var side = 96f * w / 993.6f;
        AssertRect(new Rect((480f - w) / 2f + w - 0.09f * w - 0.6f * side, (800f - h) / 2f + 0.04f * h, side, side), Ui.CloseRect);
        AssertRect(new Rect((480f - w) / 2f + 0.09f * w, (800f - h) / 2f + 0.29f * h, 0.82f * w, 0.63f * h), Ui.GridViewport);
    }

    [Fact]
    public void PartOfACardBelowTheGridDoesNotReact()
    {
        using var res = new ResourceFolder().ShopSounds();
        using var data = SavedData.WithCoins(1000);
        using var game = OpenShop(data, res);
        var card = Ui.ItemRects[CardOf("puffer")];
        // Guards the test's own premise: the card has to straddle the grid's bottom edge, or the
        // two taps below would prove nothing.
        Assert.True(card.YMax > VY + VH && card.Y < VY + VH);
        var mark = Mark(game);

        game.Tap(card.X + card.Width / 2f, VY + VH + 20f);
        Assert.False(ShopManager.Instance!.IsOwned("puffer"));
        Assert.Equal(0, Heard(game, "sfx_highscore", mark));

        // Same card and same x, 40 pixels higher. That it buys now shows the first tap failed
        // because of its place and not for want of coins.
        game.Tap(card.X + card.Width / 2f, VY + VH - 20f);
        Assert.True(ShopManager.Instance.IsOwned("puffer"));
    }

    [Fact]
    public void WatchVideoCardDoesNothingWhileNoVideoIsReady()
    {
        using var res = new ResourceFolder().ShopSounds();
        using var data = SavedData.WithCoins(40);
        using var game = OpenShop(data, res);
        var mark = Mark(game);

        var ad = Centre(Ui.WatchAdRect);
        game.Tap(ad.X, ad.Y);

        Assert.Equal(40, CoinManager.Instance!.Coins);
        // Even the click stays silent, so the card gives no sign of having accepted the tap.
        Assert.Equal(0, Heard(game, "sfx_click", mark) + Heard(game, "sfx_highscore", mark));
        Assert.Equal(GameManager.GameState.Shop, GameManager.Instance!.CurrentState);
    }

    [Fact]
    public void PicturesAreFittedIntoTheirCards()
    {
        // The shapes are chosen to test fitting both ways: 2:1 is limited by the box's width, 1:2
        // by its height, and the square ones fill it.
        using var res = new ResourceFolder()
            .Png("Sprites/ui/menu_panel", 100, 160)
            .Png("Sprites/sand_dollar", 200, 100)
            .Png("Sprites/characters/pip", 64, 64)
            .Png("Sprites/characters/hammerhead", 50, 100)
            .Png("Sprites/ui/watch_ad_button", 100, 100)
            .Png("Sprites/ui/buy_button", 400, 100)
            .Png("Sprites/ui/equipped_button", 300, 300);
        using var data = new SavedData();
        using var game = OpenShop(data, res);

        // Single throws unless the picture is drawn exactly once, so this also catches doubled
        // pictures. It cannot serve the buy button, which many cards show.
        Rect Drawn(string name) => game.Draws.Single(d => d.Kind == DrawKind.Texture && d.Texture?.Name == name).Rect;
        // The height decides here: 0.35 x 387.072 = 135.48 against 0.55 x 391.08 = 215.09.
        var box = MathF.Min(0.55f * CARD_W, 0.35f * CARD_H);

        AssertRect(Panel, Drawn("menu_panel"));
        // With a picture at hand the flat fill is left out, not painted beneath it.
        Assert.Empty(FillsAt(game, Panel));

        var ad = Ui.WatchAdRect;
        AssertRect(new Rect(ad.X + (CARD_W - box) / 2f, ad.Y + 0.04f * CARD_H, box, box / 2f), Drawn("sand_dollar"));
        var adButton = 0.24f * CARD_H;
        AssertRect(new Rect(ad.X + (CARD_W - adButton) / 2f, ad.Y + 0.96f * CARD_H - adButton, adButton, adButton), Drawn("watch_ad_button"));
        // The picture is faded while no video is ready, where the flat button would turn grey.
        Assert.Equal(new Color(1f, 1f, 1f, 0.55f), game.Draws.Single(d => d.Texture?.Name == "watch_ad_button").Tint);
        Assert.Empty(FillsAt(game, AdButton(ad)));

        var pip = Ui.ItemRects[0];
        AssertRect(new Rect(pip.X + (CARD_W - box) / 2f, pip.Y + 0.04f * CARD_H, box, box), Drawn("pip"));
        var equipped = 0.28f * CARD_H;
        AssertRect(new Rect(pip.X + (CARD_W - equipped) / 2f, pip.Y + 0.96f * CARD_H - equipped, equipped, equipped), Drawn("equipped_button"));

        var hammer = Ui.ItemRects[1];
        AssertRect(new Rect(hammer.X + (CARD_W - box / 2f) / 2f, hammer.Y + 0.04f * CARD_H, box / 2f, box), Drawn("hammerhead"));
        var buttons = game.Draws.Where(d => d.Texture?.Name == "buy_button").Select(d => d.Rect).ToList();
        // With a new save only pip is owned, which leaves 21 of the 22 fish for sale.
        Assert.Equal(21, buttons.Count);
        // The 4:1 button is limited by width: 0.85 x 391.08 = 332.42 wide, so about 83.1 high.
        // Like the other buttons it ends at 96 % of the card's height.
        var buyHeight = 0.85f * CARD_W / 4f;
        AssertRect(
            new Rect(hammer.X + 0.075f * CARD_W, hammer.Y + 0.96f * CARD_H - buyHeight, 0.85f * CARD_W, buyHeight),
            buttons.Single(r => r.X > hammer.X && r.XMax < hammer.XMax && r.Y > hammer.Y && r.YMax < hammer.YMax));
    }

    [Fact]
    public void AnOpenShopMakesNoGarbageFromFrameToFrame()
    {
        using var res = new ResourceFolder()
            .ShopSounds()
            .Png("Sprites/sand_dollar")
            .Png("Sprites/characters/pip")
            .Png("Sprites/ui/buy_button", 400, 100);
        using var data = SavedData.WithCoins(1000, (ShopManager.OWNED_KEY, "eel"));
        using var game = OpenShop(data, res);
        // Leaves rows cut at the grid's edges, so the measured frames include partly visible
        // cards.
        Drag(game, GapPoint(VY + VH - 1f), -250f);
        // Lets first-time work such as filling caches finish before measuring.
        game.Step(30);

        // Counts only what this thread allocates, so the steps have to run on it. Nothing else may
        // stand between the two readings, since a single allocated byte fails the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void WithoutAShopManagerCardsArePlainAndTapsDoNothing()
    {
        using var res = new ResourceFolder().ShopSounds();
        using var data = new SavedData();
        using var game = OpenShop(data, res);
        GameObject.Destroy(ShopManager.Instance!.GameObject);
        // Lets the screen draw one frame without the manager before its cards are inspected.
        game.Step();

        Assert.Null(ShopManager.Instance);
        Assert.Equal(22, Ui.ItemRects.Count(r => FillsAt(game, r).Contains(EmptyCardFill)));
        var card = Centre(Ui.ItemRects[1]);
        game.Tap(card.X, card.Y);
        Assert.Equal(CoinManager.WELCOME_BONUS, CoinManager.Instance!.Coins);
    }

    /// <summary>
    /// A press on a card that moves further than a small slop (2 % of the view's height) before it is let go is a
    /// scroll: it scrolls the grid and buys nothing. One that stays within the slop and is let go on the card buys.
    /// </summary>
    [Theory]
    [InlineData(-300f, false, 300f)]
    [InlineData(-80f, false, 80f)]
    [InlineData(-30f, true, 30f)]
    [InlineData(0f, true, 0f)]
    public void APressOnACardBuysOnlyWhenItIsLetGoWhereItWent(float dy, bool buys, float scrolled)
    {
        using var res = new ResourceFolder().ShopSounds();
        // Exactly the price of hammer, so a purchase leaves 0 and a second one could not go
        // unnoticed.
        using var data = SavedData.WithCoins(150);
        using var game = OpenShop(data, res);
        var hammer = CardCentre("hammer");

        // The slop is 0.02 x 1920 = 38.4 pixels. A move of 30 stays below it, so it scrolls by 30
        // and still buys; 80 goes beyond it and only scrolls.
        Drag(game, hammer, dy);

        Assert.Equal(buys, ShopManager.Instance!.IsOwned("hammer"));
        Assert.Equal(buys ? 0 : 150, CoinManager.Instance!.Coins);
        Assert.Equal(scrolled, Ui.ScrollOffset, 3);
        Assert.Equal(buys ? "hammer" : null, data.StoredText(ShopManager.EQ_CHAR_KEY));
    }

    [Fact]
    public void APressLetGoOnAnotherCardOrOutsideTheGridBuysNothing()
    {
        using var res = new ResourceFolder().ShopSounds();
        using var data = SavedData.WithCoins(1000);
        using var game = OpenShop(data, res);
        var hammer = CardCentre("hammer");
        var white = CardCentre("white");

        // Press and release come in one frame here, while the second press is held across a step,
        // so both ways of tracking the pressed card are covered.
        game.Host.PendingInput.EnqueuePointer(InputKind.Down, hammer);
        game.Host.PendingInput.EnqueuePointer(InputKind.Up, white);
        game.Step();
        game.Host.PendingInput.EnqueuePointer(InputKind.Down, white);
        game.Step();
        game.Host.PendingInput.EnqueuePointer(InputKind.Up, new Vector2(white.X, 100f));
        game.Step();

        Assert.False(ShopManager.Instance!.IsOwned("hammer"));
        Assert.False(ShopManager.Instance.IsOwned("white"));
        Assert.Equal(1000, CoinManager.Instance!.Coins);
    }

    [Theory]
    [InlineData(new[] { -1f }, 0.5f * ROW_STEP)]
    [InlineData(new[] { -1f, -1f, 1f }, 0.5f * ROW_STEP)]
    [InlineData(new[] { 3f }, 0f)]
    [InlineData(new[] { -100f }, RANGE)]
    public void TheWheelScrollsTheGridHalfARowANotchWithinItsRange(float[] notches, float expected)
    {
        using var res = new ResourceFolder().ShopSounds();
        using var data = new SavedData();
        using var game = OpenShop(data, res);
        foreach (var n in notches)
        {
            // A negative notch scrolls down by 0.5 x 416.1024 = 208.0512, so two down and one up
            // end at one notch. A hundred notches stop at the range.
            game.Host.PendingInput.EnqueueScroll(GapPoint(), n);
            game.Step();
        }
        Assert.Equal(expected, Ui.ScrollOffset, 2);

        // Outside the grid the wheel does nothing.
        game.Host.PendingInput.EnqueueScroll(new Vector2(540f, 200f), 1f);
        // The point lies above the grid. Were the notch taken, it would scroll back up and show
        // wherever the expected offset is above 0.
        game.Step();
        Assert.Equal(expected, Ui.ScrollOffset, 2);
    }

    [Theory]
    [InlineData(new[] { Key.PageDown }, VH)]
    [InlineData(new[] { Key.PageDown, Key.PageDown, Key.PageUp }, VH)]
    [InlineData(new[] { Key.PageUp }, 0f)]
    [InlineData(new[] { Key.PageDown, Key.PageDown, Key.PageDown, Key.PageDown, Key.PageDown }, RANGE)]
    [InlineData(new[] { Key.PageDown, Key.PageDown, Key.PageDown, Key.PageDown, Key.PageDown, Key.PageUp }, RANGE - VH)]
    public void PageUpAndDownScrollTheGridByItsHeightWithinItsRange(Key[] keys, float expected)
    {
        using var res = new ResourceFolder().ShopSounds();
        using var data = new SavedData();
        using var game = OpenShop(data, res);
        foreach (var key in keys)
        {
            // One key per step. Three pages make 3048.192, the fourth would pass the range and
            // stops at 3977.1648, so a page up from there lands on RANGE - VH and not on a
            // multiple of the height.
            game.Host.PendingInput.EnqueueKey(key);
            game.Step();
        }
        Assert.Equal(expected, Ui.ScrollOffset, 2);
        Assert.Equal(GameManager.GameState.Shop, GameManager.Instance!.CurrentState);
    }

    /// <summary>At every view size the close box stays inside the panel, above the grid and clear of the SHOP title.</summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(200, 300)]
    [InlineData(90, 160)]
    [InlineData(1600, 900)]
    public void TheCloseBoxStaysInsideThePanelAndOffTheCards(int width, int height)
    {
        using var res = new ResourceFolder().ShopSounds();
        using var data = new SavedData();
        using var game = ShopGame.Start(res.Root, data.Dir, width, height);
        game.StepSeconds(3f);
        GameManager.Instance!.OpenShop();
        game.Step();

        // The panel's margins are 4 % of the width and 8 % of the height at each side, whatever
        // the view's proportions.
        var panel = new Rect(0.04f * width, 0.08f * height, 0.92f * width, 0.84f * height);
        var close = Ui.CloseRect;
        Assert.True(close.X >= panel.X && close.XMax <= panel.XMax + 0.01f && close.Y >= panel.Y, $"{close} inside {panel}");
        Assert.True(close.YMax <= Ui.GridViewport.Y, $"{close} above the grid at {Ui.GridViewport.Y}");
        Assert.True(close.Width > 0f && close.Width <= 96f);
        // The title's glyph line is centred in the content column: the box lies right of its middle half.
        Assert.True(close.X >= panel.X + 0.5f * panel.Width + 0.1f * panel.Width - 0.01f, $"{close}");
        // What is drawn is what a tap hits.
        AssertFilled(game, CloseFill, close);
        game.Tap(Centre(close).X, Centre(close).Y);
        Assert.Equal(GameManager.GameState.Menu, GameManager.Instance.CurrentState);
    }

    /// <summary>Fish face the way they swim in the run (their pictures face left and are mirrored there too).</summary>
    [Fact]
    public void FishAreDrawnFacingTheWayTheySwim()
    {
        using var res = new ResourceFolder().ShopSounds().Png("Sprites/characters/pip", 100, 80).Png("Sprites/sand_dollar", 40, 40);
        using var data = new SavedData();
        using var game = OpenShop(data, res);
        var pip = game.Draws.Single(d => d.Kind == DrawKind.Texture && d.Texture?.Name == "pip");
        Assert.True(pip.FlipX);
        // The coin picture is the counterexample: only the fish are mirrored, not all pictures on
        // the cards.
        Assert.False(game.Draws.Single(d => d.Kind == DrawKind.Texture && d.Texture?.Name == "sand_dollar").FlipX);
    }

    /// <summary>A card cut by the scroll area's bottom edge shows no half texts: its name would read as another word.</summary>
    [Fact]
    public void NoCardTextIsCutByTheScrollArea()
    {
        using var res = new ResourceFolder().ShopSounds();
        using var data = new SavedData();
        using var game = OpenShop(data, res);
        var texts = game.Draws.Where(d => d.Kind == DrawKind.Text).ToList();
        // Picks texts that touch the grid or begin less than 100 pixels below it, which leaves out
        // the title and other texts higher up. Those picked must lie wholly inside.
        Assert.All(texts.Where(t => t.Rect.YMax > VY && t.Rect.Y < VY + VH + 100f),
            t => Assert.True(t.Rect.Y >= VY && t.Rect.YMax <= VY + VH, $"{t.Text} at {t.Rect}"));
        // The third row (JELLY and EEL) shows its pictures' tops but none of its texts; the second row's are whole.
        Assert.DoesNotContain(texts, t => t.Text == "JELLY");
        Assert.Contains(texts, t => t.Text == "WHITE");
    }

    /// <summary>
    /// With the shipped pictures every fish shows at a like size on its card: the larger side of its visible part
    /// fills the picture box, whatever the picture's proportions and margins (a whale shark is not a speck).
    /// </summary>
    [Fact]
    public void EveryFishShowsAtALikeSizeOnItsCard()
    {
        using var data = new SavedData();
        using var game = ShopGame.Start(TestGame.ShippedResources, data.Dir);
        game.StepSeconds(3f);
        GameManager.Instance!.OpenShop();
        var box = MathF.Min(0.55f * CARD_W, 0.35f * CARD_H);
        var seen = new HashSet<string>();
        for (var row = 0; row < 12; row++)
        {
            game.Step();
            // Mirroring tells the fish from the other pictures, which are drawn unflipped.
            foreach (var d in game.Draws.Where(d => d.Kind == DrawKind.Texture && d.Texture?.Visible is not null && d.FlipX))
            {
                var v = d.Texture!.Visible!.Value;
                // Screen pixels per picture pixel. Multiplied by the larger visible side it gives
                // the size a player sees, without the transparent margins.
                var scale = d.Rect.Width / d.Texture.Width;
                Assert.Equal(box, MathF.Max(v.Width, v.Height) * scale, 1);
                seen.Add(d.Texture.Name);
            }
            // Two notches make one row, and the next step applies them. Twelve rounds therefore
            // pass through the whole list, with the last ones resting at the end of the range.
            game.Host.PendingInput.EnqueueScroll(GapPoint(), -2f);
        }
        // Fish show up in several rounds, so the set counts names once. This catches a picture
        // that is missing or was never measured.
        Assert.Equal(ShopCatalog.GetByCategory(ShopCategory.Character).Count, seen.Count);
    }
}
