using System.Text;

namespace Tidebolt.Engine.Raylib;

/// <summary>
/// Zero-terminated UTF-8 copies of the texts drawn, kept per value, so a frame that draws the same texts as the one
/// before converts and allocates nothing.
/// </summary>
internal sealed class NativeText
{
    /// <summary>Distinct texts kept before the cache starts over; a score counting up makes new ones slowly.</summary>
    private const int MAX_ENTRIES = 2048;

    private readonly Dictionary<string, byte[]> cache = new(StringComparer.Ordinal);

    public byte[] Get(string text)
    {
        if (cache.TryGetValue(text, out var bytes))
        {
            return bytes;
        }
        if (cache.Count >= MAX_ENTRIES)
        {
            cache.Clear();
        }
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        cache[text] = bytes;
        return bytes;
    }
}
