using System.Numerics;
using Tidebolt.Engine.Audio;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Loading;

namespace Tidebolt.Engine.Headless;

public enum DrawKind
{
    Clear,
    Sprite,
    Texture,
    Text,
    PushClip,
    PopClip,
}

/// <summary>One recorded draw call: what a screen drew and where.</summary>
public readonly record struct DrawCall(
    DrawKind Kind,
    Texture? Texture,
    Rect Rect,
    Vector2 Centre,
    float Rotation,
    bool FlipX,
    Color Tint,
    string? Text,
    int FontSize);

/// <summary>No window and no sound device: a fixed 1/60 s frame, as fast as the CPU allows, with every draw recorded.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public const double FRAME_STEP = 1.0 / 60.0;

    private readonly HeadlessRenderer renderer = new();
    private float? aspect;

    public HeadlessPlatform(int width = 1080, int height = 1920)
    {
        ViewWidth = width;
        ViewHeight = height;
    }

    public int ViewWidth { get; set; }
    public int ViewHeight { get; set; }

    /// <summary>The view's shape; by default that of its pixels.</summary>
    public float ViewAspect
    {
        get => aspect ?? (ViewHeight > 0 ? ViewWidth / (float)ViewHeight : 1f);
        set => aspect = value;
    }
    public bool CloseRequested => false;

    /// <summary>Settable so tests can take the focus away as a window system would.</summary>
    public bool IsFocused { get; set; } = true;
    public bool IsMinimized { get; set; }

    /// <summary>Headless frames come as fast as they are asked for, idle or not.</summary>
    public bool Idle { get; set; }
    public IRenderer Renderer => renderer;

    /// <summary>The draw calls the last frame would have issued in a window.</summary>
    public int DrawCalls => renderer.Counter.Calls;
    public IAudioDevice Audio => HeadlessAudio;
    public HeadlessAudio HeadlessAudio { get; } = new();
    /// <summary>
    /// The length of each frame, asked once per frame; null gives the fixed 1/60 s. Tests use it for late, stalled
    /// or uneven frames, as a window has them.
    /// </summary>
    public Func<double>? FrameTimes { get; set; }

    /// <summary>The draw calls of the last frame, in order.</summary>
    public IReadOnlyList<DrawCall> Draws => renderer.Calls;

    /// <summary>Not keeping its draw calls, it keeps nothing of what is drawn.</summary>
    public bool DiscardsDrawing => !RecordDraws;

    /// <summary>Whether to keep draw calls and the plays of the sound output; a long soak run needs none of them.</summary>
    public bool RecordDraws
    {
        get => renderer.Enabled;
        set
        {
            renderer.Enabled = value;
            HeadlessAudio.RecordPlays = value;
        }
    }

    public double BeginFrame(InputQueue input)
    {
        renderer.Calls.Clear();
        renderer.Counter.BeginFrame(ViewWidth, ViewHeight);
        HeadlessAudio.Frame++;
        return FrameTimes?.Invoke() ?? FRAME_STEP;
    }

    public void EndFrame()
    {
    }

    public Texture? LoadTexture(string file, string name, bool pixelsNeeded = true)
    {
        // Only the size is needed without a GPU; it comes from the PNG header.
        return ResourceChecks.PngFileSize(file) is var (width, height) ? Texture.FromPlatform(name, width, height, null) : null;
    }

    public Texture CreateTexture(string name, int width, int height, Color fill) =>
        Texture.FromPlatform(name, width, height, fill);

    public Font? LoadFont(string file, string name) => File.Exists(file) ? Font.FromPlatform(name, null) : null;

    public void Dispose()
    {
    }

    private sealed class HeadlessRenderer : IRenderer
    {
        /// <summary>The built-in font's letters: one texture of their own, as in a window.</summary>
        private static readonly int s_builtInFont = Font.FromPlatform("built-in", null).PageId;

        public List<DrawCall> Calls { get; } = [];
        public DrawCallCounter Counter { get; } = new();
        public bool Enabled { get; set; } = true;

        public void Clear(Color color)
        {
            Counter.Break();
            Add(new DrawCall(DrawKind.Clear, null, default, default, 0f, false, color, null, 0));
        }

        public void DrawSprite(Texture texture, Rect source, Vector2 centre, Vector2 size, float rotationDegrees, bool flipX, Color tint)
        {
            if (Counter.Shows(centre, size, rotationDegrees))
            {
                Counter.Draw(texture.PageId, DrawCallCounter.DrawsOpaque(texture, tint));
            }
            // Recorded whether it shows or not: tests read the layout from what the screens asked for.
            Add(new DrawCall(DrawKind.Sprite, texture, new Rect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y), centre, rotationDegrees, flipX, tint, null, 0));
        }

        public void DrawTexture(Texture texture, Rect dest, Color tint, bool flipX = false)
        {
            if (Counter.Shows(dest))
            {
                Counter.Draw(texture.PageId, DrawCallCounter.DrawsOpaque(texture, tint));
            }
            Add(new DrawCall(DrawKind.Texture, texture, dest, default, 0f, flipX, tint, null, 0));
        }

        public void PushClip(Rect rect)
        {
            Counter.PushClip(rect);
            Add(new DrawCall(DrawKind.PushClip, null, rect, default, 0f, false, default, null, 0));
        }

        public void PopClip()
        {
            Counter.PopClip();
            Add(new DrawCall(DrawKind.PopClip, null, default, default, 0f, false, default, null, 0));
        }

        public void DrawText(Font? font, string text, Rect rect, int fontSize, TextAnchor alignment, bool wordWrap, Color color)
        {
            if (Counter.Shows(rect))
            {
                Counter.Draw(font?.PageId ?? s_builtInFont, opaque: false);
            }
            Add(new DrawCall(DrawKind.Text, null, rect, default, 0f, false, color, text, fontSize));
        }

        private void Add(DrawCall call)
        {
            if (Enabled)
            {
                Calls.Add(call);
            }
        }
    }
}

/// <summary>One play on the headless sound output: which clip, on which channel, at which heard level.</summary>
public readonly record struct AudioPlay(AudioClip Clip, AudioSource Source, float Level, bool Loop, int Frame);

/// <summary>A sound output that only records what was played; loops play until stopped, one-shots for their length.</summary>
public sealed class HeadlessAudio : IAudioDevice
{
    private readonly List<AudioPlay> plays = [];
    private float master = 1f;

    public IReadOnlyList<AudioPlay> Plays => plays;

    /// <summary>Whether <see cref="Plays"/> keeps what is played; without it the output keeps nothing.</summary>
    public bool RecordPlays { get; set; } = true;
    public bool IsReady => true;
    public bool Paused { get; private set; }
    public float MasterVolume => master;
    internal int Frame { get; set; }

    public AudioClip? LoadClip(string file, string name)
    {
        if (!File.Exists(file))
        {
            return null;
        }
        return AudioClip.FromPlatform(name, WavHeader.TryRead(file)?.Seconds ?? 0f, null);
    }

    public IVoice? Play(AudioSource source, AudioClip clip, float level, bool loop)
    {
        Record(new AudioPlay(clip, source, level * master, loop, Frame));
        return new Voice(this, loop ? double.PositiveInfinity : Frame + clip.Length / HeadlessPlatform.FRAME_STEP);
    }

    public void PlayOnce(AudioSource source, AudioClip clip, float level) =>
        Record(new AudioPlay(clip, source, level * master, false, Frame));

    private void Record(AudioPlay play)
    {
        if (RecordPlays)
        {
            plays.Add(play);
        }
    }

    public void SetMasterVolume(float volume) => master = volume;

    public void SetPaused(bool paused) => Paused = paused;

    public void Update()
    {
    }

    private sealed class Voice(HeadlessAudio device, double endFrame) : IVoice
    {
        private bool stopped;

        public bool IsPlaying => !stopped && device.Frame < endFrame;

        public void Stop() => stopped = true;

        public void SetVolume(float volume)
        {
        }
    }
}
