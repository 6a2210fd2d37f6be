using Tidebolt.Engine.Audio;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Timing;

namespace Tidebolt.Scripts;

/// <summary>
/// Holds a run still: when the player asks (Escape, P, a gamepad's Start, the pause button) or looks away (the
/// window loses the focus it had, or is minimised). While paused the run's world stands still, its game clock stops
/// and its sounds are held; nothing of a pause is stored, and the run goes on exactly where it stopped, after a
/// 3-2-1 count that lets the player take hold again. Looking away also lets the frames slow down wherever nothing
/// moves that the player would miss.
/// </summary>
public sealed class PauseManager : Singleton<PauseManager>
{
    /// <summary>The count before a resumed run moves: 3, 2, 1, each this long.</summary>
    public const int RESUME_COUNT = 3;
    public const float COUNT_STEP = 0.6f;

    /// <summary>How long the menu ignores taps after a run was left from the pause, as after the result screen.</summary>
    public const float QUIT_LOCKOUT = 0.3f;

    private bool hadFocus;
    private bool wasFocused;
    private double countEndsAt = double.NaN;

    /// <summary>Whether the run is held: its pause menu is open, or the count before it moves again is running.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>How many times a run has been paused: a new pause opens its menu afresh.</summary>
    public int Pauses { get; private set; }

    /// <summary>Whether the count before the world moves again is running.</summary>
    public bool Counting => !double.IsNaN(countEndsAt);

    /// <summary>The number the count shows now, 3 to 1; 0 while not counting.</summary>
    public int CountShown => Counting ? Math.Clamp((int)Math.Ceiling((countEndsAt - Time.UnscaledNow) / COUNT_STEP - 1e-6), 1, RESUME_COUNT) : 0;

    /// <summary>When the count ends and the world moves, on the unscaled clock; NaN while not counting.</summary>
    public double CountEndsAt => countEndsAt;

    /// <summary>The whole count, seconds.</summary>
    public static float CountSeconds => RESUME_COUNT * COUNT_STEP;

    /// <summary>Pauses the run in play (or stops the count back on the pause menu); anywhere else there is nothing to pause.</summary>
    public void Pause()
    {
        countEndsAt = double.NaN;
        if (IsPaused || GameManager.Instance is not { CurrentState: GameManager.GameState.Playing })
        {
            return;
        }
        IsPaused = true;
        Pauses++;
        GameHost.Current.WorldPaused = true;
        AudioListener.Pause = true;
    }

    /// <summary>Starts the count after which the run moves again.</summary>
    public void Resume()
    {
        if (IsPaused && !Counting)
        {
            countEndsAt = Time.UnscaledNow + CountSeconds;
        }
    }

    /// <summary>The world moves again at once, its sounds with it.</summary>
    public void ResumeNow()
    {
        countEndsAt = double.NaN;
        if (!IsPaused)
        {
            return;
        }
        IsPaused = false;
        GameHost.Current.WorldPaused = false;
        AudioListener.Pause = false;
    }

    /// <summary>
    /// Leaves the paused run for the menu. The run ends as a death ends it, the fall aside: the best and the
    /// counters are saved, the run's replay kept, and the new best posted, as at any game over.
    /// </summary>
    public void QuitToMenu()
    {
        if (!IsPaused || GameManager.Instance is not { } gm)
        {
            return;
        }
        ResumeNow();
        gm.EndGame();
        gm.ReturnToMenu();
    }

    protected override bool UpdatesWhileWorldPaused => true;

    protected override void Update()
    {
        if (Counting && Time.UnscaledReached(countEndsAt))
        {
            ResumeNow();
        }
        var looking = Application.IsFocused && !Application.IsMinimized;
        // A window that never had the focus (a display without a window manager) is not one the player left.
        var lookedAway = hadFocus && !looking;
        if (lookedAway && wasFocused && (!IsPaused || Counting))
        {
            Pause();
        }
        hadFocus |= looking;
        wasFocused = looking;
        var inRun = GameManager.Instance?.CurrentState is GameManager.GameState.Playing or GameManager.GameState.Falling;
        Application.Idle = lookedAway && (IsPaused || !inRun);
    }
}
