/*
 * Feeds replay texts to the two parsers and checks what they accept and how they refuse.
 * SessionReplay.Parse reads both kinds and returns a session, a run and an error, while
 * RunReplay.Parse takes runs and returns a run and an error. Three sound texts stand for a
 * session, a run stored as timed input events and a run stored as flap steps. The first tests show
 * that these parse and that runs survive being written; the Damage rows then spoil the same texts
 * and name the message expected.
 */
using Tidebolt.Rules;
using Tidebolt.Scripts.Replays;

namespace Tidebolt.Tests.Replays;

/// <summary>A replay is checked line by line as it is read: damage is refused with the line it is on, before anything plays.</summary>
public sealed class ReplayDamageTests
{
    /// <summary>
    /// Equal to the "# game" line of the three texts, so that the version is no reason for refusal.
    /// </summary>
    private const string VERSION = "1.0.0";

    private const string SESSION = "# tidebolt replay 1\n# game 1.0.0\n# kind session\n# seed 3\n# view 1080x1920\n# aspect 0.5625\n# prefs {}\n# ads house\n3 down 0 0\n3.016667 up 0 0\n8 end\n";

    /// <summary>A run as the game recorded runs before they were recorded as flaps: its input events at their times.</summary>
    private const string EVENTS_RUN = "# tidebolt replay 1\n# game 1.0.0\n# kind run\n# seed 9\n# view 1080x1920\n# aspect 0.5625\n# equipped pip neon\n# score 0\n0.5 down 1 1\n0.516667 up 1 1\n1 key p\n1.5 key space\n2 end\n";

    /// <summary>A run as the game records it now: the steps its flaps took effect in.</summary>
    private const string RUN = "# tidebolt replay 2\n# game 1.0.0\n# kind run\n# seed 9\n# aspect 0.5625\n# equipped pip neon\n# score 0\n# mode classic\nflap 30\nflap 90\nend 120\n";

    [Fact]
    public void TheGamesOwnRecordingsOfEitherFormatRead()
    {
        var (session, _, error) = SessionReplay.Parse(SESSION, VERSION);
        Assert.Null(error);
        // The end at 8 seconds is step 8 × 60 = 480. It is kept as the end step and not counted
        // among the two events.
        Assert.Equal((480L, 2), (session!.EndStep, session.Events.Count));

        // Of the events, the press and the key that swims are the run's presses; the release and the pause key are nothing to it.
        var (_, old, oldError) = SessionReplay.Parse(EVENTS_RUN, VERSION);
        Assert.Null(oldError);
        // The run remembers that it came from the events format, though its input is now held as
        // flaps like a newer run's.
        Assert.Equal((120L, RunReplay.EVENTS_FORMAT), (old!.EndStep, old.Format));
        // The press at 0.5 seconds becomes step 30 and the space key at 1.5 becomes step 90. The
        // release at step 31 and the p key at step 60 leave no entry.
        Assert.Equal([30L, 90L], old.Flaps);

        var (run, runError) = RunReplay.Parse(RUN, VERSION);
        Assert.Null(runError);
        // The two words of the "equipped" line are split into the character and the power bar.
        Assert.Equal((120L, 9, "pip", "neon"), (run!.EndStep, run.Seed, run.Character, run.Powerbar));
        // Both run texts describe the same swim, so the two formats must give equal flap lists.
        Assert.Equal(old.Flaps, run.Flaps);
        // Writing a parsed run gives back the same text to the letter, which pins the order of the
        // header lines and the line ends too.
        Assert.Equal(RUN, run.Write());
        // Blank lines before the first line, as a file copied by hand may have, and Windows line ends.
        Assert.Null(SessionReplay.Parse("\n\n" + SESSION.Replace("\n", "\r\n", StringComparison.Ordinal), VERSION).Error);
        Assert.Null(RunReplay.Parse("\n" + RUN.Replace("\n", "\r\n", StringComparison.Ordinal), VERSION).Error);
        // The session text is sound, so this refusal is about its kind and carries no line number.
        Assert.Equal("the replay is a session, not a run", RunReplay.Parse(SESSION, VERSION).Error);
    }

    /// <summary>A replay made before runs had kinds is a classic run; a dive's kind and day are written and read back.</summary>
    [Fact]
    public void ARunSaysWhetherItIsADiveAndWhichDayAnOlderOneIsClassic()
    {
        // This text has no mode line, which is what makes it stand for a run from before there
        // were kinds.
        var (old, _) = RunReplay.Parse(EVENTS_RUN, VERSION);
        Assert.Equal((RunMode.Classic, (DateOnly?)null), (old!.Mode, old.Day));

        var day = new DateOnly(2026, 12, 24);
        // A with expression makes a changed copy, so the run in old stays classic for the checks
        // at the end.
        var dive = old with { Mode = RunMode.Daily, Day = day };
        var text = dive.Write();
        // The date line must come directly after the mode line, as one search string covers both.
        Assert.Contains("# mode daily\n# date 2026-12-24\n", text, StringComparison.Ordinal);
        var (read, error) = RunReplay.Parse(text, VERSION);
        Assert.True(read is not null, error);
        // The cast gives both tuples a nullable date, so that they are of the same type and can be
        // compared.
        Assert.Equal((RunMode.Daily, (DateOnly?)day), (read.Mode, read.Day));
        // Read without a mode line, the run is still written with one; its date line is left out
        // because a classic run has no day.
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
        { "a header line after the input", SESSION.Replace("8 end", "# seed 4\n8 end", StringComparison.Ordinal), "line 11: the header line \"# seed\" comes after the recording's input" },
        { "a header line after a run's flaps", RUN.Replace("end 120", "# score 40\nend 120", StringComparison.Ordinal), "line 11: the header line \"# score\" comes after" },
        { "a run's line in a session", SESSION.Replace("# ads house", "# score 12", StringComparison.Ordinal), "line 8: the header line \"# score\" is not one of a session" },
        { "a session's line in a run", EVENTS_RUN.Replace("# score 0", "# score 0\n# prefs {}", StringComparison.Ordinal), "line 9: the header line \"# prefs\" is not one of a run" },
        { "a session's start in a run", EVENTS_RUN.Replace("# score 0", "# score 0\n# started 2026-12-24T08:00:00Z", StringComparison.Ordinal), "line 9: the header line \"# started\" is not one of a run" },
        { "another format's first line", SESSION.Replace("replay 1", "replay 1.5", StringComparison.Ordinal), "line 1: \"# tidebolt replay 1.5\" is a replay of a format this Tidebolt cannot play" },
        { "a later format's first line", RUN.Replace("replay 2", "replay 3", StringComparison.Ordinal), "cannot play (its first line must be one of \"# tidebolt replay 1\" or \"# tidebolt replay 2\")" },
        { "a session in the flaps' format", SESSION.Replace("replay 1", "replay 2", StringComparison.Ordinal), "its kind must be session or run" },
        { "an aspect that is no number", SESSION.Replace("0.5625", "NaN", StringComparison.Ordinal), "its view shape must be a positive number" },
        { "an infinite aspect", RUN.Replace("0.5625", "Infinity", StringComparison.Ordinal), "its view shape must be a positive number" },
        { "a seed in exponent form", SESSION.Replace("# seed 3", "# seed 1E2", StringComparison.Ordinal), "line 4: the seed must be a whole number" },
        { "a seed with a plus sign", RUN.Replace("# seed 9", "# seed +9", StringComparison.Ordinal), "line 4: the seed must be a whole number" },
        { "a seed with leading zeros", EVENTS_RUN.Replace("# seed 9", "# seed 00012", StringComparison.Ordinal), "line 4: the seed must be a whole number" },
        { "a seed past 32 bits", RUN.Replace("# seed 9", "# seed 4294967296", StringComparison.Ordinal), "line 4: the seed must be a whole number" },
        { "a view with leading zeros", SESSION.Replace("1080x1920", "01080x1920", StringComparison.Ordinal), "its view size must be WxH" },
        { "a score that is no number", RUN.Replace("# score 0", "# score 1e3", StringComparison.Ordinal), "a run names its score" },
        { "a score with a plus sign", EVENTS_RUN.Replace("# score 0", "# score +4", StringComparison.Ordinal), "a run names its score" },
        { "a negative score", RUN.Replace("# score 0", "# score -1", StringComparison.Ordinal), "a run names its score" },
        { "a position that is no number", SESSION.Replace("3 down 0 0", "3 down NaN 0", StringComparison.Ordinal), "line 9: bad position" },
        { "an unknown key in a run's events", EVENTS_RUN.Replace("key p", "key f12", StringComparison.Ordinal), "line 11: unknown key 'f12'" },
        { "an unknown mode", EVENTS_RUN.Replace("# score 0", "# score 0\n# mode race", StringComparison.Ordinal), "its mode must be classic or daily" },
        { "a dive without its day", RUN.Replace("# mode classic", "# mode daily", StringComparison.Ordinal), "a daily dive names its date" },
        { "a day on a classic run", RUN.Replace("# mode classic", "# mode classic\n# date 2026-12-24", StringComparison.Ordinal), "line 9: only a daily dive names a date" },
        { "a day that is no date", RUN.Replace("# mode classic", "# mode daily\n# date 2026-12-32", StringComparison.Ordinal), "line 9: its date must be YYYY-MM-DD" },
        { "a start that is no UTC time", SESSION.Replace("# ads house", "# ads house\n# started 2026-12-24 08:00", StringComparison.Ordinal), "its start must be a UTC time" },
        { "saved progress cut short", SESSION.Replace("# prefs {}", "# prefs {\"Zapfret_Coins\": 3", StringComparison.Ordinal), "line 7: the saved progress it started from is cut short or damaged" },
        { "saved progress that is no object", SESSION.Replace("# prefs {}", "# prefs [1]", StringComparison.Ordinal), "line 7: the saved progress it started from is not one JSON object" },
        { "a cut-off last line", SESSION.Replace("8 end\n", "8 en", StringComparison.Ordinal), "line 11: unknown event 'en'" },
        { "a run cut short", RUN.Replace("end 120\n", "", StringComparison.Ordinal), "is cut short: it has no end line" },
        { "a run's event cut short", EVENTS_RUN.Replace("2 end\n", "2 en", StringComparison.Ordinal), "line 13: unknown event 'en'" },
        { "flaps out of order", RUN.Replace("flap 90", "flap 20", StringComparison.Ordinal), "line 10: the flap at step 20 does not come after the one at step 30" },
        { "a flap given twice", RUN.Replace("flap 90", "flap 30", StringComparison.Ordinal), "line 10: the flap at step 30 does not come after" },
        { "an end before the last flap", RUN.Replace("end 120", "end 60", StringComparison.Ordinal), "line 11: the run ends at step 60, before its flap at step 90" },
        { "a flap after the end", RUN + "flap 130\n", "line 12: \"flap 130\" follows the end line" },
        { "a step that is no whole number", RUN.Replace("flap 90", "flap 9e1", StringComparison.Ordinal), "line 10: the step must be a whole number" },
        { "a step past a day", RUN.Replace("end 120", "end 5184001", StringComparison.Ordinal), "line 11: the step must be a whole number from 0 to 5184000" },
        { "a line of another format in a run's flaps", RUN.Replace("flap 90", "1.5 down 1 1", StringComparison.Ordinal), "line 10: \"1.5 down 1 1\" is not \"flap STEP\" or \"end STEP\"" },
    };

    /// <summary>
    /// The first column says what is wrong with the text and serves as the message when a row is
    /// unexpectedly accepted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedReplayIsRefusedWithTheLineOfTheDamage(string what, string text, string message)
    {
        // Runs go through the session parser as well, since it reads either kind; the last
        // argument is the name the error has to open with.
        var (session, run, error) = SessionReplay.Parse(text, VERSION, "best.replay");
        // A refusal returns neither a session nor a run, so no half-read replay can be played.
        Assert.True(session is null && run is null, what);
        // Just the name and a space are required here, because some messages go on with a line
        // number and others, such as "is cut short", do not.
        Assert.StartsWith("best.replay ", error, StringComparison.Ordinal);
        // Rows may give a fragment of the message, so wording outside the fragment can change
        // without breaking them.
        Assert.Contains(message, error, StringComparison.Ordinal);
        // The error must fit on one line, even when it quotes text from the replay.
        Assert.DoesNotContain('\n', error!);
    }
}
