using System.Globalization;
using System.Text;
using Tidebolt.Engine.Audio;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;
using Tidebolt.Rules;
using Tidebolt.Scripts.Replays;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Replays;

public sealed class ReplayFilmTests
{
    /// <summary>A run of 4 s, a day's dive or a classic one: Pip flaps every half second from the start, the default fish.</summary>
    private static ReplayDriver Run(int seconds = 4, bool daily = true)
    {
        var text = new StringBuilder("""
            # tidebolt replay 1
            # game 1.0.0
            # kind run
            # seed 5
            # view 540x960
            # aspect 0.5625
            # equipped pip neon
            # score 0
            # mode daily
            # date 2026-01-04

            """);
        text.Replace("# seed 5", $"# seed {Scripts.DailyDive.SeedOf(new DateOnly(2026, 1, 4))}");
        if (!daily)
        {
            text.Replace("# mode daily\n# date 2026-01-04\n", "# mode classic\n");
        }
        for (var t = 0.5; t < seconds; t += 0.5)
        {
            text.Append(CultureInfo.InvariantCulture, $"{t:0.######} down 270 480\n{t + 1 / 60.0:0.######} up 270 480\n");
        }
        text.Append(CultureInfo.InvariantCulture, $"{seconds} end\n");
        var (replay, error) = RunReplay.Parse(text.ToString(), "1.0.0");
        Assert.True(replay is not null, error);
        return new ReplayDriver(replay);
    }

    private static GameHostOptions Options(MemoryLogSink log) => new()
    {
        ResourcesDirectory = TestGame.ShippedResources,
        Version = "1.0.0",
        LogSinks = [log],
    };

    /// <summary>
    /// The film draws every frame of its plan, the run moving from one to the next with Pip in every one, then the
    /// end card over the run's last moment: the title, Pip, the score and the day of a dive, shown for 2.5 s.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_film_draws_its_frames_in_order_and_ends_on_the_card(bool daily)
    {
        var view = new RecordingView(360, 640);
        var log = new MemoryLogSink();
        using var film = new ReplayFilm(Run(daily: daily), view, Options(log));
        Assert.Equal(48, film.Plan.Frames);
        var pictures = new List<string>();
        for (var i = 0; i <= film.Plan.Frames; i++)
        {
            Assert.True(film.MoveTo(i));
            Assert.Equal(i, film.Frame);
            Assert.True(film.TryDraw(view.Pixels));
            pictures.Add(view.Describe());
            Assert.Contains("pip", view.Textures);
        }
        Assert.True(film.AtEndCard);
        Assert.Equal(ClipPlan.END_CARD_HUNDREDTHS, film.Hundredths);
        Assert.Equal(pictures.Count, pictures.Distinct().Count());
        // The card's words and the score in the glyphs, over the last frame of the run.
        Assert.StartsWith(pictures[^2], pictures[^1], StringComparison.Ordinal);
        var card = view.Textures;
        foreach (var glyph in daily ? "SCORE0DAILYDIVE2026014" : "SCORE0")
        {
            Assert.Contains(glyph.ToString(), card);
        }
        Assert.Equal(daily, card.Contains("V"));
        Assert.Contains("logo", card);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_film_moves_on_a_few_steps_at_a_time_when_asked_and_never_back()
    {
        var view = new RecordingView(360, 640);
        using var film = new ReplayFilm(Run(seconds: 30), view, Options(new MemoryLogSink()));
        Assert.Equal(ClipPlan.For(30 * 60).FirstStep, film.Plan.FirstStep);
        var calls = 0;
        while (!film.MoveTo(0, steps: 100))
        {
            calls++;
        }
        Assert.Equal(film.Plan.FirstStep / 100, calls);
        Assert.True(film.MoveTo(10));
        Assert.True(film.TryDraw(view.Pixels));
        var at10 = view.Describe();
        Assert.True(film.MoveTo(3));
        Assert.Equal(10, film.Frame);
        Assert.True(film.TryDraw(view.Pixels));
        Assert.Equal(at10, view.Describe());
    }

    [Fact]
    public void A_picture_still_on_its_way_makes_the_frame_wait_for_it()
    {
        var view = new RecordingView(360, 640) { UnreadyPictures = 2 };
        using var film = new ReplayFilm(Run(), view, Options(new MemoryLogSink()));
        film.MoveTo(0);
        Assert.False(film.TryDraw(view.Pixels));
        Assert.False(film.TryDraw(view.Pixels));
        Assert.True(film.TryDraw(view.Pixels));
    }

    /// <summary>
    /// A view drawn off the screen on the headless backend: what a frame drew is what its picture is made of (the
    /// draws' kinds, textures and places), and it can be told to have pictures still on their way.
    /// </summary>
    private sealed class RecordingView(int width, int height) : IOffscreenView
    {
        private readonly HeadlessPlatform platform = new(width, height) { ViewAspect = 0.5625f };
        private readonly InputQueue none = new();

        public byte[] Pixels { get; } = new byte[width * height * 4];

        public int UnreadyPictures { get; set; }

        public int Width => width;
        public int Height => height;
        public int ViewWidth => platform.ViewWidth;
        public int ViewHeight => platform.ViewHeight;
        public float ViewAspect => platform.ViewAspect;
        public bool CloseRequested => false;
        public bool IsFocused => true;
        public bool IsMinimized => false;

        public bool Idle
        {
            get => false;
            set { }
        }

        public IRenderer Renderer => platform.Renderer;
        public IAudioDevice Audio => platform.Audio;
        public int DrawCalls => platform.DrawCalls;

        /// <summary>The names of the textures the last picture drew.</summary>
        public HashSet<string> Textures => [.. platform.Draws.Where(d => d.Texture is not null).Select(d => d.Texture!.Name)];

        public string Describe() => string.Join(";", platform.Draws.Select(d => $"{d.Kind} {d.Texture?.Name} {d.Rect} {d.Centre} {d.Text}"));

        public double BeginFrame(InputQueue input) => 0.0;

        public void EndFrame()
        {
        }

        public void Begin() => platform.BeginFrame(none);

        public bool End(Span<byte> rgba)
        {
            if (UnreadyPictures > 0)
            {
                UnreadyPictures--;
                return false;
            }
            return true;
        }

        public void Settle()
        {
        }

        public Texture? LoadTexture(string file, string name, bool pixelsNeeded = true) => platform.LoadTexture(file, name, pixelsNeeded);

        public Texture CreateTexture(string name, int width, int height, Color fill) => platform.CreateTexture(name, width, height, fill);

        public Font? LoadFont(string file, string name) => platform.LoadFont(file, name);

        public void Dispose() => platform.Dispose();
    }
}
