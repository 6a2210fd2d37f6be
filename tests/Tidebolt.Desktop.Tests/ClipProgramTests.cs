using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using Tidebolt.Clips;
using Tidebolt.Desktop.Tests.Support;
using Tidebolt.Rules;
using Tidebolt.Scripts.Replays;

namespace Tidebolt.Desktop.Tests;

/// <summary>The autopilot's best run of a classic session, and of a session of one day's dives, recorded once for the tests that clip them.</summary>
public sealed class RecordedRuns : IDisposable
{
    private readonly string dir = TempDir.Create("tidebolt-runs");
    private readonly Dictionary<bool, string> runs = [];

    public string Of(bool daily)
    {
        lock (runs)
        {
            if (!runs.TryGetValue(daily, out var run))
            {
                var data = Path.Combine(dir, daily ? "daily" : "classic");
                string[] dive = daily ? ["--daily", "2026-01-04"] : [];
                var session = ProgramRun.Run(["--headless", "--autopilot", "--seconds", "60", "--seed", "3", "--screen", "540x960", "--data-dir", data, .. dive]);
                Assert.True(session.ExitCode == 0, session.Stderr);
                runs[daily] = run = Path.Combine(data, daily ? "daily-best.replay" : RunRecorder.BEST_RUN_FILE);
            }
            return run;
        }
    }

    public void Dispose() => TempDir.Delete(dir);
}

/// <summary><c>--replay FILE --clip OUT</c>: a recorded run made a clip from the command line, and the clips it refuses to make.</summary>
[Trait("Category", "Window")]
public sealed class ClipProgramTests(RecordedRuns runs) : IDisposable, IClassFixture<RecordedRuns>
{
    private readonly string dir = TempDir.Create("tidebolt-clip");

    public void Dispose() => TempDir.Delete(dir);

    private string RecordedRun(bool daily) => runs.Of(daily);

    /// <summary>
    /// The clip is the run's last 15 s (or the whole of a shorter one) at 12 frames a second and the end card of
    /// 2.5 s, looping: the first frame is the whole view, most after it store only what changed, the card covers most
    /// of the run's last moment. The run played to its recorded score: nothing was said.
    /// </summary>
    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recorded_run_becomes_a_looping_gif_of_its_end_and_the_card(bool daily)
    {
        var run = RecordedRun(daily);
        var (replay, error) = RunReplay.Parse(File.ReadAllText(run), "1.0.0");
        Assert.True(replay is not null, error);
        var plan = ClipPlan.For(replay.EndStep);
        var clip = Path.Combine(dir, "run.gif");
        var log = Path.Combine(dir, "clip.log");

        var made = ProgramRun.Run(["--replay", run, "--clip", clip, "--log", log]);

        Assert.True(made.ExitCode == 0, made.Stderr);
        Assert.Equal(Path.GetFullPath(clip), made.Stdout.Trim());
        Assert.Equal("", made.Stderr);
        Assert.DoesNotContain(File.ReadAllLines(log), l => !l.StartsWith("INFO ", StringComparison.Ordinal));
        using var gif = Image.Load<Rgba32>(clip);
        Assert.Equal((360, 640), (gif.Width, gif.Height));
        Assert.Equal(0, gif.Metadata.GetGifMetadata().RepeatCount);
        var delays = Enumerable.Range(0, gif.Frames.Count).Select(i => gif.Frames[i].Metadata.GetGifMetadata().FrameDelay).ToList();
        Assert.Equal(ClipPlan.END_CARD_HUNDREDTHS, delays[^1]);
        Assert.Equal(Enumerable.Range(0, plan.Frames).Sum(ClipPlan.HundredthsOf), delays.Take(delays.Count - 1).Sum());
        Assert.True(gif.Frames.Count > plan.Frames * 0.9, $"{gif.Frames.Count} frames for {plan.Frames}");
        Assert.True(Changed(gif.Frames[^2], gif.Frames[^1]) > 0.5, "the end card covers the run's last moment");
        Assert.True(Changed(gif.Frames[0], gif.Frames[1]) is > 0 and < 0.9, "the run moves from frame to frame");
    }

    [DisplayFact]
    public void An_mp4_is_made_by_ffmpeg_where_it_is_on_the_path_and_refused_where_it_is_not()
    {
        var run = RecordedRun(daily: false);
        var clip = Path.Combine(dir, "run.mp4");
        var noFfmpeg = ProgramRun.Run(["--replay", run, "--clip", clip], new Dictionary<string, string?> { ["PATH"] = Path.Combine(dir, "nothing") });
        Assert.Equal(2, noFfmpeg.ExitCode);
        Assert.Contains("ffmpeg, which is not on the PATH", Assert.Single(Lines(noFfmpeg.Stderr)), StringComparison.Ordinal);
        Assert.False(File.Exists(clip));
        if (Mp4Clip.FindProgram() is null)
        {
            return;
        }
        var made = ProgramRun.Run(["--replay", run, "--clip", clip]);
        Assert.True(made.ExitCode == 0, made.Stderr);
        var head = File.ReadAllBytes(clip).AsSpan(4, 4);
        Assert.True(head.SequenceEqual("ftyp"u8), "an MP4 begins with its file type box");
        Assert.Equal([clip], Directory.GetFiles(dir));
    }

    /// <summary>Where a clip cannot go, and the exit: 2 for what is seen before anything is drawn, 5 for a write that fails.</summary>
    public static TheoryData<string, int> Unwritable => new()
    {
        { "a file where its folder would be", 2 },
        { "a folder in its place", 2 },
        { "a read-only disk", 2 },
        { "a full disk", 5 },
    };

    /// <summary>A clip that cannot be written is one line and a non-zero exit, and nothing of it is left behind.</summary>
    [DisplayTheory]
    [MemberData(nameof(Unwritable))]
    public void A_clip_that_cannot_be_written_is_one_line_and_leaves_nothing(string where, int exit)
    {
        if (where.Contains("disk", StringComparison.Ordinal) && !SmallDisk.Supported)
        {
            return;
        }
        var run = RecordedRun(daily: false);
        using var disk = where.Contains("disk", StringComparison.Ordinal) ? SmallDisk.Mount(dir) : null;
        var folder = disk?.Path ?? dir;
        var clip = Path.Combine(folder, "run.gif");
        switch (where)
        {
            case "a file where its folder would be":
                File.WriteAllText(Path.Combine(dir, "clips"), "");
                clip = Path.Combine(dir, "clips", "run.gif");
                break;
            case "a folder in its place":
                Directory.CreateDirectory(clip);
                break;
            case "a read-only disk":
                disk!.MakeReadOnly();
                break;
        }
        var before = Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order().ToList();

        var made = ProgramRun.Run(["--replay", run, "--clip", clip]);

        Assert.Equal(exit, made.ExitCode);
        Assert.StartsWith($"tidebolt: cannot write the clip {clip}", Assert.Single(Lines(made.Stderr)), StringComparison.Ordinal);
        Assert.Equal("", made.Stdout);
        Assert.Equal(before, Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order());
    }

    [DisplayFact]
    public void A_clip_into_a_folder_not_made_yet_makes_it()
    {
        var clip = Path.Combine(dir, "new", "clips", "run.gif");
        var made = ProgramRun.Run(["--replay", RecordedRun(daily: false), "--clip", clip]);
        Assert.True(made.ExitCode == 0, made.Stderr);
        Assert.Equal([clip], Directory.GetFiles(Path.Combine(dir, "new"), "*", SearchOption.AllDirectories));
    }

    /// <summary>A clip of a replay that cannot be played is refused before anything is drawn, with its line.</summary>
    [Fact]
    public void A_damaged_or_foreign_replay_is_refused_with_its_line_and_exit_2()
    {
        var damaged = Path.Combine(dir, "damaged.replay");
        File.WriteAllText(damaged, "# tidebolt replay 1\n# game 1.0.0\n# kind run\n# seed 1\n# view 10x10\n# aspect 1\n# equipped pip neon\n# score 0\n0.5 hop 1 1\n1 end\n");
        var foreign = Path.Combine(dir, "foreign.replay");
        File.WriteAllBytes(foreign, [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        foreach (var (file, why) in new[] { (damaged, "line 9: unknown event"), (foreign, "is not a replay") })
        {
            var clip = Path.Combine(dir, "run.gif");
            var made = ProgramRun.Run(["--replay", file, "--clip", clip]);
            Assert.Equal(2, made.ExitCode);
            Assert.Contains(why, Assert.Single(Lines(made.Stderr)), StringComparison.Ordinal);
            Assert.False(File.Exists(clip));
        }
    }

    [Fact]
    public void Without_a_display_a_clip_is_refused_as_the_window_is()
    {
        var run = Path.Combine(dir, "run.replay");
        File.WriteAllText(run, "# tidebolt replay 1\n# game 1.0.0\n# kind run\n# seed 1\n# view 10x10\n# aspect 1\n# equipped pip neon\n# score 0\n1 end\n");
        var clip = Path.Combine(dir, "run.gif");
        var made = ProgramRun.Run(["--replay", run, "--clip", clip], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(3, made.ExitCode);
        Assert.Contains("no display", Assert.Single(Lines(made.Stderr)), StringComparison.Ordinal);
        Assert.False(File.Exists(clip));
    }

    /// <summary>The share of pixels that differ between two frames.</summary>
    private static double Changed(ImageFrame<Rgba32> a, ImageFrame<Rgba32> b)
    {
        var changed = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                changed += a[x, y] == b[x, y] ? 0 : 1;
            }
        }
        return changed / (double)(a.Width * a.Height);
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
}
