using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using Tidebolt.Clips;
using Tidebolt.Engine.Hosting;
using Tidebolt.Scripts.Replays;

namespace Tidebolt.Desktop.Clips;

/// <summary>What a clip is made of and where it goes.</summary>
public sealed record ClipRequest(string Path, int Width, int Height, double? Seconds)
{
    public const int DEFAULT_WIDTH = 360;
    public const int DEFAULT_HEIGHT = 640;

    /// <summary>Whether the name asks for an MP4 (made by ffmpeg) rather than a GIF.</summary>
    public bool IsMp4 => Path.EndsWith(MP4, StringComparison.OrdinalIgnoreCase);

    public const string GIF = ".gif";
    public const string MP4 = ".mp4";

    /// <summary>Whether a file's name says a kind of clip: .gif or .mp4, after a name.</summary>
    public static bool HasClipName(string path)
    {
        var name = System.IO.Path.GetFileName(path);
        return name.Length > GIF.Length && (name.EndsWith(GIF, StringComparison.OrdinalIgnoreCase) || name.EndsWith(MP4, StringComparison.OrdinalIgnoreCase));
    }
}

/// <summary>Where a clip's making stands after a <see cref="ClipJob.Pump"/>.</summary>
public enum ClipProgress
{
    /// <summary>The time given was used up: more to do.</summary>
    Working,

    /// <summary>A frame waits for a picture still being decoded: draw it again after the pictures settle.</summary>
    WaitingForPictures,

    /// <summary>The frames drawn wait for the encoder to take them.</summary>
    WaitingForEncoder,

    /// <summary>The clip is written, or could not be (see <see cref="ClipJob.Error"/>).</summary>
    Ended,
}

/// <summary>
/// Makes one clip of a replay, a little at a time on the thread that owns the view drawn off the screen, and encodes
/// it on a thread of its own. A GIF first draws frames spread over the clip to fit its palette to the colours they
/// show, then plays the replay again from its start and draws every frame; an MP4 draws every frame at once. The file
/// is written under a temporary name and named only when complete: a clip that fails leaves nothing.
/// </summary>
public sealed class ClipJob : IDisposable
{
    /// <summary>Frames drawn to fit a GIF's palette, spread evenly over the clip, the end card besides.</summary>
    public const int PALETTE_SAMPLES = 24;

    /// <summary>Frames drawn and not yet encoded, at most.</summary>
    private const int QUEUED_FRAMES = 8;

    /// <summary>Steps of the run played between two looks at the clock, while it moves on to the next frame.</summary>
    private const int STEPS_BETWEEN_LOOKS = 60;

    /// <summary>The share of the work the palette's frames stand for, in the progress shown.</summary>
    private const double PALETTE_SHARE = 0.1;

    private readonly ReplayDriver replay;
    private readonly IOffscreenView view;
    private readonly GameHostOptions options;
    private readonly ClipRequest request;
    private readonly string? ffmpeg;
    private readonly int encoderThreads;
    private readonly OutputFile file;
    private readonly BlockingCollection<(byte[] Pixels, int Hundredths)> queue = new(QUEUED_FRAMES);
    private readonly ColorCounts colours = new();
    private readonly int frameBytes;
    private ReplayFilm film;
    private bool sampling;
    private int next;
    private int encoded;
    private Thread? encoder;
    private volatile string? error;
    private volatile bool ended;

    /// <summary>
    /// Starts a clip of the replay <paramref name="replay"/> plays (played anew, as often as the clip needs) drawn
    /// into <paramref name="view"/> (the request's size) with the
    /// host options' resources and log; <paramref name="ffmpeg"/> is the program an MP4 is made with. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the file cannot be started
    /// (see <see cref="OutputFile.Open"/>).
    /// The encoder uses <paramref name="encoderThreads"/> threads, at a low priority when it is one.
    /// </summary>
    public ClipJob(ReplayDriver replay, IOffscreenView view, GameHostOptions options, ClipRequest request, string? ffmpeg, int encoderThreads)
    {
        this.replay = replay;
        this.view = view;
        this.options = options;
        this.request = request;
        this.ffmpeg = ffmpeg;
        this.encoderThreads = Math.Max(1, encoderThreads);
        frameBytes = view.Width * view.Height * 4;
        file = OutputFile.Open(request.Path, byAnotherProgram: request.IsMp4);
        try
        {
            film = new ReplayFilm(replay.Anew(), view, options, request.Seconds);
        }
        catch
        {
            file.Dispose();
            throw;
        }
        sampling = !request.IsMp4;
        if (!sampling)
        {
            StartEncoder(null);
        }
    }

    /// <summary>The clip's own name, full.</summary>
    public string Path => file.Path;

    /// <summary>How far the clip is made, from 0 to 1.</summary>
    public double Progress
    {
        get
        {
            var frames = film.Plan.Frames + 1;
            var palette = request.IsMp4 ? 0 : PALETTE_SHARE;
            return sampling ? palette * next / (PALETTE_SAMPLES + 1) : palette + (1 - palette) * Volatile.Read(ref encoded) / frames;
        }
    }

    /// <summary>The seconds of play the clip shows.</summary>
    public double Seconds => film.Plan.Seconds;

    /// <summary>The run's score, as the end card shows it.</summary>
    public int Score => film.Score;

    /// <summary>Why the clip could not be written, once it has ended so.</summary>
    public string? Error => error;

    /// <summary>
    /// Draws frames until <paramref name="budget"/> has passed (<see cref="Timeout.InfiniteTimeSpan"/>: until it
    /// must wait for something; a full encoder is then waited for).
    /// </summary>
    public ClipProgress Pump(TimeSpan budget)
    {
        var clock = Stopwatch.StartNew();
        var blocking = budget == Timeout.InfiniteTimeSpan;
        while (blocking || clock.Elapsed < budget)
        {
            if (ended)
            {
                return ClipProgress.Ended;
            }
            if (encoder is { IsAlive: false })
            {
                // The encoder ends alone only once every frame is in, or when the file failed.
                ended = true;
                return ClipProgress.Ended;
            }
            if (queue.IsAddingCompleted)
            {
                if (!blocking)
                {
                    return ClipProgress.WaitingForEncoder;
                }
                encoder!.Join();
                continue;
            }
            if (!film.MoveTo(sampling ? SampleFrame(next) : next, STEPS_BETWEEN_LOOKS))
            {
                continue;
            }
            var pixels = ArrayPool<byte>.Shared.Rent(frameBytes);
            if (!film.TryDraw(pixels.AsSpan(0, frameBytes)))
            {
                ArrayPool<byte>.Shared.Return(pixels);
                return ClipProgress.WaitingForPictures;
            }
            if (sampling)
            {
                colours.Add(pixels.AsSpan(0, frameBytes));
                ArrayPool<byte>.Shared.Return(pixels);
                if (++next > PALETTE_SAMPLES)
                {
                    FilmAgain();
                }
                continue;
            }
            if (!Queue(pixels, film.Hundredths, blocking))
            {
                ArrayPool<byte>.Shared.Return(pixels);
                return ClipProgress.WaitingForEncoder;
            }
            if (++next > film.Plan.Frames)
            {
                queue.CompleteAdding();
            }
        }
        return ClipProgress.Working;
    }

    /// <summary>Stops the clip where it is: the encoder ends and the unfinished file goes.</summary>
    public void Dispose()
    {
        if (!queue.IsAddingCompleted)
        {
            error ??= "stopped";
            queue.CompleteAdding();
        }
        encoder?.Join();
        film.Dispose();
        file.Dispose();
        while (queue.TryTake(out var frame))
        {
            ArrayPool<byte>.Shared.Return(frame.Pixels);
        }
        queue.Dispose();
    }

    /// <summary>Which frame the palette's sample <paramref name="sample"/> is: the last sample is the end card.</summary>
    private int SampleFrame(int sample) =>
        sample >= PALETTE_SAMPLES ? film.Plan.Frames : (int)((long)sample * film.Plan.Frames / PALETTE_SAMPLES);

    /// <summary>The palette is fitted; the replay plays again from its start for every frame.</summary>
    private void FilmAgain()
    {
        film.Dispose();
        film = new ReplayFilm(replay.Anew(), view, options, request.Seconds);
        sampling = false;
        next = 0;
        StartEncoder(ClipPalette.Fit(colours));
    }

    private bool Queue(byte[] pixels, int hundredths, bool blocking)
    {
        try
        {
            if (blocking)
            {
                queue.Add((pixels, hundredths));
                return true;
            }
            return queue.TryAdd((pixels, hundredths));
        }
        catch (InvalidOperationException)
        {
            // The encoder gave up on a file that failed, and takes no more.
            return false;
        }
    }

    private void StartEncoder(ClipPalette? palette)
    {
        IClipWriter writer;
        if (palette is null)
        {
            writer = new Mp4Clip(ffmpeg ?? Mp4Clip.PROGRAM, file.WritePath, view.Width, view.Height, ClipPlan.FramesPerSecond, seekable: !file.InPlace);
        }
        else
        {
            writer = new GifClip(file.Stream, view.Width, view.Height, palette, encoderThreads);
        }
        encoder = new Thread(() => Encode(writer))
        {
            IsBackground = true,
            Name = "clip encoder",
            Priority = encoderThreads == 1 ? ThreadPriority.BelowNormal : ThreadPriority.Normal,
        };
        encoder.Start();
    }

    private void Encode(IClipWriter writer)
    {
        try
        {
            using (writer)
            {
                foreach (var (pixels, hundredths) in queue.GetConsumingEnumerable())
                {
                    try
                    {
                        writer.Add(pixels.AsSpan(0, frameBytes), hundredths);
                    }
                    finally
                    {
                        ArrayPool<byte>.Shared.Return(pixels);
                    }
                    Interlocked.Increment(ref encoded);
                }
                if (error is null)
                {
                    writer.Finish();
                    file.Commit();
                }
            }
        }
        catch (Exception e)
        {
            // Whatever stops a clip, the game goes on: the clip has failed, and says why.
            // The clip's own name is said with the error, not the temporary file's.
            error = e is IOException or UnauthorizedAccessException ? Outputs.Reason(e) : $"{e.GetType().Name}: {e.Message}";
            queue.CompleteAdding();
        }
    }
}
