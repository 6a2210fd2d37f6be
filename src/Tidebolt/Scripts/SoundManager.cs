using Tidebolt.Engine;

namespace Tidebolt;

/// <summary>Owns all audio: one channel for short effects and three loops for the reef music and the two ambiences.</summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    private const float HAZARD_SCALE = 0.7f;
    private const float PIPE_PASS_SCALE = 0.5f;
    private const float OCEAN_LEVEL = 0.6f;
    private const float BUBBLES_LEVEL = 0.35f;

    private readonly float sfxVolume = 0.8f;
    private readonly float musicVolume = 0.5f;
    private bool ambienceStarted;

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

    public AudioSource? SfxSource { get; private set; }
    public AudioSource? MusicSource { get; private set; }
    public AudioSource? AmbientSource { get; private set; }
    public AudioSource? BubblesSource { get; private set; }

    protected override void Initialize()
    {
        AudioListener.Pause = false;
        AudioListener.Volume = 1f;

        SfxSource = MakeChannel(loop: false, sfxVolume);
        MusicSource = MakeChannel(loop: true, musicVolume);
        AmbientSource = MakeChannel(loop: true, musicVolume * OCEAN_LEVEL);
        BubblesSource = MakeChannel(loop: true, musicVolume * BUBBLES_LEVEL);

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

    /// <summary>Primes every effect with a silent play once the run world exists.</summary>
    public void WarmupAudio()
    {
        if (SfxSource is null)
        {
            return;
        }
        foreach (var clip in new[] { jumpClip, pickupClip, deathClip, hazardClip, highScoreClip, clickClip, sandDollarClip, pearlClip, pipePassClip, splashClip })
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

    private AudioSource MakeChannel(bool loop, float level)
    {
        var source = GameObject.AddComponent<AudioSource>();
        source.Loop = loop;
        source.Volume = level;
        return source;
    }
}
