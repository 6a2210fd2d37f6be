/*
 * Plays generated WAV files through RaylibAudio on the sound output the machine offers, and checks
 * the handles it returns, the size of its voice pools and what it logs. IsReady decides which half
 * of the main test applies: without a device it ends after the silent plays, with one it goes on
 * to overlapping effects, a loop, pausing and volume. The steps build on each other, since the
 * loop started midway must survive the pause and then give way to a second play of its clip.
 */
using Tidebolt.Engine.Audio;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Raylib;

namespace Tidebolt.Desktop.Tests;

/// <summary>
/// The sound device as the machine has it: with a sound output (CI gives it ALSA's null device) plays must sound and
/// overlap; without one every play must be a silent no-op after a single warning.
/// </summary>
public sealed class RaylibAudioTests : IDisposable
{
    private readonly string dir = TempDir.Create("tidebolt-audio");
    /// <summary>
    /// Keeps the log lines in memory, so a test can compare the whole log and notice a second
    /// warning.
    /// </summary>
    private readonly MemoryLogSink log = new();

    public void Dispose() => TempDir.Delete(dir);

    [Fact]
    public void Effects_and_loops_play_or_stay_silent_after_one_warning_without_a_device()
    {
        using var host = new GameHost(new HeadlessPlatform(), new GameHostOptions());
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        // The effect lasts 20 s, long enough for many plays to overlap on a real card; the loop
        // lasts 1 s.
        var effect = WavFile.Write(Path.Combine(dir, "effect.wav"), 20f);
        var loop = WavFile.Write(Path.Combine(dir, "loop.wav"), 1f);
        using var audio = new RaylibAudio(log);
        var effectClip = audio.LoadClip(effect, "effect");
        var loopClip = audio.LoadClip(loop, "loop");
        Assert.NotNull(effectClip);
        Assert.NotNull(loopClip);
        // A missing file gives null and must log nothing, because both branches below check the
        // complete log.
        Assert.Null(audio.LoadClip(Path.Combine(dir, "missing.wav"), "missing"));
        if (!audio.IsReady)
        {
            // One warning in all, although three loads have already been asked for; the plays that
            // follow return null.
            Assert.Equal([(LogLevel.Warn, RaylibAudio.NO_DEVICE_WARNING)], log.Lines);
            Assert.Null(audio.Play(source, effectClip!, 0.64f, loop: false));
            Assert.Null(audio.Play(source, loopClip!, 0.5f, loop: true));
            audio.Update();
            return;
        }
        // An output without a card plays in no time at all: what was played can be checked, not for how long.
        Assert.Empty(log.Lines);
        Assert.Equal(20f, effectClip!.Length, 1);
        // Asks for three times as many plays as a clip may have voices. Each must still return a
        // handle, while the pool stays within its limit, so voices have to be reused.
        for (var i = 0; i < 3 * RaylibAudio.MAX_VOICES_PER_CLIP; i++)
        {
            Assert.NotNull(audio.Play(source, effectClip, 0.64f, loop: false));
        }
        Assert.InRange(RaylibAudio.PoolSize(effectClip), 1, RaylibAudio.MAX_VOICES_PER_CLIP);
        var stopped = audio.Play(source, effectClip, 0.64f, loop: false)!;
        stopped.Stop();
        Assert.False(stopped.IsPlaying);
        var music = audio.Play(source, loopClip!, 0.5f, loop: true)!;
        // Thirty updates with 5 ms sleeps give the loop at least 150 ms in which it could wrongly
        // report an end.
        for (var i = 0; i < 30; i++)
        {
            audio.Update();
            Thread.Sleep(5);
        }
        Assert.True(music.IsPlaying, "a loop keeps playing past its length");
        // Loops take no voice from the effect pool, so the loop clip's pool stays empty.
        Assert.Equal(0, RaylibAudio.PoolSize(loopClip!));
        audio.SetPaused(true);
        // A play asked for during a pause is dropped and not queued: it returns null.
        Assert.Null(audio.Play(source, effectClip, 0.64f, loop: false));
        audio.SetPaused(false);
        Assert.True(music.IsPlaying, "pause and resume keep the loop");
        // A loop clip sounds once at a time, unlike an effect: the new handle plays and the old
        // one reports that it stopped.
        var restarted = audio.Play(source, loopClip!, 0.5f, loop: true)!;
        Assert.False(music.IsPlaying, "a new play of the loop takes over from the old one");
        restarted.Stop();
        Assert.False(restarted.IsPlaying);
        audio.SetMasterVolume(0.25f);
        Assert.Equal(0.25f, audio.MasterVolume);
    }

    [Fact]
    public void A_file_that_is_not_sound_loads_nothing()
    {
        var junk = Path.Combine(dir, "junk.wav");
        File.WriteAllText(junk, "not a sound");
        using var audio = new RaylibAudio(log);
        // The result for a broken file is checked where a device is ready, since that is when the
        // sound library can be asked to decode it.
        if (audio.IsReady)
        {
            Assert.Null(audio.LoadClip(junk, "junk"));
        }
    }
}
