using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Timing;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Screens;
using Tidebolt.Tests.Reef;
using Tidebolt.Tests.Screens;

namespace Tidebolt.Tests;

public sealed class PauseTests
{
    public enum Way
    {
        Escape,
        P,
        PauseButton,
        FocusLost,
        Minimised,
    }

    public enum Resume
    {
        Escape,
        P,
        Enter,
        ResumeButton,
    }

    /// <summary>What a run is, as far as a pause could change it.</summary>
    private static (float Y, float VelocityY, int Score, double Now, double GraceUntil, int Hazards, float FirstHazardX) Snapshot(ReefGame g) =>
        (g.Pip.Transform.Position.Y, g.Fish.VelocityY, g.Score, g.Now, g.Fish.StartGraceUntil, g.Hazards.Count,
            g.Hazards.Count > 0 ? g.Hazards.Min(h => h.Transform.Position.X) : 0f);

    private static void Flap(ReefGame g, int times, int gap)
    {
        for (var i = 0; i < times; i++)
        {
            g.Tap();
            g.Step(gap);
        }
    }

    private static void PauseBy(ReefGame g, Way way)
    {
        switch (way)
        {
            case Way.Escape or Way.P:
                g.Host.PendingInput.EnqueueKey(way == Way.Escape ? Key.Escape : Key.P);
                g.Step();
                break;
            case Way.PauseButton:
                var button = g.Game.Ui().Hud.PauseButton;
                Assert.True(button.Width > 0f, "the pause button shows during a run");
                g.Game.Tap(button.Centre().X, button.Centre().Y);
                break;
            case Way.FocusLost:
                g.Game.Platform.IsFocused = false;
                g.Step();
                break;
            case Way.Minimised:
                g.Game.Platform.IsMinimized = true;
                g.Step();
                break;
        }
    }

    private static void ResumeBy(ReefGame g, Resume how)
    {
        g.Game.Platform.IsFocused = true;
        g.Game.Platform.IsMinimized = false;
        switch (how)
        {
            case Resume.ResumeButton:
                var overlay = g.Game.Ui().Overlay<PauseOverlay>()!;
                g.Game.Tap(overlay.ResumeButton.Centre().X, overlay.ResumeButton.Centre().Y);
                break;
            default:
                g.Host.PendingInput.EnqueueKey(how switch { Resume.Escape => Key.Escape, Resume.P => Key.P, _ => Key.Enter });
                g.Step();
                break;
        }
    }

    /// <summary>
    /// A run paused and resumed is, step for step of its own clock, the run that was never paused: the fish, the
    /// score, the columns, the start grace and the tap gate are where they were through the 3-2-1 count and after it,
    /// and the input that resumed it did not flap.
    /// </summary>
    [Theory]
    [InlineData(Way.Escape, Resume.Escape)]
    [InlineData(Way.P, Resume.P)]
    [InlineData(Way.PauseButton, Resume.ResumeButton)]
    [InlineData(Way.FocusLost, Resume.Enter)]
    [InlineData(Way.Minimised, Resume.ResumeButton)]
    public void APausedRunGoesOnExactlyWhereItStopped(Way way, Resume how)
    {
        using var art = ReefArt.AllPictures();
        using var paused = new ReefGame(art, seed: 7);
        using var straight = new ReefGame(art, seed: 7);
        foreach (var g in new[] { paused, straight })
        {
            g.MakeFishUntouchable();
            g.Game.SkipSplash();
            g.StartRun();
            g.Step();
            Flap(g, 4, 20);
        }

        PauseBy(paused, way);
        Assert.True(PauseManager.Instance!.IsPaused);
        Assert.True(paused.Host.WorldPaused);
        Assert.True(paused.Game.Platform.HeadlessAudio.Paused);
        var atPause = Snapshot(paused);
        // Taps while paused are the overlay's: none flaps, none resumes.
        for (var i = 0; i < 3; i++)
        {
            paused.Tap();
            paused.Step(40);
        }
        Assert.Equal(atPause, Snapshot(paused));
        Assert.Equal(GameManager.GameState.Playing, paused.State);

        ResumeBy(paused, how);
        Assert.True(PauseManager.Instance!.Counting);
        // Taps during the count are the pause's too.
        paused.Tap();
        paused.StepUntil(() => !PauseManager.Instance.IsPaused, 600);
        Assert.False(paused.Game.Platform.HeadlessAudio.Paused);
        Assert.Equal(atPause, Snapshot(paused));

        // The straight run catches up to the moment of the pause, then both go on alike.
        straight.StepUntil(() => straight.Now >= atPause.Now - 1e-9, 10);
        Assert.Equal(atPause, Snapshot(straight));
        foreach (var g in new[] { paused, straight })
        {
            g.Step(15);
            Flap(g, 3, 25);
        }
        Assert.Equal(Snapshot(straight), Snapshot(paused));
    }

    [Theory]
    [InlineData(GameManager.GameState.Menu)]
    [InlineData(GameManager.GameState.Falling)]
    [InlineData(GameManager.GameState.GameOver)]
    public void OnlyARunInPlayCanBePaused(GameManager.GameState state)
    {
        using var art = ReefArt.AllPictures();
        using var g = new ReefGame(art);
        g.Game.SkipSplash();
        if (state != GameManager.GameState.Menu)
        {
            g.StartRun();
            g.Step();
            g.Fish.Die();
            g.StepUntil(() => g.State == state, 600);
        }
        foreach (var key in new[] { Key.P, Key.Escape })
        {
            g.Host.PendingInput.EnqueueKey(key);
            g.Step();
        }
        g.Game.Platform.IsFocused = false;
        g.Step();

        Assert.False(PauseManager.Instance!.IsPaused);
        Assert.False(g.Host.WorldPaused);
        // Escape leaves the result for the menu, as a tap does.
        Assert.Equal(state == GameManager.GameState.GameOver ? GameManager.GameState.Menu : state, g.State);
    }

    public enum Focus
    {
        /// <summary>The window had the focus and lost it.</summary>
        Lost,

        /// <summary>A window on a display without a window manager: never focused.</summary>
        NeverHad,

        /// <summary>The input is scripted: the focus means nothing.</summary>
        Scripted,
    }

    [Theory]
    [InlineData(Focus.Lost, true)]
    [InlineData(Focus.NeverHad, false)]
    [InlineData(Focus.Scripted, false)]
    public void LookingAwayPausesOnlyAPlayerWhoWasLooking(Focus focus, bool pauses)
    {
        using var art = ReefArt.AllPictures();
        using var g = new ReefGame(art, ignoresFocus: focus == Focus.Scripted,
            beforeWorld: game => game.Platform.IsFocused = focus != Focus.NeverHad);
        g.StartRun();
        g.Step();
        g.Game.Platform.IsFocused = false;
        g.Game.Platform.IsMinimized = focus != Focus.NeverHad;
        g.Step(2);

        Assert.Equal(pauses, PauseManager.Instance!.IsPaused);
        // Coming back does not resume by itself: the player resumes.
        g.Game.Platform.IsFocused = true;
        g.Game.Platform.IsMinimized = false;
        g.Step(2);
        Assert.Equal(pauses, PauseManager.Instance.IsPaused);
    }

    /// <summary>A menu, shop or paused run in a window the player left may come slowly; a run in play never does.</summary>
    [Fact]
    public void FramesGoIdleOnlyWhereNothingMovesThePlayerWouldMiss()
    {
        using var art = ReefArt.AllPictures();
        using var g = new ReefGame(art);
        g.Game.SkipSplash();
        Assert.False(g.Host.Idle);

        g.Game.Platform.IsFocused = false;
        g.Step();
        Assert.True(g.Host.Idle, "a menu the player left");

        g.Game.Platform.IsFocused = true;
        g.Step();
        Assert.False(g.Host.Idle);

        g.StartRun();
        g.Step();
        g.Game.Platform.IsFocused = false;
        g.Step();
        Assert.True(PauseManager.Instance!.IsPaused);
        Assert.True(g.Host.Idle, "a run paused by looking away");

        g.Game.Platform.IsFocused = true;
        g.Step();
        Assert.False(g.Host.Idle, "the pause overlay answers at once while watched");
    }

    /// <summary>Minimised, nothing is drawn, but the game's steps still run (a scripted run keeps its time).</summary>
    [Fact]
    public void AMinimisedWindowDrawsNothingAndKeepsTime()
    {
        using var art = ReefArt.AllPictures();
        using var g = new ReefGame(art, ignoresFocus: true);
        g.StartRun();
        g.Step();
        g.Game.Platform.IsMinimized = true;
        var before = g.Now;
        g.Step(30);

        Assert.Empty(g.Game.Draws);
        Assert.Equal(before + 30 * Clock.STEP, g.Now, 6);
        Assert.False(PauseManager.Instance!.IsPaused);

        g.Game.Platform.IsMinimized = false;
        g.Step();
        Assert.NotEmpty(g.Game.Draws);
    }

    [Fact]
    public void ThePauseOverlaySaysHowToGoOn()
    {
        using var art = ReefArt.AllPictures();
        using var g = new ReefGame(art);
        g.Game.SkipSplash();
        g.StartRun();
        g.Step();
        g.Host.PendingInput.EnqueueKey(Key.P);
        g.Step();

        var overlay = g.Game.Ui().Overlay<PauseOverlay>()!;
        Assert.True(overlay.IsOpen);
        var texts = g.Game.Draws.Where(d => d.Kind == DrawKind.Text).Select(d => d.Text).ToList();
        Assert.Contains(PauseOverlay.TITLE, texts);
        Assert.Contains(PauseOverlay.HINT, texts);
        Assert.Contains("RESUME", texts);
        var resume = overlay.ResumeButton;
        Assert.True(new Rect(0f, 0f, 1080f, 1920f).Contains(new Vector2(resume.X, resume.Y)) && resume.Width > 0f);
    }
}
