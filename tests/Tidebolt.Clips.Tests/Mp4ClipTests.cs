/*
 * Checks Mp4Clip against the real programs: raw frames are added, the clip is finished and
 * disposed, and the file is then read back with ffprobe. Tests that need both programs carry
 * FfmpegFact, which skips them when either is missing. The lookup test plants empty files of its
 * own, so it needs no installed ffmpeg.
 */
using System.Diagnostics;

namespace Tidebolt.Clips.Tests;

/// <summary>Runs only where ffmpeg and ffprobe are on the PATH.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (Mp4Clip.FindProgram() is null || Mp4ClipTests.Probe is null)
        {
            Skip = "ffmpeg and ffprobe are not on the PATH (Debian: apt-get install ffmpeg)";
        }
    }
}

public sealed class Mp4ClipTests : IDisposable
{
    private readonly string dir = TempDir.Create("tidebolt-mp4");

    public void Dispose() => TempDir.Delete(dir);

    /// <summary>
    /// Looks for ffprobe beside the ffmpeg that was found, so /usr/bin/ffmpeg gives
    /// /usr/bin/ffprobe; null when either is missing.
    /// </summary>
    public static string? Probe => Mp4Clip.FindProgram()?.Replace(Mp4Clip.PROGRAM, "ffprobe", StringComparison.Ordinal) is { } p && File.Exists(p) ? p : null;

    /// <summary>
    /// Frames of 8, 9 and 8 hundredths and a card of 2.5 s at 12 frames a second: 3 frames and 30 of the card, in a
    /// picture padded to even sides (the colour format halves them), H.264 in an MP4.
    /// </summary>
    [FfmpegFact]
    public void Frames_become_a_video_at_a_steady_rate_each_as_long_as_it_was_shown()
    {
        var path = Path.Combine(dir, "run.mp4");
        using (var clip = new Mp4Clip(Mp4Clip.FindProgram()!, path, 33, 21, 12))
        {
            // At 12 frames a second the first three end at 0.96, 2.04 and 3.00 frames, and all
            // four last 275 × 12 / 100 = 33.
            foreach (var (shade, hundredths) in new[] { (40, 8), (120, 9), (200, 8), (255, 250) })
            {
                clip.Add(Enumerable.Repeat((byte)shade, 33 * 21 * 4).ToArray(), hundredths);
            }
            clip.Finish();
        }
        // ffprobe prints fields in its own order, so the rate precedes the count in the expected
        // text; without -count_frames, nb_read_frames has no value.
        var probe = Run(Probe!, "-v", "error", "-count_frames", "-select_streams", "v:0",
            "-show_entries", "stream=codec_name,width,height,nb_read_frames,r_frame_rate", "-of", "csv=p=0", path);
        Assert.Equal("h264,34,22,12/1,33", probe.Trim());
    }

    [FfmpegFact]
    public void A_video_ffmpeg_cannot_write_fails_with_what_it_said()
    {
        var path = Path.Combine(dir, "missing", "run.mp4");
        var clip = new Mp4Clip(Mp4Clip.FindProgram()!, path, 8, 8, 12);
        using (clip)
        {
            var e = Assert.ThrowsAny<IOException>(() =>
            {
                // ffmpeg fails in its own process, so the error may surface in any Add or only in
                // Finish; both are inside the lambda.
                for (var i = 0; i < 200; i++)
                {
                    clip.Add(new byte[8 * 8 * 4], 8);
                }
                clip.Finish();
            });
            Assert.Contains(Mp4Clip.PROGRAM, e.Message, StringComparison.Ordinal);
        }
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Ffmpeg_is_found_on_the_path_only_where_it_may_be_run()
    {
        var runnable = Directory.CreateDirectory(Path.Combine(dir, "bin")).FullName;
        var notRunnable = Directory.CreateDirectory(Path.Combine(dir, "docs")).FullName;
        var name = OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg";
        File.WriteAllText(Path.Combine(runnable, name), "");
        File.WriteAllText(Path.Combine(notRunnable, name), "");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(Path.Combine(runnable, name), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            File.SetUnixFileMode(Path.Combine(notRunnable, name), UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Null(Mp4Clip.FindProgram(notRunnable));
        }
        var sep = Path.PathSeparator;
        // The search must pass over a folder that does not exist and the empty entry between two
        // separators before it reaches the runnable file.
        Assert.Equal(Path.Combine(runnable, name), Mp4Clip.FindProgram($"{Path.Combine(dir, "none")}{sep}{sep}{runnable}{sep}{notRunnable}"));
        Assert.Null(Mp4Clip.FindProgram(""));
    }

    private static string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        // Read to the end before waiting, because a child blocked on a full pipe would not exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} exited {p.ExitCode}");
        return output;
    }
}
