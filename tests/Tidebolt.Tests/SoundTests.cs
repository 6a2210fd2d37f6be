/*
 * Runs the game on the headless backend and reads its recorded plays to check which clip, source,
 * level and loop flag come out of SoundManager. Start boots a game far enough for the warm-up to
 * have been recorded; a test then notes the number of plays, acts, and looks through PlaysSince at
 * what was added. The loudness test needs no game: it reads the shipped WAV files and compares
 * them through Rms.
 */
using Tidebolt.Engine.Headless;
using Tidebolt.Scripts;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests;

public sealed class SoundTests
{
    /// <summary>
    /// Two frames are needed: the first makes the managers, the second builds the world and records
    /// the silent warm-up plays. The caller owns the game and must dispose it, which also deletes
    /// the sound folder made here.
    /// </summary>
    private static (TestGame Game, SoundManager Sound) Start(params string[] without)
    {
        var game = new TestGame(resources: Fixtures.Sounds(without), deletesResources: true);
        game.Step(2);
        return (game, SoundManager.Instance!);
    }

    /// <summary>
    /// Skips the plays recorded before the count was taken, so warm-up entries don't mix with those
    /// under test. The result is a copy that later plays don't alter.
    /// </summary>
    private static List<AudioPlay> PlaysSince(TestGame game, int from) => game.Platform.HeadlessAudio.Plays.Skip(from).ToList();

    /// <summary>
    /// Method, clip and expected level. The common level is 0.64; the hazard is expected at 0.7 of
    /// it (0.448) and the pipe pass at half (0.32).
    /// </summary>
    public static TheoryData<string, string, float> Effects => new()
    {
        { nameof(SoundManager.PlayJump), "sfx_jump", 0.64f },
        { nameof(SoundManager.PlayPickup), "sfx_pickup", 0.64f },
        { nameof(SoundManager.PlayDeath), "sfx_death", 0.64f },
        { nameof(SoundManager.PlayHazard), "sfx_hazard", 0.448f },
        { nameof(SoundManager.PlayHighScore), "sfx_highscore", 0.64f },
        { nameof(SoundManager.PlayClick), "sfx_click", 0.64f },
        { nameof(SoundManager.PlaySplash), "sfx_splash", 0.64f },
        { nameof(SoundManager.PlaySandDollar), "sfx_sand_dollar", 0.64f },
        { nameof(SoundManager.PlayPearl), "sfx_pearl", 0.64f },
        { nameof(SoundManager.PlayPipePass), "sfx_pipe_pass", 0.32f },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void EachEffectIsHeardOnTheEffectsChannelAtItsLevel(string play, string clip, float level)
    {
        var (game, sound) = Start();
        using (game)
        {
            var from = game.Platform.HeadlessAudio.Plays.Count;
            // Called by name with no arguments, so each listed method must stay public and
            // parameterless; nameof catches a rename at compile time, but an added parameter fails
            // only here.
            typeof(SoundManager).GetMethod(play)!.Invoke(sound, null);
            var heard = Assert.Single(PlaysSince(game, from));
            Assert.Equal(clip, heard.Clip.Name);
            Assert.Same(sound.SfxSource, heard.Source);
            Assert.Equal(level, heard.Level, 4);
            Assert.False(heard.Loop);
        }
    }

    [Fact]
    public void OneShotsOfTheSameClipOverlap()
    {
        var (game, sound) = Start();
        using (game)
        {
            var from = game.Platform.HeadlessAudio.Plays.Count;
            // Both calls fall in the same frame, so the second must be recorded although no time
            // has passed since the first.
            sound.PlayJump();
            sound.PlayJump();
            Assert.Equal(2, PlaysSince(game, from).Count);
        }
    }

    [Fact]
    public void TheLoopsStartAtTheFirstRunStartWithTheSplashOnceAndAreNeverRestarted()
    {
        var (game, sound) = Start();
        using (game)
        {
            // The warm-up has already left entries in the list, so only loops are ruled out here,
            // not plays in general.
            Assert.DoesNotContain(game.Platform.HeadlessAudio.Plays, p => p.Loop);
            var from = game.Platform.HeadlessAudio.Plays.Count;
            GameManager.Instance!.StartGame();
            var first = PlaysSince(game, from);
            // The sequence is compared in order: three loops, then the splash. Levels are rounded
            // to four places because tuples compare floats exactly.
            Assert.Equal(
                [("ambient_ocean", 0.3f, true), ("ambient_bubbles", 0.175f, true), ("music_reef", 0.5f, true), ("sfx_splash", 0.64f, false)],
                first.Select(p => (p.Clip.Name, MathF.Round(p.Level, 4), p.Loop)));
            Assert.Equal([sound.AmbientSource, sound.BubblesSource, sound.MusicSource, sound.SfxSource], first.Select(p => p.Source));

            GameManager.Instance.EndGame();
            GameManager.Instance.ReturnToMenu();
            // Ten seconds at 60 frames a second, well beyond the 2 s loop fixtures, so a source
            // still playing below has really looped.
            game.Step(600);
            from = game.Platform.HeadlessAudio.Plays.Count;
            GameManager.Instance.StartGame();
            Assert.DoesNotContain(PlaysSince(game, from), p => p.Loop || p.Clip.Name == "sfx_splash");
            Assert.True(sound.MusicSource!.IsPlaying && sound.AmbientSource!.IsPlaying && sound.BubblesSource!.IsPlaying);
        }
    }

    [Fact]
    public void TheWarmUpPrimesEveryEffectSilentlyOnceTheWorldIsBuilt()
    {
        using var game = new TestGame(resources: Fixtures.Sounds(), deletesResources: true);
        // The first frame makes the managers only, so nothing may have played yet; the second
        // builds the world and primes the clips.
        game.Step(1);
        Assert.Empty(game.Platform.HeadlessAudio.Plays);
        game.Step(1);
        var warm = game.Platform.HeadlessAudio.Plays;
        Assert.Equal(
            ["sfx_jump", "sfx_pickup", "sfx_death", "sfx_hazard", "sfx_highscore", "sfx_click", "sfx_sand_dollar", "sfx_pearl", "sfx_pipe_pass", "sfx_splash"],
            warm.Select(p => p.Clip.Name));
        Assert.All(warm, p => Assert.Equal(0f, p.Level));
    }

    /// <summary>
    /// Method, resource paths left out, and the clip expected instead; null means silence. With
    /// only the pearl missing the pickup is heard, with both missing nothing is.
    /// </summary>
    public static TheoryData<string, string[], string?> Fallbacks => new()
    {
        { nameof(SoundManager.PlayPearl), ["sounds/sfx_pearl"], "sfx_pickup" },
        { nameof(SoundManager.PlaySandDollar), ["sounds/sfx_sand_dollar"], "sfx_pickup" },
        { nameof(SoundManager.PlayPearl), ["sounds/sfx_pearl", "sounds/sfx_pickup"], null },
        { nameof(SoundManager.PlayJump), ["sounds/sfx_jump"], null },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void MissingClipsFallBackToThePickupOrStaySilent(string play, string[] missing, string? heard)
    {
        var (game, sound) = Start(missing);
        using (game)
        {
            var from = game.Platform.HeadlessAudio.Plays.Count;
            typeof(SoundManager).GetMethod(play)!.Invoke(sound, null);
            Assert.Equal(heard is null ? [] : [heard], PlaysSince(game, from).Select(p => p.Clip.Name));
        }
    }

    /// <summary>
    /// The shipped effects are matched in loudness: each one's RMS over the whole clip is within 3 dB of the median
    /// of them all, so no sound heard a hundred times a run (the flap) stands out above the rest.
    /// </summary>
    [Fact]
    public void EveryShippedEffectIsAsLoudAsTheOthers()
    {
        var effects = Directory.GetFiles(Path.Combine(TestGame.ShippedResources, "sounds"), "sfx_*.wav");
        // Too few matches fail here with the list of files found, before the median is taken from
        // them.
        Assert.True(effects.Length >= 13, string.Join(", ", effects));
        var levels = effects.ToDictionary(f => Path.GetFileName(f), Rms);
        // With an even count this is the upper of the two middle values: index 7, the eighth, of
        // 14.
        var median = levels.Values.Order().ElementAt(levels.Count / 2);
        // A limit of 3 dB allows about 0.71 to 1.41 times the median. A silent file gives minus
        // infinity and fails.
        Assert.All(levels, l => Assert.True(
            MathF.Abs(20f * MathF.Log10(l.Value / median)) <= 3f,
            $"{l.Key}: {20f * MathF.Log10(l.Value / median):+0.0;-0.0} dB from the median"));
    }

    /// <summary>The RMS of a 16-bit mono PCM file's samples, read from its data chunk.</summary>
    private static float Rms(string file)
    {
        var bytes = File.ReadAllBytes(file);
        // Chunks begin after the 12-byte RIFF header; each has a four-byte name and a four-byte
        // size before its data.
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var size = BitConverter.ToInt32(bytes, at + 4);
            if (bytes.AsSpan(at, 4).SequenceEqual("data"u8))
            {
                var sum = 0.0;
                var n = size / 2;
                for (var i = 0; i < n; i++)
                {
                    // Scales a sample to the range from -1 to just under 1: 16384 becomes 0.5 and
                    // adds 0.25 to the sum.
                    var v = BitConverter.ToInt16(bytes, at + 8 + 2 * i) / 32768.0;
                    sum += v * v;
                }
                // An empty data chunk gives 0 instead of dividing by zero.
                return (float)Math.Sqrt(sum / Math.Max(1, n));
            }
            // Chunks are padded to an even length, so one of 5 bytes moves on by 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }
        Assert.Fail($"{file} has no data chunk");
        return 0f;
    }
}
