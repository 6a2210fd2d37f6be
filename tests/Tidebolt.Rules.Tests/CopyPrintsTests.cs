namespace Tidebolt.Rules.Tests;

/// <summary>A copy gives itself away by its prints: any stretch of flaps it repeats at the same steps is seen.</summary>
public sealed class CopyPrintsTests
{
    private static readonly RunReplay Run = RunModelTests.Recorded("classic-65.replay");

    private static bool Share(IReadOnlyList<long> a, IReadOnlyList<long> b) => a.Intersect(b).Any();

    /// <summary>Flaps at random steps, increasing, a few steps apart, as a run's are.</summary>
    private static List<long> Flaps(Random rng, long from, int count)
    {
        var flaps = new List<long>();
        var at = from;
        for (var i = 0; i < count; i++)
        {
            at += rng.Next(7, 40);
            flaps.Add(at);
        }
        return flaps;
    }

    [Theory]
    [InlineData(CopyPrints.STRETCH, true)]
    [InlineData(CopyPrints.STRETCH + 25, true)]
    [InlineData(CopyPrints.GRAM - 1, false)]
    public void TwoRunsThatShareAStretchOfFlapsShareAPrintWhereverItLies(int shared, bool seen)
    {
        var rng = new Random(shared);
        for (var trial = 0; trial < 50; trial++)
        {
            var stretch = Flaps(rng, 5000, shared);
            var a = Flaps(rng, 0, rng.Next(0, 60)).Where(f => f < 5000).Concat(stretch).Concat(Flaps(rng, stretch[^1], rng.Next(0, 60))).ToList();
            var b = Flaps(rng, 0, rng.Next(0, 60)).Where(f => f < 5000).Concat(stretch).Concat(Flaps(rng, stretch[^1], rng.Next(0, 60))).ToList();
            if (a.Count < CopyPrints.STRETCH || b.Count < CopyPrints.STRETCH)
            {
                continue;
            }
            Assert.Equal(seen, Share(CopyPrints.Of(7, a), CopyPrints.Of(7, b)));
        }
    }

    [Fact]
    public void ACopyIsSeenAndARunOfAnotherSeedIsNot()
    {
        var prints = CopyPrints.Of(Run.Seed, Run.Flaps);
        // About one print for every 22 flaps.
        Assert.InRange(prints.Count, Run.Flaps.Count / 44, Run.Flaps.Count / 11);
        Assert.True(Share(prints, CopyPrints.Of(Run.Seed, Run.Flaps)));
        // A copy whose last flaps were changed to dodge its key still repeats the run's first stretch.
        var tail = Run.Flaps.Take(Run.Flaps.Count - 5).Append(Run.EndStep + 1).ToList();
        Assert.True(Share(prints, CopyPrints.Of(Run.Seed, tail)));
        Assert.False(Share(prints, CopyPrints.Of(Run.Seed + 1, Run.Flaps)));
    }

    /// <summary>What a shared print is told by: flaps in a row at the very same steps, each following the last in both runs.</summary>
    [Theory]
    [InlineData("10 20 30 40", "10 20 30 40", 4)]
    [InlineData("10 20 30 40", "10 20 31 40", 2)]
    [InlineData("10 20 30 40", "10 20 25 30 40", 2)]
    [InlineData("10 20 30 40 50", "5 10 20 30 60", 3)]
    [InlineData("10 20 30", "11 21 31", 0)]
    [InlineData("10 20 30", "", 0)]
    public void TheLongestSharedStretchCountsFlapsInARowAtTheSameSteps(string a, string b, int longest)
    {
        static long[] Steps(string text) => [.. text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(long.Parse)];
        Assert.Equal(longest, CopyPrints.LongestShared(Steps(a), Steps(b)));
        Assert.Equal(longest, CopyPrints.LongestShared(Steps(b), Steps(a)));
    }

    [Fact]
    public void ACopyWithItsEndChangedRepeatsItsRunAndAFlapMovedEveryFewBreaksTheStretch()
    {
        var tail = Run.Flaps.Take(Run.Flaps.Count - 3).Append(Run.EndStep + 2).ToList();
        Assert.True(CopyPrints.Repeats(Run.Flaps, tail));
        var moved = Run.Flaps.Select((f, i) => i % (CopyPrints.STRETCH / 2) == 0 ? f + 1 : f).ToList();
        Assert.False(CopyPrints.Repeats(Run.Flaps, moved));
    }

    [Fact]
    public void ARunTooShortForAStretchHasNoPrints() =>
        Assert.Empty(CopyPrints.Of(1, [.. Run.Flaps.Take(CopyPrints.STRETCH - 1)]));
}
