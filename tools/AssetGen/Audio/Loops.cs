/*
 * Renders the background music and two ambience beds as clips that repeat without a join, and
 * passes them to Wav.Loop. Music places notes from the chord, root and melody tables on a bar
 * grid, while Ocean and Bubbles shape filtered noise. Mix with wrap carries overhanging notes
 * round to the start, and Circular does the same for filter, echo and reverb state. Wav.Loop adds
 * no fades, so a new layer must itself meet up at the ends.
 */
using static Tidebolt.AssetGen.Audio.Synth;

namespace Tidebolt.AssetGen.Audio;

/// <summary>
/// The music and ambience loops. Everything is rendered around a circle: notes and tails that
/// pass the end continue at the start, filters and reverb run two laps, and slow swells use
/// whole cycles per loop, so the last sample flows into the first.
/// </summary>
public static class Loops
{
    public static void Generate()
    {
        Wav.Loop("music_reef", Music());
        Wav.Loop("ambient_ocean", Ocean());
        Wav.Loop("ambient_bubbles", Bubbles());
    }

    /// <summary>
    /// The other note lengths derive from this one, in seconds: an eighth is 0.3 and a bar 2.4, or
    /// 100 beats a minute.
    /// </summary>
    private const float Beat = 0.6f;
    private const float Eighth = Beat / 2f;
    private const float Bar = Beat * 4f;

    /// <summary>
    /// One triad of MIDI notes per bar. The number of rows sets the length of the piece, 12 * 2.4 =
    /// 28.8 s, and Roots and Melody are indexed by the same bar, so they need at least as many
    /// entries.
    /// </summary>
    private static readonly int[][] Chords =
    {
        new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 },
        new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 },
        new[] { 53, 57, 60 }, new[] { 55, 59, 62 }, new[] { 57, 60, 64 }, new[] { 55, 59, 62 },
    };

    /// <summary>
    /// Each root lies two octaves (24 semitones) below the first note of its bar's chord.
    /// </summary>
    private static readonly int[] Roots = { 36, 33, 29, 31, 36, 33, 29, 31, 29, 31, 33, 31 };

    // Eighth notes per bar; -1 is a rest. A playful phrase, its answer, then a bridge that leads home.
    private static readonly int[][] Melody =
    {
        new[] { 76, -1, 79, -1, 81, 79, 76, -1 },
        new[] { 72, -1, 76, -1, 74, 72, 69, -1 },
        new[] { 69, 72, 74, -1, 77, -1, 76, 74 },
        new[] { 74, -1, 71, -1, 67, -1, -1, -1 },
        new[] { 76, -1, 79, -1, 81, 79, 84, -1 },
        new[] { 81, -1, 79, -1, 76, 74, 72, -1 },
        new[] { 69, 72, 74, -1, 77, 76, 74, 72 },
        new[] { 74, -1, -1, -1, 79, -1, -1, -1 },
        new[] { 81, -1, 77, -1, 72, -1, 77, -1 },
        new[] { 79, -1, 74, -1, 71, -1, 74, -1 },
        new[] { 76, -1, 72, -1, 69, -1, 72, 76 },
        new[] { 74, -1, 71, -1, 67, -1, 71, -1 },
    };

    private static float[] Music()
    {
        var length = Bar * Chords.Length;
        // The melody has its own buffer so that the echo reaches it alone; the reverb at the end
        // covers both.
        var melody = Buffer(length);
        var backing = Buffer(length);
        for (var bar = 0; bar < Chords.Length; bar++)
        {
            var t0 = bar * Bar;
            foreach (var n in Chords[bar])
            {
                // A pad outlasts its bar by a second, so it fades out under the next chord. The
                // last one starts at 26.4 s and ends at 29.8 s, so its final second lands at the
                // start of bar 0.
                Mix(backing, Pad(Midi(n), Bar + 1.0f), t0, 0.11f, wrap: true);
            }
            Mix(backing, Bass(Midi(Roots[bar])), t0, 0.5f, wrap: true);
            Mix(backing, Bass(Midi(Roots[bar] + 7)), t0 + 2 * Beat, 0.35f, wrap: true);
            Mix(backing, Bass(Midi(Roots[bar] + 12)), t0 + 3.5f * Beat, 0.2f, wrap: true);
            for (var k = 0; k < 8; k++)
            {
                var note = Melody[bar][k];
                if (note >= 0)
                {
                    Mix(melody, Marimba(Midi(note)), t0 + k * Eighth, 0.32f, wrap: true);
                }
                if (k % 2 == 1)
                {
                    // Shakers fall on the off-beat eighths. The seed differs for each bar and
                    // step, so no two hits share the same noise.
                    Mix(backing, Shaker(bar * 8 + k), t0 + k * Eighth, 0.05f, wrap: true);
                }
            }
            Mix(backing, Thump(), t0, 0.4f, wrap: true);
            Mix(backing, Thump(), t0 + 2 * Beat, 0.25f, wrap: true);
        }
        // The echo comes 0.45 s after the note, between two eighths. Circular runs it over two
        // laps and keeps the second, so the start already holds echoes from the end.
        var echoed = Circular(melody, x => Echo(x, Eighth * 1.5f, 0.32f, 0.3f));
        var mix = new float[echoed.Length];
        for (var i = 0; i < mix.Length; i++)
        {
            mix[i] = echoed[i] + backing[i];
        }
        return Circular(mix, x => Reverb(x, 0.28f));
    }

    private static float[] Marimba(float f) => Bell(f, 1.1f, 5.5f, (4f, 0.12f, 22f), (2f, 0.08f, 12f));

    private static float[] Pad(float f, float seconds)
    {
        var y = Buffer(seconds);
        for (var i = 0; i < y.Length; i++)
        {
            var t = Time(i);
            // Rises over 0.5 s and falls over the last 0.9 s, so a pad needs at least 1.4 s to
            // reach full level.
            var env = MathF.Min(1f, t / 0.5f) * MathF.Min(1f, (seconds - t) / 0.9f);
            // The second sine is 0.4% sharp, so it drifts against the first: at 262 Hz the pair
            // beats about once a second.
            y[i] = env * (MathF.Sin(Tau * f * t) + 0.6f * MathF.Sin(Tau * f * 1.004f * t) + 0.15f * MathF.Sin(Tau * f * 2f * t));
        }
        return y;
    }

    private static float[] Bass(float f)
    {
        var y = Buffer(1.0f);
        for (var i = 0; i < y.Length; i++)
        {
            var t = Time(i);
            // The (1 - t) release assumes the 1 s buffer above. With a longer one it would turn
            // negative after 1 s, and the note would swell again upside down.
            var env = MathF.Min(1f, t / 0.01f) * MathF.Exp(-t * 3f) * MathF.Min(1f, (1f - t) / 0.1f);
            y[i] = env * (MathF.Sin(Tau * f * t) + 0.3f * MathF.Sin(Tau * f * 2f * t));
        }
        return y;
    }

    private static float[] Shaker(int seed)
    {
        var n = Noise(Buffer(0.06f).Length, 400 + seed);
        var low = LowPass(n, _ => 5000f);
        for (var i = 0; i < n.Length; i++)
        {
            var t = Time(i);
            // Taking the low-passed copy away leaves the hiss above roughly 5 kHz. LowPass returns
            // a new array, so overwriting n here does not disturb it.
            n[i] = (n[i] - low[i]) * MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * 60f);
        }
        return n;
    }

    private static float[] Thump() => Sweep(0.18f, u => 110f * MathF.Pow(0.5f, u), u => MathF.Min(1f, u * 30f) * MathF.Pow(1f - u, 2f));

    private static float[] Ocean()
    {
        const float seconds = 20f;
        var n = Buffer(seconds).Length;
        // Two passes cut the highs more steeply than one.
        var rumble = Circular(Noise(n, 501), x => LowPass(LowPass(x, _ => 260f), _ => 260f));
        var wash = Circular(Noise(n, 502), x => BandPass(x, _ => 650f, 0.8f));
        var y = new float[n];
        for (var i = 0; i < n; i++)
        {
            var u = i / (float)n;
            var swell = 0.6f + 0.4f * MathF.Sin(Tau * 3f * u);
            var surge = MathF.Pow(0.5f + 0.5f * MathF.Sin(Tau * 4f * u + 1.3f), 2f);
            // 55 Hz over 20 s is 1100 whole cycles. If either number changes, their product has to
            // stay whole or the drone clicks at the join.
            var drone = MathF.Sin(Tau * 55f * seconds * u) * 0.04f;
            y[i] = rumble[i] * 3.2f * swell + wash[i] * 0.35f * surge + drone;
        }
        return y;
    }

    private static float[] Bubbles()
    {
        const float seconds = 16f;
        var n = Buffer(seconds).Length;
        var bed = Circular(Noise(n, 601), x => LowPass(LowPass(x, _ => 420f), _ => 420f));
        var y = new float[n];
        for (var i = 0; i < n; i++)
        {
            // The bed swells between 0.4 and 1.0 of its level in two whole cycles.
            y[i] = bed[i] * 0.8f * (0.7f + 0.3f * MathF.Sin(Tau * 2f * i / n));
        }
        // One generator feeds the values below in order, so adding or removing a draw changes
        // every later bubble.
        var rng = new Random(602);
        var t = 0f;
        while (t < seconds)
        {
            // Bubbles come in little streams of a few, then a pause.
            var stream = rng.Next(1, 6);
            var f0 = 380f + (float)rng.NextDouble() * 700f;
            for (var k = 0; k < stream; k++)
            {
                var f = f0 * (1f + 0.15f * (float)rng.NextDouble()) * MathF.Pow(1.06f, k);
                var dur = 0.03f + (float)rng.NextDouble() * 0.05f;
                var gain = 0.15f + (float)rng.NextDouble() * 0.25f;
                var bubble = Sweep(dur, u => f * (1f + 0.9f * u), u => MathF.Sin(MathF.PI * MathF.Min(u * 3f, 1f)) * MathF.Pow(1f - u, 1.5f));
                // Each bubble draws its own spacing, 0.06 to 0.14 s times k, so a stream is
                // uneven. Streams that start near 16 s wrap to the beginning.
                Mix(y, bubble, t + k * (0.06f + (float)rng.NextDouble() * 0.08f), gain, wrap: true);
            }
            // The pause counts from the stream's start, so a long stream can overlap the next. It
            // is at least 0.25 s, which guarantees the loop ends.
            t += 0.25f + (float)rng.NextDouble() * 0.9f;
        }
        return Circular(y, x => Reverb(x, 0.3f, 0.7f));
    }
}
