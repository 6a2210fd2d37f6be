using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Tidebolt.Desktop;

/// <summary>
/// What the benchmark reads of a session: how long the program took to show its first frame, the time from each
/// frame to the next after it, how much CPU and memory it used and how much it allocated per frame.
/// </summary>
public sealed class FrameStats
{
    /// <summary>The allocation so far is noted every this many frames: a minute of frames at 60 a second.</summary>
    public const int SAMPLE_EVERY = 3600;

    /// <summary>The steady figure covers this many of the last samples' span: the last five minutes.</summary>
    public const int STEADY_SAMPLES = 5;

    /// <summary>Frame times are counted in buckets of a microsecond up to this many of them, a millisecond above.</summary>
    private const int FINE_BUCKETS = 100_000;

    /// <summary>Buckets of a millisecond above the fine ones, up to ten seconds; a longer frame counts in the last.</summary>
    private const int COARSE_BUCKETS = 9_900;

    /// <summary>
    /// How many frames took each time: made whole at the start, so counting a frame never allocates, however long the
    /// session. Percentiles come out to the microsecond, the maximum and the mean exactly.
    /// </summary>
    private readonly int[] fine = new int[FINE_BUCKETS];
    private readonly int[] coarse = new int[COARSE_BUCKETS];
    private double maxMs;
    private double sumMs;

    /// <summary>The allocation after each <see cref="SAMPLE_EVERY"/> frames, room for days of frames made at the start.</summary>
    private readonly long[] allocatedAt = new long[4096];
    private int samples;
    private readonly Stopwatch frame = new();
    private double firstFrameMs = double.NaN;
    private long allocatedAtSecondFrame;

    private long framesAfterFirst;
    private long drawCallsSum;
    private int drawCallsMost;
    private long steps;

    /// <summary>Call right after each frame, with the steps it ran and the draw calls it issued.</summary>
    public void AfterFrame(int stepsRun, int drawCalls = 0)
    {
        AfterFrame(stepsRun, frame.Elapsed.TotalMilliseconds, drawCalls);
        frame.Restart();
    }

    /// <summary>The same for a frame that took <paramref name="ms"/> since the one before it (the first frame's is not counted).</summary>
    internal void AfterFrame(int stepsRun, double ms, int drawCalls = 0)
    {
        steps += stepsRun;
        if (!double.IsNaN(firstFrameMs))
        {
            drawCallsSum += drawCalls;
            drawCallsMost = Math.Max(drawCallsMost, drawCalls);
        }
        if (double.IsNaN(firstFrameMs))
        {
            firstFrameMs = (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;
            allocatedAtSecondFrame = GC.GetTotalAllocatedBytes(precise: true);
            return;
        }
        Count(ms);
        framesAfterFirst++;
        if (framesAfterFirst % SAMPLE_EVERY == 0 && samples < allocatedAt.Length)
        {
            allocatedAt[samples++] = GC.GetTotalAllocatedBytes(precise: true);
        }
    }

    public string ToJson()
    {
        // Read before the writing below allocates.
        var allocatedNow = GC.GetTotalAllocatedBytes(precise: true);
        var allocated = allocatedNow - allocatedAtSecondFrame;
        using var process = Process.GetCurrentProcess();
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("firstFrameMs", Math.Round(double.IsNaN(firstFrameMs) ? 0 : firstFrameMs, 2));
            w.WriteNumber("frames", framesAfterFirst + 1);
            w.WriteNumber("steps", steps);
            w.WriteStartObject("frameMs");
            w.WriteNumber("p50", Math.Round(Percentile(0.50), 3));
            w.WriteNumber("p99", Math.Round(Percentile(0.99), 3));
            w.WriteNumber("max", Math.Round(maxMs, 3));
            w.WriteNumber("mean", Math.Round(framesAfterFirst == 0 ? 0 : sumMs / framesAfterFirst, 4));
            w.WriteEndObject();
            w.WriteStartObject("drawCalls");
            w.WriteNumber("mean", Math.Round(framesAfterFirst == 0 ? 0 : drawCallsSum / (double)framesAfterFirst, 2));
            w.WriteNumber("max", drawCallsMost);
            w.WriteEndObject();
            w.WriteNumber("cpuSeconds", Math.Round(process.TotalProcessorTime.TotalSeconds, 3));
            w.WriteNumber("wallSeconds", Math.Round((DateTime.UtcNow - process.StartTime.ToUniversalTime()).TotalSeconds, 3));
            w.WriteNumber("peakWorkingSetMb", Math.Round(process.PeakWorkingSet64 / (1024.0 * 1024.0), 1));
            w.WriteNumber("allocatedBytesPerFrame", framesAfterFirst == 0 ? 0 : Math.Round(allocated / (double)framesAfterFirst, 1));
            if (samples > STEADY_SAMPLES)
            {
                // From the sample that leaves the last five minutes of frames to the end: play with its pools full.
                var from = samples - STEADY_SAMPLES;
                var steadyFrames = framesAfterFirst - (long)(from + 1) * SAMPLE_EVERY;
                var steadyBytes = allocatedNow - allocatedAt[from];
                w.WriteNumber("allocatedBytesPerFrameLastFiveMinutes", steadyFrames <= 0 ? 0 : Math.Round(steadyBytes / (double)steadyFrames, 2));
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private void Count(double ms)
    {
        maxMs = Math.Max(maxMs, ms);
        sumMs += ms;
        var micros = (long)(ms * 1000.0);
        if (micros < FINE_BUCKETS)
        {
            fine[Math.Max(0, micros)]++;
            return;
        }
        coarse[(int)Math.Min(COARSE_BUCKETS - 1, micros / 1000 - FINE_BUCKETS / 1000)]++;
    }

    /// <summary>
    /// The time the frame at rank ⌈p·n⌉ took, frames in order of their times: the middle of its bucket, but never
    /// more than the longest frame.
    /// </summary>
    private double Percentile(double p)
    {
        if (framesAfterFirst == 0)
        {
            return 0;
        }
        var rank = Math.Clamp((long)Math.Ceiling(p * framesAfterFirst), 1, framesAfterFirst);
        long seen = 0;
        for (var b = 0; b < FINE_BUCKETS; b++)
        {
            seen += fine[b];
            if (seen >= rank)
            {
                return Math.Min(maxMs, (b + 0.5) / 1000.0);
            }
        }
        for (var b = 0; b < COARSE_BUCKETS; b++)
        {
            seen += coarse[b];
            if (seen >= rank)
            {
                // The last bucket holds every longer frame: the longest stands for them.
                return b == COARSE_BUCKETS - 1 ? maxMs : Math.Min(maxMs, FINE_BUCKETS / 1000 + b + 0.5);
            }
        }
        return maxMs;
    }
}
