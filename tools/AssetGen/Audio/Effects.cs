/*
 * Renders each one-shot sound from sine sweeps, bell tones and seeded noise, then hands the
 * samples to Wav.Effect to be written out. A typical recipe allocates a Buffer for the whole clip
 * and uses Mix to add parts at start times in seconds; whatever runs past the buffer's end is
 * dropped. Wav.Effect rescales the finished clip, so the gains inside a recipe set the balance
 * between its parts and not the loudness of the file. Random values come from fixed seeds, so a
 * rerun repeats them.
 */
using static Tidebolt.AssetGen.Audio.Synth;

namespace Tidebolt.AssetGen.Audio;

/// <summary>The one-shot sound effects.</summary>
public static class Effects
{
    /// <summary>
    /// Wav.Effect changes the array it is given, which works because every recipe returns a new
    /// one. Fades are in seconds and eat into the clip itself, so they have to suit its length.
    /// </summary>
    public static void Generate()
    {
        Wav.Effect("sfx_jump", Jump());
        Wav.Effect("sfx_pickup", Pickup());
        Wav.Effect("sfx_death", Death(), fadeOut: 0.08f);
        Wav.Effect("sfx_hazard", Hazard());
        Wav.Effect("sfx_highscore", Highscore(), fadeOut: 0.1f);
        // The click's energy sits in its first few milliseconds, so the default 4 ms fade-in (88
        // samples) would dull it; 0.001 s gives a ramp of 22 samples.
        Wav.Effect("sfx_click", Click(), fadeIn: 0.001f, fadeOut: 0.01f);
        Wav.Effect("sfx_splash", Splash(), fadeOut: 0.15f);
        Wav.Effect("sfx_sand_dollar", SandDollar());
        Wav.Effect("sfx_pearl", Pearl(), fadeOut: 0.08f);
        Wav.Effect("sfx_pipe_pass", PipePass(), fadeIn: 0.02f, fadeOut: 0.05f);
        Wav.Effect("sfx_new_best", NewBest(), fadeOut: 0.12f);
        Wav.Effect("sfx_denied", Denied(), fadeOut: 0.04f);
        Wav.Effect("sfx_reward", Reward(), fadeOut: 0.1f);
    }

    /// <summary>A fanfare in the bells of the high-score chime: three quick notes up, then a held major chord.</summary>
    private static float[] NewBest()
    {
        var y = Buffer(1.3f);
        var notes = new[] { 67, 72, 76 };
        for (var k = 0; k < notes.Length; k++)
        {
            Mix(y, Bell(Midi(notes[k]), 0.35f, 9f, (2f, 0.3f, 14f), (3f, 0.1f, 20f)), k * 0.09f, 0.6f);
        }
        foreach (var n in new[] { 79, 84, 88 })
        {
            // The chord starts at 0.3 s and rings for 1 s, ending exactly with the 1.3 s buffer. A
            // longer bell or later start would lose part of the release.
            Mix(y, Bell(Midi(n), 1f, 2.8f, (2f, 0.25f, 6f), (3f, 0.1f, 10f)), 0.3f, 0.45f);
        }
        return y;
    }

    /// <summary>Two soft low bonks falling a tone: no, not yet.</summary>
    private static float[] Denied()
    {
        var y = Buffer(0.36f);
        Mix(y, Sweep(0.14f, u => 300f - 40f * u, u => MathF.Exp(-u * 5f)), 0f, 0.9f);
        // The first bonk ends at 0.14 s, so the two don't overlap.
        Mix(y, Sweep(0.18f, u => 240f - 50f * u, u => MathF.Exp(-u * 4f)), 0.15f, 0.9f);
        return LowPass(y, _ => 2200f);
    }

    /// <summary>Sand dollars pouring in: a run of bright bells climbing, quick as the balance counts.</summary>
    private static float[] Reward()
    {
        var y = Buffer(1f);
        var notes = new[] { 84, 86, 88, 91, 93, 96, 98, 100 };
        for (var k = 0; k < notes.Length; k++)
        {
            Mix(y, Bell(Midi(notes[k]), 0.25f, 16f, (2f, 0.2f, 24f)), k * 0.085f, 0.5f);
        }
        return y;
    }

    /// <summary>A quick rising bloop: heard at every flap, so short and soft-edged.</summary>
    private static float[] Jump()
    {
        // The pitch runs from 260 Hz to 260 * 2.9 = 754 Hz, fastest at first because of the 0.7
        // power. The envelope's sine stops growing at u = 0.3125, about 47 ms in, and from there
        // the (1 - u) factor alone brings it down to silence.
        var body = Sweep(0.15f, u => 260f * MathF.Pow(2.9f, MathF.Pow(u, 0.7f)), u => MathF.Pow(MathF.Max(MathF.Sin(MathF.PI * MathF.Min(u * 1.6f, 0.5f)), 0f), 0.6f) * (1f - u));
        // Same curve from twice the frequency, so it stays an octave above the body throughout.
        // Both sweeps need the same duration, because the loop below indexes them together.
        var overtone = Sweep(0.15f, u => 520f * MathF.Pow(2.9f, MathF.Pow(u, 0.7f)), u => MathF.Sin(MathF.PI * u) * 0.18f);
        for (var i = 0; i < body.Length; i++)
        {
            body[i] += overtone[i];
        }
        return body;
    }

    /// <summary>Two bright bell notes a fifth apart.</summary>
    private static float[] Pickup()
    {
        var y = Buffer(0.45f);
        Mix(y, Bell(Midi(88), 0.3f, 14f, (2.0f, 0.25f, 22f), (3.0f, 0.1f, 30f)), 0f, 0.7f);
        Mix(y, Bell(Midi(95), 0.38f, 10f, (2.0f, 0.25f, 18f), (3.0f, 0.1f, 26f)), 0.07f, 0.8f);
        return y;
    }

    /// <summary>A soft thud, then a warbling slide down.</summary>
    private static float[] Death()
    {
        var y = Buffer(0.9f);
        Mix(y, Sweep(0.25f, u => 120f - 60f * u, u => MathF.Exp(-u * 5f)), 0f, 0.9f);
        // Slides from 620 to 124 Hz. Multiplying u by the 0.8 s duration turns it back into
        // seconds, which makes the wobble 7 Hz, 6% either way; change the duration in both places.
        var warble = Sweep(0.8f, u => (620f * MathF.Pow(0.2f, u)) * (1f + 0.06f * MathF.Sin(Tau * 7f * u * 0.8f)),
            u => MathF.Min(1f, u * 20f) * MathF.Pow(1f - u, 1.5f));
        Mix(y, LowPass(warble, _ => 1800f), 0.05f, 0.6f);
        return y;
    }

    /// <summary>A rubbery bonk: a pitch drop with a knock on top.</summary>
    private static float[] Hazard()
    {
        var y = Buffer(0.32f);
        Mix(y, Sweep(0.3f, u => 320f * MathF.Pow(0.35f, u), u => MathF.Exp(-u * 6f)), 0f, 1f);
        Mix(y, Sweep(0.06f, u => 900f - 400f * u, u => MathF.Exp(-u * 8f)), 0f, 0.35f);
        // The Buffer is made only for its length, 0.05 s in samples.
        var knock = LowPass(Noise(Buffer(0.05f).Length, 301), _ => 1400f, 1.2f);
        for (var i = 0; i < knock.Length; i++)
        {
            knock[i] *= MathF.Exp(-Time(i) * 90f);
        }
        Mix(y, knock, 0f, 0.8f);
        return y;
    }

    /// <summary>A cheerful rising arpeggio that lands on a sparkling chord.</summary>
    private static float[] Highscore()
    {
        var y = Buffer(1.15f);
        var notes = new[] { 72, 76, 79, 84 };
        for (var k = 0; k < notes.Length; k++)
        {
            Mix(y, Bell(Midi(notes[k]), 0.5f, 7f, (2f, 0.3f, 12f), (3f, 0.12f, 18f)), k * 0.1f, 0.55f);
        }
        foreach (var n in new[] { 84, 88, 91 })
        {
            // These bells end at 1.17 s, just past the 1.15 s buffer. Mix drops the last 0.02 s,
            // and the 0.1 s fade-out given in Generate smooths the cut.
            Mix(y, Bell(Midi(n), 0.75f, 4f, (2f, 0.25f, 8f), (4f, 0.08f, 14f)), 0.42f, 0.4f);
        }
        foreach (var (n, t) in new[] { (96, 0.5f), (100, 0.58f), (103, 0.66f) })
        {
            Mix(y, Bell(Midi(n), 0.3f, 14f), t, 0.18f);
        }
        return y;
    }

    private static float[] Click()
    {
        var y = Sweep(0.05f, u => 1500f - 700f * u, u => MathF.Exp(-u * 9f));
        // The noise takes its length from y so that the loop can add the two sample by sample.
        var tick = BandPass(Noise(y.Length, 311), _ => 3500f, 1.5f);
        for (var i = 0; i < y.Length; i++)
        {
            y[i] += tick[i] * MathF.Exp(-Time(i) * 250f) * 0.8f;
        }
        return y;
    }

    /// <summary>A burst of water noise opening and closing, with bubbles popping after it.</summary>
    private static float[] Splash()
    {
        var y = Buffer(1.0f);
        var n = Noise(y.Length, 321);
        // The cutoff starts at 4800 Hz and falls towards 600 Hz, passing about 2145 Hz at 0.2 s,
        // so the splash darkens as it fades.
        var burst = LowPass(n, i =>
        {
            var t = Time(i);
            return 600f + 4200f * MathF.Exp(-t * 5f);
        }, 0.9f);
        for (var i = 0; i < y.Length; i++)
        {
            var t = Time(i);
            // This assigns rather than adds, so it has to run before the bubbles are mixed in.
            y[i] = burst[i] * MathF.Min(1f, t / 0.012f) * MathF.Exp(-t * 4.2f) * 0.9f;
        }
        var rng = new Random(322);
        for (var k = 0; k < 12; k++)
        {
            var f = 500f + (float)rng.NextDouble() * 900f;
            // The latest start is 0.82 s, which leaves room for a 0.05 s bubble inside the 1 s
            // buffer.
            var start = 0.12f + (float)rng.NextDouble() * 0.7f;
            Mix(y, Sweep(0.05f, u => f * (1f + 0.8f * u), u => MathF.Sin(MathF.PI * u) * (1f - u)), start, 0.22f);
        }
        return y;
    }

    /// <summary>Two metallic clinks: inharmonic partials like a small coin.</summary>
    private static float[] SandDollar()
    {
        var y = Buffer(0.4f);
        foreach (var (t, f, g) in new[] { (0f, 2400f, 0.8f), (0.075f, 2900f, 1f) })
        {
            // The ratios are not whole numbers, which gives the metallic ring. The highest
            // partial, 2900 * 2.76 = 8004 Hz, stays under half the sample rate, 11025 Hz; above
            // that it would fold back as a wrong pitch.
            Mix(y, Bell(f, 0.3f, 16f, (1.47f, 0.5f, 20f), (2.09f, 0.35f, 26f), (2.76f, 0.2f, 34f)), t, g);
        }
        return y;
    }

    /// <summary>A quick shimmer of high pentatonic bells, with a tremolo.</summary>
    private static float[] Pearl()
    {
        var y = Buffer(0.8f);
        var notes = new[] { 86, 88, 91, 93, 96, 98, 100, 103 };
        for (var k = 0; k < notes.Length; k++)
        {
            Mix(y, Bell(Midi(notes[k]), 0.35f, 11f, (2f, 0.2f, 18f)), k * 0.04f, 0.5f);
        }
        for (var i = 0; i < y.Length; i++)
        {
            // The level swings between 0.6 and 1.0, 18 times a second.
            y[i] *= 0.8f + 0.2f * MathF.Sin(Tau * 18f * Time(i));
        }
        return y;
    }

    /// <summary>A soft swish: band-passed noise sweeping up and back down.</summary>
    private static float[] PipePass()
    {
        var y = Buffer(0.38f);
        var n = Noise(y.Length, 331);
        var sw = BandPass(n, i =>
        {
            var u = i / (float)y.Length;
            return 500f + 1300f * MathF.Sin(MathF.PI * u);
        }, 1.6f);
        for (var i = 0; i < y.Length; i++)
        {
            var u = i / (float)y.Length;
            // The loudness peaks midway, together with the filter's 1800 Hz top. u stays below 1,
            // so the sine is not negative and the fractional power cannot give NaN, which Wav
            // refuses to write.
            y[i] = sw[i] * MathF.Pow(MathF.Sin(MathF.PI * u), 1.5f);
        }
        return y;
    }
}
