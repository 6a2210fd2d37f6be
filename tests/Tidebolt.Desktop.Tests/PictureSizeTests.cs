using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Raylib;
using static Raylib_cs.Raylib;

namespace Tidebolt.Desktop.Tests;

/// <summary>The window keeps a picture's pixels at the size it is drawn, and decodes it again when it is drawn larger.</summary>
[Trait("Category", "Window")]
public sealed class PictureSizeTests : IDisposable
{
    private readonly string dir = TempDir.Create("tidebolt-picture-size");

    public void Dispose() => TempDir.Delete(dir);

    private string Png(string name, int width, int height)
    {
        var image = GenImageColor(width, height, Raylib_cs.Color.Orange);
        var file = Path.Combine(dir, name + ".png");
        Assert.True(ExportImage(image, file));
        UnloadImage(image);
        return file;
    }

    /// <summary>The longer side of the picture's pixels on the GPU, once there, after frames drawing it at a size.</summary>
    private static int PixelsAfterFrames(RaylibPlatform platform, Engine.Drawing.Texture picture, float drawnSide)
    {
        var input = new InputQueue();
        var side = 0;
        for (var frame = 0; frame < 120; frame++)
        {
            platform.BeginFrame(input);
            if (drawnSide > 0)
            {
                platform.Renderer.DrawTexture(picture, new Rect(0, 0, drawnSide, drawnSide / 2), Engine.Drawing.Color.White);
            }
            platform.EndFrame();
            var slot = (PictureSlot)picture.Handle!;
            side = slot.Ready ? Math.Max(slot.Texture.Width, slot.Texture.Height) : 0;
            // A later, larger decode replaces the first: wait for the size asked for, or what the file has.
            if (side >= Math.Min(drawnSide > 0 ? drawnSide : 960, slot.StoredSide))
            {
                break;
            }
        }
        return side;
    }

    [DisplayFact]
    public void Drawn_pictures_keep_the_drawn_size_and_grow_when_drawn_larger_and_others_the_views()
    {
        var log = new MemoryLogSink();
        using var platform = RaylibPlatform.Open(new WindowOptions(540, 960, "Tidebolt", 9, 16), log);
        // Loaded within a frame and drawn in it, as the game's screens load their pictures in their steps.
        platform.BeginFrame(new InputQueue());
        var drawn = platform.LoadTexture(Png("drawn", 1024, 512), "drawn")!;
        platform.Renderer.DrawTexture(drawn, new Rect(0, 0, 200, 100), Engine.Drawing.Color.White);
        platform.EndFrame();
        Assert.Equal(200, PixelsAfterFrames(platform, drawn, 200));
        Assert.Equal(600, PixelsAfterFrames(platform, drawn, 600));
        // Drawn smaller again, it keeps what it has: a picture only ever grows.
        Assert.Equal(600, PixelsAfterFrames(platform, drawn, 300));
        // Drawn larger than its file, it has the file's pixels.
        Assert.Equal(1024, PixelsAfterFrames(platform, drawn, 2000));

        // Loaded and not drawn in its frame: the view's size, 960 pixels on its longer side.
        platform.BeginFrame(new InputQueue());
        var loaded = platform.LoadTexture(Png("loaded", 2048, 1024), "loaded")!;
        platform.EndFrame();
        Assert.Equal(960, PixelsAfterFrames(platform, loaded, 0));
        // No picture was refused or replaced; a machine without a sound device also has the window say so.
        Assert.DoesNotContain(log.Lines, line => line != (LogLevel.Warn, RaylibAudio.NO_DEVICE_WARNING));
    }
}
