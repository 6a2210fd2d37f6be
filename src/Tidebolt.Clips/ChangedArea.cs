namespace Tidebolt.Clips;

/// <summary>A rectangle of a frame in pixels, top-left corner first.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
}

/// <summary>What changed from one frame of palette indices to the next.</summary>
public static class ChangedArea
{
    /// <summary>The smallest rectangle holding every pixel whose index differs; empty when none does.</summary>
    public static PixelRect Find(ReadOnlySpan<byte> before, ReadOnlySpan<byte> after, int width, int height)
    {
        int top = -1, bottom = -1;
        for (var y = 0; y < height && top < 0; y++)
        {
            if (!before.Slice(y * width, width).SequenceEqual(after.Slice(y * width, width)))
            {
                top = y;
            }
        }
        if (top < 0)
        {
            return default;
        }
        for (var y = height - 1; y >= top && bottom < 0; y--)
        {
            if (!before.Slice(y * width, width).SequenceEqual(after.Slice(y * width, width)))
            {
                bottom = y;
            }
        }
        int left = width, right = -1;
        for (var y = top; y <= bottom; y++)
        {
            var a = before.Slice(y * width, width);
            var b = after.Slice(y * width, width);
            // Only what lies outside the columns found so far can widen the rectangle.
            var first = a.CommonPrefixLength(b);
            if (first == width)
            {
                continue;
            }
            left = Math.Min(left, first);
            var last = width - 1;
            while (last > right && a[last] == b[last])
            {
                last--;
            }
            right = Math.Max(right, last);
        }
        return new PixelRect(left, top, right - left + 1, bottom - top + 1);
    }
}
