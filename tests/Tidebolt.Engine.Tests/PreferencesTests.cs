using System.Diagnostics;
using System.Text.Json;

namespace Tidebolt.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string dir = Temp.Dir();

    public void Dispose() => TempDir.Delete(dir);

    private string PrefsFile => Path.Combine(dir, Preferences.FILE_NAME);

    [Fact]
    public void ValuesSurviveAFlushAndAReopenAsNumbersAndTexts()
    {
        var log = new Logger();
        var prefs = new Preferences(dir, log);
        Assert.Equal(7, prefs.GetInt("absent", 7));
        Assert.Equal("dflt", prefs.GetString("absent", "dflt"));
        prefs.SetInt("Tidebolt_HighScore", 12);
        prefs.SetInt("negative", int.MinValue);
        prefs.SetString("Zapfret_OwnedItems", "pip,neon,\"quoted\" ünï");
        prefs.SetInt("Tidebolt_HighScore", 13);
        prefs.Save();

        using (var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsFile)))
        {
            Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("Tidebolt_HighScore").ValueKind);
            Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("Zapfret_OwnedItems").ValueKind);
        }
        var again = new Preferences(dir, log);
        Assert.Equal(13, again.GetInt("Tidebolt_HighScore", 0));
        Assert.Equal(int.MinValue, again.GetInt("negative", 0));
        Assert.Equal("pip,neon,\"quoted\" ünï", again.GetString("Zapfret_OwnedItems", ""));
        Assert.Equal(0, again.GetInt("Zapfret_OwnedItems", 0));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Theory]
    [InlineData("{\"Zapfret_Coins\": 50")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"just text\"")]
    [InlineData("{\"Zapfret_Coins\": 5000000000}")]
    [InlineData("{\"Zapfret_Coins\": 1.5}")]
    [InlineData("{\"Zapfret_Coins\": true}")]
    [InlineData("{\"Zapfret_Coins\": {\"nested\": 1}}")]
    [InlineData("")]
    [InlineData("\u0000\u0000\u0000")]
    public void AnUnreadableFileIsMovedAsideWithOneWarningAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(PrefsFile, content);
        var sink = new MemoryLogSink();
        var log = new Logger();
        log.AddSink(sink);

        var prefs = new Preferences(dir, log);

        Assert.False(prefs.HasKey("Zapfret_Coins"));
        Assert.False(File.Exists(PrefsFile));
        var aside = Assert.Single(Directory.GetFiles(dir, Preferences.FILE_NAME + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var warning = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Warn, warning.Level);

        prefs.SetInt("Zapfret_Coins", 50);
        prefs.Save();
        Assert.Equal(50, new Preferences(dir, log).GetInt("Zapfret_Coins", 0));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void TwoUnreadableFilesInOneSecondAreBothKept()
    {
        var log = new Logger();
        File.WriteAllText(PrefsFile, "first");
        _ = new Preferences(dir, log);
        File.WriteAllText(PrefsFile, "second");
        _ = new Preferences(dir, log);
        var kept = Directory.GetFiles(dir, Preferences.FILE_NAME + ".corrupt-*").Select(File.ReadAllText).Order();
        Assert.Equal(["first", "second"], kept);
    }

    [Fact]
    public void AProcessKilledInTheMiddleOfFlushesLeavesTheOldOrTheNewFile()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Tidebolt.PrefsWriter.dll");
        var random = new Random(3);
        var lastConfirmed = 0;
        for (var round = 0; round < 8; round++)
        {
            using var process = Process.Start(new ProcessStartInfo("dotnet", [writer, dir])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            var wanted = lastConfirmed + 20 + random.Next(200);
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null && int.Parse(line, System.Globalization.CultureInfo.InvariantCulture) < wanted)
            {
                lastConfirmed = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            }
            Thread.Sleep(random.Next(5));
            process.Kill();
            process.WaitForExit();

            var sink = new MemoryLogSink();
            var log = new Logger();
            log.AddSink(sink);
            var counter = new Preferences(dir, log).GetInt("counter", -1);
            Assert.Empty(sink.Lines);
            Assert.True(counter >= lastConfirmed, $"round {round}: file holds {counter}, but {lastConfirmed} was confirmed");
            lastConfirmed = counter;
        }
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
    }
}
