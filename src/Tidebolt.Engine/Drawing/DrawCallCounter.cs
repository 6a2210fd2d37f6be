using System.Numerics;

namespace Tidebolt.Engine.Drawing;

/// <summary>
/// What a frame's draws come to as a batching renderer issues them. A draw wholly outside the view, or outside the
/// clip of its group (a shop card scrolled away), is not issued at all. Draws one after another from the same texture
/// (the same atlas for the pictures packed in it), with the same blending and under the same clip, go out as one draw
/// call; another texture, a change of blending, a change of clip or a clear starts the next. Both backends decide
/// and count with it, so the headless one tells what the window issues.
/// </summary>
public sealed class DrawCallCounter
{
    private readonly List<Rect> clips = new(16);
    private int lastPage;
    private bool lastOpaque;
    private bool broken = true;

    /// <summary>The draw calls of the frame so far.</summary>
    public int Calls { get; private set; }

    /// <summary>A new frame over a view of this many pixels.</summary>
    public void BeginFrame(float viewWidth, float viewHeight)
    {
        Calls = 0;
        broken = true;
        clips.Clear();
        clips.Add(new Rect(0, 0, viewWidth, viewHeight));
    }

    /// <summary>A draw from the texture <paramref name="page"/> (a <see cref="Texture.PageId"/>), blended or not.</summary>
    public void Draw(int page, bool opaque)
    {
        if (broken || page != lastPage || opaque != lastOpaque)
        {
            Calls++;
        }
        broken = false;
        lastPage = page;
        lastOpaque = opaque;
    }

    /// <summary>The view was cleared: what was drawn before goes out, the next draw starts a call.</summary>
    public void Break() => broken = true;

    /// <summary>Drawing is clipped to <paramref name="rect"/> (in view pixels) within the clip before it.</summary>
    public void PushClip(Rect rect)
    {
        var top = clips.Count > 0 ? clips[^1] : rect;
        var x = MathF.Max(rect.X, top.X);
        var y = MathF.Max(rect.Y, top.Y);
        clips.Add(new Rect(x, y, MathF.Max(0f, MathF.Min(rect.XMax, top.XMax) - x), MathF.Max(0f, MathF.Min(rect.YMax, top.YMax) - y)));
        broken = true;
    }

    /// <summary>The clip before the last one again; the view's own stays.</summary>
    public void PopClip()
    {
        if (clips.Count > 1)
        {
            clips.RemoveAt(clips.Count - 1);
        }
        broken = true;
    }

    /// <summary>Whether a rectangle drawn now shows anything: it is not empty and reaches into the clip (a mirrored one always counts).</summary>
    public bool Shows(Rect rect)
    {
        if (rect.Width == 0f || rect.Height == 0f)
        {
            return false;
        }
        if (rect.Width < 0f || rect.Height < 0f || clips.Count == 0)
        {
            return true;
        }
        var clip = clips[^1];
        return rect.XMax > clip.X && rect.X < clip.XMax && rect.YMax > clip.Y && rect.Y < clip.YMax;
    }

    /// <summary>The same for a sprite of this centre and size, turned clockwise by <paramref name="degrees"/>: its bounding box.</summary>
    public bool Shows(Vector2 centre, Vector2 size, float degrees)
    {
        var radians = degrees * (MathF.PI / 180f);
        var cos = MathF.Abs(MathF.Cos(radians));
        var sin = MathF.Abs(MathF.Sin(radians));
        var w = MathF.Abs(size.X) * cos + MathF.Abs(size.Y) * sin;
        var h = MathF.Abs(size.X) * sin + MathF.Abs(size.Y) * cos;
        return Shows(new Rect(centre.X - w / 2f, centre.Y - h / 2f, w, h));
    }

    /// <summary>Whether a draw with this tint hides what is under it where the texture does: drawn without blending.</summary>
    public static bool DrawsOpaque(Texture texture, Color tint) => texture.Opaque && tint.A >= 1f;
}
