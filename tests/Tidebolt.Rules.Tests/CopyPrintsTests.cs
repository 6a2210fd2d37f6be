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
        // About one print for every 17 flaps.
        Assert.InRange(prints.Count, Run.Flaps.Count / 34, Run.Flaps.Count / 8);
        Assert.True(Share(prints, CopyPrints.Of(Run.Seed, Run.Flaps)));
        // A copy whose last flaps were changed to dodge its key still repeats the run's first stretch.
        var tail = Run.Flaps.Take(Run.Flaps.Count - 5).Append(Run.EndStep + 1).ToList();
        Assert.True(Share(prints, CopyPrints.Of(Run.Seed, tail)));
        Assert.False(Share(prints, CopyPrints.Of(Run.Seed + 1, Run.Flaps)));
    }

    [Fact]
    public void ARunTooShortForAStretchHasNoPrints() =>
        Assert.Empty(CopyPrints.Of(1, [.. Run.Flaps.Take(CopyPrints.STRETCH - 1)]));
}
