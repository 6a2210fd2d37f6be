using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Raylib;
using Tidebolt.Platform;
using Tidebolt.Rules;
using Tidebolt.Scripts.Replays;

namespace Tidebolt.Desktop.Clips;

/// <summary>
/// The window's clips of shared runs: a GIF of the run in the player's pictures folder, drawn off the screen with the
/// window's pictures between the window's frames, for a share of a frame's time, and never while a run is being
/// played; it is encoded on one thread of low priority beside the game.
/// </summary>
public sealed class ClipService(RaylibPlatform window, GameHost game, Func<string?> folder) : IClipMaker, IDisposable
{
    /// <summary>The share of a frame's time a clip may take of it.</summary>
    public const double FRAME_SHARE = 0.3;

    private RunReplay? waiting;
    private ClipJob? job;
    private IOffscreenView? view;
    private ClipStatus? status;

    public ClipStatus? Status => status;

    public bool Share(RunReplay run)
    {
        if (status is { Making: true })
        {
            return false;
        }
        waiting = run;
        status = new ClipStatus();
        return true;
    }

    public void Dismiss()
    {
        if (status is { Making: false })
        {
            status = null;
        }
    }

    /// <summary>After a frame of the window: the clip goes on, unless the game is in the middle of a run (<paramref name="inPlay"/>).</summary>
    public void Pump(bool inPlay)
    {
        if (inPlay)
        {
            return;
        }
        if (waiting is { } run)
        {
            waiting = null;
            Start(run);
        }
        if (job is null)
        {
            return;
        }
        var progress = job.Pump(TimeSpan.FromSeconds(FRAME_SHARE * window.FramePeriod));
        if (progress == ClipProgress.WaitingForPictures)
        {
            // The pictures arrive with the window's next frame; the clip waits for it rather than hold this one.
            return;
        }
        if (job.Progress != status!.Progress)
        {
            status = status with { Progress = job.Progress };
        }
        if (progress == ClipProgress.Ended)
        {
            End();
        }
    }

    public void Dispose()
    {
        job?.Dispose();
        view?.Dispose();
        job = null;
        view = null;
    }

    private void Start(RunReplay run)
    {
        if (folder() is not { } clips)
        {
            Fail("there is no pictures folder to put it in");
            return;
        }
        try
        {
            Directory.CreateDirectory(clips);
            var day = run.Day ?? DateOnly.FromDateTime(DateTime.Now);
            var path = Path.Combine(clips, PicturesFolder.NameFor(clips, run.Mode, day, run.Score));
            view = window.OpenOffscreen(ClipRequest.DEFAULT_WIDTH, ClipRequest.DEFAULT_HEIGHT, run.Aspect);
            var options = new GameHostOptions { Version = game.Version, SharedResources = game.Resources, LogSinks = [new WatchedReplay.Warnings(game.Log)] };
            job = new ClipJob(new ReplayDriver(run), view, options, new ClipRequest(path, ClipRequest.DEFAULT_WIDTH, ClipRequest.DEFAULT_HEIGHT, null), null, encoderThreads: 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dispose();
            Fail(Outputs.Reason(e));
        }
    }

    private void End()
    {
        var (error, path) = (job!.Error, job.Path);
        Dispose();
        if (error is not null)
        {
            Fail(error);
            return;
        }
        game.Log.Write(LogLevel.Info, $"[Tidebolt] Clip saved: {path}");
        status = new ClipStatus { Progress = 1, Saved = Path.GetFileName(path) };
    }

    private void Fail(string why)
    {
        game.Log.Write(LogLevel.Warn, $"[Tidebolt] The clip could not be made: {why}");
        status = new ClipStatus { Failed = why };
    }
}
