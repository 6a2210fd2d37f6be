using Tidebolt.Desktop.Tests.Support;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Screens;
using static Raylib_cs.Raylib;

namespace Tidebolt.Desktop.Tests;

/// <summary>Runs only where a display is there (CI starts a virtual one); skipped elsewhere.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "needs a display (DISPLAY is not set)";
        }
    }
}

/// <summary>Cases that each run only where a display is there, as <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "needs a display (DISPLAY is not set)";
        }
    }
}

/// <summary>
/// Opens the game's window. The classes that put up windows or drive the X display carry the trait Category=Window:
/// CI runs them once more with a window manager on the display, as a desktop has.
/// </summary>
[Trait("Category", "Window")]
public sealed class WindowTests : IDisposable
{
    private readonly string dir = TempDir.Create("tidebolt-window");

    public void Dispose() => TempDir.Delete(dir);

    [DisplayFact]
    public void The_window_shows_the_view_letterboxed_between_black_bars()
    {
        var shot = Path.Combine(dir, "shot.png");
        var summary = Path.Combine(dir, "summary.json");
        var log = Path.Combine(dir, "run.log");
        // Without pictures the menu after the splash leaves the camera's colour showing around its panel.
        var empty = Directory.CreateDirectory(Path.Combine(dir, "no-resources")).FullName;
        var run = ProgramRun.Run(
            ["--window", "1000x720", "--seconds", "3.5", "--screenshot", $"3:{shot}", "--data-dir", Path.Combine(dir, "d"),
                "--resources", empty, "--summary", summary, "--log", log],
            timeoutSeconds: 120);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.True(File.Exists(shot), "the screenshot is saved");
        Assert.DoesNotContain(File.ReadAllLines(log), l => l.StartsWith("ERROR", StringComparison.Ordinal) && !l.Contains("[ReefGameplay]"));
        var image = LoadImage(shot);
        try
        {
            Assert.Equal((1000, 720), (image.Width, image.Height));
            // The 9:16 view of a 720 px tall window is 405 px wide, from x = 297.
            foreach (var (x, y) in new[] { (5, 360), (290, 10), (710, 710), (995, 360) })
            {
                var bar = GetImageColor(image, x, y);
                Assert.True(bar.R < 8 && bar.G < 8 && bar.B < 8, $"bar pixel ({x}, {y}) is black: {bar.R} {bar.G} {bar.B}");
            }
            foreach (var (x, y) in new[] { (306, 20), (500, 40), (690, 700) })
            {
                var inside = GetImageColor(image, x, y);
                Assert.True(Near(inside.R, 0.03) && Near(inside.G, 0.38) && Near(inside.B, 0.55),
                    $"view pixel ({x}, {y}) has the camera colour: {inside.R} {inside.G} {inside.B}");
            }
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>A screenshot that cannot be written is one line and exit 5; the other one is saved.</summary>
    [DisplayFact]
    public void A_screenshot_the_disk_refuses_is_one_line_and_a_failure()
    {
        var shot = Path.Combine(dir, "shot.png");
        var run = ProgramRun.Run(
            ["--window", "400x300", "--seconds", "1.5", "--screenshot", "1:/dev/full", "--screenshot", $"1:{shot}", "--data-dir", Path.Combine(dir, "d")],
            timeoutSeconds: 120);
        Assert.Equal(5, run.ExitCode);
        Assert.Equal("tidebolt: cannot write the screenshot /dev/full: No space left on device", Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("tidebolt:", StringComparison.Ordinal)));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(shot)[..4]);
    }

    /// <summary>
    /// A click whose press and release reach the X server together, as a touchpad tap does, falls between two polls
    /// of the window; it still starts a run from the menu.
    /// </summary>
    [XdotoolFact]
    public void A_click_released_within_one_frame_starts_a_run()
    {
        var summary = Path.Combine(dir, "summary.json");
        var log = Path.Combine(dir, "run.log");
        var display = Environment.GetEnvironmentVariable("DISPLAY")!;
        using var game = ProgramRun.Start(["--seconds", "8", "--data-dir", Path.Combine(dir, "d"), "--summary", summary, "--log", log]);
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        // After the splash, which begins at the first frame, on the menu: one click anywhere starts a run. The splash
        // counts the time of the frames it sees, so a slow first second of software drawing is given a second more.
        ProgramRun.WaitForLine(game, log, ProgramRun.WORLD_BUILT);
        Thread.Sleep(TimeSpan.FromSeconds(SplashScreen.SPLASH_DURATION + 1));
        Xdotool.Run(display, ["search", "--sync", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "Tidebolt", "mousemove", "--window", "%1", "270", "300", "click", "1"]);
        Assert.True(game.WaitForExit(60_000), "the game ends after its 8 s");
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {stderr.Result}{stdout.Result}");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(summary));
        Assert.Equal(1, doc.RootElement.GetProperty("attempts").GetInt32());
        Assert.DoesNotContain(File.ReadAllLines(log), l => l.Contains("[Input]", StringComparison.Ordinal));
    }

    /// <summary>
    /// A player with only a keyboard: Enter on the focused PLAY starts a run, Escape pauses it, the pause menu's QUIT
    /// TO MENU ends it as a death does, and on the menu Escape, Tab and Enter answer YES to QUIT TIDEBOLT?.
    /// </summary>
    [XdotoolFact]
    public void Keys_alone_start_a_run_end_it_from_the_pause_menu_and_quit_the_game()
    {
        var summary = Path.Combine(dir, "summary.json");
        var log = Path.Combine(dir, "run.log");
        var display = Environment.GetEnvironmentVariable("DISPLAY")!;
        using var game = ProgramRun.Start(["--seconds", "60", "--data-dir", Path.Combine(dir, "d"), "--summary", summary, "--log", log]);
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        ProgramRun.WaitForLine(game, log, ProgramRun.WORLD_BUILT);
        Thread.Sleep(TimeSpan.FromSeconds(SplashScreen.SPLASH_DURATION + 1));
        // A player's pace between keys: each one lands on the screen the one before it opened. The last is a press
        // alone: the window it answers is gone before a release could reach it.
        Xdotool.Run(display, ["search", "--sync", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "Tidebolt",
            "key", "--window", "%1", "--delay", "400", "Return", "Escape", "Down", "Down", "Return", "Escape", "Tab",
            "sleep", "0.4", "keydown", "--window", "%1", "Return"]);
        Assert.True(game.WaitForExit(30_000), "YES on the quit question ends the program");
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {stderr.Result}{stdout.Result}");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(summary));
        Assert.Equal(1, doc.RootElement.GetProperty("attempts").GetInt32());
        Assert.Equal(1, doc.RootElement.GetProperty("deaths").GetInt32());
        Assert.Equal("Menu", doc.RootElement.GetProperty("state").GetString());
        Assert.True(doc.RootElement.GetProperty("seconds").GetDouble() < 50, "it quit long before its 60 s");
    }

    /// <summary>
    /// The window system may destroy the window under the program (a window manager's kill, `xdotool windowclose`):
    /// the program then ends as if its close box were clicked, its progress kept.
    /// </summary>
    [XdotoolFact]
    public void A_window_destroyed_by_the_window_system_ends_the_program_in_order()
    {
        var data = Path.Combine(dir, "d");
        var display = Environment.GetEnvironmentVariable("DISPLAY")!;
        var log = Path.Combine(dir, "run.log");
        using var game = ProgramRun.Start(["--seconds", "60", "--data-dir", data, "--window", "300x500", "--log", log]);
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        ProgramRun.WaitForLine(game, log, ProgramRun.WORLD_BUILT);
        Xdotool.Run(display, ["search", "--sync", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "Tidebolt", "windowclose", "%1"]);
        Assert.True(game.WaitForExit(30_000), "the program ends when its window is gone");
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {stderr.Result}{stdout.Result}");
        Assert.True(File.Exists(Path.Combine(data, Engine.Saving.Preferences.FILE_NAME)));
        // It went as a window goes: its place and size are kept for the next start, the size no smaller than the
        // smallest window, which the 300 × 500 asked for opened at.
        var settings = File.ReadAllText(Path.Combine(data, Engine.Saving.SettingsStore.FILE_NAME));
        Assert.Contains($"\"windowWidth\": {TideboltGame.MIN_WINDOW_WIDTH}", settings);
        Assert.Contains($"\"windowHeight\": {TideboltGame.MIN_WINDOW_HEIGHT}", settings);
    }

    private static bool Near(byte value, double expected) => Math.Abs(value - expected * 255) <= 3;
}
