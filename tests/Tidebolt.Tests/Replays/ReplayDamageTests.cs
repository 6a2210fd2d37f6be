using Tidebolt.Rules;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Replays;

namespace Tidebolt.Tests.Replays;

/// <summary>A replay is checked line by line as it is read: damage is refused with the line it is on, before anything plays.</summary>
public sealed class ReplayDamageTests
{
    private const string VERSION = "1.0.0";

    private const string SESSION = "# tidebolt replay 1\n# game 1.0.0\n# kind session\n# seed 3\n# view 1080x1920\n# aspect 0.5625\n# prefs {}\n# ads house\n3 down 0 0\n3.016667 up 0 0\n8 end\n";

    private const string RUN = "# tidebolt replay 1\n# game 1.0.0\n# kind run\n# seed 9\n# view 1080x1920\n# aspect 0.5625\n# equipped pip neon\n# score 0\n0.5 down 1 1\n0.516667 up 1 1\n2 end\n";

    [Fact]
    public void TheGamesOwnRecordingsRead()
    {
        var (session, error) = Replay.Parse(SESSION, VERSION);
        Assert.Null(error);
        Assert.Equal((480L, 2), (session!.EndStep, session.Events.Count));
        var (run, runError) = Replay.Parse(RUN, VERSION);
        Assert.Null(runError);
        Assert.Equal(120L, run!.EndStep);
        // Blank lines before the first line, as a file copied by hand may have, and Windows line ends.
        Assert.Null(Replay.Parse("\n\n" + SESSION.Replace("\n", "\r\n", StringComparison.Ordinal), VERSION).Error);
    }

    /// <summary>A replay made before runs had kinds is a classic run; a dive's kind and day are written and read back.</summary>
    [Fact]
    public void ARunSaysWhetherItIsADiveAndWhichDaysAnOlderOneIsClassic()
    {
        var (old, _) = Replay.Parse(RUN, VERSION);
        Assert.Equal((RunMode.Classic, (DateOnly?)null), (old!.Header.Mode, old.Header.Day));

        var day = new DateOnly(2026, 12, 24);
        var dive = old with { Header = old.Header with { Mode = RunMode.Daily, Day = day, Seed = DailyDive.SeedOf(day) } };
        var text = dive.Write();
        Assert.Contains("# mode daily\n# date 2026-12-24\n", text, StringComparison.Ordinal);
        var (read, error) = Replay.Parse(text, VERSION);
        Assert.True(read is not null, error);
        Assert.Equal((RunMode.Daily, (DateOnly?)day), (read.Header.Mode, read.Header.Day));
        Assert.Contains("# mode classic\n", old.Write(), StringComparison.Ordinal);
        Assert.DoesNotContain("# date", old.Write(), StringComparison.Ordinal);
    }

    public static TheoryData<string, string, string> Damage => new()
    {
        // what, the replay, what its one line says
        { "an end a billion seconds away", SESSION.Replace("8 end", "1e9 end", StringComparison.Ordinal), "line 11: time 1e9 is past the longest session" },
        { "an end past a day of steps", SESSION.Replace("8 end", "86401 end", StringComparison.Ordinal), "line 11: time 86401 is past" },
        { "times out of order", SESSION.Replace("3.016667 up", "2.5 up", StringComparison.Ordinal), "line 10: time 2.5 comes before the time above it (3)" },
        { "a time off the step grid", SESSION.Replace("3.016667 up", "3.02 up", StringComparison.Ordinal), "line 10: time 3.02 is not on a step boundary" },
        { "an end before the last event", SESSION.Replace("8 end", "1 end", StringComparison.Ordinal), "line 11: time 1 comes before" },
        { "an unknown header line", SESSION.Replace("# ads house\n", "# ads house\n# cheats on\n", StringComparison.Ordinal), "line 9: unknown header line \"# cheats\"" },
        { "a repeated header line", SESSION.Replace("# seed 3\n", "# seed 3\n# seed 4\n", StringComparison.Ordinal), "line 5: the header line \"# seed\" is given twice (first on line 4)" },
        { "a repeated version", SESSION.Replace("# kind", "# game 0.9.0\n# kind", StringComparison.Ordinal), "line 3: the header line \"# game\" is given twice" },
        { "a header line without a value", SESSION.Replace("# ads house", "# ads", StringComparison.Ordinal), "line 8: the header line \"# ads\" has no value" },
        { "a run's line in a session", SESSION.Replace("# ads house", "# score 12", StringComparison.Ordinal), "line 8: the header line \"# score\" is not one of a session" },
        { "a session's line in a run", RUN.Replace("# score 0", "# score 0\n# prefs {}", StringComparison.Ordinal), "line 9: the header line \"# prefs\" is not one of a run" },
        { "another format's first line", SESSION.Replace("replay 1", "replay 1.5", StringComparison.Ordinal), "is not the first line of a replay" },
        { "an aspect that is no number", SESSION.Replace("0.5625", "NaN", StringComparison.Ordinal), "its view shape must be a positive number" },
        { "an infinite aspect", SESSION.Replace("0.5625", "Infinity", StringComparison.Ordinal), "its view shape must be a positive number" },
        { "a score that is no number", RUN.Replace("# score 0", "# score 1e3", StringComparison.Ordinal), "a run names its score" },
        { "a position that is no number", SESSION.Replace("3 down 0 0", "3 down NaN 0", StringComparison.Ordinal), "line 9: bad position" },
        { "an unknown mode", RUN.Replace("# score 0", "# score 0\n# mode race", StringComparison.Ordinal), "its mode must be classic or daily" },
        { "a dive without its day", RUN.Replace("# score 0", "# score 0\n# mode daily", StringComparison.Ordinal), "a daily dive names its date" },
        { "a day on a classic run", RUN.Replace("# score 0", "# score 0\n# date 2026-12-24", StringComparison.Ordinal), "line 9: only a daily dive names a date" },
        { "a day that is no date", RUN.Replace("# score 0", "# score 0\n# mode daily\n# date 2026-12-32", StringComparison.Ordinal), "its date must be YYYY-MM-DD" },
        { "a dive with another seed than its day's", RUN.Replace("# score 0", "# score 0\n# mode daily\n# date 2026-12-24", StringComparison.Ordinal), "a daily dive's seed is its day's, and 9 is not 2026-12-24's" },
        { "a session's start in a run", RUN.Replace("# score 0", "# score 0\n# started 2026-12-24T08:00:00Z", StringComparison.Ordinal), "line 9: the header line \"# started\" is not one of a run" },
        { "a start that is no UTC time", SESSION.Replace("# ads house", "# ads house\n# started 2026-12-24 08:00", StringComparison.Ordinal), "its start must be a UTC time" },
        { "a cut-off last line", SESSION.Replace("8 end\n", "8 en", StringComparison.Ordinal), "line 11: unknown event 'en'" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedReplayIsRefusedWithTheLineOfTheDamage(string what, string text, string message)
    {
        var (replay, error) = Replay.Parse(text, VERSION, "best.replay");
        Assert.True(replay is null, what);
        Assert.StartsWith("best.replay ", error, StringComparison.Ordinal);
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error!);
    }
}
