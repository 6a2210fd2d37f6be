/*
 * Checks recordings and input scripts from the outside, by running the program and reading its
 * exit code, summary and standard error. One test records a session and plays it back, comparing
 * the fields listed in Outcome through Fields. Others feed it broken replays, options that clash
 * with a recording, pipes and endless devices, and expect either a played session or a refusal
 * with exit code 2 and a single line. Replay texts are written out in the tests, so a change of
 * the format or of a message has to be followed here.
 */
using System.Text.Json;
using Tidebolt.Desktop.Tests.Support;

namespace Tidebolt.Desktop.Tests;

/// <summary>A session recorded with --record plays again to the same summary; a replay that cannot be played is refused.</summary>
public sealed class ReplayProgramTests : IDisposable
{
    private readonly string dir = TempDir.Create("tidebolt-replay");

    public void Dispose() => TempDir.Delete(dir);

    /// <summary>The fields that say what happened in a session; both runs of it must agree on every one.</summary>
    private static readonly string[] Outcome = ["frames", "state", "score", "highScore", "coins", "attempts", "deaths", "coinsThisRun"];

    /// <summary>
    /// Both options must take the recording, so --input has to tell a replay from a plain script by
    /// its content.
    /// </summary>
    [Theory]
    [InlineData("--input")]
    [InlineData("--replay")]
    public void ARecordedSessionPlaysAgainHeadlessToTheSameSummaryAndSavesNothing(string option)
    {
        var data = Path.Combine(dir, "data");
        var recording = Path.Combine(dir, "session.replay");
        // Some progress to start from, so the saved progress in the header matters.
        var first = ProgramRun.Run(["--headless", "--seconds", "20", "--autopilot", "--seed", "11", "--data-dir", data]);
        Assert.Equal(0, first.ExitCode);
        // Uses the data folder the first session left, so this one starts from saved progress; the
        // other seed makes it a different session.
        var recorded = ProgramRun.Run(["--headless", "--seconds", "30", "--autopilot", "--seed", "12", "--data-dir", data, "--record", recording]);
        Assert.Equal(0, recorded.ExitCode);
        // Taken after the recording ended, so any later change to the file would come from the
        // playback.
        var saved = File.ReadAllText(Path.Combine(data, "prefs.json"));

        // No seed, length or data folder is given: what the playback needs has to come from the
        // recording.
        var played = ProgramRun.Run(["--headless", option, recording]);
        Assert.True(played.ExitCode == 0, played.Stderr);
        Assert.Equal(Fields(recorded.Stdout), Fields(played.Stdout));
        Assert.Equal(saved, File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [Theory]
    [InlineData("not a replay\n", "is not a replay")]
    [InlineData("# tidebolt replay 1\n# game 0.1.0\n# kind session\n# seed 1\n# view 10x10\n# aspect 1\n# prefs {}\n1 end\n", "recorded by Tidebolt 0.1.0")]
    [InlineData("# tidebolt replay 1\n# game 1.0.0\n# kind session\n# seed 1\n# view 10x10\n# aspect 1\n# prefs {}\n0.5 down 1 1\n", "cut short")]
    [InlineData("# tidebolt replay 1\n# game 1.0.0\n# kind session\n# seed 1\n# view 10x10\n# aspect 1\n# prefs {}\n1 end\n2 up 1 1\n", "events follow its end")]
    [InlineData("# tidebolt replay 1\n# game 1.0.0\n# kind race\n# seed 1\n# view 10x10\n# aspect 1\n1 end\n", "session or run")]
    [InlineData("# tidebolt replay 1\n# game 1.0.0\n# kind run\n# seed 1\n# view 10x10\n# aspect 1\n# score 3\n1 end\n", "equipped fish")]
    [InlineData("# tidebolt replay 1\n# game 1.0.0\n# kind session\n# seed 1\n# view 10x10\n# aspect 1\n# prefs {}\n# ads loud\n1 end\n", "its ads mode must be house, offline")]
    [InlineData("# tidebolt replay 1\n# game 1.0.0\n# kind session\n# seed x\n# view 10x10\n# aspect 1\n# prefs {}\n1 end\n", "line 4: the seed must be a whole number")]
    [InlineData("# tidebolt replay 1\n# game 1.0.0\n# kind session\n# seed 1\n# view 10x10\n# aspect 1\n# prefs {}\n0.5 hop 1 1\n1 end\n", "line 8: unknown event")]
    [InlineData("# tidebolt replay 1\n# game 1.0.0\n# kind session\n# seed 1\n# view 10x10\n# aspect 1\n# prefs {}\n1e9 end\n", "line 8: time 1e9 is past the longest session")]
    [InlineData("# tidebolt replay 1\n# game 1.0.0\n# kind session\n# seed 1\n# view 10x10\n# aspect 1\n# prefs {}\n# mode daily\n# date 9999-12-31\n1 end\n", "its date must be")]
    [InlineData("# tidebolt replay 1\n# game 1.0.0\n# kind session\n# seed 1\n# view 10x10\n# aspect 1\n# prefs {}\n# started 9999-12-31T23:59:59Z\n1 end\n", "a session must start by 9999-12-29, and it starts on 9999-12-31")]
    [InlineData("# tidebolt replay 1\n# game 1.0.0\n# kind session\n# seed 1\n# view 10x10\n# aspect 1\n# prefs {}\n# started 9999-12-30T00:00:00Z\n1 end\n", "a session must start by 9999-12-29")]
    public void AReplayThatCannotBePlayedIsRefusedWithOneLine(string text, string why)
    {
        var file = Path.Combine(dir, "bad.replay");
        File.WriteAllText(file, text);
        var run = ProgramRun.Run(["--headless", "--replay", file]);
        Assert.Equal(2, run.ExitCode);
        Assert.Equal("", run.Stdout);
        // Single fails on no line as well as on two, so the refusal must be reported, and in one
        // line.
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(why, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The extra option would compete with what the recording already holds. A null value marks an
    /// option that takes none.
    /// </summary>
    [Theory]
    [InlineData("--seed", "3")]
    [InlineData("--tap", "1")]
    [InlineData("--autopilot", null)]
    [InlineData("--leaderboard", "local")]
    public void ARecordingNamesItsOwnSeedAndInput(string option, string? value)
    {
        var file = Path.Combine(dir, "s.replay");
        // The recording itself is complete, with its header and an end event, so the refusal must
        // come from the added option.
        File.WriteAllText(file, "# tidebolt replay 1\n# game 1.0.0\n# kind session\n# seed 1\n# view 10x10\n# aspect 1\n# prefs {}\n1 end\n");
        string[] extra = value is null ? [option] : [option, value];
        foreach (var how in new[] { "--replay", "--input" })
        {
            var run = ProgramRun.Run(["--headless", how, file, .. extra]);
            Assert.Equal(2, run.ExitCode);
            Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
    }

    /// <summary>A run that does not end with the score its header names still plays, with one warning that says so.</summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(5, true)]
    public void ARunReplayThatDoesNotReachItsScoreIsReportedOnce(int claimed, bool warned)
    {
        var file = Path.Combine(dir, "run.replay");
        // The press goes down at 0.5 s and up at 0.516667 s, which is steps 30 and 31 at 60 steps
        // a second; the run is over at 2 s. It scores 0, so a claim of 0 is met and a claim of 5
        // is not.
        File.WriteAllText(file, $"# tidebolt replay 1\n# game 1.0.0\n# kind run\n# seed 9\n# view 1080x1920\n# aspect 0.5625\n# equipped pip neon\n# score {claimed}\n0.5 down 1 1\n0.516667 up 1 1\n2 end\n");

        var run = ProgramRun.Run(["--headless", "--replay", file]);

        Assert.Equal(0, run.ExitCode);
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(warned ? 1 : 0, lines.Count(l => l.Contains($"not the {claimed} its header names", StringComparison.Ordinal)));
        using var summary = JsonDocument.Parse(run.Stdout);
        // The summary gives the score that was played, not the one the header claims.
        Assert.Equal(0, summary.RootElement.GetProperty("score").GetInt32());
    }

    /// <summary>A script that starts a run with a tap and flaps twice: a session that took it has one attempt.</summary>
    private const string SCRIPT = "# start a run\n3.0 tap 540 960\n3.5 key space\n3.8 key space\n";

    public static TheoryData<string> Streams => ["a named pipe", "standard input"];

    /// <summary>A pipe gives its bytes once: the program reads it once, whole, and plays what it said.</summary>
    [SpecialFilesTheory]
    [MemberData(nameof(Streams))]
    public void InputFromAPipeIsReadOnceAndPlayed(string stream)
    {
        var data = Path.Combine(dir, "data");
        // /dev/stdin is the child's own standard input under a file name, so both cases go through
        // the same option.
        var pipe = stream == "a named pipe" ? Path.Combine(dir, "script") : "/dev/stdin";
        if (stream == "a named pipe")
        {
            // The pipe has to exist before the program starts and tries to open it.
            SpecialFiles.Fifo(pipe);
        }
        // Started without waiting for its end, because the test must write the script while the
        // program is running.
        using var p = ProgramRun.Start(["--headless", "--seconds", "6", "--seed", "4", "--data-dir", data, "--input", pipe]);
        // Both outputs are read in the background, so the child cannot block on a full pipe while
        // the test is writing or waiting.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (stream == "a named pipe")
        {
            // Opening a named pipe for writing waits until a reader has opened it, so this must
            // come after the start. Closing it afterwards tells the reader that the script is
            // complete.
            File.WriteAllText(pipe, SCRIPT);
        }
        else
        {
            p.StandardInput.Write(SCRIPT);
        }
        // The program reads to the end of its input, and for standard input that end comes with
        // this close.
        p.StandardInput.Close();
        Assert.True(p.WaitForExit(30_000), "the session ends");

        Assert.True(p.ExitCode == 0, stderr.Result);
        using var summary = JsonDocument.Parse(stdout.Result);
        // One tap makes one attempt. The session's 6 s leave room for both flaps, at 3.5 s and 3.8
        // s; had the script been lost, there would be no attempt.
        Assert.Equal(1, summary.RootElement.GetProperty("attempts").GetInt32());
    }

    /// <summary>
    /// The second value is a device path, one of the words "a folder" and "missing", or else the
    /// text of the file. The two devices never end, so a size limit has to stop the reading.
    /// </summary>
    public static TheoryData<string, string, string> BadInput => new()
    {
        // the option, what the file is, what the one line says
        { "--input", "/dev/zero", "cannot read the input file /dev/zero: it is larger than 4 MiB" },
        { "--replay", "/dev/urandom", "cannot read the replay /dev/urandom: it is larger than 4 MiB" },
        { "--input", "a folder", "it is a folder, not a file" },
        { "--input", "missing", "cannot read the input file" },
        { "--input", "# tidebolt replay 3\n# game 1.0.0\n1 key space\n", "is a replay of a format this Tidebolt cannot play" },
        { "--replay", "# tidebolt replay 2\n# game 1.0.0\n# kind run\n# seed 4\n# aspect 0.5625\n# equipped pip neon\n# score 0\nflap 40\nflap 41\nend 90\n", "line 9: a flap at step 41 cannot take effect" },
        { "--input", "# tidebolt replay 1\n# game 1.0.0\n1 key space\n", "malformed" },
        { "--input", "\u00ef\u00bb\u00bf1 tap 1 1\n2 hop\n", "line 2: unknown event 'hop'" },
    };

    /// <summary>Input that cannot be played is refused at once: one line, exit 2, nothing saved and nothing played.</summary>
    [Theory]
    [MemberData(nameof(BadInput))]
    public void InputThatCannotBePlayedIsRefusedWithOneLine(string option, string what, string message)
    {
        var data = Path.Combine(dir, "data");
        // The two words are matched first, then device paths; what remains is file content and
        // gets a path to be written to.
        var file = what switch
        {
            "a folder" => dir,
            "missing" => Path.Combine(dir, "missing"),
            _ when what.StartsWith("/dev/", StringComparison.Ordinal) => what,
            _ => Path.Combine(dir, "input"),
        };
        if (file == Path.Combine(dir, "input"))
        {
            File.WriteAllBytes(file, System.Text.Encoding.Latin1.GetBytes(what));
        }

        // The time limit keeps a reader that never finishes an endless device from holding up the
        // test run.
        var run = ProgramRun.Run(["--headless", option, file, .. option == "--input" ? new[] { "--data-dir", data } : []], timeoutSeconds: 20);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal("", run.Stdout);
        Assert.Contains(message, Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        Assert.False(Directory.Exists(data));
    }

    private static Dictionary<string, string> Fields(string summary)
    {
        // The values are turned into strings before the document is disposed, so the dictionary
        // can outlive it.
        using var doc = JsonDocument.Parse(summary);
        return Outcome.ToDictionary(f => f, f => doc.RootElement.GetProperty(f).ToString());
    }
}
