using System.Text.Json;

namespace Tidebolt.Desktop.Tests;

public sealed class FrameStatsTests
{
    /// <summary>Enough frames for the list of frame times to grow many times over.</summary>
    private const int FRAMES = 100_000;

    /// <summary>The count is the whole process's, and the test host's other threads allocate a little meanwhile.</summary>
    private const double SLACK = 8;

    public static TheoryData<int, int, double, double> Allocations => new()
    {
        // before the first frame, each frame after it (an array of 1000 bytes takes 1024), at least, at most
        { 0, 0, 0, SLACK },
        { 4_000_000, 0, 0, SLACK },
        { 0, 1000, 1024, 1024 + SLACK },
    };

    [Theory]
    [MemberData(nameof(Allocations))]
    public void Allocation_per_frame_counts_the_frames_after_the_first_and_not_the_statistics_themselves(
        int beforeFirst, int perFrame, double atLeast, double below)
    {
        var stats = new FrameStats();
        GC.KeepAlive(new byte[beforeFirst]);
        stats.AfterFrame(1);
        for (var i = 0; i < FRAMES; i++)
        {
            if (perFrame > 0)
            {
                GC.KeepAlive(new byte[perFrame]);
            }
            stats.AfterFrame(1);
        }
        using var doc = JsonDocument.Parse(stats.ToJson());
        var root = doc.RootElement;
        Assert.Equal(FRAMES + 1, root.GetProperty("frames").GetInt64());
        var bytes = root.GetProperty("allocatedBytesPerFrame").GetDouble();
        Assert.InRange(bytes, atLeast, below);
    }

    public static TheoryData<int, double, double, double, double> SteadyAllocations => new()
    {
        // frames that allocate 1000 bytes each at the start; the whole run's figure, at least and below; the last
        // five minutes' figure, at least and below
        { FRAMES / 5, 1024 / 5.0, 1024 / 5.0 + SLACK, 0, SLACK },
        { FRAMES, 1024, 1024 + SLACK, 1024, 1024 + SLACK },
    };

    /// <summary>A warm-up that allocates shows in the whole run's figure and not in the last five minutes'.</summary>
    [Theory]
    [MemberData(nameof(SteadyAllocations))]
    public void The_last_five_minutes_of_frames_leave_the_warm_up_out(
        int allocatingFrames, double wholeAtLeast, double wholeBelow, double lastAtLeast, double lastBelow)
    {
        var stats = new FrameStats();
        stats.AfterFrame(1);
        for (var i = 0; i < FRAMES; i++)
        {
            if (i < allocatingFrames)
            {
                GC.KeepAlive(new byte[1000]);
            }
            stats.AfterFrame(1);
        }
        using var doc = JsonDocument.Parse(stats.ToJson());
        var root = doc.RootElement;
        Assert.InRange(root.GetProperty("allocatedBytesPerFrame").GetDouble(), wholeAtLeast, wholeBelow);
        Assert.InRange(root.GetProperty("allocatedBytesPerFrameLastFiveMinutes").GetDouble(), lastAtLeast, lastBelow);
    }

    public static TheoryData<double[], double, double, double, double> FrameTimes => new()
    {
        // frame times in milliseconds (each after the first frame), then p50, p99, max, mean
        { [16.667, 16.667, 16.667, 16.667], 16.667, 16.667, 16.667, 16.667 },
        { Enumerable.Range(1, 100).Select(i => (double)i).ToArray(), 50, 99, 100, 50.5 },
        // One long stall among a hundred short frames shows in the maximum and the mean, not in the 99th percentile.
        { [.. Enumerable.Repeat(2.0, 100), 2500.0], 2, 2, 2500, (200 + 2500) / 101.0 },
        // Beyond a tenth of a second the percentiles are to the millisecond; past ten seconds they stop at the maximum.
        { [150.2, 150.7, 12_000, 12_500], 150.5, 12_500, 12_500, (150.2 + 150.7 + 12_000 + 12_500) / 4 },
    };

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void Frame_times_give_percentiles_to_the_microsecond_and_the_longest_and_the_mean_exactly(
        double[] frames, double p50, double p99, double max, double mean)
    {
        var stats = new FrameStats();
        stats.AfterFrame(1, 999);
        foreach (var ms in frames)
        {
            stats.AfterFrame(1, ms);
        }
        using var doc = JsonDocument.Parse(stats.ToJson());
        var times = doc.RootElement.GetProperty("frameMs");
        Assert.Equal(p50, times.GetProperty("p50").GetDouble(), 0.001);
        Assert.Equal(p99, times.GetProperty("p99").GetDouble(), 0.001);
        Assert.Equal(max, times.GetProperty("max").GetDouble(), 0.001);
        Assert.Equal(mean, times.GetProperty("mean").GetDouble(), 0.0001);
    }

    [Fact]
    public void Counting_frames_allocates_nothing()
    {
        var stats = new FrameStats();
        stats.AfterFrame(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < FRAMES; i++)
        {
            stats.AfterFrame(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_session_shorter_than_six_minutes_of_frames_has_no_last_five_minutes_figure()
    {
        var stats = new FrameStats();
        for (var i = 0; i < FrameStats.SAMPLE_EVERY * 5; i++)
        {
            stats.AfterFrame(1);
        }
        using var doc = JsonDocument.Parse(stats.ToJson());
        Assert.False(doc.RootElement.TryGetProperty("allocatedBytesPerFrameLastFiveMinutes", out _));
    }
}
