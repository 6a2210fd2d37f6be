namespace Tidebolt.AssetGen.Audio;

/// <summary>Finishing and writing clips as 16-bit mono PCM WAV.</summary>
public static class Wav
{
    public const int Rate = 22050;

    /// <summary>Peak level a loop is brought to, and the most any effect may reach: about -1 dBFS.</summary>
    private const float Peak = 0.89f;

    /// <summary>
    /// The loudness every effect is brought to: the RMS of the whole clip. One level for all, so a flap heard a
    /// hundred times a run is no louder than a purchase; a clip that would clip at this level is held at the peak.
    /// </summary>
    public const float EffectRms = 0.16f;

    public static string Root { get; set; } = "resources";

    /// <summary>A one-shot effect: DC removed, short fades so it starts and ends on silence, then normalised.</summary>
    public static void Effect(string name, float[] x, float fadeIn = 0.004f, float fadeOut = 0.03f)
    {
        RemoveDc(x);
        var fi = (int)(fadeIn * Rate);
        var fo = (int)(fadeOut * Rate);
        for (var i = 0; i < fi && i < x.Length; i++)
        {
            x[i] *= i / (float)fi;
        }
        for (var i = 0; i < fo && i < x.Length; i++)
        {
            x[x.Length - 1 - i] *= i / (float)fo;
        }
        Write(name, x, MathF.Sqrt(x.Sum(v => v * v) / Math.Max(1, x.Length)), EffectRms);
    }

    /// <summary>A loop: only DC is removed, the wrap-around rendering already makes the end flow into the start.</summary>
    public static void Loop(string name, float[] x)
    {
        RemoveDc(x);
        Write(name, x, 0f, 0f);
    }

    private static void RemoveDc(float[] x)
    {
        var mean = x.Average();
        for (var i = 0; i < x.Length; i++)
        {
            x[i] -= mean;
        }
    }

    /// <summary>Writes the clip at the given RMS (held under the peak), or with its peak at <see cref="Peak"/> when no RMS is asked.</summary>
    private static void Write(string name, float[] x, float rms, float targetRms)
    {
        if (x.Any(float.IsNaN))
        {
            throw new InvalidOperationException($"{name} rendered NaN samples");
        }
        var peak = x.Max(MathF.Abs);
        var gain = peak > 0 ? Peak / peak : 0f;
        if (targetRms > 0f && rms > 0f)
        {
            gain = MathF.Min(gain, targetRms / rms);
        }
        var path = Path.Combine(Root, "sounds", name + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        var dataBytes = x.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in x)
        {
            w.Write((short)Math.Clamp(MathF.Round(s * gain * 32767f), -32767f, 32767f));
        }
    }
}
