using Raylib_cs;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Loading;
using static Raylib_cs.Raylib;
using Color = Tidebolt.Engine.Drawing.Color;

namespace Tidebolt.Engine.Raylib;

/// <summary>
/// The pictures, fonts and made textures of one OpenGL context, shared by everything that draws in it: the window's
/// view and views drawn off the screen. Pictures and fonts are decoded on workers and uploaded on the main thread.
/// </summary>
internal sealed class GpuResources(ILogSink log) : IDisposable
{
    /// <summary>Pixel size at which fonts are rasterised; larger text is scaled down from it smoothly.</summary>
    private const int FONT_RASTER_SIZE = 96;

    private readonly List<Texture2D> textures = [];
    private readonly List<PictureSlot> soon = [];

    public PictureLoader Pictures { get; } = new();
    public FontLoader Fonts { get; } = new(log);

    public Texture? LoadTexture(string file, string name, bool pixelsNeeded)
    {
        // The size from the header now, the pixels from the decoder: no frame waits for a picture.
        if (ResourceChecks.PngFileSize(file) is not var (width, height))
        {
            return null;
        }
        var slot = new PictureSlot(file, width, height);
        if (pixelsNeeded)
        {
            // Asked for at the size the first draw needs, if it is drawn this frame; else at the next frame's start.
            soon.Add(slot);
        }
        return Texture.FromPlatform(name, width, height, slot);
    }

    public Texture CreateTexture(string name, int width, int height, Color fill)
    {
        var image = GenImageColor(Math.Max(1, width), Math.Max(1, height), RaylibRenderer.ToRaylib(fill));
        var tex = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(tex, TextureFilter.Bilinear);
        textures.Add(tex);
        return Texture.FromPlatform(name, width, height, tex);
    }

    public Drawing.Font? LoadFont(string file, string name) =>
        File.Exists(file) ? Drawing.Font.FromPlatform(name, Fonts.Load(file, FONT_RASTER_SIZE)) : null;

    /// <summary>
    /// At a frame's start: asks for the pictures loaded to be shown soon but not drawn in the frame they were loaded
    /// in, at <paramref name="side"/> pixels (nothing is drawn larger than the view; one drawn larger later is decoded
    /// again at that size), and uploads what the workers have finished.
    /// </summary>
    public void BeginFrame(int side)
    {
        foreach (var slot in soon)
        {
            if (!slot.Requested)
            {
                Pictures.Request(slot, side);
            }
        }
        soon.Clear();
        Pictures.Upload();
        Fonts.Upload();
    }

    public void Dispose()
    {
        Pictures.Dispose();
        foreach (var tex in textures)
        {
            UnloadTexture(tex);
        }
        textures.Clear();
        Fonts.Dispose();
    }
}
