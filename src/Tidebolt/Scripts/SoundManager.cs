using Tidebolt.Engine;

namespace Tidebolt.Scripts;

/// <summary>
/// Owns all audio: one channel for short effects and three loops for the reef music and the two ambiences. The
/// player's music and effects volumes scale the channels' own levels, and mute silences everything; the three are
/// kept in the settings file.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public const string MUSIC_VOLUME_KEY = "musicVolume";
    public const string EFFECTS_VOLUME_KEY = "effectsVolume";
    public const string MUTED_KEY = "muted";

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

    private AudioClip? jumpClip;
    private AudioClip? pickupClip;
    private AudioClip? deathClip;
    private AudioClip? hazardClip;
    private AudioClip? highScoreClip;
    private AudioClip? clickClip;
    private AudioClip? ambientOceanClip;
    private AudioClip? ambientBubblesClip;
    private AudioClip? splashClip;
    private AudioClip? sandDollarClip;
    private AudioClip? pearlClip;
    private AudioClip? pipePassClip;
    private AudioClip? reefMusicClip;
    private AudioClip? newBestClip;
    private AudioClip? deniedClip;
    private AudioClip? rewardClip;

    public AudioSource? SfxSource { get; private set; }
    public AudioSource? MusicSource { get; private set; }
    public AudioSource? AmbientSource { get; private set; }
    public AudioSource? BubblesSource { get; private set; }

    /// <summary>The player's music volume, 0 to 100 per cent: the music and the ambiences.</summary>
    public int MusicVolume
    {
        get => musicPercent;
        set => Change(ref musicPercent, value, MUSIC_VOLUME_KEY);
    }

    /// <summary>The player's effects volume, 0 to 100 per cent.</summary>
    public int EffectsVolume
    {
        get => effectsPercent;
        set => Change(ref effectsPercent, value, EFFECTS_VOLUME_KEY);
    }

    public bool Muted { get; private set; }

    public void ToggleMute() => SetMuted(!Muted);

    public void SetMuted(bool muted)
    {
        Muted = muted;
        Settings.SetInt(MUTED_KEY, muted ? 1 : 0);
        ApplyLevels();
    }

    protected override void Initialize()
    {
        AudioListener.Pause = false;
        musicPercent = Settings.GetInt(MUSIC_VOLUME_KEY, FULL_VOLUME, 0, FULL_VOLUME);
        effectsPercent = Settings.GetInt(EFFECTS_VOLUME_KEY, FULL_VOLUME, 0, FULL_VOLUME);
        Muted = Settings.GetInt(MUTED_KEY, 0, 0, 1) == 1;

        SfxSource = MakeChannel(loop: false);
        MusicSource = MakeChannel(loop: true);
        AmbientSource = MakeChannel(loop: true);
        BubblesSource = MakeChannel(loop: true);
        ApplyLevels();

        jumpClip = Resources.LoadAudio("sounds/sfx_jump");
        pickupClip = Resources.LoadAudio("sounds/sfx_pickup");
        deathClip = Resources.LoadAudio("sounds/sfx_death");
        hazardClip = Resources.LoadAudio("sounds/sfx_hazard");
        highScoreClip = Resources.LoadAudio("sounds/sfx_highscore");
        clickClip = Resources.LoadAudio("sounds/sfx_click");
        ambientOceanClip = Resources.LoadAudio("sounds/ambient_ocean");
        ambientBubblesClip = Resources.LoadAudio("sounds/ambient_bubbles");
        splashClip = Resources.LoadAudio("sounds/sfx_splash");
        sandDollarClip = Resources.LoadAudio("sounds/sfx_sand_dollar");
        pearlClip = Resources.LoadAudio("sounds/sfx_pearl");
        pipePassClip = Resources.LoadAudio("sounds/sfx_pipe_pass");
        reefMusicClip = Resources.LoadAudio("sounds/music_reef");
        newBestClip = Resources.LoadAudio("sounds/sfx_new_best");
        deniedClip = Resources.LoadAudio("sounds/sfx_denied");
        rewardClip = Resources.LoadAudio("sounds/sfx_reward");
    }

    public void PlayJump() => PlayEffect(jumpClip, sfxVolume);

    public void PlayPickup() => PlayEffect(pickupClip, sfxVolume);

    public void PlayDeath() => PlayEffect(deathClip, sfxVolume);

    public void PlayHazard() => PlayEffect(hazardClip, sfxVolume * HAZARD_SCALE);

    public void PlayHighScore() => PlayEffect(highScoreClip, sfxVolume);

    public void PlayClick() => PlayEffect(clickClip, sfxVolume);

    public void PlaySplash() => PlayEffect(splashClip, sfxVolume);

    public void PlayPipePass() => PlayEffect(pipePassClip, sfxVolume * PIPE_PASS_SCALE);

    public void PlaySandDollar() => PlayEffect(sandDollarClip ?? pickupClip, sfxVolume);

    public void PlayPearl() => PlayEffect(pearlClip ?? pickupClip, sfxVolume);

    /// <summary>The result screen of a run that set a new best.</summary>
    public void PlayNewBest() => PlayEffect(newBestClip, sfxVolume);

    /// <summary>A purchase the wallet cannot pay for.</summary>
    public void PlayDenied() => PlayEffect(deniedClip, sfxVolume);

    /// <summary>A reward paid into the wallet, as its balance counts up.</summary>
    public void PlayReward() => PlayEffect(rewardClip, sfxVolume);

    /// <summary>Primes every effect with a silent play once the run world exists.</summary>
    public void WarmupAudio()
    {
        if (SfxSource is null)
        {
            return;
        }
        foreach (var clip in new[] { jumpClip, pickupClip, deathClip, hazardClip, highScoreClip, clickClip, sandDollarClip, pearlClip, pipePassClip, splashClip, newBestClip, deniedClip, rewardClip })
        {
            if (clip is not null)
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
        StartLoop(AmbientSource, ambientOceanClip);
        StartLoop(BubblesSource, ambientBubblesClip);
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

    private void Change(ref int percent, int value, string key)
    {
        percent = Math.Clamp(value, 0, FULL_VOLUME);
        Settings.SetInt(key, percent);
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
}
