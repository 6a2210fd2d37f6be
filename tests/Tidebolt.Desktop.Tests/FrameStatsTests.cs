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
}
