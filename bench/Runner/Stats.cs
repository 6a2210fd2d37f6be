/*
 * Holds the figures of one session, read from the JSON file that the measured program wrote, and
 * derives its CPU load from them.
 */
using System.Text.Json;

namespace Tidebolt.Bench.Runner;

/// <summary>One session's frame statistics, as the game and the baseline both write them.</summary>
public sealed record Stats(
    double FirstFrameMs,
    long Frames,
    double P50Ms,
    double P99Ms,
    double MaxMs,
    double MeanMs,
    double CpuSeconds,
    double WallSeconds,
    double PeakWorkingSetMb,
    double AllocatedBytesPerFrame,
    double? AllocatedBytesPerFrameLastFiveMinutes)
{
    /// <summary>
    /// Average number of cores kept busy: 3 CPU seconds over 12 wall seconds give 0.25, and several
    /// busy threads can take it above 1. A session with no wall time counts as 0 instead of
    /// dividing by zero.
    /// </summary>
    public double CpuPerSecond => WallSeconds > 0 ? CpuSeconds / WallSeconds : 0;

    public static Stats Read(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var root = doc.RootElement;
        var frame = root.GetProperty("frameMs");
        // Arguments follow the record's order, and since most are doubles the compiler would not
        // notice two swapped. A missing property throws, except the last-five-minutes figure,
        // which becomes null.
        return new Stats(
            root.GetProperty("firstFrameMs").GetDouble(),
            root.GetProperty("frames").GetInt64(),
            frame.GetProperty("p50").GetDouble(),
            frame.GetProperty("p99").GetDouble(),
            frame.GetProperty("max").GetDouble(),
            frame.GetProperty("mean").GetDouble(),
            root.GetProperty("cpuSeconds").GetDouble(),
            root.GetProperty("wallSeconds").GetDouble(),
            root.GetProperty("peakWorkingSetMb").GetDouble(),
            root.GetProperty("allocatedBytesPerFrame").GetDouble(),
            root.TryGetProperty("allocatedBytesPerFrameLastFiveMinutes", out var steady) ? steady.GetDouble() : null);
    }
}
