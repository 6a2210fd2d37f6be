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
        using var first = ProgramRun.Start(["--headless", "--seconds", "100000", "--data-dir", data]);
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
