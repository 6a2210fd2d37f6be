/*
 * Covers sharing a run from the window: where the clip goes, what it is called and how it is made
 * while the game keeps running. The folder tests hand PicturesFolder a made-up environment,
 * platform and file reader, so the machine's own settings play no part. The service tests open a
 * real window and host, call Share once, then alternate RunFrame with Pump until Status reports a
 * saved name or a failure. The recorded run comes from the RecordedRuns fixture, which plays it
 * once for the class.
 */
using System.Runtime.InteropServices;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using Tidebolt.Desktop.Clips;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Raylib;
using Tidebolt.Rules;
using Tidebolt.Scripts;

namespace Tidebolt.Desktop.Tests;

public sealed class PicturesFolderTests
{
    private const string HOME = "/home/pip";

    /// <summary>The environment, the desktop's user-dirs.dirs and the platform → the clips' folder.</summary>
    public static TheoryData<string, string?, string?, string, string> Folders => new()
    {
        { "the variable", "/data/pics", null, "linux", "/data/pics/Tidebolt" },
        { "a relative variable is none", "pics", null, "linux", HOME + "/Pictures/Tidebolt" },
        { "the desktop's own name", null, "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Schreibtisch\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "linux", HOME + "/Bilder/Tidebolt" },
        { "an absolute one", null, "XDG_PICTURES_DIR=\"/srv/photos\"\n", "linux", "/srv/photos/Tidebolt" },
        { "the home folder itself", null, "XDG_PICTURES_DIR=\"$HOME\"\n", "linux", HOME + "/Tidebolt" },
        { "nothing else is expanded", null, "XDG_PICTURES_DIR=\"$XDG_DATA_HOME/p\"\n", "linux", HOME + "/Pictures/Tidebolt" },
        { "no settings", null, null, "linux", HOME + "/Pictures/Tidebolt" },
        { "the system's on Windows", "/ignored", null, "windows", "/system/Pictures/Tidebolt" },
        { "the system's on macOS", null, null, "osx", "/system/Pictures/Tidebolt" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Clips_go_to_the_players_pictures_folder(string what, string? variable, string? userDirs, string platform, string expected)
    {
        // Names other than windows and osx count as Linux.
        var os = platform switch { "windows" => OSPlatform.Windows, "osx" => OSPlatform.OSX, _ => OSPlatform.Linux };
        // Answers for this one variable only; inside the method the name hides System.Environment.
        string? Environment(string name) => name == "XDG_PICTURES_DIR" ? variable : null;
        // The settings text is given for this exact path alone, so a lookup anywhere else finds
        // nothing and ends in the default folder.
        string? Read(string path) => path == HOME + "/.config/user-dirs.dirs" ? userDirs : null;
        // The case's description is the failure message, since a bare comparison would not say
        // which row broke.
        Assert.True(expected == PicturesFolder.Default(Environment, os, HOME, "/system/Pictures", Read), what);
    }

    [Fact]
    public void Without_a_home_or_a_system_folder_there_is_none()
    {
        Assert.Null(PicturesFolder.Default(_ => null, OSPlatform.Linux, "", "", _ => null));
        // On Windows a known home folder does not stand in for a missing system one.
        Assert.Null(PicturesFolder.Default(_ => null, OSPlatform.Windows, HOME, "", _ => null));
    }

    [Fact]
    public void A_clip_is_named_by_mode_day_and_score_and_never_over_another()
    {
        var dir = TempDir.Create("tidebolt-names");
        try
        {
            var day = new DateOnly(2026, 1, 4);
            Assert.Equal("tidebolt-daily-2026-01-04-37.gif", PicturesFolder.NameFor(dir, RunMode.Daily, day, 37));
            // Empty files are enough, as only the names matter: the plain name and -2 are taken,
            // so the next free one is -3.
            File.WriteAllText(Path.Combine(dir, "tidebolt-classic-2026-01-04-37.gif"), "");
            File.WriteAllText(Path.Combine(dir, "tidebolt-classic-2026-01-04-37-2.gif"), "");
            Assert.Equal("tidebolt-classic-2026-01-04-37-3.gif", PicturesFolder.NameFor(dir, RunMode.Classic, day, 37));
        }
        finally
        {
            TempDir.Delete(dir);
        }
    }
}

/// <summary>A run shared from the window: made between its frames, never in a run, into the pictures folder.</summary>
[Trait("Category", "Window")]
public sealed class ClipServiceTests(RecordedRuns runs) : IDisposable, IClassFixture<RecordedRuns>
{
    private readonly string dir = TempDir.Create("tidebolt-share");

    public void Dispose() => TempDir.Delete(dir);

    [DisplayFact]
    public void A_shared_run_is_made_between_frames_out_of_play_and_saved_with_its_name()
    {
        var (run, error) = RunReplay.Parse(File.ReadAllText(runs.Of(daily: false)), "1.0.0");
        Assert.True(run is not null, error);
        var log = new MemoryLogSink();
        var folder = Path.Combine(dir, "Pictures", PicturesFolder.FOLDER);
        // The window is opened before the host that runs on it, and the using declarations dispose
        // in reverse: the service, then the host, then the window. The same log goes to both, so
        // the test can search the lines of either.
        using var window = RaylibPlatform.Open(new WindowOptions(360, 640, TideboltGame.TITLE, 9, 16) { FrameRateCap = 0 }, log);
        using var host = new GameHost(window, new GameHostOptions { ResourcesDirectory = Path.Combine(AppContext.BaseDirectory, "resources"), LogSinks = [log] });
        host.Start(TideboltGame.LoadHooks);
        using var clips = new ClipService(window, host, () => folder);

        Assert.True(clips.Share(run));
        // A second request is refused while the first is still being made.
        Assert.False(clips.Share(run));
        // Pumping during play must do no work: after 30 frames progress is still 0 and not even
        // the folder exists.
        for (var i = 0; i < 30; i++)
        {
            host.RunFrame();
            clips.Pump(inPlay: true);
        }
        Assert.Equal(0, clips.Status!.Progress);
        Assert.False(Directory.Exists(folder));

        var frames = 0;
        // One Pump follows each frame, as in the running game, and the clip advances a little at a
        // time. The limit turns a clip that never finishes into a failure instead of a hang.
        while (clips.Status!.Making)
        {
            host.RunFrame();
            clips.Pump(inPlay: false);
            Assert.True(++frames < 20_000, $"the clip was not made in {frames} frames");
        }

        var name = $"tidebolt-classic-{DateTime.Now:yyyy-MM-dd}-{run.Score}.gif";
        // When nothing was saved, Failed holds the reason and becomes the assertion's message.
        Assert.True(clips.Status.Saved == name, clips.Status.Failed);
        // The clip must be the folder's only file, so leftovers from the making would fail here.
        Assert.Equal([Path.Combine(folder, name)], Directory.GetFiles(folder));
        using var gif = Image.Load<Rgba32>(Path.Combine(folder, name));
        Assert.Equal((360, 640), (gif.Width, gif.Height));
        Assert.Contains(log.Lines, l => l.Text == $"[Tidebolt] Clip saved: {Path.Combine(folder, name)}");
        // The result stays in Status until it is dismissed, which is why it could still be read
        // above.
        clips.Dismiss();
        Assert.Null(clips.Status);
    }

    [DisplayFact]
    public void A_clip_without_a_pictures_folder_fails_with_a_notice_and_the_game_goes_on()
    {
        var (run, _) = RunReplay.Parse(File.ReadAllText(runs.Of(daily: false)), "1.0.0");
        var log = new MemoryLogSink();
        using var window = RaylibPlatform.Open(new WindowOptions(360, 640, TideboltGame.TITLE, 9, 16) { FrameRateCap = 0 }, log);
        using var host = new GameHost(window, new GameHostOptions { ResourcesDirectory = Path.Combine(AppContext.BaseDirectory, "resources"), LogSinks = [log] });
        host.Start(TideboltGame.LoadHooks);
        // The folder is passed as a function, and null from it means there is none.
        using var clips = new ClipService(window, host, () => null);
        // Share still accepts the run; the missing folder shows only as a failed Status after the
        // first Pump out of play.
        Assert.True(clips.Share(run!));
        host.RunFrame();
        clips.Pump(inPlay: false);
        Assert.Equal("there is no pictures folder to put it in", clips.Status!.Failed);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warn && l.Text.StartsWith("[Tidebolt] The clip could not be made", StringComparison.Ordinal));
        // A failed clip does not block the next one: Share accepts again without a Dismiss.
        Assert.True(clips.Share(run!));
    }
}
