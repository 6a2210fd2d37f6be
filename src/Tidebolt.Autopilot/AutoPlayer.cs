using System.Numerics;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;
using Tidebolt.Scripts;

namespace Tidebolt.Autopilot;

/// <summary>
/// Plays the game by itself, only through the pointer presses a player makes: the <see cref="ScreenDriver"/> gets it
/// from screen to screen, and in a run the <see cref="WorldReader"/> reads the world and the
/// <see cref="FlapPlanner"/> decides each step's flap. Called once before every game step.
/// </summary>
public sealed class AutoPlayer
{
    private readonly ScreenDriver screens = new();
    private bool releasePending;
    private Vector2 releaseAt;

    public WorldReader Reader { get; } = new();
    public FlapPlanner Planner { get; } = new();

    /// <summary>Pointer presses queued so far.</summary>
    public int Taps { get; private set; }

    /// <summary>Looks at the game and queues the coming step's presses, if any.</summary>
    public void BeforeStep(GameHost host)
    {
        if (releasePending)
        {
            host.PendingInput.EnqueuePointer(InputKind.Up, releaseAt);
            releasePending = false;
        }
        if (GameManager.Instance is not { } game)
        {
            return;
        }
        var state = game.CurrentState;
        if (screens.TapNow(state, host.Clock.UnscaledNow))
        {
            Press(host, Vector2.Zero);
            return;
        }
        if (state != GameManager.GameState.Playing)
        {
            return;
        }
        Reader.Read(host);
        if (Reader.View.Alive && Planner.FlapNext(Reader.View))
        {
            // Low in the middle of the view, clear of every button.
            Press(host, new Vector2(host.Platform.ViewWidth * 0.5f, host.Platform.ViewHeight * 0.6f));
        }
    }

    private void Press(GameHost host, Vector2 at)
    {
        host.PendingInput.EnqueuePointer(InputKind.Down, at);
        releasePending = true;
        releaseAt = at;
        Taps++;
    }
}
