namespace Tidebolt.Rules;

/// <summary>
/// Finger-prints of a run's flaps that give a copy away: two runs of one seed that flap at the same steps for
/// <see cref="STRETCH"/> flaps in a row share at least one print, whatever else either does. The flaps are taken
/// <see cref="GRAM"/> at a time (each group hashed with the seed and its steps), and of every
/// <see cref="STRETCH"/> − <see cref="GRAM"/> + 1 groups in a row the smallest hash is kept, so a run keeps about one
/// print in every 22 of its flaps. Runs may share a print by chance over a shorter stretch: a shared print is where
/// to look, <see cref="Repeats"/> says.
/// </summary>
/// <remarks>
/// The stretch is measured by <c>AutopilotBench --copies</c> on one day's waters: the autopilot's dives with a fifth
/// or more of its flaps a step or two late share at most 35 flaps in a row among a thousand of them (23 with three
/// tenths late, 15 with half), and rhythms of a tap every 18 to 32 steps from different starts share a few.
/// Players, whose flaps land on another's very steps far more rarely, share fewer. A copy shares every flap it kept.
/// Runs whose flaps fall on each other's very steps nine times in ten (the autopilot with a tenth or less of them
/// late) share longer stretches as there are more of them (61 among a thousand): they play the same run, which no
/// stretch tells from a copy with a few flaps moved. A run of fewer flaps than the stretch is told from its copy by
/// its key alone.
/// </remarks>
public static class CopyPrints
{
    /// <summary>Flaps in a row at the same steps that make a run a copy of another.</summary>
    public const int STRETCH = 50;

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

    /// <summary>
    /// Whether two runs of one seed flap at the same steps for <see cref="STRETCH"/> flaps in a row: what a shared
    /// print points to, told for certain.
    /// </summary>
    public static bool Repeats(IReadOnlyList<long> a, IReadOnlyList<long> b) => LongestShared(a, b) >= STRETCH;

    /// <summary>The most flaps in a row two runs make at the same steps (their flaps in order, as runs keep them).</summary>
    public static int LongestShared(IReadOnlyList<long> a, IReadOnlyList<long> b)
    {
        var (longest, run) = (0, 0);
        var (i, j) = (0, 0);
        var (lastI, lastJ) = (-2, -2);
        while (i < a.Count && j < b.Count)
        {
            if (a[i] < b[j])
            {
                i++;
            }
            else if (a[i] > b[j])
            {
                j++;
            }
            else
            {
                // A shared flap continues a stretch only when it follows the last shared one in both runs.
                run = i == lastI + 1 && j == lastJ + 1 ? run + 1 : 1;
                longest = Math.Max(longest, run);
                (lastI, lastJ) = (i, j);
                i++;
                j++;
            }
        }
        return longest;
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
