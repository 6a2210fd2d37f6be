using System.Buffers.Binary;
using SkiaSharp;

namespace Tidebolt.AssetGen;

/// <summary>
/// The program's own icons, drawn from the window icon's art at every size each system asks for: tidebolt.ico
/// (the Windows executable's icon, embedded by the build) and tidebolt.icns (the macOS bundle's). Each size is
/// drawn afresh from the vector art, not scaled from one picture, and stored as PNG, which both formats hold.
/// </summary>
public static class AppIcons
{
    public const string ICO_FILE = "tidebolt.ico";
    public const string ICNS_FILE = "tidebolt.icns";

    /// <summary>Explorer's sizes, from a list's 16 to a large tile's 256.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>Finder's kinds and their pixel sizes: icp4 to ic10 one to one, ic11 to ic14 twice the points on Retina.</summary>
    public static readonly (string Kind, int Size)[] IcnsKinds =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    public static void Generate(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, ICO_FILE), Ico());
        File.WriteAllBytes(Path.Combine(folder, ICNS_FILE), Icns());
    }

    /// <summary>An icon directory (type 1) of 32-bit entries, each a PNG; a size of 256 is written as 0.</summary>
    public static byte[] Ico()
    {
        var pictures = IcoSizes.Select(Png).ToList();
        const int HEADER = 6, ENTRY = 16;
        var file = new byte[HEADER + (ENTRY * pictures.Count) + pictures.Sum(p => p.Length)];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)pictures.Count);
        var offset = HEADER + (ENTRY * pictures.Count);
        for (var i = 0; i < pictures.Count; i++)
        {
            var entry = span[(HEADER + (ENTRY * i))..];
            entry[0] = (byte)(IcoSizes[i] & 0xFF);
            entry[1] = (byte)(IcoSizes[i] & 0xFF);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)pictures[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            pictures[i].CopyTo(span[offset..]);
            offset += pictures[i].Length;
        }
        return file;
    }

    /// <summary>"icns", the file's length, then each kind's four letters, its length with the header and its PNG (all big-endian).</summary>
    public static byte[] Icns()
    {
        var pictures = IcnsKinds.Select(k => (k.Kind, Data: Png(k.Size))).ToList();
        var file = new byte[8 + pictures.Sum(p => 8 + p.Data.Length)];
        var span = file.AsSpan();
        "icns"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32BigEndian(span[4..], (uint)file.Length);
        var offset = 8;
        foreach (var (kind, data) in pictures)
        {
            System.Text.Encoding.ASCII.GetBytes(kind).CopyTo(span[offset..]);
            BinaryPrimitives.WriteUInt32BigEndian(span[(offset + 4)..], (uint)(8 + data.Length));
            data.CopyTo(span[(offset + 8)..]);
            offset += 8 + data.Length;
        }
        return file;
    }

    private static byte[] Png(int size)
    {
        using var bmp = Art.RenderScaled(new SKSizeI(Ui.ICON_SIZE, Ui.ICON_SIZE), new SKSizeI(size, size), Ui.DrawIcon);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
