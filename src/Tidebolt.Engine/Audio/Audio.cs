using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Objects;

namespace Tidebolt.Engine.Audio;

/// <summary>A sound loaded by the platform.</summary>
public sealed class AudioClip
{
    private AudioClip(string name, float length, object? handle)
    {
        Name = name;
        Length = length;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Length in seconds, 0 when the platform cannot tell.</summary>
    public float Length { get; }

    /// <summary>The platform backend's own object behind it (its texture, font or stream); the game never looks at it.</summary>
    public object? Handle { get; }

    /// <summary>A sound a platform backend has loaded, around its own <paramref name="handle"/>.</summary>
    public static AudioClip FromPlatform(string name, float length, object? handle) => new(name, length, handle);
}

/// <summary>One sound playing on the device.</summary>
public interface IVoice
{
    bool IsPlaying { get; }

    void Stop();

    void SetVolume(float volume);
}

/// <summary>What the platform's sound output offers; every level passed in is already the channel level times the scale.</summary>
public interface IAudioDevice
{
    bool IsReady { get; }

    AudioClip? LoadClip(string file, string name);

    IVoice? Play(AudioSource source, AudioClip clip, float level, bool loop);

    /// <summary>A one-shot that nobody will stop or change: played like <see cref="Play"/>, with no voice to hold.</summary>
    void PlayOnce(AudioSource source, AudioClip clip, float level);

    void SetMasterVolume(float volume);

    void SetPaused(bool paused);

    /// <summary>Called once per frame; streams feed themselves here.</summary>
    void Update();
}

/// <summary>A non-positional channel with a level, optional looping, and one-shots that overlap.</summary>
public sealed class AudioSource : Component
{
    private IVoice? voice;
    private float volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            voice?.SetVolume(Mute ? 0f : volume);
        }
    }

    public bool IsPlaying => voice?.IsPlaying ?? false;

    private IAudioDevice Device => GameObject.Scene.Host.Platform.Audio;

    /// <summary>Starts the clip from the beginning, replacing what this channel was playing.</summary>
    public void Play()
    {
        voice?.Stop();
        voice = Clip is null ? null : Device.Play(this, Clip, Mute ? 0f : volume, Loop);
    }

    public void Stop()
    {
        voice?.Stop();
        voice = null;
    }

    /// <summary>Plays a clip once over whatever the channel plays, at the channel level times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale)
    {
        if (clip is null)
        {
            return;
        }
        Device.PlayOnce(this, clip, Mute ? 0f : volume * Math.Max(0f, volumeScale));
    }

    protected override void OnDestroy() => Stop();

    protected override void OnCloned() => voice = null;
}

public static class AudioListener
{
    public static bool Pause
    {
        get => GameHost.Current.AudioPaused;
        set
        {
            GameHost.Current.AudioPaused = value;
            GameHost.Current.Platform.Audio.SetPaused(value);
        }
    }

    public static float Volume
    {
        get => GameHost.Current.MasterVolume;
        set
        {
            GameHost.Current.MasterVolume = Math.Clamp(value, 0f, 1f);
            GameHost.Current.Platform.Audio.SetMasterVolume(GameHost.Current.MasterVolume);
        }
    }
}
