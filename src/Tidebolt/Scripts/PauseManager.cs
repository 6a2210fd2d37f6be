using Tidebolt.Engine;

namespace Tidebolt.Scripts;

/// <summary>
/// Holds a run still: when the player asks (Escape, P, a gamepad's Start, the pause button) or looks away (the
/// window loses the focus it had, or is minimised). While paused the run's world stands still, its game clock stops
/// and its sounds are held; nothing of a pause is stored, and the run goes on exactly where it stopped. Looking away
/// also lets the frames slow down wherever nothing moves that the player would miss.
/// </summary>
public sealed class PauseManager : Singleton<PauseManager>
{
    private bool hadFocus;
    private bool wasFocused;

    public bool IsPaused { get; private set; }

    /// <summary>Pauses the run in play; anywhere else there is nothing to pause.</summary>
    public void Pause()
    {
        if (IsPaused || GameManager.Instance is not { CurrentState: GameManager.GameState.Playing })
        {
            return;
        }
        IsPaused = true;
        GameHost.Current.WorldPaused = true;
        AudioListener.Pause = true;
    }

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }
        IsPaused = false;
        GameHost.Current.WorldPaused = false;
        AudioListener.Pause = false;
    }

    protected override bool UpdatesWhileWorldPaused => true;

    protected override void Update()
    {
        var looking = Application.IsFocused && !Application.IsMinimized;
        // A window that never had the focus (a display without a window manager) is not one the player left.
        var lookedAway = hadFocus && !looking;
        if (lookedAway && wasFocused)
        {
            Pause();
        }
        hadFocus |= looking;
        wasFocused = looking;
        var inRun = GameManager.Instance?.CurrentState is GameManager.GameState.Playing or GameManager.GameState.Falling;
        Application.Idle = lookedAway && (IsPaused || !inRun);
    }
}
