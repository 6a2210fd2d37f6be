using System.Numerics;
using Raylib_cs;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using static Raylib_cs.Raylib;
using Color = Tidebolt.Engine.Drawing.Color;
using Font = Tidebolt.Engine.Drawing.Font;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Tidebolt.Engine.Raylib;

/// <summary>Draws the game view into its letterboxed rectangle of the window; nothing drawn leaves that rectangle.</summary>
internal sealed unsafe class RaylibRenderer(PictureLoader pictures) : IRenderer
{
    /// <summary>Pixel size of text whose style leaves the size to the platform.</summary>
    public const int DEFAULT_FONT_SIZE = 20;

    /// <summary>Raylib's built-in font is drawn with a gap of a tenth of its size between letters.</summary>
    private const float DEFAULT_FONT_SPACING = 0.1f;

    /// <summary>raylib's built-in font's letters, counted as a texture of their own.</summary>
    private static readonly int s_builtInFont = Drawing.Font.FromPlatform("built-in", null).PageId;

    private readonly List<(int X, int Y, int Width, int Height)> clips = new(16);
    private readonly NativeText native = new();
    private readonly Dictionary<(string Text, int Width, int Size, uint FontId), string[]> wrapped = [];
    private (int X, int Y, int Width, int Height) view;
    private bool blending = true;

    public (int X, int Y, int Width, int Height) View => view;

    /// <summary>The frame's draw calls so far, as rlgl issues them: a run of draws from one texture, state unchanged, is one.</summary>
    public DrawCallCounter Counter { get; } = new();

    /// <summary>
    /// Draws of the frame so far that showed nothing, a stand-in or fewer pixels than they will because their
    /// picture or font was still on its way.
    /// </summary>
    public int Unready { get; private set; }

    /// <summary>Starts a frame: the whole window black (the bars), drawing clipped to the view.</summary>
    public void BeginFrame((int X, int Y, int Width, int Height) viewRect)
    {
        view = viewRect;
        Unready = 0;
        Counter.BeginFrame(viewRect.Width, viewRect.Height);
        clips.Clear();
        ClearBackground(RlColor.Black);
        clips.Add(view);
        ApplyClip();
    }

    public void EndFrame()
    {
        clips.Clear();
        EndScissorMode();
        Blend(true);
    }

    /// <summary>
    /// Fills the view with a colour: a clear cut to the view by the scissor, far cheaper than a rectangle drawn over
    /// it. What was drawn before goes out first, so the clear stays behind it in the frame's order.
    /// </summary>
    public void Clear(Color color)
    {
        Rlgl.DrawRenderBatchActive();
        Counter.Break();
        ClearBackground(ToRaylib(color));
    }

    public void DrawSprite(Texture texture, Rect source, Vector2 centre, Vector2 size, float rotationDegrees, bool flipX, Color tint)
    {
        // The sprite's rectangle is in the picture's logical pixels: a part of its atlas, whose stored pixels may be fewer.
        if (!Counter.Shows(centre, size, rotationDegrees))
        {
            return;
        }
        var part = texture.ToPage(source);
        var pixels = texture.Pixels;
        if (!TryGet(pixels, NeededSide(pixels, part.Width, part.Height, size.X, size.Y), out var tex))
        {
            return;
        }
        Begin(texture, tint);
        var src = Stored(tex, pixels, part, flipX);
        var dest = new Rectangle(view.X + centre.X, view.Y + centre.Y, size.X, size.Y);
        DrawTexturePro(tex, src, dest, size * 0.5f, rotationDegrees, ToRaylib(tint));
    }

    public void DrawTexture(Texture texture, Rect dest, Color tint, bool flipX = false)
    {
        if (!Counter.Shows(dest))
        {
            return;
        }
        var part = texture.PageRect;
        var pixels = texture.Pixels;
        if (!TryGet(pixels, NeededSide(pixels, part.Width, part.Height, dest.Width, dest.Height), out var tex))
        {
            return;
        }
        Begin(texture, tint);
        var src = Stored(tex, pixels, part, flipX);
        var to = new Rectangle(view.X + dest.X, view.Y + dest.Y, dest.Width, dest.Height);
        DrawTexturePro(tex, src, to, Vector2.Zero, 0f, ToRaylib(tint));
    }

    /// <summary>A part of a texture's logical pixels in the pixels its GPU texture holds, mirrored left to right if asked.</summary>
    private static Rectangle Stored(Texture2D tex, Texture pixels, Rect part, bool flipX)
    {
        var sx = tex.Width / (float)Math.Max(1, pixels.Width);
        var sy = tex.Height / (float)Math.Max(1, pixels.Height);
        return new Rectangle(part.X * sx, part.Y * sy, (flipX ? -part.Width : part.Width) * sx, part.Height * sy);
    }

    /// <summary>
    /// Counts the draw and sets its blending: an opaque picture under an opaque tint is drawn without it, which spares
    /// the GPU reading back every pixel it covers (the backdrop covers the whole view).
    /// </summary>
    private void Begin(Texture texture, Color tint)
    {
        var opaque = DrawCallCounter.DrawsOpaque(texture, tint);
        Blend(!opaque);
        Counter.Draw(texture.PageId, opaque);
    }

    private void Blend(bool on)
    {
        if (blending == on)
        {
            return;
        }
        // rlgl changes the state at once: what was drawn under the old one goes out first.
        Rlgl.DrawRenderBatchActive();
        if (on)
        {
            Rlgl.EnableColorBlend();
        }
        else
        {
            Rlgl.DisableColorBlend();
        }
        blending = on;
    }

    public void PushClip(Rect rect)
    {
        var top = clips.Count > 0 ? clips[^1] : view;
        var x0 = Math.Max(top.X, (int)MathF.Floor(view.X + rect.X));
        var y0 = Math.Max(top.Y, (int)MathF.Floor(view.Y + rect.Y));
        var x1 = Math.Min(top.X + top.Width, (int)MathF.Ceiling(view.X + rect.XMax));
        var y1 = Math.Min(top.Y + top.Height, (int)MathF.Ceiling(view.Y + rect.YMax));
        clips.Add((x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
        Counter.PushClip(rect);
        ApplyClip();
    }

    public void PopClip()
    {
        // The view's own clip stays at the bottom of the stack.
        if (clips.Count > 1)
        {
            clips.RemoveAt(clips.Count - 1);
            Counter.PopClip();
            ApplyClip();
        }
    }

    public void DrawText(Font? font, string text, Rect rect, int fontSize, TextAnchor alignment, bool wordWrap, Color color)
    {
        if (string.IsNullOrEmpty(text) || !Counter.Shows(rect))
        {
            return;
        }
        var loaded = font?.Handle is FontSlot { Ready: true } slot ? slot : null;
        if (font?.Handle is FontSlot { Ready: false, Failed: false })
        {
            Unready++;
        }
        var rlFont = loaded?.Font ?? GetFontDefault();
        Blend(true);
        Counter.Draw(loaded is not null ? font!.PageId : s_builtInFont, opaque: false);
        var size = fontSize > 0 ? fontSize : DEFAULT_FONT_SIZE;
        var spacing = loaded is not null ? 0f : size * DEFAULT_FONT_SPACING;
        var tint = ToRaylib(color);
        if (!wordWrap || rect.Width <= 0)
        {
            DrawLine(rlFont, text, rect, rect.Y, size, spacing, alignment, tint, centreVertically: true);
            return;
        }
        var lines = Wrap(rlFont, text, (int)rect.Width, size, spacing);
        var lineTop = alignment == TextAnchor.UpperLeft ? rect.Y : rect.Y + (rect.Height - lines.Length * size) * 0.5f;
        foreach (var line in lines)
        {
            DrawLine(rlFont, line, rect, lineTop, size, spacing, alignment, tint, centreVertically: false);
            lineTop += size;
        }
    }

    private void DrawLine(RlFont font, string line, Rect rect, float top, int size, float spacing, TextAnchor alignment,
        RlColor tint, bool centreVertically)
    {
        fixed (byte* p = native.Get(line))
        {
            var position = new Vector2(view.X + rect.X, view.Y + top);
            if (alignment != TextAnchor.UpperLeft)
            {
                var measured = MeasureTextEx(font, (sbyte*)p, size, spacing);
                position.X += alignment == TextAnchor.MiddleRight ? rect.Width - measured.X : (rect.Width - measured.X) * 0.5f;
                if (centreVertically)
                {
                    position.Y += (rect.Height - measured.Y) * 0.5f;
                }
            }
            DrawTextEx(font, (sbyte*)p, position, size, spacing, tint);
        }
    }

    /// <summary>Breaks a text into lines no wider than the rectangle, at spaces; kept per text and width.</summary>
    private string[] Wrap(RlFont font, string text, int width, int size, float spacing)
    {
        var key = (text, width, size, font.Texture.Id);
        if (wrapped.TryGetValue(key, out var lines))
        {
            return lines;
        }
        var result = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && MeasureTextEx(font, candidate, size, spacing).X > width)
                {
                    result.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            result.Add(line);
        }
        lines = [.. result];
        if (wrapped.Count >= 256)
        {
            wrapped.Clear();
        }
        wrapped[key] = lines;
        return lines;
    }

    /// <summary>
    /// The GPU texture to draw; a picture still on its way draws as nothing. It is asked for at the size it is drawn
    /// (<paramref name="side"/> pixels on its longer side) if it was not, or again if it is now drawn larger.
    /// </summary>
    private bool TryGet(Texture texture, int side, out Texture2D tex)
    {
        switch (texture.Handle)
        {
            case Texture2D made:
                tex = made;
                return true;
            case PictureSlot slot:
                pictures.Request(slot, side);
                tex = slot.Texture;
                if (slot.Arriving)
                {
                    Unready++;
                }
                return slot.Ready;
        }
        tex = default;
        return false;
    }

    /// <summary>
    /// How many pixels the picture needs on its longer side to draw a part of it, <paramref name="partWidth"/> ×
    /// <paramref name="partHeight"/> of its logical pixels, over <paramref name="width"/> × <paramref name="height"/>
    /// view pixels without losing detail.
    /// </summary>
    private static int NeededSide(Texture texture, float partWidth, float partHeight, float width, float height)
    {
        var scale = MathF.Max(MathF.Abs(width) / MathF.Max(1f, MathF.Abs(partWidth)), MathF.Abs(height) / MathF.Max(1f, MathF.Abs(partHeight)));
        return (int)MathF.Ceiling(scale * Math.Max(texture.Width, texture.Height));
    }

    private void ApplyClip()
    {
        var c = clips[^1];
        BeginScissorMode(c.X, c.Y, c.Width, c.Height);
    }

    internal static RlColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
