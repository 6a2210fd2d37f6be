using System.Globalization;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Loading;
using Tidebolt.Engine.Timing;
using Tidebolt.Platform;
using Tidebolt.Scripts.Reef;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Screens;

/// <summary>
/// The house reel on screen, over everything: the shop's fish swim across the reef one after another, each with its
/// name and price, and the reel ends on a TIDEBOLT card. A countdown runs in the corner; the control at the bottom
/// reads "SKIP IN n" at first, is SKIP from the fifth second on and CLOSE at the end; it holds the focus, so Enter,
/// Space or a gamepad's A use it once it may be used, as Escape does. While it shows, it takes every pointer event: a
/// press that is not on a usable control is a tap on the video itself.
/// </summary>
public sealed class HouseReelOverlay : IOverlay
{
    /// <summary>How many fish each showing presents, one every <see cref="FISH_INTERVAL"/> seconds.</summary>
    public const int FISH_PER_REEL = 7;
    public const float FISH_INTERVAL = 1.5f;

    /// <summary>How long one fish takes to cross the view, seconds.</summary>
    public const float CROSSING = 4.5f;

    /// <summary>When the TIDEBOLT card comes up, seconds from the start.</summary>
    public const float END_CARD_AT = 12f;

    public const string HEADLINE = "FRESH FISH AT THE REEF SHOP";
    public const string END_LINE = "NOW IN THE SHOP";

    private const int LANES = 3;

    /// <summary>The margin the reel's texts keep from the view's sides, as a share of its width.</summary>
    private const float MARGIN = 0.07f;
    private const float END_CARD_FADE = 0.4f;
    private const float BACKDROP_SPEED = 0.03f;
    private const float CONTROL_WIDTH = 0.56f;

    /// <summary>The wide button's shape when its picture is missing: height over width.</summary>
    private const float CONTROL_FALLBACK_SHAPE = 0.29f;

    private static readonly Color TagFill = new(0.02f, 0.1f, 0.22f, 0.72f);
    private static readonly Color BadgeFill = new(0f, 0f, 0f, 0.55f);
    private static readonly Color WaitingCaption = new(1f, 1f, 1f, 0.75f);
    private static readonly Color ControlFill = UiPalette.Orange;
    private static readonly Color CardDim = new(0f, 0f, 0f, 0.35f);
    private static readonly Color TrackFill = new(0f, 0f, 0f, 0.4f);
    private static readonly Color AdMarkFill = new(1f, 0.9f, 0.45f, 0.9f);
    private static readonly Color AdMarkText = new(0.05f, 0.12f, 0.32f, 1f);

    /// <summary>The countdown's and the waiting control's texts, one per whole second, made once.</summary>
    private static readonly string[] SecondsLeft = Texts("", (int)HouseReel.LENGTH);
    private static readonly string[] SkipIn = Texts("SKIP IN ", (int)HouseReel.SKIP_AFTER);

    private readonly List<ShopItem> characters = [];
    private readonly List<CastMember> cast = [];
    private HouseReel? castOf;

    /// <summary>Where the bottom control was last laid out: SKIP IN n, SKIP or CLOSE.</summary>
    public Rect ControlRect { get; private set; }

    /// <summary>Once closed its reel is gone: nothing is left to show going out.</summary>
    public bool FadesOut => false;

    public bool IsOpen => HouseReel.Showing is not null;

    /// <summary>Lays out and draws the reel as far as it has played, then acts on the pass's pointer event.</summary>
    public void OnGuiPass(float w, float h)
    {
        if (HouseReel.Showing is not { } reel)
        {
            return;
        }
        if (!ReferenceEquals(castOf, reel))
        {
            Cast(reel);
        }
        var t = (float)reel.Elapsed;
        DrawBackdrop(w, h, t);
        // The headline keeps a margin on both sides, drawn smaller where the view is narrow.
        var headline = new Rect(MARGIN * w, 0.14f * h, (1f - 2f * MARGIN) * w, 0.03f * h);
        BitmapFont.Draw(UiDraw.Fitted(headline, HEADLINE), HEADLINE, Color.White);
        for (var k = 0; k < cast.Count; k++)
        {
            DrawFish(cast[k], k, w, h, t);
        }
        if (t >= END_CARD_AT)
        {
            DrawEndCard(w, h, t);
        }
        DrawAdMark(w, h);
        if (!reel.Ended)
        {
            DrawCountdown(w, h, t);
        }
        DrawControl(reel, w, h, t);
        DrawProgress(w, h, t);
        HandleInput(reel);
    }

    /// <summary>
    /// The fish of this showing: the shop's fish that cost sand dollars, starting further along the catalogue at each
    /// showing, so that the next reel leads with others. Their texts are made here once, not in every pass.
    /// </summary>
    private void Cast(HouseReel reel)
    {
        castOf = reel;
        cast.Clear();
        ShopCatalog.GetByCategory(ShopCategory.Character, characters);
        characters.RemoveAll(static item => item.Price <= 0);
        if (characters.Count == 0)
        {
            return;
        }
        var first = (int)((long)reel.Number * FISH_PER_REEL % characters.Count);
        for (var k = 0; k < FISH_PER_REEL; k++)
        {
            var item = characters[(first + k) % characters.Count];
            cast.Add(new CastMember(item, item.ShownName, item.Price.ToString(CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>The reef picture, as tall as the view, drifting slowly left and repeated to fill the width.</summary>
    private static void DrawBackdrop(float w, float h, float t)
    {
        if (Resources.LoadTexture(ReefGameplayBootstrap.BACKGROUND_PATH) is not { } reef)
        {
            UiDraw.DrawRect(0f, 0f, w, h, GameBootstrap.CameraColor);
            return;
        }
        var side = h * reef.Width / reef.Height;
        var x = -(BACKDROP_SPEED * h * t % side);
        for (; x < w; x += side)
        {
            Gui.DrawTexture(new Rect(x, 0f, side, h), reef);
        }
    }

    /// <summary>Fish k swims in from the right edge in lane k mod 3, bobbing a little, with a tag of its name and price below it.</summary>
    private static void DrawFish(CastMember fish, int k, float w, float h, float t)
    {
        var since = t - k * FISH_INTERVAL;
        if (since < 0f || since > CROSSING)
        {
            return;
        }
        var picture = Resources.LoadTexture(fish.Item.SpritePath);
        var ph = 0.1f * h;
        var pw = picture is null ? ph : ph * picture.Width / picture.Height;
        var tagW = 0.34f * w;
        var half = MathF.Max(pw, tagW) / 2f;
        var cx = w + half - since / CROSSING * (w + 2f * half);
        var top = 0.25f * h + k % LANES * 0.17f * h + 0.012f * h * MathF.Sin(2.4f * since + k);

        var pictureRect = new Rect(cx - pw / 2f, top, pw, ph);
        if (picture is null)
        {
            UiDraw.DrawRect(pictureRect, FallbackArt.PipColor);
        }
        else
        {
            Gui.DrawTexture(pictureRect, picture);
        }

        var tag = new Rect(cx - tagW / 2f, top + ph + 0.008f * h, tagW, 0.062f * h);
        UiDraw.DrawRect(tag, TagFill);
        BitmapFont.Draw(new Rect(tag.X, tag.Y + 0.007f * h, tag.Width, 0.022f * h), fish.Name, Color.White);
        var icon = 0.022f * h;
        var priceY = tag.Y + 0.034f * h;
        if (Resources.LoadTexture(UiPaths.SAND_DOLLAR) is { } coin)
        {
            Gui.DrawTexture(new Rect(tag.X + 0.03f * w, priceY, icon, icon), coin);
        }
        BitmapFont.Draw(new Rect(tag.X, priceY, tag.Width, icon), fish.Price, UiPalette.Gold);
    }

    /// <summary>The closing card fades in over the fish: the TIDEBOLT title, a line and three of the fish shown.</summary>
    private void DrawEndCard(float w, float h, float t)
    {
        var alpha = MathF.Min(1f, (t - END_CARD_AT) / END_CARD_FADE);
        var saved = Gui.Color;
        Gui.Color = new Color(1f, 1f, 1f, alpha);
        UiDraw.DrawRect(0f, 0f, w, h, CardDim with { A = CardDim.A * alpha });
        var panel = new Rect(0.08f * w, 0.22f * h, 0.84f * w, 0.5f * h);
        UiDraw.DrawPanel(panel, TagFill with { A = TagFill.A * alpha });
        float below;
        if (Resources.LoadTexture(UiPaths.MENU_LOGO) is { } logo)
        {
            below = UiDraw.DrawCentred(logo, panel, 0.72f * w, panel.Y + 0.05f * panel.Height).YMax;
        }
        else
        {
            BitmapFont.Draw(new Rect(panel.X, panel.Y + 0.1f * panel.Height, panel.Width, 0.08f * h), "TIDEBOLT", Color.White with { A = alpha });
            below = panel.Y + 0.1f * panel.Height + 0.1f * h;
        }
        BitmapFont.Draw(new Rect(panel.X, below + 0.03f * h, panel.Width, 0.032f * h), END_LINE, UiPalette.Gold with { A = alpha });

        var shown = Math.Min(3, cast.Count);
        var side = 0.09f * h;
        var step = 0.26f * w;
        var left = panel.X + (panel.Width - (shown - 1) * step - side) / 2f;
        for (var i = 0; i < shown; i++)
        {
            if (Resources.LoadTexture(cast[i].Item.SpritePath) is { } picture)
            {
                var pw = side * picture.Width / picture.Height;
                Gui.DrawTexture(new Rect(left + i * step + (side - pw) / 2f, below + 0.1f * h, pw, side), picture);
            }
        }
        Gui.Color = saved;
    }

    /// <summary>A small gold plate in the top-left corner that says the viewer is watching an advertisement.</summary>
    private static void DrawAdMark(float w, float h)
    {
        var mark = new Rect(0.04f * w, 0.03f * h, 0.12f * w, 0.04f * h);
        UiDraw.DrawRect(mark, AdMarkFill);
        BitmapFont.Draw(new Rect(mark.X, mark.Y + 0.2f * mark.Height, mark.Width, 0.6f * mark.Height), "AD", AdMarkText);
    }

    /// <summary>The whole seconds the reel has left, in a badge in the top-right corner.</summary>
    private static void DrawCountdown(float w, float h, float t)
    {
        var side = 0.13f * w;
        var badge = new Rect(w - 0.04f * w - side, 0.025f * h, side, side);
        UiDraw.DrawRect(badge, BadgeFill);
        UiDraw.DrawFrame(badge, 0.004f * h, UiPalette.Gold, outside: false);
        var left = (int)MathF.Ceiling(HouseReel.LENGTH - t - (float)Clock.EPSILON);
        BitmapFont.Draw(new Rect(badge.X, badge.Y + 0.225f * side, side, 0.55f * side), SecondsLeft[Math.Clamp(left, 0, SecondsLeft.Length - 1)], Color.White);
    }

    /// <summary>The bottom control: a waiting plate until SKIP may be used, then the SKIP button, then CLOSE.</summary>
    private void DrawControl(HouseReel reel, float w, float h, float t)
    {
        var button = Resources.LoadTexture(UiPaths.WIDE_BUTTON);
        var bw = CONTROL_WIDTH * w;
        var bh = button is null ? CONTROL_FALLBACK_SHAPE * bw : bw * button.Height / button.Width;
        var r = new Rect((w - bw) / 2f, 0.95f * h - bh, bw, bh);
        ControlRect = r;
        if (!reel.Ended && !reel.CanSkip)
        {
            var wait = (int)MathF.Ceiling(HouseReel.SKIP_AFTER - t - (float)Clock.EPSILON);
            var caption = SkipIn[Math.Clamp(wait, 0, SkipIn.Length - 1)];
            if (button is null)
            {
                UiDraw.DrawRect(new Rect(r.X, r.Y + 0.2f * bh, bw, 0.6f * bh), BadgeFill);
                BitmapFont.Draw(new Rect(r.X, r.Y + 0.35f * bh, bw, 0.3f * bh), caption, WaitingCaption);
                return;
            }
            UiDraw.DrawCaptioned(r, button, ControlFill, caption, ButtonLook.Disabled);
            return;
        }
        UiDraw.DrawCaptioned(r, button, ControlFill, reel.Ended ? "CLOSE" : "SKIP", ButtonLook.Focused);
    }

    private static string[] Texts(string prefix, int last) =>
        [.. Enumerable.Range(0, last + 1).Select(n => prefix + n.ToString(CultureInfo.InvariantCulture))];

    /// <summary>A thin bar along the bottom edge that fills as the reel plays.</summary>
    private static void DrawProgress(float w, float h, float t)
    {
        var bar = 0.008f * h;
        UiDraw.DrawRect(0f, h - bar, w, bar, TrackFill);
        UiDraw.DrawRect(0f, h - bar, w * MathF.Min(1f, t / HouseReel.LENGTH), bar, UiPalette.Gold);
    }

    /// <summary>
    /// Every pointer event is the reel's while it shows; a press acts on the control if it may be used, else it is a
    /// tap on the video. Escape acts as the control does.
    /// </summary>
    private void HandleInput(HouseReel reel)
    {
        var e = Gui.CurrentEvent;
        switch (e.Type)
        {
            case GuiEventType.PointerDown:
                if (ControlRect.Contains(e.Position) && reel.Ended)
                {
                    reel.Close();
                }
                else if (ControlRect.Contains(e.Position) && reel.CanSkip)
                {
                    reel.Skip();
                }
                else
                {
                    reel.Click();
                }
                e.Use();
                break;
            case GuiEventType.KeyDown when e.Key is Key.Escape or Key.Enter or Key.Space:
                // The keys are the control once it may be used, and nothing before: a video is not closed unseen.
                if (reel.Ended)
                {
                    reel.Close();
                }
                else if (reel.CanSkip)
                {
                    reel.Skip();
                }
                e.Use();
                break;
            case GuiEventType.KeyDown or GuiEventType.PointerDrag or GuiEventType.PointerUp or GuiEventType.Scroll or GuiEventType.PointerMove:
                e.Use();
                break;
        }
    }

    private sealed record CastMember(ShopItem Item, string Name, string Price);
}
