using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Loading;
using Tidebolt.Engine.Saving;
using Tidebolt.Engine.Timing;

namespace Tidebolt.Scripts.Screens;

/// <summary>Resource paths of the screens' pictures.</summary>
public static class UiPaths
{
    public const string FONT = "Fonts/RussoOne";
    public const string SPLASH_LOGO = "Sprites/mirelux_logo";
    public const string MENU_PANEL = "Sprites/ui/menu_panel";
    public const string MENU_LOGO = "Sprites/ui/logo";
    public const string PLAY_BUTTON = "Sprites/ui/play_button";
    public const string SHOP_BUTTON = "Sprites/ui/shop_button";
    public const string CAUGHT_BANNER = "Sprites/ui/caught_banner";
    public const string NEW_BEST_BANNER = "Sprites/ui/new_best_banner";
    public const string NEW_TODAY_BEST_BANNER = "Sprites/ui/new_today_best_banner";
    public const string TAP_TO_CONTINUE = "Sprites/ui/tap_to_continue";
    public const string WATCH_AD_BUTTON = "Sprites/ui/watch_ad_button";
    public const string BUY_BUTTON = "Sprites/ui/buy_button";
    public const string BUY_BUTTON_LOCKED = "Sprites/ui/buy_button_locked";
    public const string EQUIP_BUTTON = "Sprites/ui/equip_button";
    public const string EQUIPPED_BUTTON = "Sprites/ui/equipped_button";
    public const string SAND_DOLLAR = "Sprites/sand_dollar";
    public const string CLOSE_BUTTON = "Sprites/ui/close_button";
    public const string TROPHY_BUTTON = "Sprites/ui/trophy_button";
    public const string GEAR_BUTTON = "Sprites/ui/gear_button";
    public const string PAUSE_BUTTON = "Sprites/ui/pause_button";
    public const string WIDE_BUTTON = "Sprites/ui/wide_button";
    public const string WIDE_BUTTON_GREEN = "Sprites/ui/wide_button_green";
    public const string WIDE_BUTTON_BLUE = "Sprites/ui/wide_button_blue";
    public const string WIDE_BUTTON_RED = "Sprites/ui/wide_button_red";
    public const string MINUS_BUTTON = "Sprites/ui/minus_button";
    public const string PLUS_BUTTON = "Sprites/ui/plus_button";
    public const string FOCUS_FRAME = "Sprites/ui/focus_frame";
    public const string FOCUS_PILL = "Sprites/ui/focus_pill";
    public const string PLATE = "Sprites/ui/plate";
    public const string CARD = "Sprites/ui/card";
    public const string CARD_EQUIPPED = "Sprites/ui/card_equipped";
    public const string RIBBON = "Sprites/ui/ribbon";
    public const string KNOB = "Sprites/ui/knob";
    public const string SOUND_ON = "Sprites/ui/sound_on";
    public const string SOUND_OFF = "Sprites/ui/sound_off";
    public const string SPARKLE = "Sprites/ui/sparkle";

    /// <summary>Plain white, packed with the screens' pictures: fills tinted from it batch with them.</summary>
    public const string WHITE = "Sprites/ui/white";
}

/// <summary>
/// The framed pictures drawn in nine parts, with how many of their logical pixels their corners take: the frame
/// keeps its thickness and its rounded corners at any size.
/// </summary>
public static class UiSlices
{
    /// <summary>The panel picture's corner, and the share of the view's width it is drawn at on every overlay.</summary>
    public const float PANEL = 96f;
    public const float PANEL_DRAWN = 0.12f;

    public const float FOCUS_FRAME = 48f;

    /// <summary>
    /// The focus frames' gold ring and each of the dark edges along it, in their pixels, the middle of the ring lying
    /// <see cref="FOCUS_INSET"/> in from the picture's edge: the rounded frame, and the round one whose corners
    /// (<see cref="FOCUS_PILL"/>, half of it) are the half circles of a pill.
    /// </summary>
    public const float FOCUS_RING = 10f;
    public const float FOCUS_EDGE = 4f;
    public const float FOCUS_INSET = 14f;
    public const float FOCUS_PILL = 72f;
    public const float FOCUS_PILL_RING = 8f;
    public const float FOCUS_PILL_EDGE = 3f;
    public const float PLATE = 40f;
    public const float CARD = 48f;
}

/// <summary>A button's look: the family's pictures are drawn plain, framed by the focus, pushed in, or faded.</summary>
public enum ButtonLook
{
    Normal,
    Focused,
    Pressed,
    Disabled,
}

/// <summary>
/// The one scale of text sizes of the game's own panels (pause, settings, standings, the quit question, the
/// controls), as shares of the view's height, and where a caption sits on a button of the family. The smallest,
/// <see cref="BODY"/>, keeps a line's letters at least 14 pixels tall on a 960-pixel view.
/// </summary>
public static class UiType
{
    public const float TITLE = 0.036f;
    public const float HEADING = 0.024f;
    public const float BODY = 0.019f;

    /// <summary>A caption's top and height as shares of its button's height: over the face, above the button's base.</summary>
    public const float CAPTION_TOP = 0.27f;
    public const float CAPTION_HEIGHT = 0.42f;

    /// <summary>The tallest a caption grows on its button at a larger text size, as a share of the button's height.</summary>
    public const float CAPTION_MOST = 0.54f;

    public static Rect Caption(Rect button) =>
        new(button.X, button.Y + CAPTION_TOP * button.Height, button.Width, CAPTION_HEIGHT * button.Height);
}

/// <summary>The player's settings of how the screens look, read where they are drawn.</summary>
public static class UiSettings
{
    /// <summary>No shake with a death and no panel sliding in or out.</summary>
    public static bool ReducedMotion => Settings.Get(GameSettings.ReducedMotion);

    /// <summary>How large the captions and the controls page are drawn: 1, 1.25 or 1.5.</summary>
    public static float TextScale => Settings.Get(GameSettings.TextSize) / 100f;
}

/// <summary>The colours the screens share.</summary>
public static class UiPalette
{
    public static readonly Color Gold = new(1f, 0.9f, 0.45f, 1f);
    public static readonly Color PanelFrame = new(0.45f, 0.7f, 1f, 1f);

    /// <summary>The pale blue of prompts, hints and labels on the panels.</summary>
    public static readonly Color PaleText = new(0.8f, 0.95f, 1f, 1f);

    /// <summary>The deep navy of every panel, each screen with the opacity it shows it at.</summary>
    public static Color Panel(float alpha) => new(0.04f, 0.15f, 0.3f, alpha);

    /// <summary>What the pause and a watched run lay over the world beneath them.</summary>
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.62f);

    /// <summary>What a page or a question lays over the screen beneath it: dark enough that nothing there reads.</summary>
    public static readonly Color Cover = new(0f, 0.02f, 0.06f, 0.88f);

    /// <summary>The family's button colours where a picture is missing.</summary>
    public static readonly Color Orange = new(0.95f, 0.55f, 0.12f, 1f);
    public static readonly Color Green = new(0.15f, 0.6f, 0.35f, 1f);
    public static readonly Color Blue = new(0.1f, 0.35f, 0.55f, 1f);
    public static readonly Color Red = new(0.6f, 0.2f, 0.2f, 1f);

    /// <summary>The disabled look: the picture faded, as the video card's button is while no video is ready.</summary>
    public static readonly Color Disabled = new(1f, 1f, 1f, 0.55f);

    /// <summary>The pressed look: the picture a shade darker, and pushed down onto its base.</summary>
    public static readonly Color Pressed = new(0.8f, 0.8f, 0.84f, 1f);
}

/// <summary>
/// Drawing helpers every screen uses: the white texture, flat fills, framed panels and buttons, and where a centred
/// panel and a corner button lie.
/// </summary>
public static class UiDraw
{
    /// <summary>Width of the frame drawn around a panel whose picture is missing.</summary>
    public const float PANEL_FRAME = 3f;

    public const string WHITE_TEXTURE = "white";

    private static readonly HostStatic<Texture?> s_whiteTex = new(static () => null);

    /// <summary>
    /// The white picture, or without it a 1 × 1 opaque white texture made on first use: the fill that
    /// <see cref="DrawRect(Rect, Color)"/> tints.
    /// </summary>
    public static Texture WhiteTex => s_whiteTex.Value ??= Resources.LoadTexture(UiPaths.WHITE) ?? Texture.Create(WHITE_TEXTURE, 1, 1, Color.White);

    /// <summary>A flat-colour fill: the white texture stretched over the rectangle under the colour as tint.</summary>
    public static void DrawRect(float x, float y, float width, float height, Color color) =>
        DrawTinted(new Rect(x, y, width, height), WhiteTex, color);

    public static void DrawRect(Rect r, Color color) => DrawRect(r.X, r.Y, r.Width, r.Height, color);

    /// <summary>A texture stretched over the rectangle under a tint; the GUI tint is put back afterwards.</summary>
    public static void DrawTinted(Rect rect, Texture texture, Color tint)
    {
        var saved = Gui.Color;
        Gui.Color = tint;
        Gui.DrawTexture(rect, texture);
        Gui.Color = saved;
    }

    /// <summary>The panel picture stretched over the rectangle, or without it a flat fill with a <see cref="PANEL_FRAME"/> frame around it.</summary>
    public static void DrawPanel(Rect panel, Color fallbackFill)
    {
        if (Resources.LoadTexture(UiPaths.MENU_PANEL) is { } picture)
        {
            Gui.DrawTexture(panel, picture);
            return;
        }
        DrawRect(panel, fallbackFill);
        DrawFrame(panel, PANEL_FRAME, UiPalette.PanelFrame, outside: true);
    }

    /// <summary>
    /// An overlay's panel over the dimmed screen: the opaque panel picture in nine parts, so its frame is as thick
    /// and its corners as round as on the menu whatever the panel's shape; without it an opaque fill and the frame.
    /// Nothing beneath shows through either.
    /// </summary>
    public static void DrawDialog(Rect panel, float viewWidth)
    {
        if (Resources.LoadTexture(UiPaths.MENU_PANEL) is { } picture)
        {
            Gui.DrawSliced(panel, picture, UiSlices.PANEL, UiSlices.PANEL_DRAWN * viewWidth);
            return;
        }
        DrawRect(panel, UiPalette.Panel(1f));
        DrawFrame(panel, PANEL_FRAME, UiPalette.PanelFrame, outside: true);
    }

    /// <summary>The space inside every panel's frame that its texts and buttons keep to: the same on every panel.</summary>
    public static float Padding(float viewWidth) => PANEL_PADDING * viewWidth;

    /// <summary>The panel with its padding taken off every side.</summary>
    public static Rect Inside(Rect panel, float viewWidth)
    {
        var p = Padding(viewWidth);
        return new Rect(panel.X + p, panel.Y + p, panel.Width - 2f * p, panel.Height - 2f * p);
    }

    /// <summary>A panel's padding as a share of the view's width: the shop's content margin, on every panel.</summary>
    public const float PANEL_PADDING = 0.0828f;

    /// <summary>
    /// A caption: a small line of text drawn at the player's text size, as tall as the line times it (but no taller
    /// than <paramref name="most"/>, where the room around it ends) and never wider than the line, centred on the
    /// line's middle (or kept to its left or right edge).
    /// </summary>
    public static void Caption(Rect line, string? text, Color tint, TextAnchor anchor = TextAnchor.MiddleCenter, float most = float.MaxValue)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        var drawn = Fitted(line, text, MathF.Max(1f, MathF.Min(UiSettings.TextScale, most / line.Height)));
        switch (anchor)
        {
            case TextAnchor.UpperLeft:
                BitmapFont.DrawLeft(drawn, text, tint);
                break;
            case TextAnchor.MiddleRight:
                BitmapFont.DrawRight(drawn, text, tint);
                break;
            default:
                BitmapFont.Draw(drawn, text, tint);
                break;
        }
    }

    /// <summary>
    /// Where a line of text goes at <paramref name="scale"/> times its line's height, made smaller if that is wider
    /// than the line, centred on the line's middle.
    /// </summary>
    public static Rect Fitted(Rect line, string text, float scale = 1f)
    {
        var height = MathF.Min(scale * line.Height, line.Width / MathF.Max(BitmapFont.WidthPerHeight(text), 0.01f));
        return new Rect(line.X, line.Y + (line.Height - height) / 2f, line.Width, height);
    }

    /// <summary>The dimming the pause draws over the whole view first.</summary>
    public static void DrawBackdrop(float w, float h) => DrawRect(0f, 0f, w, h, UiPalette.Backdrop);

    /// <summary>The darkening a page or a question draws over the whole view first.</summary>
    public static void DrawCover(float w, float h) => DrawRect(0f, 0f, w, h, UiPalette.Cover);

    /// <summary>
    /// The panel of a page over the menu (the settings, the standings): a little larger than the menu's panel and
    /// over it, so that no piece of that shows round the page, and clear of the corner buttons above it.
    /// </summary>
    public static Rect PagePanel(float w, float h)
    {
        var menu = MenuScreen.PanelRect(w, h);
        return new Rect(menu.X - 0.02f * w, menu.Y - 0.005f * h, menu.Width + 0.04f * w, menu.Height + 0.01f * h);
    }

    /// <summary>
    /// The focus: a gold ring between dark edges, glowing, just outside a stop, as thick as
    /// <see cref="FocusRingWidth"/> whatever the stop's size; round at the ends of a pill-shaped stop (a
    /// <paramref name="roundness"/> of half its shorter side), else a rounded frame. It has no stand-in when its picture is missing.
    /// </summary>
    public static void DrawFocus(Rect stop, float roundness)
    {
        var pill = roundness >= PILL_ROUNDNESS;
        if (Resources.LoadTexture(pill ? UiPaths.FOCUS_PILL : UiPaths.FOCUS_FRAME) is not { } frame || stop.Width <= 0f || stop.Height <= 0f)
        {
            return;
        }
        var (slice, ring, edge) = pill
            ? (UiSlices.FOCUS_PILL, UiSlices.FOCUS_PILL_RING, UiSlices.FOCUS_PILL_EDGE)
            : (UiSlices.FOCUS_FRAME, UiSlices.FOCUS_RING, UiSlices.FOCUS_EDGE);
        // The share of a drawn corner from the frame's outer edge to the ring's inner dark edge.
        var inner = (UiSlices.FOCUS_INSET + ring / 2f + edge) / slice;
        var gap = 0.25f * FocusRingWidth;
        var corner = pill
            ? (MathF.Min(stop.Width, stop.Height) / 2f + gap) / (1f - inner)
            : FocusRingWidth * slice / ring;
        var grow = inner * corner + gap;
        var r = new Rect(stop.X - grow, stop.Y - grow, stop.Width + 2f * grow, stop.Height + 2f * grow);
        var pulse = 0.9f + 0.1f * MathF.Sin((float)Time.UnscaledNow * 5f);
        var saved = Gui.Color;
        Gui.Color = new Color(1f, 1f, 1f, pulse);
        Gui.DrawSliced(r, frame, slice, corner);
        Gui.Color = saved;
    }

    /// <summary>How round a stop must be to take the round focus: a pill's half circles.</summary>
    public const float PILL_ROUNDNESS = 0.45f;

    /// <summary>The rounded focus frame's gold ring, in pixels: at least 3, and a share of the view's height.</summary>
    public static float FocusRingWidth => MathF.Max(3f, FOCUS_RING_SHARE * Screen.Height);

    public const float FOCUS_RING_SHARE = 0.0042f;

    /// <summary>A dark rounded plate for a notice over anything; nothing without its picture.</summary>
    public static bool DrawPlate(Rect plate, Color tint)
    {
        if (Resources.LoadTexture(UiPaths.PLATE) is not { } picture)
        {
            return false;
        }
        var saved = Gui.Color;
        Gui.Color = tint;
        Gui.DrawSliced(plate, picture, UiSlices.PLATE, 0.5f * plate.Height);
        Gui.Color = saved;
        return true;
    }

    private static readonly Color CloseFill = new(0.6f, 0.2f, 0.2f, 0.95f);
    private static readonly Color CloseFrame = new(1f, 0.5f, 0.5f, 1f);

    /// <summary>The frame of the plain close box: 4 of its 96 pixels, whatever size it is drawn at.</summary>
    private const float CLOSE_FRAME = 4f / ShopLayout.CLOSE_SIZE;

    /// <summary>A close box: its picture, or without it a red box with a light red frame along its inner edge and an X.</summary>
    public static void DrawCloseBox(Rect r)
    {
        if (Resources.LoadTexture(UiPaths.CLOSE_BUTTON) is { } picture)
        {
            Gui.DrawTexture(r, picture);
            return;
        }
        DrawRect(r, CloseFill);
        DrawFrame(r, CLOSE_FRAME * r.Width, CloseFrame, outside: false);
        BitmapFont.Draw(new Rect(r.X, r.Y + 0.2f * r.Height, r.Width, 0.6f * r.Height), "X", Color.White);
    }

    /// <summary>A frame of the given width around the rectangle (outside) or along its inner edge.</summary>
    public static void DrawFrame(Rect r, float width, Color color, bool outside)
    {
        if (outside)
        {
            DrawRect(r.X - width, r.Y - width, r.Width + 2f * width, width, color);
            DrawRect(r.X - width, r.Y + r.Height, r.Width + 2f * width, width, color);
            DrawRect(r.X - width, r.Y, width, r.Height, color);
            DrawRect(r.X + r.Width, r.Y, width, r.Height, color);
            return;
        }
        DrawRect(r.X, r.Y, r.Width, width, color);
        DrawRect(r.X, r.Y + r.Height - width, r.Width, width, color);
        DrawRect(r.X, r.Y, width, r.Height, color);
        DrawRect(r.X + r.Width - width, r.Y, width, r.Height, color);
    }

    /// <summary>
    /// A button of the family whose picture carries its own caption or symbol, in the given look; without the
    /// picture a flat fill with a white caption, whose top and height are fractions of the button's height.
    /// </summary>
    public static void DrawButton(Rect button, Texture? picture, Color fill, string caption, float captionTop, float captionHeight, ButtonLook look = ButtonLook.Normal, float roundness = 0.5f)
    {
        if (picture is not null)
        {
            DrawLook(button, picture, look, sliced: false);
        }
        else
        {
            DrawRect(button, fill);
            BitmapFont.Draw(
                new Rect(button.X, button.Y + captionTop * button.Height, button.Width, captionHeight * button.Height),
                caption,
                Color.White);
        }
        if (look == ButtonLook.Focused)
        {
            DrawFocus(button, roundness);
        }
    }

    /// <summary>
    /// A button of the family with its caption drawn over it: the picture (one without words, as the wide buttons
    /// are) in the given look or, without it, a flat fill.
    /// </summary>
    public static void DrawCaptioned(Rect button, Texture? picture, Color fill, string caption, ButtonLook look = ButtonLook.Normal, float roundness = 0.5f)
    {
        var face = button;
        if (picture is null)
        {
            DrawRect(button, fill);
        }
        else
        {
            face = DrawLook(button, picture, look, sliced: true);
        }
        Caption(UiType.Caption(face), caption, look == ButtonLook.Disabled ? UiPalette.Disabled : Color.White, most: UiType.CAPTION_MOST * face.Height);
        if (look == ButtonLook.Focused)
        {
            DrawFocus(button, roundness);
        }
    }

    /// <summary>
    /// A family picture in a look: faded when disabled, darker and pushed onto its base when pressed. A wide button
    /// without words is drawn in nine parts, so it keeps its rounded ends at any width; one with its caption on it
    /// is stretched whole. Returns where its face went.
    /// </summary>
    private static Rect DrawLook(Rect button, Texture picture, ButtonLook look, bool sliced)
    {
        var face = look == ButtonLook.Pressed ? button.Offset(0f, PRESS_DEPTH * button.Height) : button;
        var tint = look switch
        {
            ButtonLook.Disabled => UiPalette.Disabled,
            ButtonLook.Pressed => UiPalette.Pressed,
            _ => Color.White,
        };
        var saved = Gui.Color;
        Gui.Color = tint;
        if (sliced && picture.Width > picture.Height)
        {
            Gui.DrawSliced(face, picture, picture.Height / 2f, face.Height / 2f);
        }
        else
        {
            Gui.DrawTexture(face, picture);
        }
        Gui.Color = saved;
        return face;
    }

    /// <summary>How far a pressed button sinks onto its base, as a share of its height.</summary>
    public const float PRESS_DEPTH = 0.04f;

    /// <summary>The wide buttons' shape, width over height, as their pictures have it.</summary>
    public const float WIDE_SHAPE = 3.5f;

    /// <summary>How round the square buttons' corners are, as a share of their side, for the focus around them.</summary>
    public const float SQUARE_ROUNDNESS = 0.24f;

    /// <summary>A picture of the given width, its height in proportion, centred horizontally in the panel; returns its rectangle.</summary>
    public static Rect DrawCentred(Texture texture, Rect panel, float width, float top)
    {
        var height = width * texture.Height / texture.Width;
        var r = new Rect(panel.X + (panel.Width - width) / 2f, top, width, height);
        Gui.DrawTexture(r, texture);
        return r;
    }

    /// <summary>A panel of the given shares of the view's width and height, centred in the view.</summary>
    public static Rect CentredPanel(float w, float h, float widthShare, float heightShare)
    {
        var pw = widthShare * w;
        var ph = heightShare * h;
        return new Rect((w - pw) / 2f, (h - ph) / 2f, pw, ph);
    }

    /// <summary>
    /// A small square button in a top corner of the view, between the balance or score line and the panels, clear
    /// of both; never over the corner point itself, where the keys' taps land.
    /// </summary>
    public static Rect CornerButton(float w, float h, bool left)
    {
        var side = 0.048f * h;
        return new Rect(left ? 0.03f * w : w - side - 0.03f * w, 0.074f * h, side, side);
    }

    public static bool IsPointerDown(GuiEvent e) => e.Type == GuiEventType.PointerDown;
}
