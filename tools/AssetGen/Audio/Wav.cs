namespace Tidebolt.AssetGen.Audio;

/// <summary>Finishing and writing clips as 16-bit mono PCM WAV.</summary>
public static class Wav
{
    public const int Rate = 22050;

    /// <summary>Peak level every clip is brought to: about -1 dBFS, so all clips sit at the same loudness ceiling.</summary>
    private const float Peak = 0.89f;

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
        Write(name, x);
    }

    /// <summary>A loop: only DC is removed, the wrap-around rendering already makes the end flow into the start.</summary>
    public static void Loop(string name, float[] x)
    {
        RemoveDc(x);
        Write(name, x);
    }

    private static void RemoveDc(float[] x)
    {
        var mean = x.Average();
        for (var i = 0; i < x.Length; i++)
        {
            x[i] -= mean;
        }
    }

    private static void Write(string name, float[] x)
    {
        if (x.Any(float.IsNaN))
        {
            throw new InvalidOperationException($"{name} rendered NaN samples");
        }
        var peak = x.Max(MathF.Abs);
        var gain = peak > 0 ? Peak / peak : 0f;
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
