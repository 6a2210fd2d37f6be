using System.Text;

namespace Tidebolt.Engine.Raylib;

/// <summary>
/// A zero-terminated UTF-8 copy of a text to draw, in one buffer kept for all of them: any text, drawn once or every
/// frame, converts without allocating once the buffer is as long as the longest. The copy lasts until the next one.
/// </summary>
internal sealed class NativeText
{
    /// <summary>Room from the start: a few lines of any text the screens show.</summary>
    private const int ROOM = 1024;

    private byte[] buffer = new byte[ROOM];

    public ReadOnlySpan<byte> Get(string text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > buffer.Length)
        {
            buffer = new byte[Math.Max(needed, buffer.Length * 2)];
        }
        var length = Encoding.UTF8.GetBytes(text, buffer);
        buffer[length] = 0;
        return buffer.AsSpan(0, length + 1);
    }
}
