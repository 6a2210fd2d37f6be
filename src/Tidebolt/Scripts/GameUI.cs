using Tidebolt.Engine;

namespace Tidebolt;

/// <summary>
/// Draws every screen but the shop: the studio splash, then the screen of the current game state (menu, run HUD,
/// game over). Layouts are fractions of the screen size, so they scale with the device. Taps reach the GUI pass
/// before the per-frame update, which the menu relies on: a tap on a button has already left the menu when the
/// tap-anywhere start looks at it.
/// </summary>
public sealed partial class GameUI : Component
{
    public const float SPLASH_DURATION = 2.5f;

    /// <summary>Length of the splash logo's fade in and of its fade out.</summary>
    public const float SPLASH_FADE = 0.5f;

    /// <summary>Side of the splash logo's square, as a fraction of the screen's shorter side.</summary>
    public const float SPLASH_LOGO_SIZE = 0.85f;

    public const string FONT_PATH = "Fonts/RussoOne";
    public const string SPLASH_LOGO_PATH = "Sprites/mirelux_logo";

    /// <summary>How long the menu ignores taps after the shop is left.</summary>
    public const float SHOP_EXIT_LOCKOUT = 0.5f;

    private static readonly HostStatic<Font?> s_gameFont = new(() => null);

    private static readonly Color SplashColor = new(0.02f, 0.1f, 0.22f, 1f);
    private static readonly Color PanelFrameColor = new(0.45f, 0.7f, 1f, 1f);
    private static readonly Color Gold = new(1f, 0.9f, 0.45f, 1f);

    private bool ready;
    private Texture? mireluxLogoTex;
    private float splashTimer;
    private bool splashDone;
    private float menuTapLockoutUntil;
    private Texture? _whiteTex;

    /// <summary>The UI font, loaded on first use and tried again while it is missing.</summary>
    public static Font? GameFont
    {
        get
        {
            var font = s_gameFont.Value;
            if (font is null)
            {
                font = Resources.LoadFont(FONT_PATH);
                s_gameFont.Value = font;
            }
            return font;
        }
    }

    /// <summary>Whether the studio splash has ended; it never comes back.</summary>
    public bool SplashDone => splashDone;

    /// <summary>Unscaled time until which the menu ignores taps.</summary>
    public float MenuTapLockoutUntil => menuTapLockoutUntil;

    /// <summary>A 1 × 1 opaque white texture: the fill that <see cref="DrawRect"/> tints.</summary>
    public Texture WhiteTex => _whiteTex ??= Texture.Create("white", 1, 1, Color.White);

    /// <summary>Called by the shop screen when the player leaves it: the menu ignores taps for a moment.</summary>
    public void OnShopExit() => menuTapLockoutUntil = Time.UnscaledNow + SHOP_EXIT_LOCKOUT;

    protected override void Update()
    {
        if (!splashDone)
        {
            splashTimer += Time.UnscaledDelta;
            if (splashTimer >= SPLASH_DURATION)
            {
                splashDone = true;
            }
            return;
        }
        if (GameManager.Instance is not { } gm)
        {
            return;
        }
        // Tap anywhere on the menu starts a run; a tap on a button was handled by the GUI pass already.
        if (Input.PrimaryPressed && gm.CurrentState == GameManager.GameState.Menu && !MenuLocked)
        {
            gm.StartGame();
        }
    }

    protected override void OnGui()
    {
        if (GameFont is { } font && Gui.Skin.Label.Font != font)
        {
            var skin = Gui.Skin;
            skin.Label.Font = font;
            skin.Button.Font = font;
            skin.Box.Font = font;
            skin.TextField.Font = font;
        }
        InitStyles();
        DrawReefUI(Screen.Width, Screen.Height);
    }

    /// <summary>Once-only set-up of the first GUI pass.</summary>
    public void InitStyles()
    {
        if (ready)
        {
            return;
        }
        ready = true;
        mireluxLogoTex = Resources.LoadTexture(SPLASH_LOGO_PATH);
    }

    /// <summary>
    /// A copy of the skin's label style, centred both ways and word-wrapped, in the UI font when it is loaded; the
    /// size goes to the nearest whole pixel, halves to the even neighbour.
    /// </summary>
    public static GuiStyle MakeStyle(float size, Color color, FontStyle fontStyle)
    {
        var style = new GuiStyle(Gui.Skin.Label)
        {
            FontSize = (int)MathF.Round(size, MidpointRounding.ToEven),
            Alignment = TextAnchor.MiddleCenter,
            FontStyle = fontStyle,
            WordWrap = true,
            TextColor = color,
        };
        if (GameFont is { } font)
        {
            style.Font = font;
        }
        return style;
    }

    /// <summary>A flat-colour fill: the white texture stretched over the rectangle under the colour as tint.</summary>
    public void DrawRect(float x, float y, float width, float height, Color color)
    {
        var saved = Gui.Color;
        Gui.Color = color;
        Gui.DrawTexture(new Rect(x, y, width, height), WhiteTex);
        Gui.Color = saved;
    }

    /// <summary>The splash until it has ended, then the screen of the current game state.</summary>
    public void DrawReefUI(float w, float h)
    {
        if (!splashDone)
        {
            DrawSplash(w, h);
            return;
        }
        if (GameManager.Instance is not { } gm)
        {
            return;
        }
        switch (gm.CurrentState)
        {
            case GameManager.GameState.Menu:
                DrawReefMenu(w, h);
                break;
            case GameManager.GameState.Playing:
            case GameManager.GameState.Falling:
                DrawReefHUD(w, h);
                break;
            case GameManager.GameState.GameOver:
                DrawReefGameOver(w, h);
                break;
            default:
                // The shop screen draws itself.
                break;
        }
    }

    private bool MenuLocked => Time.UnscaledNow < menuTapLockoutUntil;

    /// <summary>The studio logo fades in over half a second, stays, and fades out over the last half second.</summary>
    private void DrawSplash(float w, float h)
    {
        DrawRect(0f, 0f, w, h, SplashColor);
        if (mireluxLogoTex is null)
        {
            return;
        }
        var t = splashTimer;
        var alpha = t > SPLASH_DURATION - SPLASH_FADE
            ? Math.Clamp((SPLASH_DURATION - t) / SPLASH_FADE, 0f, 1f)
            : Math.Clamp(t / SPLASH_FADE, 0f, 1f);
        var side = SPLASH_LOGO_SIZE * MathF.Min(w, h);
        var saved = Gui.Color;
        Gui.Color = new Color(1f, 1f, 1f, alpha);
        Gui.DrawTexture(new Rect((w - side) / 2f, (h - side) / 2f, side, side), mireluxLogoTex);
        Gui.Color = saved;
    }

    /// <summary>The flat fallback of a missing panel picture: the fill and a 3-pixel frame around it.</summary>
    private void DrawPanelFallback(Rect panel, Color fill)
    {
        DrawRect(panel.X, panel.Y, panel.Width, panel.Height, fill);
        const float f = 3f;
        DrawRect(panel.X - f, panel.Y - f, panel.Width + 2f * f, f, PanelFrameColor);
        DrawRect(panel.X - f, panel.Y + panel.Height, panel.Width + 2f * f, f, PanelFrameColor);
        DrawRect(panel.X - f, panel.Y, f, panel.Height, PanelFrameColor);
        DrawRect(panel.X + panel.Width, panel.Y, f, panel.Height, PanelFrameColor);
    }

    private static bool IsPointerDown(GuiEvent e) => e.Type == GuiEventType.PointerDown;
}
