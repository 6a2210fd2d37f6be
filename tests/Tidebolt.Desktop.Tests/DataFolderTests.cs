using System.Runtime.InteropServices;
using Tidebolt.Desktop.Tests.Support;

namespace Tidebolt.Desktop.Tests;

public sealed class DataFolderTests : IDisposable
{
    private readonly string dir = TempDir.Create("tidebolt-folder");

    public void Dispose() => TempDir.Delete(dir);

    public static TheoryData<string, string?, string?, string> Defaults => new()
    {
        { "linux", null, null, "/home/ann/.local/share/tidebolt" },
        { "linux", "/data/xdg", null, "/data/xdg/tidebolt" },
        { "linux", "", null, "/home/ann/.local/share/tidebolt" },
        { "linux", "relative/xdg", null, "/home/ann/.local/share/tidebolt" },
        { "osx", "/data/xdg", null, "/home/ann/Library/Application Support/Tidebolt" },
        { "windows", null, "/roaming", "/roaming/Tidebolt" },
        { "windows", null, null, "/home/ann/AppData/Roaming/Tidebolt" },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void The_default_folder_follows_the_platform_conventions(string os, string? xdg, string? appData, string expected)
    {
        Assert.Equal(expected, Default(os, xdg, appData, "/home/ann"));
    }

    /// <summary>Without a home folder only a variable that names the place gives one; never a folder relative to where the program was started.</summary>
    [Theory]
    [InlineData("linux", null, null, null)]
    [InlineData("linux", "/data/xdg", null, "/data/xdg/tidebolt")]
    [InlineData("linux", "relative/xdg", null, null)]
    [InlineData("osx", null, null, null)]
    [InlineData("windows", null, "/roaming", "/roaming/Tidebolt")]
    [InlineData("windows", null, "roaming", null)]
    public void Without_a_home_folder_there_is_no_default_unless_the_environment_names_one(string os, string? xdg, string? appData, string? expected)
    {
        Assert.Equal(expected, Default(os, xdg, appData, ""));
    }

    [Fact]
    public void A_folder_is_held_by_one_lock_at_a_time_and_free_again_after_it()
    {
        var (first, error) = DataFolder.Acquire(dir);
        Assert.Null(error);
        Assert.NotNull(first);
        var (second, secondError) = DataFolder.Acquire(dir);
        Assert.Null(second);
        Assert.Contains("is in use by another running Tidebolt", secondError);
        first.Dispose();
        var (again, _) = DataFolder.Acquire(dir);
        Assert.NotNull(again);
        again!.Dispose();
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_reported()
    {
        var file = Path.Combine(dir, "plain-file");
        File.WriteAllText(file, "x");
        var (held, error) = DataFolder.Acquire(Path.Combine(file, "tidebolt"));
        Assert.Null(held);
        Assert.Contains("cannot be created", error);
    }

    [Fact]
    public void A_second_program_on_the_same_folder_exits_4_while_the_first_runs()
    {
        var data = Path.Combine(dir, "data");
        var environment = new Dictionary<string, string?>();
        KilledProcess.OpensNoPipes(environment);
        using var first = ProgramRun.Start(["--headless", "--seconds", "100000", "--data-dir", data], environment);
        try
        {
            var lockFile = Path.Combine(data, DataFolder.LOCK_FILE);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!(File.Exists(lockFile) && new FileInfo(lockFile).Length > 0) && DateTime.UtcNow < deadline && !first.HasExited)
            {
                Thread.Sleep(50);
            }
            Assert.False(first.HasExited, "the first program runs");
            var second = ProgramRun.Run(["--headless", "--seconds", "1", "--data-dir", data]);
            Assert.Equal(4, second.ExitCode);
            Assert.Contains("in use by another running Tidebolt", second.Stderr);
            Assert.Equal("", second.Stdout);
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
        // A killed holder leaves no lock behind.
        Assert.Equal(0, ProgramRun.Run(["--headless", "--seconds", "0.1", "--data-dir", data]).ExitCode);
    }

    [Fact]
    public void The_program_exits_4_when_the_data_folder_cannot_be_made()
    {
        var file = Path.Combine(dir, "plain-file");
        File.WriteAllText(file, "x");
        var run = ProgramRun.Run(["--headless", "--seconds", "1", "--data-dir", Path.Combine(file, "sub")]);
        Assert.Equal(4, run.ExitCode);
        Assert.Contains("cannot be created", run.Stderr);
        Assert.Equal("", run.Stdout);
    }

    public static TheoryData<string, string> SpecialEntries()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in SpecialFiles.Kinds)
        {
            data.Add(Engine.Saving.Preferences.FILE_NAME, kind);
        }
        foreach (var name in new[] { Engine.Saving.SettingsStore.FILE_NAME, "best-run.replay", "local-leaderboard.json", "leaderboard-player.json", DataFolder.LOCK_FILE, "prefs.json.tmp" })
        {
            data.Add(name, "named pipe");
            data.Add(name, "link to /dev/zero");
        }
        return data;
    }

    /// <summary>
    /// A pipe would hang the start and a device would fill the memory: the program refuses the folder at once with
    /// one line and exit 4, and opens none of them.
    /// </summary>
    [SpecialFilesTheory]
    [MemberData(nameof(SpecialEntries))]
    public void A_data_folder_entry_that_is_not_a_file_is_refused_with_one_line(string name, string kind)
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        using var special = SpecialFiles.Make(Path.Combine(data, name), kind);

        var run = ProgramRun.Run(["--headless", "--seconds", "1", "--data-dir", data], timeoutSeconds: 20);

        Assert.Equal(4, run.ExitCode);
        Assert.Equal("", run.Stdout);
        Assert.Equal($"tidebolt: the data folder {data} holds {name}, which is {(kind.Contains("dev", StringComparison.Ordinal) ? "a device" : kind == "socket" ? "a socket" : "a named pipe")}, not a file: Tidebolt keeps only files there\n", run.Stderr);
    }

    /// <summary>A start on a full disk cannot write its lock: one line and exit 4, no crash.</summary>
    [SmallDiskFact]
    public void A_start_on_a_full_disk_exits_4_with_one_line()
    {
        using var disk = SmallDisk.Mount(dir);
        var data = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(data);
        disk.Fill();

        var run = ProgramRun.Run(["--headless", "--seconds", "1", "--data-dir", data], timeoutSeconds: 20);

        Assert.Equal(4, run.ExitCode);
        Assert.Equal("", run.Stdout);
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"tidebolt: the data folder {data} cannot be written: No space left on device", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The folder removed while a game runs, and made again empty by someone else: the game takes it back within a
    /// second or two, so a second program finds it held, and writes its files anew there; at exit its progress is in it.
    /// </summary>
    [Fact]
    public void A_folder_removed_while_the_game_runs_is_made_again_and_held()
    {
        var data = Path.Combine(dir, "data");
        var log = Path.Combine(dir, "first.log");
        using var first = ProgramRun.Start(["--headless", "--autopilot", "--seconds", "100000", "--seed", "3", "--data-dir", data, "--log", log]);
        try
        {
            var prefs = Path.Combine(data, Engine.Saving.Preferences.FILE_NAME);
            Assert.True(ProgramRun.WaitFor(() => File.Exists(prefs), 30), "the first program saves its progress");
            Directory.Delete(data, recursive: true);
            Directory.CreateDirectory(data);

            Assert.True(ProgramRun.WaitFor(() => File.Exists(prefs) && File.Exists(Path.Combine(data, DataFolder.LOCK_FILE)), 10), "the progress is written anew");
            var second = ProgramRun.Run(["--headless", "--seconds", "1", "--data-dir", data], timeoutSeconds: 20);
            Assert.Equal(4, second.ExitCode);
            Assert.Contains("in use by another running Tidebolt", second.Stderr, StringComparison.Ordinal);
        }
        finally
        {
            TestX11.Terminate(first);
        }
        Assert.True(first.WaitForExit(20_000));
        Assert.Equal(0, first.ExitCode);
        var lines = File.ReadAllLines(log);
        Assert.Single(lines, l => l.Contains("was removed while the game ran: it is made again", StringComparison.Ordinal));
        using var summary = System.Text.Json.JsonDocument.Parse(first.StandardOutput.ReadToEnd());
        var attempts = summary.RootElement.GetProperty("attempts").GetInt32();
        Assert.Equal(attempts, new Engine.Saving.Preferences(data, new Engine.Hosting.Logger()).GetInt("Zapfret_TotalAttempts", 0));
    }

    /// <summary>
    /// Every file the game holds comes back with a folder made again, also those it had only read at start and not
    /// written since: the best run's replay, the day's best dive (the ghost), the settings, the local board.
    /// </summary>
    [Fact]
    public void Every_held_file_comes_back_with_a_folder_made_again()
    {
        var data = Path.Combine(dir, "data");
        // Classic runs keep the best run's replay, dives the day's best: a dive is never a best score.
        var first = ProgramRun.Run(["--headless", "--autopilot", "--seconds", "40", "--seed", "3", "--data-dir", data]);
        Assert.Equal(0, first.ExitCode);
        var dives = ProgramRun.Run(["--headless", "--autopilot", "--daily", "--seconds", "40", "--seed", "3", "--data-dir", data]);
        Assert.Equal(0, dives.ExitCode);
        // As the game writes it, so that it comes back byte for byte.
        File.WriteAllText(Path.Combine(data, Engine.Saving.SettingsStore.FILE_NAME), "{\n  \"musicVolume\": 30\n}\n");
        string[] names = [Engine.Saving.Preferences.FILE_NAME, Engine.Saving.SettingsStore.FILE_NAME, "best-run.replay", "daily-best.replay", "local-leaderboard.json"];
        var before = names.ToDictionary(n => n, n => File.ReadAllBytes(Path.Combine(data, n)));

        // On the menu, where nothing is written unless something changes; once its world is built, it has read everything.
        var log = Path.Combine(dir, "idle.log");
        using var idle = ProgramRun.Start(["--headless", "--seconds", "100000", "--data-dir", data, "--log", log]);
        try
        {
            ProgramRun.WaitForLine(idle, log, ProgramRun.WORLD_BUILT);
            // The run recorder, which holds the best run's replay, is made right after that line, in the same frame.
            Thread.Sleep(1000);
            Directory.Delete(data, recursive: true);
            Directory.CreateDirectory(data);
            Assert.True(ProgramRun.WaitFor(() => names.All(n => File.Exists(Path.Combine(data, n))), 10),
                $"every file is written anew, not only {string.Join(", ", Directory.GetFiles(data).Select(Path.GetFileName))}");
        }
        finally
        {
            TestX11.Terminate(idle);
        }
        Assert.True(idle.WaitForExit(20_000));
        Assert.Equal(0, idle.ExitCode);
        foreach (var name in names)
        {
            Assert.True(before[name].AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(data, name))), name);
        }
    }

    /// <summary>The default folder on <paramref name="os"/> with these variables and home folder, with forward slashes.</summary>
    private static string? Default(string os, string? xdg, string? appData, string home)
    {
        var platform = os switch
        {
            "linux" => OSPlatform.Linux,
            "osx" => OSPlatform.OSX,
            _ => OSPlatform.Windows,
        };
        string? Env(string name) => name switch
        {
            "XDG_DATA_HOME" => xdg,
            "APPDATA" => appData,
            _ => null,
        };
        return DataFolder.Default(Env, platform, home)?.Replace('\\', '/');
    }
}
