using Tidebolt.Engine.Audio;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Inputs;

namespace Tidebolt.Engine.Hosting;

/// <summary>
/// The platform of a host that runs inside another's frames: the same view, pictures and fonts as the outer host's,
/// and no sound of its own (whatever the outer host plays goes on). Its frames are the outer host's, so it never
/// begins or ends one.
/// </summary>
public sealed class GuestPlatform(IPlatform outer) : IPlatform
{
    private readonly SilentAudio audio = new(outer.Audio);

    public int ViewWidth => outer.ViewWidth;
    public int ViewHeight => outer.ViewHeight;
    public float ViewAspect => outer.ViewAspect;
    public bool CloseRequested => outer.CloseRequested;
    public bool IsFocused => outer.IsFocused;
    public bool IsMinimized => outer.IsMinimized;

    public bool Idle
    {
        get => outer.Idle;
        set { }
    }

    public IRenderer Renderer => outer.Renderer;
    public IAudioDevice Audio => audio;

    /// <summary>It draws into the outer host's frame: its draw calls are counted with that frame's.</summary>
    public int DrawCalls => outer.DrawCalls;

    public double BeginFrame(InputQueue input) => 0.0;

    public void EndFrame()
    {
    }

    public Texture? LoadTexture(string file, string name, bool pixelsNeeded = true) => outer.LoadTexture(file, name, pixelsNeeded);

    public Texture CreateTexture(string name, int width, int height, Color fill) => outer.CreateTexture(name, width, height, fill);

    public Font? LoadFont(string file, string name) => outer.LoadFont(file, name);

    /// <summary>The outer platform is the outer host's to close.</summary>
    public void Dispose()
    {
    }

    /// <summary>Plays nothing; the clips are the outer device's, loaded once for both.</summary>
    private sealed class SilentAudio(IAudioDevice outer) : IAudioDevice
    {
        public bool IsReady => outer.IsReady;

        public AudioClip? LoadClip(string file, string name) => outer.LoadClip(file, name);

        public IVoice? Play(AudioSource source, AudioClip clip, float level, bool loop) => null;

        public void PlayOnce(AudioSource source, AudioClip clip, float level)
        {
        }

        public void SetMasterVolume(float volume)
        {
        }

        public void SetPaused(bool paused)
        {
        }

        public void Update()
        {
        }
    }
}
