using Tidebolt.Engine.Audio;
using Tidebolt.Engine.Loading;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Saving;

namespace Tidebolt.Scripts;

/// <summary>
/// Owns all audio: one channel for short effects and three loops for the reef music and the two ambiences. The
/// player's music and effects volumes scale the channels' own levels, and mute silences everything; the three are
/// kept in the settings file.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    /// <summary>Volumes are kept in whole per cent.</summary>
    public const int FULL_VOLUME = 100;

    private const float HAZARD_SCALE = 0.7f;
    private const float PIPE_PASS_SCALE = 0.5f;
    private const float OCEAN_LEVEL = 0.6f;
    private const float BUBBLES_LEVEL = 0.35f;

    private readonly float sfxVolume = 0.8f;
    private readonly float musicVolume = 0.5f;
    private bool ambienceStarted;
    private int musicPercent = FULL_VOLUME;
    private int effectsPercent = FULL_VOLUME;

    /// <summary>
    /// Every sound the game plays, in the order they load: its resource path and, for an effect, its place among the
    /// effects primed at warm-up (the loops are not primed).
    /// </summary>
    private static readonly SoundRow[] s_sounds =
    [
        new(Clip.Jump, "sounds/sfx_jump", 1),
        new(Clip.Pickup, "sounds/sfx_pickup", 2),
        new(Clip.Death, "sounds/sfx_death", 3),
        new(Clip.Hazard, "sounds/sfx_hazard", 4),
        new(Clip.HighScore, "sounds/sfx_highscore", 5),
        new(Clip.Click, "sounds/sfx_click", 6),
        new(Clip.AmbientOcean, "sounds/ambient_ocean", null),
        new(Clip.AmbientBubbles, "sounds/ambient_bubbles", null),
        new(Clip.Splash, "sounds/sfx_splash", 10),
        new(Clip.SandDollar, "sounds/sfx_sand_dollar", 7),
        new(Clip.Pearl, "sounds/sfx_pearl", 8),
        new(Clip.PipePass, "sounds/sfx_pipe_pass", 9),
        new(Clip.ReefMusic, "sounds/music_reef", null),
        // The screens' own answers, after the game's first thirteen: heard only on the menu, result and shop
        // screens, where a first play's start-up cost goes unnoticed, so they are not primed.
        new(Clip.NewBest, "sounds/sfx_new_best", null),
        new(Clip.Denied, "sounds/sfx_denied", null),
        new(Clip.Reward, "sounds/sfx_reward", null),
    ];

    private static readonly SoundRow[] s_warmup = [.. s_sounds.Where(r => r.Warmup is not null).OrderBy(r => r.Warmup)];

    /// <summary>The resource path of every sound the game loads.</summary>
    public static readonly IReadOnlyList<string> SOUND_PATHS = [.. s_sounds.Select(r => r.Path)];

    /// <summary>The loaded clips by <see cref="Clip"/>; a clip that failed to load is null and its plays are skipped.</summary>
    private readonly AudioClip?[] clips = new AudioClip?[s_sounds.Length];

    public AudioSource? SfxSource { get; private set; }
    public AudioSource? MusicSource { get; private set; }
    public AudioSource? AmbientSource { get; private set; }
    public AudioSource? BubblesSource { get; private set; }

    /// <summary>The player's music volume, 0 to 100 per cent: the music and the ambiences.</summary>
    public int MusicVolume
    {
        get => musicPercent;
        set => Change(ref musicPercent, value, GameSettings.MusicVolume);
    }

    /// <summary>The player's effects volume, 0 to 100 per cent.</summary>
    public int EffectsVolume
    {
        get => effectsPercent;
        set => Change(ref effectsPercent, value, GameSettings.EffectsVolume);
    }

    public bool Muted { get; private set; }

    public void ToggleMute() => SetMuted(!Muted);

    public void SetMuted(bool muted)
    {
        Muted = muted;
        Settings.Set(GameSettings.Muted, muted);
        ApplyLevels();
    }

    protected override void Initialize()
    {
        AudioListener.Pause = false;
        musicPercent = Settings.Get(GameSettings.MusicVolume);
        effectsPercent = Settings.Get(GameSettings.EffectsVolume);
        Muted = Settings.Get(GameSettings.Muted);

        SfxSource = MakeChannel(loop: false);
        MusicSource = MakeChannel(loop: true);
        AmbientSource = MakeChannel(loop: true);
        BubblesSource = MakeChannel(loop: true);
        ApplyLevels();

        foreach (var row in s_sounds)
        {
            clips[(int)row.Clip] = Resources.LoadAudio(row.Path);
        }
    }

    public void PlayJump() => PlayEffect(clips[(int)Clip.Jump], sfxVolume);

    public void PlayPickup() => PlayEffect(clips[(int)Clip.Pickup], sfxVolume);

    public void PlayDeath() => PlayEffect(clips[(int)Clip.Death], sfxVolume);

    public void PlayHazard() => PlayEffect(clips[(int)Clip.Hazard], sfxVolume * HAZARD_SCALE);

    public void PlayHighScore() => PlayEffect(clips[(int)Clip.HighScore], sfxVolume);

    public void PlayClick() => PlayEffect(clips[(int)Clip.Click], sfxVolume);

    public void PlaySplash() => PlayEffect(clips[(int)Clip.Splash], sfxVolume);

    public void PlayPipePass() => PlayEffect(clips[(int)Clip.PipePass], sfxVolume * PIPE_PASS_SCALE);

    public void PlaySandDollar() => PlayEffect(clips[(int)Clip.SandDollar] ?? clips[(int)Clip.Pickup], sfxVolume);

    public void PlayPearl() => PlayEffect(clips[(int)Clip.Pearl] ?? clips[(int)Clip.Pickup], sfxVolume);

    /// <summary>The result screen of a run that set a new best.</summary>
    public void PlayNewBest() => PlayEffect(clips[(int)Clip.NewBest], sfxVolume);

    /// <summary>A purchase the wallet cannot pay for.</summary>
    public void PlayDenied() => PlayEffect(clips[(int)Clip.Denied], sfxVolume);

    /// <summary>A reward paid into the wallet, as its balance counts up.</summary>
    public void PlayReward() => PlayEffect(clips[(int)Clip.Reward], sfxVolume);

    /// <summary>Primes every effect with a silent play once the run world exists.</summary>
    public void WarmupAudio()
    {
        if (SfxSource is null)
        {
            return;
        }
        foreach (var row in s_warmup)
        {
            if (clips[(int)row.Clip] is { } clip)
            {
                SfxSource.PlayOneShot(clip, 0f);
            }
        }
    }

    /// <summary>Run start: the loops start once and then play for good; the splash sounds on the first run only.</summary>
    public void StartMusic()
    {
        StartOceanAmbience();
        if (!ambienceStarted)
        {
            PlaySplash();
            ambienceStarted = true;
        }
    }

    public void StartOceanAmbience()
    {
        StartLoop(AmbientSource, clips[(int)Clip.AmbientOcean]);
        StartLoop(BubblesSource, clips[(int)Clip.AmbientBubbles]);
        var reefMusicClip = clips[(int)Clip.ReefMusic];
        if (reefMusicClip is not null && MusicSource is not null && !(MusicSource.IsPlaying && MusicSource.Clip == reefMusicClip))
        {
            MusicSource.Clip = reefMusicClip;
            MusicSource.Play();
        }
    }

    private static void StartLoop(AudioSource? channel, AudioClip? clip)
    {
        if (clip is null || channel is null || channel.IsPlaying)
        {
            return;
        }
        channel.Clip = clip;
        channel.Play();
    }

    private void PlayEffect(AudioClip? clip, float scale)
    {
        if (clip is not null && SfxSource is not null)
        {
            SfxSource.PlayOneShot(clip, scale);
        }
    }

    private void Change(ref int percent, int value, NumberSetting setting)
    {
        percent = Math.Clamp(value, setting.Min, setting.Max);
        Settings.Set(setting, percent);
        ApplyLevels();
    }

    /// <summary>Each channel at its own level times the player's volume for it; mute is the master level.</summary>
    private void ApplyLevels()
    {
        var music = musicPercent / (float)FULL_VOLUME;
        SetLevel(SfxSource, sfxVolume * effectsPercent / FULL_VOLUME);
        SetLevel(MusicSource, musicVolume * music);
        SetLevel(AmbientSource, musicVolume * OCEAN_LEVEL * music);
        SetLevel(BubblesSource, musicVolume * BUBBLES_LEVEL * music);
        AudioListener.Volume = Muted ? 0f : 1f;
    }

    private static void SetLevel(AudioSource? channel, float level)
    {
        if (channel is not null)
        {
            channel.Volume = level;
        }
    }

    private AudioSource MakeChannel(bool loop)
    {
        var source = GameObject.AddComponent<AudioSource>();
        source.Loop = loop;
        return source;
    }

    /// <summary>The game's sounds, one for each row of the sound table.</summary>
    private enum Clip
    {
        Jump,
        Pickup,
        Death,
        Hazard,
        HighScore,
        Click,
        AmbientOcean,
        AmbientBubbles,
        Splash,
        SandDollar,
        Pearl,
        PipePass,
        ReefMusic,
        NewBest,
        Denied,
        Reward,
    }

    /// <summary>One sound: which it is, where it loads from, and its place in the warm-up (null for a loop).</summary>
    private sealed record SoundRow(Clip Clip, string Path, int? Warmup);
}
