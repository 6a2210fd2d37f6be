namespace Tidebolt.Rules;

/// <summary>
/// Finger-prints of a run's flaps that give a copy away: two runs of one seed that flap at the same steps for
/// <see cref="STRETCH"/> flaps in a row share at least one print, whatever else either does. The flaps are taken
/// <see cref="GRAM"/> at a time (each group hashed with the seed and its steps), and of every
/// <see cref="STRETCH"/> − <see cref="GRAM"/> + 1 groups in a row the smallest hash is kept, so a run keeps about one
/// print in every 17 of its flaps.
/// </summary>
/// <remarks>
/// The stretch is about twice what honest runs of one seed share (measured by <c>AutopilotBench --copies</c>): 40
/// dives of one day by the autopilot with a tenth to a half of its flaps a step or two late, and 100 rhythms of a
/// tap every 18 to 32 steps from different starts, share at most about 20 flaps in a row, two bots of the least
/// jitter; players, whose flaps come a step or more apart far more often, share fewer. A copy shares every flap it
/// kept. A run of fewer flaps than the stretch is told apart from its copy by its key alone.
/// </remarks>
public static class CopyPrints
{
    /// <summary>Flaps in a row at the same steps that make a run a copy of another.</summary>
    public const int STRETCH = 40;

    /// <summary>Flaps hashed together.</summary>
    public const int GRAM = 8;

    private const int WINDOW = STRETCH - GRAM + 1;

    /// <summary>The prints of a run of <paramref name="seed"/> whose flaps took effect at <paramref name="flaps"/>; none for a run of fewer than <see cref="STRETCH"/> flaps.</summary>
    public static IReadOnlyList<long> Of(int seed, IReadOnlyList<long> flaps)
    {
        if (flaps.Count < STRETCH)
        {
            return [];
        }
        var grams = new ulong[flaps.Count - GRAM + 1];
        for (var i = 0; i < grams.Length; i++)
        {
            var h = Mix((ulong)(uint)seed ^ 0x7F4A7C15UL);
            for (var j = 0; j < GRAM; j++)
            {
                h = Mix(h ^ (ulong)flaps[i + j]);
            }
            grams[i] = h;
        }
        var prints = new List<long>();
        var lastPicked = -1;
        for (var start = 0; start + WINDOW <= grams.Length; start++)
        {
            // The window's smallest hash, the rightmost of equals: one window after another mostly picks the same.
            var pick = start;
            for (var i = start + 1; i < start + WINDOW; i++)
            {
                if (grams[i] <= grams[pick])
                {
                    pick = i;
                }
            }
            if (pick != lastPicked)
            {
                prints.Add((long)grams[pick]);
                lastPicked = pick;
            }
        }
        return prints;
    }

    /// <summary>A 64-bit finaliser: every bit of the input moves about half the output's.</summary>
    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
