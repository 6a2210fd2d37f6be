using Tidebolt.Scripts;
using Tidebolt.Scripts.Screens;

namespace Tidebolt.Autopilot;

/// <summary>
/// Takes the game from one run to the next as a player would: waits out the splash, taps the menu (again after a
/// while if the tap did not start a run), and taps the result screen away once it has been shown for a moment.
/// </summary>
public sealed class ScreenDriver
{
    /// <summary>The first tap comes a little after the splash (<see cref="SplashScreen.SPLASH_DURATION"/>) is over.</summary>
    private const double SPLASH_WAIT = SplashScreen.SPLASH_DURATION + 0.2;
    private const double MENU_PAUSE = 0.6;
    private const double MENU_RETRY = 0.8;
    private const double RESULT_PAUSE = 0.8;

    private GameManager.GameState lastState = GameManager.GameState.Menu;
    private double stateSince;
    private double lastMenuTap = double.NegativeInfinity;
    private bool resultTapped;

    /// <summary>Whether to tap the screen in the coming step, seen in <paramref name="state"/> at unscaled time <paramref name="now"/>.</summary>
    public bool TapNow(GameManager.GameState state, double now)
    {
        if (state != lastState)
        {
            lastState = state;
            stateSince = now;
            resultTapped = false;
        }
        switch (state)
        {
            case GameManager.GameState.Menu when now >= SPLASH_WAIT && now - stateSince >= MENU_PAUSE && now - lastMenuTap >= MENU_RETRY:
                lastMenuTap = now;
                return true;
            case GameManager.GameState.GameOver when !resultTapped && now - stateSince >= RESULT_PAUSE:
                resultTapped = true;
                return true;
            default:
                return false;
        }
    }
}
