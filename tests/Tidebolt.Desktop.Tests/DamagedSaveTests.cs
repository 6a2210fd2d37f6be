using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Saving;

namespace Tidebolt.Desktop.Tests;

/// <summary>Runs only where file permissions stop this process from reading (not as root, not on Windows).</summary>
public sealed class PermissionsFactAttribute : FactAttribute
{
    public PermissionsFactAttribute()
    {
        if (OperatingSystem.IsWindows() || Environment.IsPrivilegedProcess)
        {
            Skip = "permission bits do not stop this process from reading";
        }
    }
}

/// <summary>The headless program, run in this process, on a data folder whose saved progress is damaged.</summary>
public sealed class DamagedSaveTests : IDisposable
{
    private readonly string dir = TempDir.Create("tidebolt-damaged");

    public void Dispose() => TempDir.Delete(dir);

    private string Data => Path.Combine(dir, "data");

    private string PrefsFile => Path.Combine(Data, Preferences.FILE_NAME);

    private (int Code, string Stdout, string[] Stderr) Run()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(["--headless", "--seconds", "0.5", "--seed", "5", "--data-dir", Data], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    public static TheoryData<string, string> DamagedSaves => new()
    {
        // what, the file (bytes as Latin-1)
        { "invalid UTF-8 in a value", "{\"Zapfret_Coins\": 5, \"Zapfret_EquippedChar\": \"pip\u00ff\"}" },
        { "overlong UTF-8", "{\"Zapfret_OwnedItems\": \"pip,\u00c0\u00af\"}" },
        { "CESU surrogates", "{\"Zapfret_EquippedBg\": \"\u00ed\u00a0\u0080\u00ed\u00b0\u0080\"}" },
        { "an escaped lone surrogate", "{\"Zapfret_EquippedChar\": \"\\ud800\", \"Zapfret_WelcomeBonusClaimed\": 1}" },
        { "an undecodable key", "{\"Zapfret_\\udc00\": 1, \"Zapfret_\u00ff\": 2, \"Zapfret_Coins\": 70}" },
        {
            "values of the wrong type",
            "{\"Zapfret_Coins\": \"500\", \"Tidebolt_HighScore\": 1.5, \"Zapfret_OwnedItems\": 7, \"Zapfret_EquippedChar\": null, \"Zapfret_TotalDeaths\": {\"a\": [true]}, \"Zapfret_TotalAttempts\": 3000000000}"
        },
        { "a repeated key", "{\"Zapfret_Coins\": 5, \"Zapfret_Coins\": 6, \"Zapfret_WelcomeBonusClaimed\": 1}" },
        { "deep nesting", $"{{\"Zapfret_OwnedItems\": {new string('[', 3000)}{new string(']', 3000)}}}" },
        { "a byte-order mark and zero padding", "\u00ef\u00bb\u00bf{\"Zapfret_Coins\": 5}\u0000\u0000\u0000" },
        { "a truncated file", "{\"Zapfret_Coins\": 9000, \"Tidebolt_High" },
        { "an array", "[1, 2, 3]" },
        { "zero bytes only", "\u0000\u0000\u0000\u0000" },
        { "an empty file", "" },
    };

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void The_program_starts_on_a_damaged_save_again_and_again_and_keeps_one_copy_at_most(string what, string content)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllBytes(PrefsFile, Encoding.Latin1.GetBytes(content));

        for (var start = 0; start < 3; start++)
        {
            var (code, stdout, stderr) = Run();
            Assert.True(code == 0, $"{what}, start {start}: exit {code}: {string.Join('\n', stderr)}");
            Assert.All(stderr, l => Assert.StartsWith("WARN [Prefs] ", l));
            using var summary = JsonDocument.Parse(stdout);
            Assert.Equal("Menu", summary.RootElement.GetProperty("state").GetString());
        }

        Assert.InRange(Directory.GetFiles(Data, Preferences.FILE_NAME + ".corrupt-*").Length, 0, 1);
        Assert.Equal(1, new Preferences(Data, new Logger()).GetInt("Zapfret_WelcomeBonusClaimed", 0));
    }

    [Fact]
    public void A_folder_in_place_of_the_save_exits_4_with_one_line_and_is_left_alone()
    {
        Directory.CreateDirectory(PrefsFile);
        File.WriteAllText(Path.Combine(PrefsFile, "notes.txt"), "mine");

        var (code, stdout, stderr) = Run();

        Assert.Equal(ExitCode.DATA_FOLDER_UNUSABLE, code);
        Assert.Equal("", stdout);
        Assert.Equal([$"tidebolt: the saved progress {PrefsFile} cannot be read: it is a folder, not a file"], stderr);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(PrefsFile, "notes.txt")));
        Assert.Empty(Directory.GetFiles(Data, Preferences.FILE_NAME + "*"));
    }

    [PermissionsFact]
    [UnsupportedOSPlatform("windows")]
    public void A_save_the_program_may_not_read_exits_4_with_one_line_and_is_left_alone()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(PrefsFile, "{\"Zapfret_Coins\": 120}");
        File.SetUnixFileMode(PrefsFile, UnixFileMode.None);

        var (code, stdout, stderr) = Run();

        File.SetUnixFileMode(PrefsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(ExitCode.DATA_FOLDER_UNUSABLE, code);
        Assert.Equal("", stdout);
        Assert.Equal([$"tidebolt: the saved progress {PrefsFile} cannot be read: permission denied"], stderr);
        Assert.Equal("{\"Zapfret_Coins\": 120}", File.ReadAllText(PrefsFile));
        Assert.Empty(Directory.GetFiles(Data, Preferences.FILE_NAME + ".corrupt-*"));
    }
}
