using Tidebolt.Engine;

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
    public const string TAP_TO_CONTINUE = "Sprites/ui/tap_to_continue";
    public const string WATCH_AD_BUTTON = "Sprites/ui/watch_ad_button";
    public const string BUY_BUTTON = "Sprites/ui/buy_button";
    public const string EQUIP_BUTTON = "Sprites/ui/equip_button";
    public const string EQUIPPED_BUTTON = "Sprites/ui/equipped_button";
    public const string SAND_DOLLAR = "Sprites/sand_dollar";
    public const string CLOSE_BUTTON = "Sprites/ui/close_button";
    public const string TROPHY_BUTTON = "Sprites/ui/trophy_button";
    public const string GEAR_BUTTON = "Sprites/ui/gear_button";
    public const string PAUSE_BUTTON = "Sprites/ui/pause_button";
    public const string WIDE_BUTTON = "Sprites/ui/wide_button";

    /// <summary>Plain white, packed with the screens' pictures: fills tinted from it batch with them.</summary>
    public const string WHITE = "Sprites/ui/white";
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
    /// A panel that hides what is under it: the panel picture lets the screen below show through, so an overlay's
    /// panel has a solid fill inside its frame first.
    /// </summary>
    public static void DrawSolidPanel(Rect panel, Color fill)
    {
        var inset = 0.03f * panel.Width;
        DrawRect(new Rect(panel.X + inset, panel.Y + inset, panel.Width - 2f * inset, panel.Height - 2f * inset), fill);
        DrawPanel(panel, fill);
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
    /// A button's picture, or without it a flat fill with a white caption; the caption's top and height are
    /// fractions of the button's height.
    /// </summary>
    public static void DrawButton(Rect button, Texture? picture, Color fill, string caption, float captionTop, float captionHeight)
    {
        if (picture is not null)
        {
            Gui.DrawTexture(button, picture);
            return;
        }
        DrawRect(button, fill);
        BitmapFont.Draw(
            new Rect(button.X, button.Y + captionTop * button.Height, button.Width, captionHeight * button.Height),
            caption,
            Color.White);
    }

    /// <summary>
    /// A plain button with its caption always drawn over it: the picture (one without words, as the wide button is)
    /// or, without it, a flat fill.
    /// </summary>
    public static void DrawCaptioned(Rect button, Texture? picture, Color fill, string caption)
    {
        if (picture is null)
        {
            DrawRect(button, fill);
        }
        else
        {
            Gui.DrawTexture(button, picture);
        }
        BitmapFont.Draw(new Rect(button.X, button.Y + 0.27f * button.Height, button.Width, 0.42f * button.Height), caption, Color.White);
    }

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
