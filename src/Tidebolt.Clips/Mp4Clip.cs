using System.Diagnostics;
using System.Globalization;

namespace Tidebolt.Clips;

/// <summary>
/// Writes an MP4 through ffmpeg: the frames go to it raw on its standard input, at a steady rate, each repeated for
/// as long as it is shown; ffmpeg encodes them with its default for MP4 (H.264 in most builds) into the file it is
/// given. The frames' sides are padded to even numbers, as the players' colour format needs. A file is written to
/// play from its first bytes (its index in front); a pipe, which cannot be gone back over, gets the video in fragments.
/// </summary>
public sealed class Mp4Clip : IClipWriter
{
    public const string PROGRAM = "ffmpeg";

    private readonly Process ffmpeg;
    private readonly Stream input;
    private readonly int frameBytes;
    private readonly Task<string> errors;
    private readonly int framesPerSecond;
    private long hundredths;
    private long frames;
    private bool finished;

    /// <summary>Starts ffmpeg writing to <paramref name="path"/>; throws <see cref="IOException"/> when it cannot be started.</summary>
    public Mp4Clip(string program, string path, int width, int height, int framesPerSecond, bool seekable = true)
    {
        this.framesPerSecond = framesPerSecond;
        frameBytes = width * height * 4;
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        string[] arguments =
        [
            "-hide_banner", "-loglevel", "error", "-nostdin",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{width}x{height}",
            "-framerate", framesPerSecond.ToString(CultureInfo.InvariantCulture), "-i", "pipe:0",
            "-vf", "pad=ceil(iw/2)*2:ceil(ih/2)*2", "-pix_fmt", "yuv420p", "-movflags", seekable ? "+faststart" : "frag_keyframe+empty_moov",
            "-f", "mp4", "-y", path,
        ];
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        try
        {
            ffmpeg = Process.Start(start) ?? throw new IOException($"{program} could not be started");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new IOException($"{program} could not be started: {e.Message}", e);
        }
        ffmpeg.StandardOutput.Close();
        input = ffmpeg.StandardInput.BaseStream;
        errors = ffmpeg.StandardError.ReadToEndAsync();
    }

    /// <summary>Where ffmpeg is on the PATH, or null when it is not there.</summary>
    public static string? FindProgram(string? path = null)
    {
        var name = OperatingSystem.IsWindows() ? PROGRAM + ".exe" : PROGRAM;
        foreach (var folder in (path ?? Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0))
            {
                return candidate;
            }
        }
        return null;
    }

    public void Add(ReadOnlySpan<byte> rgba, int hundredths)
    {
        ObjectDisposedException.ThrowIf(finished, this);
        if (rgba.Length != frameBytes)
        {
            throw new ArgumentException($"a frame has {frameBytes} bytes, not {rgba.Length}", nameof(rgba));
        }
        // As many frames of the steady rate as bring the clip's time up to the end of this one's.
        this.hundredths += hundredths;
        var due = (long)Math.Round(this.hundredths * framesPerSecond / 100.0, MidpointRounding.AwayFromZero);
        for (; frames < due; frames++)
        {
            Write(rgba);
        }
    }

    /// <summary>Ends the input and waits for ffmpeg; throws <see cref="IOException"/> with its complaint when it failed.</summary>
    public void Finish()
    {
        ObjectDisposedException.ThrowIf(finished, this);
        finished = true;
        try
        {
            input.Dispose();
        }
        catch (IOException)
        {
            // A program that stopped reading says why below.
        }
        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0)
        {
            throw new IOException($"{PROGRAM} failed (exit {ffmpeg.ExitCode}): {LastLine(errors.Result)}");
        }
    }

    /// <summary>Without <see cref="Finish"/>, ffmpeg is stopped.</summary>
    public void Dispose()
    {
        if (!finished)
        {
            finished = true;
            try
            {
                ffmpeg.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // It had ended already.
            }
            ffmpeg.WaitForExit();
        }
        ffmpeg.Dispose();
    }

    private void Write(ReadOnlySpan<byte> rgba)
    {
        try
        {
            input.Write(rgba);
        }
        catch (IOException)
        {
            // ffmpeg stopped reading: it has ended, and says why.
            ffmpeg.WaitForExit();
            throw new IOException($"{PROGRAM} stopped (exit {ffmpeg.ExitCode}): {LastLine(errors.Result)}");
        }
    }

    private static string LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length > 0 ? lines[^1] : "it said nothing";
    }
}
