namespace Tidebolt.AssetGen.Audio;

/// <summary>Small building blocks for sample-by-sample synthesis.</summary>
public static class Synth
{
    public const int Rate = Wav.Rate;
    public const float Tau = MathF.PI * 2f;

    public static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    public static float Time(int i) => i / (float)Rate;

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Adds a sound into a buffer at a start time; with wrap, what runs past the end continues at the start.</summary>
    public static void Mix(float[] into, float[] sound, float start, float gain = 1f, bool wrap = false)
    {
        var s0 = (int)MathF.Round(start * Rate);
        for (var i = 0; i < sound.Length; i++)
        {
            var j = s0 + i;
            if (wrap)
            {
                j = ((j % into.Length) + into.Length) % into.Length;
            }
            else if (j < 0 || j >= into.Length)
            {
                continue;
            }
            into[j] += sound[i] * gain;
        }
    }

    /// <summary>White noise from a fixed seed, so every run renders the same clip.</summary>
    public static float[] Noise(int length, int seed)
    {
        var rng = new Random(seed);
        var x = new float[length];
        for (var i = 0; i < length; i++)
        {
            x[i] = (float)(rng.NextDouble() * 2 - 1);
        }
        return x;
    }

    /// <summary>A resonant state-variable filter (trapezoidal form, stable at any cutoff); cutoff may change per sample.</summary>
    public sealed class Svf
    {
        private float _ic1;
        private float _ic2;

        public float Q { get; init; } = 0.7f;

        public (float Low, float Band, float High) Step(float x, float cutoff)
        {
            var g = MathF.Tan(MathF.PI * Math.Clamp(cutoff, 10f, Rate * 0.45f) / Rate);
            var k = 1f / Q;
            var a1 = 1f / (1f + g * (g + k));
            var a2 = g * a1;
            var a3 = g * a2;
            var v3 = x - _ic2;
            var v1 = a1 * _ic1 + a2 * v3;
            var v2 = _ic2 + a2 * _ic1 + a3 * v3;
            _ic1 = 2f * v1 - _ic1;
            _ic2 = 2f * v2 - _ic2;
            return (v2, v1, x - k * v1 - v2);
        }
    }

    public static float[] LowPass(float[] x, Func<int, float> cutoff, float q = 0.7f)
    {
        var f = new Svf { Q = q };
        var y = new float[x.Length];
        for (var i = 0; i < x.Length; i++)
        {
            y[i] = f.Step(x[i], cutoff(i)).Low;
        }
        return y;
    }

    public static float[] BandPass(float[] x, Func<int, float> cutoff, float q = 2f)
    {
        var f = new Svf { Q = q };
        var y = new float[x.Length];
        for (var i = 0; i < x.Length; i++)
        {
            y[i] = f.Step(x[i], cutoff(i)).Band;
        }
        return y;
    }

    /// <summary>
    /// Runs a causal process over a loop twice and keeps the second lap, so filter and echo
    /// state at the start is exactly what the end leaves behind: the loop joins seamlessly.
    /// </summary>
    public static float[] Circular(float[] x, Func<float[], float[]> process)
    {
        var doubled = new float[x.Length * 2];
        x.CopyTo(doubled, 0);
        x.CopyTo(doubled, x.Length);
        var y = process(doubled);
        return y[x.Length..];
    }

    /// <summary>A light room reverb: parallel combs into series all-passes.</summary>
    public static float[] Reverb(float[] x, float mix, float decay = 0.82f)
    {
        var combs = new[] { 1116, 1188, 1277, 1356 }.Select(d => d * Rate / 44100).ToArray();
        var allpasses = new[] { 556, 441 }.Select(d => d * Rate / 44100).ToArray();
        var wet = new float[x.Length];
        foreach (var d in combs)
        {
            var buf = new float[d];
            var lp = 0f;
            for (var i = 0; i < x.Length; i++)
            {
                var o = buf[i % d];
                lp = o * 0.7f + lp * 0.3f;
                buf[i % d] = x[i] + lp * decay;
                wet[i] += o * 0.25f;
            }
        }
        foreach (var d in allpasses)
        {
            var buf = new float[d];
            for (var i = 0; i < x.Length; i++)
            {
                var b = buf[i % d];
                var input = wet[i];
                buf[i % d] = input + b * 0.5f;
                wet[i] = b - input * 0.5f;
            }
        }
        var y = new float[x.Length];
        for (var i = 0; i < x.Length; i++)
        {
            y[i] = x[i] * (1f - mix) + wet[i] * mix;
        }
        return y;
    }

    /// <summary>A feedback echo, for the music's gentle underwater space.</summary>
    public static float[] Echo(float[] x, float seconds, float feedback, float mix)
    {
        var d = (int)(seconds * Rate);
        var buf = new float[d];
        var y = new float[x.Length];
        for (var i = 0; i < x.Length; i++)
        {
            var o = buf[i % d];
            buf[i % d] = x[i] + o * feedback;
            y[i] = x[i] + o * mix;
        }
        return y;
    }

    /// <summary>A struck tone: a sine with a few decaying partials, like a bell or marimba bar.</summary>
    public static float[] Bell(float freq, float seconds, float decay, params (float Ratio, float Gain, float Decay)[] partials)
    {
        var y = Buffer(seconds);
        for (var i = 0; i < y.Length; i++)
        {
            var t = Time(i);
            // A short attack and a release over the last fifth, so no note starts or stops with a click.
            var attack = MathF.Min(1f, t / 0.003f) * MathF.Min(1f, (seconds - t) / (seconds * 0.2f));
            var v = MathF.Sin(Tau * freq * t) * MathF.Exp(-t * decay);
            foreach (var (ratio, gain, d) in partials)
            {
                v += gain * MathF.Sin(Tau * freq * ratio * t) * MathF.Exp(-t * d);
            }
            y[i] = v * attack;
        }
        return y;
    }

    /// <summary>A sine whose frequency follows a curve over the sound's life (0..1), with an envelope.</summary>
    public static float[] Sweep(float seconds, Func<float, float> freq, Func<float, float> envelope)
    {
        var y = Buffer(seconds);
        var phase = 0f;
        for (var i = 0; i < y.Length; i++)
        {
            var u = i / (float)y.Length;
            phase += Tau * freq(u) / Rate;
            y[i] = MathF.Sin(phase) * envelope(u);
        }
        return y;
    }
}
