using System.Numerics;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Objects;

namespace Tidebolt.Engine.Drawing;

/// <summary>
/// A picture loaded by the platform. Its size is its logical size, the one layouts and world sizes are made of; the
/// pixels stored may be fewer (a picture is stored at the size it is drawn), which only the backends see. A picture
/// packed into an atlas is a part of the atlas's texture (<see cref="Page"/>, <see cref="PageRect"/>): drawn one after
/// another, the pictures of one atlas are one draw call.
/// </summary>
public sealed class Texture
{
    internal Texture(string name, int width, int height, object? handle)
    {
        Name = name;
        Width = width;
        Height = height;
        PixelWidth = width;
        PixelHeight = height;
        Handle = handle;
        PageRect = new Rect(0, 0, width, height);
        PageId = PageIds.Next();
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Where the picture's visible part lies, in logical pixels; null when it is not known.</summary>
    public Rect? Visible { get; private init; }

    internal int PixelWidth { get; private init; }
    internal int PixelHeight { get; private init; }

    /// <summary>The platform backend's own object behind it (its texture, font or stream); the game never looks at it.</summary>
    public object? Handle { get; }

    /// <summary>Every pixel is opaque: drawn under an opaque tint it hides what is under it and needs no blending.</summary>
    public bool Opaque { get; private init; }

    /// <summary>The atlas whose pixels hold this picture, or null for a picture of its own.</summary>
    public Texture? Page { get; private init; }

    /// <summary>Where in the atlas's pixels (its logical ones) this picture lies; its own rectangle without an atlas.</summary>
    public Rect PageRect { get; private init; }

    /// <summary>The same for every picture of one texture: draws one after another with the same one batch together.</summary>
    public int PageId { get; private init; }

    /// <summary>The texture whose pixels are drawn: the atlas, or the picture itself.</summary>
    public Texture Pixels => Page ?? this;

    /// <summary>A part of the picture, in its logical pixels, as a part of <see cref="Pixels"/> in that one's logical pixels.</summary>
    public Rect ToPage(Rect part)
    {
        if (Page is null)
        {
            return part;
        }
        var sx = PageRect.Width / Math.Max(1, Width);
        var sy = PageRect.Height / Math.Max(1, Height);
        return new Rect(PageRect.X + part.X * sx, PageRect.Y + part.Y * sy, part.Width * sx, part.Height * sy);
    }

    /// <summary>The same pixels under a logical size and visible part.</summary>
    internal Texture WithLogicalSize(int width, int height, Rect? visible, bool opaque = false) => new(Name, width, height, Handle)
    {
        PixelWidth = PixelWidth,
        PixelHeight = PixelHeight,
        Visible = visible,
        Opaque = opaque,
        PageRect = new Rect(0, 0, width, height),
        PageId = PageId,
    };

    /// <summary>A picture that is the part <paramref name="at"/> of an atlas's pixels.</summary>
    internal static Texture RegionOf(Texture page, Rect at, string name, int width, int height, Rect? visible, bool opaque) =>
        new(name, width, height, page.Handle)
        {
            PixelWidth = (int)at.Width,
            PixelHeight = (int)at.Height,
            Visible = visible,
            Opaque = opaque,
            Page = page,
            PageRect = at,
            PageId = page.PageId,
        };

    /// <summary>Makes a texture of one flat colour, uploaded by the running host's platform.</summary>
    public static Texture Create(string name, int width, int height, Color fill) =>
        GameHost.Current.Platform.CreateTexture(name, width, height, fill);

    /// <summary>A picture a platform backend has loaded, around its own <paramref name="handle"/>.</summary>
    public static Texture FromPlatform(string name, int width, int height, object? handle) => new(name, width, height, handle);
}

/// <summary>Numbers for the textures (and fonts) of a program, by which draws from the same one are batched.</summary>
internal static class PageIds
{
    private static int s_next;

    public static int Next() => Interlocked.Increment(ref s_next);
}

/// <summary>A font loaded by the platform, for the text labels drawn in its own letters.</summary>
public sealed class Font
{
    private Font(string name, object? handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>The texture of its letters, as a <see cref="Texture.PageId"/>: text in one font batches with itself.</summary>
    public int PageId { get; } = PageIds.Next();

    /// <summary>The platform backend's own object behind it (its texture, font or stream); the game never looks at it.</summary>
    public object? Handle { get; }

    /// <summary>A font a platform backend has loaded, around its own <paramref name="handle"/>.</summary>
    public static Font FromPlatform(string name, object? handle) => new(name, handle);
}

/// <summary>A region of a texture with a pivot, mapped to world units by pixels per unit.</summary>
public sealed class Sprite
{
    private Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    public Texture Texture { get; }
    public Rect Rect { get; }

    /// <summary>Pivot as a fraction of the rectangle, (0.5, 0.5) being the centre.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; set; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit) =>
        new(texture, rect, pivot, pixelsPerUnit);
}

public sealed class SpriteRenderer : Component
{
    private long capturedStep = -1;
    private Vector3 capturedPosition;
    private float capturedAngle;

    public Sprite? Sprite { get; set; }
    public int SortingOrder { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }

    internal void Capture(long step, Vector3 position, float angle)
    {
        capturedStep = step;
        capturedPosition = position;
        capturedAngle = angle;
    }

    /// <summary>Where the object was when <paramref name="step"/> began, if it was drawn then.</summary>
    internal bool CapturedAt(long step, out Vector3 position, out float angle)
    {
        position = capturedPosition;
        angle = capturedAngle;
        return capturedStep == step;
    }

    protected override void OnCloned() => capturedStep = -1;
}

public enum CameraClearFlags
{
    SolidColor,
}

/// <summary>An orthographic camera; the one tagged "MainCamera" draws the world.</summary>
public sealed class Camera : Component
{
    public const string MAIN_TAG = "MainCamera";

    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = Color.Black;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Width over height of the game view.</summary>
    public float Aspect => GameObject.Scene.Host.Platform.ViewAspect;

    public static Camera? Main => GameHost.Current.MainCamera;

    /// <summary>Screen pixel (origin top-left, y down) of a world point.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var platform = GameObject.Scene.Host.Platform;
        var pixelsPerUnit = platform.ViewHeight / (2f * OrthographicSize);
        var centre = Transform.Position;
        return new Vector2(
            platform.ViewWidth * 0.5f + (world.X - centre.X) * pixelsPerUnit,
            platform.ViewHeight * 0.5f - (world.Y - centre.Y) * pixelsPerUnit);
    }
}
