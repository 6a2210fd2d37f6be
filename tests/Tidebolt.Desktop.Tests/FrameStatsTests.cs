using System.Text.Json;

namespace Tidebolt.Desktop.Tests;

public sealed class FrameStatsTests
{
    /// <summary>Enough frames for the list of frame times to grow many times over.</summary>
    private const int FRAMES = 100_000;

    /// <summary>
    /// The count is the whole process's, and the test host's other threads allocate a little meanwhile; the list of
    /// frame times and its sorting alone come to over 40 bytes a frame.
    /// </summary>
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
