/*
 * Runs the desktop program with real command lines and checks what its caller can see: the exit
 * code, standard output, standard error and the files left behind. Exit code 0 is a finished
 * session or a printed text, 2 a command line or output refused before play, 3 a window without a
 * usable display, and 5 an output whose write fails. ProgramRun starts the program and hands back
 * a result; RunWithOutput does this for the two tests of refused outputs and adds a shell where
 * standard output itself is the target. The tests keep their files under one temporary folder,
 * removed in Dispose.
 */
using System.Diagnostics;
using System.Text.Json;
using Tidebolt.Desktop.Tests.Support;
using Tidebolt.Engine.Saving;

namespace Tidebolt.Desktop.Tests;

public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's data
    /// folder, log or summary.
    /// </summary>
    private readonly string dir = TempDir.Create("tidebolt-program");

    public void Dispose() => TempDir.Delete(dir);

    [Fact]
    public void A_headless_run_prints_its_summary_and_keeps_standard_error_clean()
    {
        // Two levels that do not exist yet, so the run has to create the whole path and not just
        // its last folder.
        var data = Path.Combine(dir, "data", "nested");
        var run = ProgramRun.Run(["--headless", "--seconds", "5", "--data-dir", data, "--seed", "3"]);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Stderr);
        using var summary = JsonDocument.Parse(run.Stdout);
        var root = summary.RootElement;
        Assert.Equal("Menu", root.GetProperty("state").GetString());
        // Headless time advances 60 frames to the second, whatever the real time taken: 5 s × 60 =
        // 300 frames.
        Assert.Equal(300, root.GetProperty("frames").GetInt32());
        Assert.Equal(5.0, root.GetProperty("seconds").GetDouble(), 3);
        Assert.True(File.Exists(Path.Combine(data, DataFolder.LOCK_FILE)), "the data folder is created");
    }

    [Fact]
    public void The_log_file_gets_every_line_with_its_level_and_the_summary_its_own_file()
    {
        var log = Path.Combine(dir, "logs", "run.log");
        var summary = Path.Combine(dir, "summary.json");
        var run = ProgramRun.Run(["--headless", "--seconds", "0.5", "--data-dir", Path.Combine(dir, "d"), "--log", log, "--summary", summary]);
        Assert.Equal(0, run.ExitCode);
        // With --summary the JSON goes to its file instead, which leaves standard output empty.
        Assert.Equal("", run.Stdout);
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.StartsWith("INFO [Tidebolt] Tidebolt 1.0.0, headless 1080x1920", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.Matches("^(INFO|WARN|ERROR) ", l));
        using var doc = JsonDocument.Parse(File.ReadAllText(summary));
        // Half a second at 60 frames a second is 30 frames.
        Assert.Equal(30, doc.RootElement.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void Help_prints_the_usage()
    {
        var run = ProgramRun.Run(["--help"]);
        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith("tidebolt [options]", run.Stdout);
        Assert.Contains("--autopilot", run.Stdout);
        Assert.Contains("--fullscreen", run.Stdout);
        Assert.Contains("--version", run.Stdout);
        Assert.Equal("", run.Stderr);
    }

    [Fact]
    public void Version_prints_the_version_and_touches_nothing()
    {
        var run = ProgramRun.Run(["--version", "--data-dir", Path.Combine(dir, "d")]);
        Assert.Equal(0, run.ExitCode);
        // Line ends are brought to one form first, since the platform decides whether a printed
        // line ends in CR LF or LF.
        Assert.Equal("tidebolt 1.0.0\n", run.Stdout.Replace("\r\n", "\n", StringComparison.Ordinal));
        Assert.Equal("", run.Stderr);
        // The folder is named on the command line, yet asking for the version must end the program
        // before it is created.
        Assert.False(Directory.Exists(Path.Combine(dir, "d")));
    }

    [Theory]
    [InlineData("--headless --seconds soon", "bad number of seconds")]
    [InlineData("--headless --fast", "unknown option --fast")]
    [InlineData("--headless --input {dir}/missing.txt", "cannot read the input file")]
    [InlineData("--headless --input {dir}/bad.txt", "bad.txt line 2: unknown event 'hop'")]
    [InlineData("--headless --screenshot 1:a.png", "--screenshot needs a window")]
    [InlineData("--headless --leaderboard ftp://127.0.0.1/board", "bad leaderboard for --leaderboard")]
    [InlineData("--headless --fullscreen", "--fullscreen needs a window")]
    [InlineData("--headless --log --seconds 1", "option --log needs a value")]
    public void A_bad_command_line_exits_2_with_one_line_on_standard_error(string line, string message)
    {
        File.WriteAllLines(Path.Combine(dir, "bad.txt"), ["0.5 tap 1 1", "1 hop 2 2"]);
        // The folder is put in before the split at spaces, so a temporary path with a space in it
        // would break into two arguments. The data folder comes last, which keeps "--log
        // --seconds" adjacent in the row that expects a missing value.
        var args = line.Replace("{dir}", dir).Split(' ').Append("--data-dir").Append(Path.Combine(dir, "d"));
        var run = ProgramRun.Run(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Equal("", run.Stdout);
        var err = run.Stderr.TrimEnd('\n');
        // TrimEnd took off the final line end, so a newline still present here would mean a second
        // line of output.
        Assert.DoesNotContain('\n', err);
        Assert.Contains(message, err);
        Assert.False(Directory.Exists(Path.Combine(dir, "d")), "nothing is touched before the command line is accepted");
    }

    /// <summary>
    /// Standard output has no read-only row: the shell opens that file itself and would fail before
    /// the program started.
    /// </summary>
    public static TheoryData<string, string> Outputs => new()
    {
        // the option (or "standard output"), where it goes: "a full disk", "a read-only disk" or a device
        { "--summary", "a full disk" },
        { "--record", "a full disk" },
        { "--stats", "a full disk" },
        { "--log", "a full disk" },
        { "standard output", "a full disk" },
        { "--summary", "a read-only disk" },
        { "--record", "a read-only disk" },
        { "--stats", "a read-only disk" },
        { "--log", "a read-only disk" },
    };

    /// <summary>
    /// /dev/full can be opened like a normal file but refuses each write with "No space left on
    /// device", so the failure shows up when writing and not when the path is checked.
    /// </summary>
    public static TheoryData<string, string> DeviceOutputs => new()
    {
        { "--summary", "/dev/full" },
        { "--record", "/dev/full" },
        { "--stats", "/dev/full" },
        { "--log", "/dev/full" },
        { "standard output", "/dev/full" },
    };

    /// <summary>
    /// An output that cannot be written is one line and a non-zero exit, never a success: 2 before anything is
    /// played when its folder refuses a file, 5 when its write fails at the end; nothing is left of it, neither a
    /// partial file nor a temporary one, and a device stays the device it was.
    /// </summary>
    [SmallDiskTheory]
    [MemberData(nameof(Outputs))]
    public void An_output_on_a_disk_that_refuses_it_is_one_line_and_a_failure(string option, string where)
    {
        // The disk is mounted inside the test's folder and released at the end of this method,
        // before Dispose deletes that folder.
        using var disk = SmallDisk.Mount(dir);
        // The folder has to be made while the disk still accepts changes; after MakeReadOnly or
        // Fill this call could fail itself.
        Directory.CreateDirectory(Path.Combine(disk.Path, "out"));
        if (where == "a read-only disk")
        {
            disk.MakeReadOnly();
        }
        else
        {
            disk.Fill();
        }
        var file = Path.Combine(disk.Path, "out", "file");
        var run = RunWithOutput(option, file);

        // A read-only disk is noticed before play and gives 2. A full disk still lets the session
        // run and fails at the write, which gives 5.
        Assert.Equal(where == "a read-only disk" && option != "standard output" ? 2 : 5, run.ExitCode);
        // Lines are picked by their prefix because standard error may hold others: when the log
        // cannot be written, its lines go there too.
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("tidebolt: ", StringComparison.Ordinal));
        Assert.Contains(where == "a read-only disk" ? "Read-only file system" : "No space left on device", line, StringComparison.Ordinal);
        // Standard output's file is the shell's, made before the program starts: it stays empty.
        Assert.Equal(option == "standard output" ? [file] : [], Directory.GetFileSystemEntries(Path.Combine(disk.Path, "out")));
        // The existence check comes first because FileInfo.Length throws for a missing file, and a
        // missing file is a good outcome here.
        Assert.False(File.Exists(file) && new FileInfo(file).Length > 0);
    }

    [SpecialFilesTheory]
    [MemberData(nameof(DeviceOutputs))]
    public void An_output_to_a_device_that_refuses_it_is_one_line_and_a_failure(string option, string device)
    {
        var run = RunWithOutput(option, device);

        Assert.Equal(5, run.ExitCode);
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("tidebolt: ", StringComparison.Ordinal));
        // A failing log has a longer ending than the other outputs, as its message also tells
        // where the remaining lines went.
        Assert.EndsWith(option == "--log" ? "No space left on device; the log went to standard error from then on" : "No space left on device", line, StringComparison.Ordinal);
        // Writing to a temporary file and renaming it over the target would leave a regular file
        // in place of the device; this catches that.
        Assert.Equal(FileKind.Device, LimitedFile.KindOf(device));
    }

    /// <summary>A short headless session with <paramref name="option"/> writing to <paramref name="file"/>; standard output through the shell.</summary>
    private ProgramRun.Result RunWithOutput(string option, string file)
    {
        // The data folder stays on the normal disk, so the output under test is what fails and not
        // the saved progress.
        string[] session = ["--headless", "--seconds", "0.5", "--data-dir", Path.Combine(dir, "d")];
        if (option != "standard output")
        {
            return ProgramRun.Run([.. session, option, file]);
        }
        // With sh -c the first argument after the script becomes $0 and the rest "$@", so dotnet
        // receives the program's DLL and then the session's options. The target path travels in an
        // environment variable and needs no quoting. Because of exec the program takes the shell's
        // place, and the exit code read below is its own.
        using var shell = Process.Start(new ProcessStartInfo("sh", ["-c", "exec dotnet \"$0\" \"$@\" > \"$TIDEBOLT_OUT\"", ProgramRun.Dll, .. session])
        {
            RedirectStandardError = true,
            UseShellExecute = false,
            Environment = { ["TIDEBOLT_OUT"] = file },
        })!;
        // Standard error is read to its end before the wait; a child blocked on a full pipe would
        // otherwise never exit.
        var stderr = shell.StandardError.ReadToEnd();
        Assert.True(shell.WaitForExit(60_000));
        // Standard output went to the file, so the result carries an empty string for it.
        return new ProgramRun.Result(shell.ExitCode, "", stderr);
    }

    [Fact]
    public void With_the_leaderboard_service_down_the_game_plays_its_runs_signed_out()
    {
        // Port 0 lets the system pick a free port. Once the listener has stopped, nothing answers
        // there, so connections are refused at once and no outside service is needed.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var service = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/";
        listener.Stop();
        var log = Path.Combine(dir, "run.log");
        var run = ProgramRun.Run(["--headless", "--seconds", "30", "--autopilot", "--seed", "4", "--data-dir", Path.Combine(dir, "d"),
            "--leaderboard", service, "--log", log]);

        Assert.Equal(0, run.ExitCode);
        using var summary = JsonDocument.Parse(run.Stdout);
        var root = summary.RootElement;
        Assert.True(root.GetProperty("deaths").GetInt32() >= 1, "a run was played to its end");
        Assert.True(root.GetProperty("highScore").GetInt32() > 0);
        Assert.Equal(service, root.GetProperty("leaderboard").GetProperty("provider").GetString());
        Assert.False(root.GetProperty("leaderboard").GetProperty("signedIn").GetBoolean());
        var lines = File.ReadAllLines(log).Where(l => l.Contains("[Leaderboard]", StringComparison.Ordinal)).ToList();
        // The first two log lines must come in this order: the service chosen, then the failed
        // sign-in.
        Assert.Equal([$"INFO [Leaderboard] Games services: {service}", "INFO [Leaderboard] GPGS auth result: NetworkError"], lines[..2]);
        // The autopilot's bests are the device's: kept there, each with the line that says why.
        Assert.All(lines[2..], l => Assert.Matches("^INFO \\[Leaderboard\\] Kept [0-9]+ on the board on this device: a run played by --autopilot is not posted$", l));
        // Assert.All passes on an empty list, so this line makes sure that at least one score was
        // kept.
        Assert.NotEmpty(lines[2..]);
    }

    [Fact]
    public void Without_a_display_the_window_exits_3_naming_the_cause()
    {
        // Without --headless the program wants a window; the null values stand for variables the
        // child must not have.
        var run = ProgramRun.Run(["--seconds", "1", "--data-dir", Path.Combine(dir, "d")],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(3, run.ExitCode);
        Assert.Equal("tidebolt: no display: neither DISPLAY nor WAYLAND_DISPLAY is set", run.Stderr.TrimEnd('\n'));
        Assert.Equal("", run.Stdout);
    }

    [Fact]
    public void A_display_that_cannot_be_reached_exits_3_too()
    {
        var run = ProgramRun.Run(["--seconds", "1", "--data-dir", Path.Combine(dir, "d")],
            new Dictionary<string, string?> { ["DISPLAY"] = ":87", ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("DISPLAY=:87", run.Stderr);
        // "   at " starts the lines of a .NET stack trace, so the failure must be reported as a
        // message and not as an unhandled exception.
        Assert.DoesNotContain("   at ", run.Stderr);
    }
}
