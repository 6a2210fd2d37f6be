using System.Diagnostics;
using System.Globalization;
using Tidebolt.Clips;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Raylib;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Replays;

namespace Tidebolt.Desktop.Clips;

/// <summary><c>tidebolt --replay FILE --clip OUT</c>: the replay made a clip from the command line, in a window that never shows.</summary>
public static class ClipCommand
{
    /// <summary>Makes the clip; one line on standard output when it is written, one on standard error when not; returns the exit code.</summary>
    public static int Run(DesktopOptions o, ReplayDriver replay, string resources, ILogSink sink, TextWriter stdout, TextWriter stderr)
    {
        var request = new ClipRequest(o.ClipFile!, o.ClipSize.Width, o.ClipSize.Height, o.ClipSeconds);
        string? ffmpeg = null;
        if (request.IsMp4 && (ffmpeg = Mp4Clip.FindProgram()) is null)
        {
            stderr.WriteLine($"tidebolt: an MP4 clip is made by {Mp4Clip.PROGRAM}, which is not on the PATH: install it, or name the clip {ClipRequest.GIF}");
            return ExitCode.BAD_COMMAND_LINE;
        }
        // As every output of the command line: checked before anything is drawn, then written whole or not at all.
        if (Outputs.Check(request.Path) is { } problem)
        {
            stderr.WriteLine($"tidebolt: cannot write the clip {request.Path}: {problem}");
            return ExitCode.BAD_COMMAND_LINE;
        }
        HiddenWindow context;
        try
        {
            context = HiddenWindow.Open(TideboltGame.TITLE, sink);
        }
        catch (DisplayUnavailableException e)
        {
            stderr.WriteLine($"tidebolt: {e.Message}");
            return ExitCode.NO_DISPLAY;
        }
        using (context)
        using (var view = context.OpenOffscreen(request.Width, request.Height, replay.Run?.Aspect ?? replay.Session!.Header.ViewAspect))
        {
            var log = new Logger();
            log.AddSink(sink);
            // The replay is played twice for a GIF (once for its colours): its game's ordinary lines would only repeat.
            var options = new GameHostOptions { ResourcesDirectory = resources, Version = Program.EngineVersion, LogSinks = [new WatchedReplay.Warnings(log)] };
            var clock = Stopwatch.StartNew();
            ClipJob job;
            try
            {
                job = new ClipJob(replay, view, options, request, ffmpeg, Environment.ProcessorCount);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"tidebolt: cannot write the clip {request.Path}: {Outputs.Reason(e)}");
                return ExitCode.OUTPUT_UNWRITTEN;
            }
            using (job)
            {
                ClipProgress progress;
                while ((progress = job.Pump(Timeout.InfiniteTimeSpan)) != ClipProgress.Ended)
                {
                    if (progress == ClipProgress.WaitingForPictures)
                    {
                        view.Settle();
                    }
                }
                if (job.Error is { } error)
                {
                    stderr.WriteLine($"tidebolt: cannot write the clip {request.Path}: {error}");
                    return ExitCode.OUTPUT_UNWRITTEN;
                }
                var size = new FileInfo(job.Path).Length;
                var line = string.Create(CultureInfo.InvariantCulture,
                    $"[Tidebolt] Clip {job.Path}: {job.Seconds:0.0} s of play and the end card, score {job.Score}, {size / 1024.0:0} KiB, made in {clock.Elapsed.TotalSeconds:0.00} s");
                log.Write(LogLevel.Info, line);
                stdout.WriteLine(job.Path);
                return ExitCode.DONE;
            }
        }
    }
}
