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

    private readonly List<double> frameMs = [];

    /// <summary>The allocation after each <see cref="SAMPLE_EVERY"/> frames, room for days of frames made at the start.</summary>
    private readonly long[] allocatedAt = new long[4096];
    private int samples;
    private readonly Stopwatch frame = new();
    private double firstFrameMs = double.NaN;
    private long allocatedAtSecondFrame;

    /// <summary>What the list of frame times took as it grew: the statistics' own, not the session's.</summary>
    private long ownAllocated;
    private long framesAfterFirst;
    private long steps;

    /// <summary>Call right after each frame, with the steps it ran.</summary>
    public void AfterFrame(int stepsRun)
    {
        steps += stepsRun;
        if (double.IsNaN(firstFrameMs))
        {
            firstFrameMs = (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;
            allocatedAtSecondFrame = GC.GetTotalAllocatedBytes(precise: true);
            frame.Restart();
            return;
        }
        var ms = frame.Elapsed.TotalMilliseconds;
        if (frameMs.Count == frameMs.Capacity)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            frameMs.Add(ms);
            ownAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        else
        {
            frameMs.Add(ms);
        }
        frame.Restart();
        framesAfterFirst++;
        if (framesAfterFirst % SAMPLE_EVERY == 0 && samples < allocatedAt.Length)
        {
            allocatedAt[samples++] = GC.GetTotalAllocatedBytes(precise: true) - ownAllocated;
        }
    }

    public string ToJson()
    {
        // Read before the sorting and the writing below allocate.
        var allocatedNow = GC.GetTotalAllocatedBytes(precise: true) - ownAllocated;
        var allocated = allocatedNow - allocatedAtSecondFrame;
        using var process = Process.GetCurrentProcess();
        var sorted = frameMs.Order().ToArray();
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("firstFrameMs", Math.Round(double.IsNaN(firstFrameMs) ? 0 : firstFrameMs, 2));
            w.WriteNumber("frames", framesAfterFirst + 1);
            w.WriteNumber("steps", steps);
            w.WriteStartObject("frameMs");
            w.WriteNumber("p50", Math.Round(Percentile(sorted, 0.50), 3));
            w.WriteNumber("p99", Math.Round(Percentile(sorted, 0.99), 3));
            w.WriteNumber("max", Math.Round(sorted.Length == 0 ? 0 : sorted[^1], 3));
            w.WriteNumber("mean", Math.Round(sorted.Length == 0 ? 0 : sorted.Average(), 4));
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

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
