using System.Globalization;
using System.Text;

namespace Tidebolt.Rules.Tests;

/// <summary>A recorded run checked on the rules: reproduced when it is the run it says, named by what flapped.</summary>
public sealed class RunCheckTests
{
    private static readonly RunReplay Run = RunModelTests.Recorded("classic-60.replay");

    [Fact]
    public void ARecordedRunIsReproducedAndEveryFlapItNamesTookEffect()
    {
        var result = RunCheck.Play(Run, RunView.Ranked);
        Assert.True(result.Reproduced, result.Reason);
        Assert.Equal((60, Run.EndStep), (result.Score, result.Steps));
        Assert.Equal(Run.Flaps, result.Flaps);
        Assert.True(RunCheck.Plausible(Run));
    }

    public static TheoryData<string, string> Edits => new()
    {
        { "a higher score", "the run scored 60, not 61" },
        { "an end before its game over", "the run scored" },
        { "an end after its game over", $"the run ended at step {Run.EndStep}, not at {Run.EndStep + 1}" },
        { "a flap the cooldown holds back", "a flap at step" },
        { "another seed", "" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void AnEditedRunIsNotReproduced(string edit, string reason)
    {
        var edited = edit switch
        {
            "a higher score" => Run with { Score = 61 },
            "an end before its game over" => Run with { EndStep = Run.EndStep - 200, Flaps = [.. Run.Flaps.Where(f => f <= Run.EndStep - 200)] },
            "an end after its game over" => Run with { EndStep = Run.EndStep + 1 },
            "a flap the cooldown holds back" => Run with { Flaps = [.. Run.Flaps.Append(Run.Flaps[3] + 2).Order()] },
            _ => Run with { Seed = Run.Seed + 1 },
        };
        var result = RunCheck.Play(edited, RunView.Ranked);
        Assert.False(result.Reproduced);
        Assert.Contains(reason, result.Reason, StringComparison.Ordinal);
        Assert.Equal(edit == "a flap the cooldown holds back", result.Damaged);
    }

    /// <summary>
    /// The same run in the first format, with a press and a release at each flap and presses and keys that change
    /// nothing: once played it has the same flaps, and so the same key, as the run in the game's format.
    /// </summary>
    [Fact]
    public void ARunIsKnownByItsSeedAndTheStepsItsFlapsTookEffectIn()
    {
        var c = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.Append(c, $"# tidebolt replay 1\n# game {Run.GameVersion}\n# kind run\n# seed {Run.Seed}\n# view 540x960\n# aspect 0.5625\n# equipped pip neon\n# score {Run.Score}\n");
        foreach (var f in Run.Flaps)
        {
            b.Append(c, $"{Time(f)} down 12 34\n{Time(f + 1)} up 12 34\n{Time(f + 2)} key w\n{Time(f + 3)} key escape\n");
        }
        b.Append(c, $"{Time(Run.EndStep)} end\n");
        var (old, error) = RunReplay.Parse(b.ToString(), Run.GameVersion);
        Assert.True(old is not null, error);
        Assert.Equal(2 * Run.Flaps.Count, old.Flaps.Count);
        var played = RunCheck.Play(old, RunView.Ranked);
        Assert.True(played.Reproduced, played.Reason);
        Assert.Equal(Run.Flaps, played.Flaps);
        Assert.Equal(RunCheck.Key(Run.Seed, RunView.Ranked, Run.Flaps), RunCheck.Key(old.Seed, RunView.Ranked, played.Flaps));
        Assert.NotEqual(RunCheck.Key(Run.Seed, RunView.Ranked, Run.Flaps), RunCheck.Key(Run.Seed, new RunView(0.75f), Run.Flaps));
    }

    [Fact]
    public void ARunThatClaimsToLastLongerThanItsPressesCanSwimIsNotPlausible()
    {
        // One flap from the top keeps the fish up about a second: a press allows two falls and the death after it.
        Assert.InRange(RunCheck.SecondsPerPress, 2.5, 3.5);
        var seconds = RunCheck.LongestRun(Run.Flaps.Count);
        Assert.True(RunCheck.Plausible(Run with { EndStep = (long)(seconds * 60) - 1 }));
        Assert.False(RunCheck.Plausible(Run with { EndStep = (long)(seconds * 60) + 1 }));
    }

    [Fact]
    public void TheGamesFormatIsWrittenAndReadBackAsItWas()
    {
        var text = Run.Write();
        var (read, error) = RunReplay.Parse(text, Run.GameVersion);
        Assert.True(read is not null, error);
        Assert.Equal((Run.Seed, Run.Score, Run.EndStep, Run.Aspect), (read.Seed, read.Score, read.EndStep, read.Aspect));
        Assert.Equal(Run.Flaps, read.Flaps);
        Assert.Equal(text, read.Write());
    }

    private static string Time(long step) => (step * RunClock.STEP).ToString("0.######", CultureInfo.InvariantCulture);
}
