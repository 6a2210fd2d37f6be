using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Loading;
using Tidebolt.Engine.Timing;

namespace Tidebolt.Scripts.Screens;

/// <summary>The studio splash: the logo fades in over half a second, stays, and fades out over the last half second.</summary>
public sealed class SplashScreen : IGameScreen
{
    public const float SPLASH_DURATION = 2.5f;

    /// <summary>Length of the logo's fade in and of its fade out.</summary>
    public const float SPLASH_FADE = 0.5f;

    /// <summary>Side of the logo's square, as a fraction of the screen's shorter side.</summary>
    public const float SPLASH_LOGO_SIZE = 0.85f;

    private static readonly Color SplashColor = new(0.02f, 0.1f, 0.22f, 1f);

    private Texture? mireluxLogoTex;
    private bool logoLoaded;
    private float splashTimer;
    private bool splashDone;

    /// <summary>Whether the splash has ended; it never comes back.</summary>
    public bool Done => splashDone;

    /// <summary>Ends the splash at once: a recorded run watched in the window starts with its run, not with the studio's logo.</summary>
    public void Skip() => splashDone = true;

    /// <summary>
    /// The pictures of the screens that follow the splash, asked for while it shows so that their pixels have
    /// arrived when the menu first draws.
    /// </summary>
    public static readonly string[] Preloaded =
    [
        UiPaths.MENU_PANEL, UiPaths.MENU_LOGO, UiPaths.PLAY_BUTTON, UiPaths.SHOP_BUTTON,
        UiPaths.CAUGHT_BANNER, UiPaths.NEW_BEST_BANNER, UiPaths.TAP_TO_CONTINUE,
    ];

    /// <summary>The splash counts unscaled frame time; no tap is handled while it shows.</summary>
    public void OnFrame()
    {
        if (splashTimer == 0f)
        {
            BitmapFont.EnsureLoaded();
            foreach (var path in Preloaded)
            {
                Resources.LoadTexture(path);
            }
        }
        splashTimer += Time.UnscaledDelta;
        if (splashTimer >= SPLASH_DURATION)
        {
            splashDone = true;
        }
    }

    public void OnGuiPass(float w, float h)
    {
        if (!logoLoaded)
        {
            logoLoaded = true;
            mireluxLogoTex = Resources.LoadTexture(UiPaths.SPLASH_LOGO);
        }
        UiDraw.DrawRect(0f, 0f, w, h, SplashColor);
        if (mireluxLogoTex is null)
        {
            return;
        }
        var t = splashTimer;
        var alpha = t > SPLASH_DURATION - SPLASH_FADE
            ? Math.Clamp((SPLASH_DURATION - t) / SPLASH_FADE, 0f, 1f)
            : Math.Clamp(t / SPLASH_FADE, 0f, 1f);
        var side = SPLASH_LOGO_SIZE * MathF.Min(w, h);
        UiDraw.DrawTinted(new Rect((w - side) / 2f, (h - side) / 2f, side, side), mireluxLogoTex, new Color(1f, 1f, 1f, alpha));
    }
}
