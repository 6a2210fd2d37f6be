/*
 * Checks that SeededRandom, seeded again in place, gives draw for draw what a new Random of that
 * seed gives, and that seeding again takes no heap memory.
 */
namespace Tidebolt.Rules.Tests;

[Collection(AllocationMeasuring.NAME)]
public sealed class SeededRandomTests
{
    /// <summary>Recorded runs play again only if every draw is the one a seeded <see cref="Random"/> gives.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(21)]
    [InlineData(161803398)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void DrawsAreThoseOfASeededRandomAlsoAfterSeedingAgainInPlace(int seed)
    {
        var mine = new SeededRandom(12345);
        for (var i = 0; i < 100; i++)
        {
            // These hundred draws move the state on, so anything Reseed left over from seed 12345
            // would show in the comparison below.
            mine.NextDouble();
        }
        mine.Reseed(seed);
        var reference = new Random(seed);
        for (var i = 0; i < 5000; i++)
        {
            if (i % 3 == 0)
            {
                Assert.Equal(reference.Next(), mine.Next());
            }
            else
            {
                Assert.Equal(reference.NextDouble(), mine.NextDouble());
            }
        }
    }

    [Fact]
    public void SeedingAgainAllocatesNothing()
    {
        var random = new SeededRandom(1);
        // One call before the count starts keeps whatever Reseed allocates on first use out of the
        // measured bytes.
        random.Reseed(2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            random.Reseed(i);
            random.NextDouble();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
