using System.Numerics;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;

namespace Tidebolt.Engine.Drawing;

public enum GuiEventType
{
    PointerDown,
    PointerDrag,
    PointerUp,
    Scroll,
    KeyDown,

    /// <summary>The pointer moved over the view with no button held.</summary>
    PointerMove,
    Repaint,

    /// <summary>An event a handler consumed; later handlers ignore it.</summary>
    Used,
}

/// <summary>The event a GUI pass runs for. Positions are game-view pixels, also inside groups.</summary>
public sealed class GuiEvent
{
    public GuiEventType Type { get; internal set; }
    public Vector2 Position { get; internal set; }

    /// <summary>A scroll's notches, positive away from the player.</summary>
    public float Delta { get; internal set; }

    /// <summary>The key of a key event.</summary>
    public Key Key { get; internal set; }

    public void Use()
    {
        if (Type != GuiEventType.Repaint)
        {
            Type = GuiEventType.Used;
        }
    }
}

public sealed class GuiStyle
{
    public GuiStyle()
    {
    }

    public GuiStyle(GuiStyle other)
    {
        Font = other.Font;
        FontSize = other.FontSize;
        Alignment = other.Alignment;
        FontStyle = other.FontStyle;
        WordWrap = other.WordWrap;
        TextColor = other.TextColor;
    }

    public Font? Font { get; set; }

    /// <summary>Pixel size of the text; 0 uses the platform's default size.</summary>
    public int FontSize { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public FontStyle FontStyle { get; set; }
    public bool WordWrap { get; set; }
    public Color TextColor { get; set; } = Color.White;
}

public sealed class GuiSkin
{
    public GuiStyle Label { get; } = new();
    public GuiStyle Button { get; } = new() { Alignment = TextAnchor.MiddleCenter };
    public GuiStyle Box { get; } = new() { Alignment = TextAnchor.MiddleCenter };
    public GuiStyle TextField { get; } = new();
}

/// <summary>Immediate-mode GUI state of one host: the current event, global tint and clipped groups.</summary>
public sealed class GuiState
{
    private readonly IRenderer renderer;
    private readonly List<(Vector2 Origin, Rect Clip)> groups = [];
    private readonly GuiEvent current = new();

    internal GuiState(IRenderer renderer) => this.renderer = renderer;

    public GuiEvent CurrentEvent => current;
    public Color Tint { get; set; } = Color.White;

    /// <summary>
    /// How much of what is drawn shows, 0 to 1, on top of every tint: a screen coming in or going out. It lasts
    /// until it is set again or the next component's pass.
    /// </summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>Where everything drawn is moved to, in pixels: a screen sliding in. It lasts as <see cref="Opacity"/> does.</summary>
    public Vector2 Shift { get; set; }

    /// <summary>
    /// Where the whole frame is drawn, the world and every screen, in pixels: a shake of the view. It lasts until it
    /// is set again; nothing in the world or the scene moves with it.
    /// </summary>
    public Vector2 ViewShift { get; set; }
    public GuiSkin Skin { get; } = new();

    private bool Drawing => current.Type == GuiEventType.Repaint;

    private Vector2 GroupOrigin => groups.Count == 0 ? Vector2.Zero : groups[^1].Origin;

    /// <summary>Where a rectangle given in the current group is drawn: moved by the group's corner and the shift.</summary>
    private Vector2 DrawOrigin => GroupOrigin + Shift + ViewShift;

    /// <summary>A colour as drawn: the opacity taken into its alpha.</summary>
    private Color Shown(Color color) => Opacity >= 1f ? color : color with { A = color.A * Math.Max(0f, Opacity) };

    internal void BeginPass(GuiEventType type, Vector2 position, float delta = 0f, Key key = Key.Space)
    {
        current.Type = type;
        current.Position = position;
        current.Delta = delta;
        current.Key = key;
    }

    internal void BeginComponent()
    {
        Tint = Color.White;
        Opacity = 1f;
        Shift = Vector2.Zero;
        while (groups.Count > 0)
        {
            EndGroup();
        }
    }

    public void DrawTexture(Rect rect, Texture? texture, bool flipX = false)
    {
        if (texture is null || !Drawing)
        {
            return;
        }
        var o = DrawOrigin;
        renderer.DrawTexture(texture, rect.Offset(o.X, o.Y), Shown(Tint), flipX);
    }

    /// <summary>A region of a texture (in its logical pixels) stretched over a rectangle under the global tint.</summary>
    public void DrawTextureRegion(Rect rect, Texture? texture, Rect source)
    {
        if (texture is null || !Drawing || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }
        var o = DrawOrigin;
        var size = new Vector2(rect.Width, rect.Height);
        renderer.DrawSprite(texture, source, new Vector2(rect.X + o.X, rect.Y + o.Y) + size / 2f, size, 0f, false, Shown(Tint));
    }

    /// <summary>
    /// A texture in nine parts: its corners of <paramref name="border"/> logical pixels drawn
    /// <paramref name="drawnBorder"/> pixels square, its edges stretched along and its middle over the rest, so a
    /// rounded frame keeps its shape at any size.
    /// </summary>
    public void DrawSliced(Rect rect, Texture? texture, float border, float drawnBorder)
    {
        if (texture is null || !Drawing)
        {
            return;
        }
        var d = MathF.Min(drawnBorder, MathF.Min(rect.Width, rect.Height) / 2f);
        var (tw, th) = ((float)texture.Width, (float)texture.Height);
        border = MathF.Min(border, MathF.Min(tw, th) / 2f);
        ReadOnlySpan<float> sx = [0f, border, tw - border, tw];
        ReadOnlySpan<float> sy = [0f, border, th - border, th];
        ReadOnlySpan<float> dx = [rect.X, rect.X + d, rect.XMax - d, rect.XMax];
        ReadOnlySpan<float> dy = [rect.Y, rect.Y + d, rect.YMax - d, rect.YMax];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                DrawTextureRegion(
                    new Rect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]),
                    texture,
                    new Rect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]));
            }
        }
    }

    public void Label(Rect rect, string text, GuiStyle style)
    {
        if (!Drawing || string.IsNullOrEmpty(text))
        {
            return;
        }
        var o = DrawOrigin;
        renderer.DrawText(style.Font, text, rect.Offset(o.X, o.Y), style.FontSize, style.Alignment, style.WordWrap, Shown(style.TextColor * Tint));
    }

    /// <summary>Starts a group: drawing is clipped to it and rectangles inside are relative to its corner.</summary>
    public void BeginGroup(Rect rect)
    {
        var o = GroupOrigin;
        var clip = rect.Offset(o.X, o.Y);
        if (groups.Count > 0)
        {
            clip = Intersect(clip, groups[^1].Clip);
        }
        groups.Add((new Vector2(rect.X + o.X, rect.Y + o.Y), clip));
        if (Drawing)
        {
            renderer.PushClip(clip.Offset(Shift.X + ViewShift.X, Shift.Y + ViewShift.Y));
        }
    }

    public void EndGroup()
    {
        if (groups.Count == 0)
        {
            return;
        }
        groups.RemoveAt(groups.Count - 1);
        if (Drawing)
        {
            renderer.PopClip();
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var r = MathF.Min(a.XMax, b.XMax);
        var bottom = MathF.Min(a.YMax, b.YMax);
        return new Rect(x, y, MathF.Max(0f, r - x), MathF.Max(0f, bottom - y));
    }
}

/// <summary>The GUI of the running host. Drawing calls draw nothing outside the drawing pass.</summary>
public static class Gui
{
    private static GuiState State => GameHost.Current.Gui;

    public static GuiEvent CurrentEvent => State.CurrentEvent;
    public static GuiSkin Skin => State.Skin;

    /// <summary>Global tint: every texture drawn has its colours and opacity multiplied by it.</summary>
    public static Color Color
    {
        get => State.Tint;
        set => State.Tint = value;
    }

    /// <summary>How much of what is drawn shows, over every tint; see <see cref="GuiState.Opacity"/>.</summary>
    public static float Opacity
    {
        get => State.Opacity;
        set => State.Opacity = value;
    }

    /// <summary>Where everything drawn is moved to, in pixels; see <see cref="GuiState.Shift"/>.</summary>
    public static Vector2 Shift
    {
        get => State.Shift;
        set => State.Shift = value;
    }

    /// <summary>Where the whole frame, world and screens, is drawn; see <see cref="GuiState.ViewShift"/>.</summary>
    public static Vector2 ViewShift
    {
        get => State.ViewShift;
        set => State.ViewShift = value;
    }

    /// <summary>A texture stretched over the rectangle under the global tint; <paramref name="flipX"/> mirrors it left to right.</summary>
    public static void DrawTexture(Rect rect, Texture? texture, bool flipX = false) => State.DrawTexture(rect, texture, flipX);

    /// <summary>A region of a texture, in its logical pixels, stretched over the rectangle under the global tint.</summary>
    public static void DrawTextureRegion(Rect rect, Texture? texture, Rect source) => State.DrawTextureRegion(rect, texture, source);

    /// <summary>A framed picture drawn in nine parts, so its corners keep their shape at any size; see <see cref="GuiState.DrawSliced"/>.</summary>
    public static void DrawSliced(Rect rect, Texture? texture, float border, float drawnBorder) => State.DrawSliced(rect, texture, border, drawnBorder);

    public static void Label(Rect rect, string text, GuiStyle style) => State.Label(rect, text, style);

    public static void BeginGroup(Rect rect) => State.BeginGroup(rect);

    public static void EndGroup() => State.EndGroup();
}

public static class Screen
{
    public static int Width => GameHost.Current.Platform.ViewWidth;
    public static int Height => GameHost.Current.Platform.ViewHeight;
}
