/*
 * Turns clips into sound along two paths that share one ClipHandle per loaded file. A one-shot
 * goes through StartOnce, which decodes the file on its first play, picks a slot from the clip's
 * pool and restarts it; a loop goes through PlayLoop, which runs the clip's single music stream.
 * Voices given to callers hold a generation number and stop having any effect once their slot or
 * stream is started again. SetPaused holds both paths, and Update has to be called regularly while
 * loops play, since that call refills their stream buffers. Dispose releases the native sounds and
 * streams before it closes the device.
 */
using Raylib_cs;
using Tidebolt.Engine.Audio;
using Tidebolt.Engine.Hosting;
using static Raylib_cs.Raylib;

namespace Tidebolt.Engine.Raylib;

/// <summary>
/// The sound card through raylib. Effects are decoded once into memory and played from a small pool of aliases per
/// clip, so the same effect can sound several times at once; loops are streamed and fed every frame. Without a
/// working device every play is silent and nothing native is touched.
/// </summary>
public sealed class RaylibAudio : IAudioDevice, IDisposable
{
    /// <summary>How many plays of one effect may sound at once; a further play cuts the oldest.</summary>
    public const int MAX_VOICES_PER_CLIP = 6;

    public const string NO_DEVICE_WARNING = "[Audio] No sound device: playing silently";

    private readonly ILogSink log;
    /// <summary>
    /// Owns the native resources: a handle stays here from load until Dispose, which finds through
    /// it what to unload.
    /// </summary>
    private readonly List<ClipHandle> clips = [];
    /// <summary>
    /// The handles whose loop is running or held by a pause. It is a subset of clips and owns
    /// nothing; being in it is what makes a loop count as playing.
    /// </summary>
    private readonly List<ClipHandle> streaming = [];
    private bool isPaused;
    private bool disposed;

    public RaylibAudio(ILogSink log)
    {
        this.log = log;
        // The trace level has to be set before InitAudioDevice, whose start-up messages would
        // otherwise already be printed.
        RaylibLog.Quiet();
        AlsaQuiet.Apply();
        InitAudioDevice();
        IsReady = IsAudioDeviceReady();
        if (!IsReady)
        {
            log.Write(LogLevel.Warn, NO_DEVICE_WARNING);
        }
    }

    public bool IsReady { get; }

    public float MasterVolume { get; private set; } = 1f;

    public AudioClip? LoadClip(string file, string name)
    {
        if (!File.Exists(file))
        {
            return null;
        }
        // A file that exists still gives a clip without a device, of length 0, so that null keeps
        // meaning a missing or unreadable file.
        if (!IsReady)
        {
            return AudioClip.FromPlatform(name, 0f, null);
        }
        // A PCM WAV tells its length in its header: its stream opens when it is first played as a loop, not at load.
        if (WavHeader.TryRead(file) is { IsPcm: true, ByteRate: > 0, DataSize: > 0 } wav)
        {
            var lazy = new ClipHandle(file, name);
            clips.Add(lazy);
            return AudioClip.FromPlatform(name, wav.Seconds, lazy);
        }
        // Anything else: opening the stream checks the file and tells its length without decoding it whole.
        var handle = new ClipHandle(file, name);
        if (!OpenStream(handle))
        {
            return null;
        }
        clips.Add(handle);
        var music = handle.Music;
        // Frames over frames per second: 88200 frames at 44100 Hz give 2 seconds. A sample rate of
        // 0 gives length 0 instead of a division by zero.
        var length = music.Stream.SampleRate > 0 ? music.FrameCount / (float)music.Stream.SampleRate : 0f;
        return AudioClip.FromPlatform(name, length, handle);
    }

    /// <summary>
    /// Null means nothing sounds: no device, a clip without a handle of this class, a file that
    /// failed to open, or a one-shot asked for during a pause.
    /// </summary>
    public IVoice? Play(AudioSource source, AudioClip clip, float level, bool loop)
    {
        if (!IsReady || clip.Handle is not ClipHandle handle)
        {
            return null;
        }
        var volume = Math.Clamp(level, 0f, 1f);
        return loop ? PlayLoop(handle, volume) : PlayOnce(handle, volume);
    }

    public void PlayOnce(AudioSource source, AudioClip clip, float level)
    {
        // Same start as Play without a loop, but no voice object is made, so the caller cannot
        // stop the sound or change its volume later.
        if (IsReady && clip.Handle is ClipHandle handle)
        {
            StartOnce(handle, Math.Clamp(level, 0f, 1f));
        }
    }

    /// <summary>How many voices the clip's pool holds now.</summary>
    internal static int PoolSize(AudioClip clip) => clip.Handle is ClipHandle handle ? handle.Slots.Count : 0;

    public void SetMasterVolume(float volume)
    {
        // Kept even without a device, so that reading the property gives back the clamped value
        // that was set.
        MasterVolume = Math.Clamp(volume, 0f, 1f);
        if (IsReady)
        {
            Raylib_cs.Raylib.SetMasterVolume(MasterVolume);
        }
    }

    public void SetPaused(bool paused)
    {
        if (!IsReady || isPaused == paused)
        {
            return;
        }
        isPaused = paused;
        foreach (var clip in clips)
        {
            foreach (var slot in clip.Slots)
            {
                // Only slots sounding at this moment are marked, so resuming does not touch those
                // that had already ended. The mark is needed because raylib reports a paused sound
                // as not playing.
                if (paused && IsSoundPlaying(slot.Sound))
                {
                    PauseSound(slot.Sound);
                    slot.PausedByUs = true;
                }
                else if (!paused && slot.PausedByUs)
                {
                    ResumeSound(slot.Sound);
                    slot.PausedByUs = false;
                }
            }
        }
        foreach (var clip in streaming)
        {
            if (paused)
            {
                PauseMusicStream(clip.Music);
            }
            else
            {
                ResumeMusicStream(clip.Music);
            }
        }
    }

    public void Update()
    {
        // Paused streams use up no samples, so there is nothing to refill.
        if (isPaused)
        {
            return;
        }
        foreach (var clip in streaming)
        {
            UpdateMusicStream(clip.Music);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        if (!IsReady)
        {
            return;
        }
        foreach (var clip in clips)
        {
            // Aliases share the first slot's samples: they go before it.
            for (var i = clip.Slots.Count - 1; i >= 1; i--)
            {
                UnloadSoundAlias(clip.Slots[i].Sound);
            }
            if (clip.Slots.Count > 0)
            {
                UnloadSound(clip.Slots[0].Sound);
            }
            // Covers loops still running too, as each streamed handle is also in clips.
            if (clip.StreamOpen)
            {
                UnloadMusicStream(clip.Music);
            }
        }
        clips.Clear();
        streaming.Clear();
        CloseAudioDevice();
    }

    private LoopVoice? PlayLoop(ClipHandle handle, float volume)
    {
        // A stream opened at load or by an earlier loop is reused. A failed open is remembered, so
        // later plays return at once and the warning is logged a single time.
        if (!handle.StreamOpen && (handle.StreamFailed || !OpenStream(handle)))
        {
            if (!handle.StreamFailed)
            {
                handle.StreamFailed = true;
                log.Write(LogLevel.Warn, $"[Audio] Sound '{handle.Name}' could not be streamed; it stays silent");
            }
            return null;
        }
        // A clip has one stream, so a second loop takes it over from the start. If the first voice
        // holds generation 1, this makes it 2, and stopping the first voice no longer silences the
        // second.
        handle.LoopGeneration++;
        StopMusicStream(handle.Music);
        SetMusicVolume(handle.Music, volume);
        PlayMusicStream(handle.Music);
        // A loop asked for during a pause is started and held at once, so SetPaused(false) sets it
        // going with the others. One-shots are dropped instead, in StartOnce.
        if (isPaused)
        {
            PauseMusicStream(handle.Music);
        }
        if (!streaming.Contains(handle))
        {
            streaming.Add(handle);
        }
        return new LoopVoice(this, handle, handle.LoopGeneration);
    }

    private OneShotVoice? PlayOnce(ClipHandle handle, float volume) =>
        StartOnce(handle, volume) is { } slot ? new OneShotVoice(slot, slot.Generation) : null;

    /// <summary>Sounds the effect on a free slot of its pool; the slot, or null when nothing sounds.</summary>
    private Slot? StartOnce(ClipHandle handle, float volume)
    {
        if (isPaused || !EnsureDecoded(handle))
        {
            return null;
        }
        var slot = FreeSlot(handle);
        if (slot is null)
        {
            return null;
        }
        // Raised before the slot is reused, so the voice of the earlier play can no longer stop or
        // change this one.
        slot.Generation++;
        // A running count per clip stands in for a clock. With six slots sounding, started as
        // plays 3 to 8, the next play takes the slot of play 3 and marks it 9.
        slot.StartedAt = ++handle.Plays;
        // The slot may be the oldest one and still sounding, so it is stopped before it gets the
        // new volume and starts over.
        StopSound(slot.Sound);
        SetSoundVolume(slot.Sound, volume);
        PlaySound(slot.Sound);
        return slot;
    }

    private bool EnsureDecoded(ClipHandle handle)
    {
        // A filled pool is the sign that decoding succeeded. The first slot holds the samples the
        // aliases point to, so it must stay at index 0.
        if (handle.Slots.Count > 0)
        {
            return true;
        }
        if (handle.DecodeFailed)
        {
            return false;
        }
        var sound = LoadSound(handle.File);
        if (!IsSoundValid(sound))
        {
            handle.DecodeFailed = true;
            log.Write(LogLevel.Warn, $"[Audio] Sound '{handle.Name}' could not be decoded; it stays silent");
            return false;
        }
        handle.Slots.Add(new Slot(sound));
        return true;
    }

    /// <summary>A slot that is not sounding, a new alias while the pool has room, else the one that started first.</summary>
    private static Slot? FreeSlot(ClipHandle handle)
    {
        // The loop returns at the first silent slot, so past it oldest is set as long as the pool
        // has a slot, which EnsureDecoded sees to. It is also the fallback when an alias cannot be
        // made.
        Slot? oldest = null;
        foreach (var slot in handle.Slots)
        {
            if (!IsSoundPlaying(slot.Sound))
            {
                return slot;
            }
            if (oldest is null || slot.StartedAt < oldest.StartedAt)
            {
                oldest = slot;
            }
        }
        if (handle.Slots.Count < MAX_VOICES_PER_CLIP)
        {
            var alias = LoadSoundAlias(handle.Slots[0].Sound);
            if (IsSoundValid(alias))
            {
                var slot = new Slot(alias);
                handle.Slots.Add(slot);
                return slot;
            }
        }
        return oldest;
    }

    /// <summary>
    /// The stream stays open for the next loop. Leaving the streaming list ends the voice, although
    /// the generation does not change.
    /// </summary>
    private void StopLoop(ClipHandle handle)
    {
        StopMusicStream(handle.Music);
        streaming.Remove(handle);
    }

    /// <summary>Opens the clip's stream for looping; false when the file does not stream.</summary>
    private static bool OpenStream(ClipHandle handle)
    {
        var music = LoadMusicStream(handle.File);
        if (!IsMusicValid(music))
        {
            return false;
        }
        // Music is a struct and the handle's property returns a copy, so the flag is set on the
        // local before it is stored.
        music.Looping = true;
        handle.Music = music;
        handle.StreamOpen = true;
        return true;
    }

    private sealed class ClipHandle(string file, string name)
    {
        public string File { get; } = file;
        public string Name { get; } = name;
        public Music Music { get; set; }
        public bool StreamOpen { get; set; }
        public bool StreamFailed { get; set; }
        public List<Slot> Slots { get; } = [];
        public bool DecodeFailed { get; set; }
        public long Plays { get; set; }
        public int LoopGeneration { get; set; }
    }

    private sealed class Slot(Sound sound)
    {
        public Sound Sound { get; } = sound;
        public int Generation { get; set; }
        public long StartedAt { get; set; }
        public bool PausedByUs { get; set; }
    }

    /// <summary>One play of an effect; it loses its hold once its slot is reused by a later play.</summary>
    private sealed class OneShotVoice(Slot slot, int generation) : IVoice
    {
        private bool Current => slot.Generation == generation;

        /// <summary>
        /// A one-shot held by SetPaused still counts as playing, so a caller waiting for its end
        /// does not take the pause for it.
        /// </summary>
        public bool IsPlaying => Current && (IsSoundPlaying(slot.Sound) || slot.PausedByUs);

        public void Stop()
        {
            if (Current)
            {
                StopSound(slot.Sound);
                // Without this, SetPaused(false) would resume a sound that was stopped during the
                // pause.
                slot.PausedByUs = false;
            }
        }

        public void SetVolume(float volume)
        {
            if (Current)
            {
                SetSoundVolume(slot.Sound, Math.Clamp(volume, 0f, 1f));
            }
        }
    }

    private sealed class LoopVoice(RaylibAudio device, ClipHandle handle, int generation) : IVoice
    {
        /// <summary>
        /// Both tests are needed: the generation tells a loop taken over by a later play, the list
        /// tells one that was stopped. Pausing changes neither, so a paused loop still counts as
        /// playing.
        /// </summary>
        private bool Current => handle.LoopGeneration == generation && device.streaming.Contains(handle);

        public bool IsPlaying => Current;

        public void Stop()
        {
            if (Current)
            {
                device.StopLoop(handle);
            }
        }

        public void SetVolume(float volume)
        {
            if (Current)
            {
                SetMusicVolume(handle.Music, Math.Clamp(volume, 0f, 1f));
            }
        }
    }
}
