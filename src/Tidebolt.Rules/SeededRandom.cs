namespace Tidebolt.Rules;

/// <summary>
/// A seeded random source that can be seeded again in place: the same numbers as a <see cref="Random"/> made with
/// that seed, so a stream begun for each run allocates nothing and recorded runs play again as they were.
/// </summary>
public sealed class SeededRandom
{
    private const int MSEED = 161803398;

    private readonly int[] seedArray = new int[56];
    private int inext;
    private int inextp;

    public SeededRandom(int seed) => Reseed(seed);

    /// <summary>Uniform in [0, 1], as a single: the draws the run makes.</summary>
    public float Value => (float)NextDouble();

    /// <summary>Starts the sequence of <paramref name="seed"/> over.</summary>
    public void Reseed(int seed)
    {
        var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = MSEED - subtraction;
        seedArray[55] = mj;
        var mk = 1;
        var ii = 0;
        for (var i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55)
            {
                ii -= 55;
            }
            seedArray[ii] = mk;
            mk = mj - mk;
            if (mk < 0)
            {
                mk += int.MaxValue;
            }
            mj = seedArray[ii];
        }
        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                var n = i + 30;
                if (n >= 55)
                {
                    n -= 55;
                }
                seedArray[i] -= seedArray[1 + n];
                if (seedArray[i] < 0)
                {
                    seedArray[i] += int.MaxValue;
                }
            }
        }
        inext = 0;
        inextp = 21;
    }

    /// <summary>Takes over <paramref name="other"/>'s place in its sequence: both draw the same numbers from here on.</summary>
    public void CopyFrom(SeededRandom other)
    {
        Array.Copy(other.seedArray, seedArray, seedArray.Length);
        inext = other.inext;
        inextp = other.inextp;
    }

    /// <summary>A non-negative number below <see cref="int.MaxValue"/>.</summary>
    public int Next() => Sample();

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => Sample() * (1.0 / int.MaxValue);

    /// <summary>Uniform in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    private int Sample()
    {
        var locINext = inext;
        if (++locINext >= 56)
        {
            locINext = 1;
        }
        var locINextp = inextp;
        if (++locINextp >= 56)
        {
            locINextp = 1;
        }
        var value = seedArray[locINext] - seedArray[locINextp];
        if (value == int.MaxValue)
        {
            value--;
        }
        if (value < 0)
        {
            value += int.MaxValue;
        }
        seedArray[locINext] = value;
        inext = locINext;
        inextp = locINextp;
        return value;
    }
}
