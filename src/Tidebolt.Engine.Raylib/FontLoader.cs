using Raylib_cs;
using Tidebolt.Engine.Hosting;
using static Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace Tidebolt.Engine.Raylib;

/// <summary>A font of the window: rasterised on a worker, its atlas uploaded on the main thread; until then text uses the built-in font.</summary>
internal sealed class FontSlot
{
    public RlFont Font { get; set; }
    public bool Ready { get; set; }

    /// <summary>The font could not be read: its text stays in the built-in font.</summary>
    public bool Failed { get; set; }
}

/// <summary>
/// Rasterises fonts on workers, so that the frame that first asks for a font does not wait for its glyphs: its
/// text shows in the built-in font until the atlas is up, a frame or two later.
/// </summary>
internal sealed unsafe class FontLoader(ILogSink log) : IDisposable
{
    /// <summary>Glyphs of a font as raylib loads them by default: the printable ASCII range, 4 pixels apart.</summary>
    private const int GLYPHS = 95;
    private const int PADDING = 4;

    private readonly List<(FontSlot Slot, string File, Task<Rasterised?> Work)> loading = [];
    private readonly List<FontSlot> ready = [];

    public FontSlot Load(string file, int size)
    {
        var slot = new FontSlot();
        loading.Add((slot, file, Task.Run(() => Rasterise(file, size))));
        return slot;
    }

    /// <summary>On the main thread, each frame: uploads the atlases that are done.</summary>
    public void Upload()
    {
        for (var i = loading.Count - 1; i >= 0; i--)
        {
            var (slot, file, work) = loading[i];
            if (!work.IsCompleted)
            {
                continue;
            }
            loading.RemoveAt(i);
            if (work.Result is not { } done)
            {
                slot.Failed = true;
                log.Write(LogLevel.Warn, $"[Window] The font {file} could not be read; its text shows in the built-in font");
                continue;
            }
            var texture = LoadTextureFromImage(done.Atlas);
            UnloadImage(done.Atlas);
            SetTextureFilter(texture, TextureFilter.Bilinear);
            slot.Font = new RlFont
            {
                BaseSize = done.Size,
                GlyphCount = GLYPHS,
                GlyphPadding = PADDING,
                Texture = texture,
                Recs = done.Recs,
                Glyphs = done.Glyphs,
            };
            slot.Ready = true;
            ready.Add(slot);
        }
    }

    public void Dispose()
    {
        foreach (var (_, _, work) in loading)
        {
            if (work.Result is { } done)
            {
                UnloadImage(done.Atlas);
                UnloadFontData(done.Glyphs, GLYPHS);
                MemFree(done.Recs);
            }
        }
        loading.Clear();
        foreach (var slot in ready)
        {
            UnloadFont(slot.Font);
        }
        ready.Clear();
    }

    /// <summary>What raylib's font loading does before the upload: the glyphs and their atlas, on any thread.</summary>
    private static Rasterised? Rasterise(string file, int size)
    {
        var length = 0;
        var data = LoadFileData(file, ref length);
        if (data == null)
        {
            return null;
        }
        var glyphs = LoadFontData(data, length, size, null, GLYPHS, FontType.Default);
        UnloadFileData(data);
        if (glyphs == null)
        {
            return null;
        }
        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, GLYPHS, size, PADDING, 0);
        return new Rasterised(size, glyphs, recs, atlas);
    }

    private sealed class Rasterised(int size, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        public int Size { get; } = size;
        public GlyphInfo* Glyphs { get; } = glyphs;
        public Rectangle* Recs { get; } = recs;
        public Image Atlas { get; } = atlas;
    }
}
