using System.Text;
using System.Text.Json;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Saving;

namespace Tidebolt.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string dir = Temp.Dir();
    private readonly MemoryLogSink sink = new();
    private readonly Logger log = new();

    public SettingsStoreTests() => log.AddSink(sink);

    public void Dispose() => TempDir.Delete(dir);

    private string SettingsFile => Path.Combine(dir, SettingsStore.FILE_NAME);

    private string[] KeptAside => Directory.GetFiles(dir, SettingsStore.FILE_NAME + ".corrupt-*");

    private SettingsStore Open(PrefsFiles? files = null) => files is null ? new SettingsStore(dir, log) : new SettingsStore(dir, log, files);

    private Dictionary<string, int> Written()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(SettingsFile));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    [Fact]
    public void SettingsComeBackAtTheNextStartAndAChangeWritesOnce()
    {
        var store = Open();
        store.SetInts([("windowX", -40), ("windowY", 20), ("windowWidth", 450)]);
        var written = File.GetLastWriteTimeUtc(SettingsFile);
        File.SetLastWriteTimeUtc(SettingsFile, written.AddHours(-1));
        // Setting what is already there writes nothing.
        store.SetInt("windowX", -40);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(SettingsFile));

        var again = Open();
        Assert.Equal(-40, again.GetInt("windowX"));
        Assert.Equal(450, again.GetInt("windowWidth", 540, 90, 16384));
        Assert.Null(again.GetInt("fullscreen"));
        Assert.Equal(90, again.GetInt("windowX", 0, 90, 200));
        Assert.Empty(sink.Lines);
        Assert.Empty(KeptAside);
    }

    public static TheoryData<string, string, string, bool> Damaged => new()
    {
        // what, the file (bytes as Latin-1), the values read ("key=value,..."), whether the file is moved (not copied) aside
        { "cut short after a value", "{\"musicVolume\": 30, \"muted\": 1, \"effectsVol", "musicVolume=30,muted=1", true },
        { "cut short inside a number", "{\"muted\": 1, \"musicVolume\": 3", "muted=1", true },
        { "not an object", "null", "", true },
        { "an array", "[1, 2, 3]", "", true },
        { "an empty file", "", "", true },
        { "deep nesting", new string('[', 100) + new string(']', 100), "", true },
        { "text after the object", "{\"muted\": 1} {", "muted=1", true },
        { "a text where a number belongs", "{\"musicVolume\": \"loud\", \"muted\": 1}", "muted=1", false },
        { "a fraction", "{\"musicVolume\": 30.5, \"effectsVolume\": 20}", "effectsVolume=20", false },
        { "a number out of range", "{\"windowX\": 3000000000, \"muted\": 0}", "muted=0", false },
        { "an object in a value", "{\"a\": {\"b\": {\"c\": {\"d\": {\"e\": 1}}}}, \"muted\": 1}", "muted=1", false },
        { "invalid UTF-8 in a key", "{\"\u00c3(\": 1, \"muted\": 1}", "muted=1", false },
        { "a repeated key", "{\"muted\": 0, \"muted\": 1}", "muted=1", false },
    };

    /// <summary>
    /// What can be read is used; the rest is never lost: the file is moved aside (or, while it still reads, copied)
    /// with one warning before the next change writes a whole good file in its place.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileKeepsWhatReadsAndIsKeptAsideBeforeItIsWritten(string what, string content, string readable, bool moved)
    {
        var bytes = Encoding.Latin1.GetBytes(content);
        File.WriteAllBytes(SettingsFile, bytes);
        var expected = readable.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('='))
            .ToDictionary(p => p[0], p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));

        var store = Open();

        foreach (var (key, value) in expected)
        {
            Assert.Equal(value, store.GetInt(key));
        }
        if (!expected.ContainsKey("musicVolume"))
        {
            Assert.Null(store.GetInt("musicVolume"));
        }
        var warning = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Warn, warning.Level);
        Assert.StartsWith("[Settings] ", warning.Text, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(KeptAside)));
        Assert.Equal(!moved, File.Exists(SettingsFile));

        store.SetInt("windowX", 5);
        Assert.Equal(expected.Append(new("windowX", 5)).OrderBy(p => p.Key, StringComparer.Ordinal), Written().OrderBy(p => p.Key, StringComparer.Ordinal));
        // The good file reads without a word, and the damaged one is kept once however often the game starts on it.
        Open();
        Assert.Single(sink.Lines);
        File.WriteAllBytes(SettingsFile, bytes);
        Open();
        Assert.Single(KeptAside);
        Assert.True(sink.Lines.Count == 2, what);
    }

    [Fact]
    public void AFileTooLargeIsMovedAsideUnreadAndTheDefaultsAreUsed()
    {
        var bytes = Encoding.ASCII.GetBytes($"{{\"muted\": 1, \"pad\": \"{new string('x', SettingsStore.MAX_FILE_BYTES)}\"}}");
        File.WriteAllBytes(SettingsFile, bytes);

        var store = Open();

        Assert.Null(store.GetInt("muted"));
        Assert.Contains("larger than 64 KiB", Assert.Single(sink.Lines).Text, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(KeptAside)));
        store.SetInt("muted", 0);
        Assert.Equal(new Dictionary<string, int> { ["muted"] = 0 }, Written());
    }

    [Fact]
    public void AFileThatCannotBeKeptAsideIsNeverWrittenOver()
    {
        var bytes = Encoding.ASCII.GetBytes("{\"muted\": 1, \"musicVolume\": \"loud\"}");
        File.WriteAllBytes(SettingsFile, bytes);
        var files = new ScriptedFiles { DiskFull = true };

        var store = Open(files);
        files.DiskFull = false;
        store.SetInt("muted", 0);

        Assert.Equal(bytes, File.ReadAllBytes(SettingsFile));
        Assert.Empty(KeptAside);
        Assert.Equal([LogLevel.Warn, LogLevel.Error], sink.Lines.Select(l => l.Level));
        Assert.All(sink.Lines, l => Assert.StartsWith("[Settings] ", l.Text, StringComparison.Ordinal));
    }

    [Fact]
    public void SettingsThatCannotBeWrittenLastTheSessionWithOneError()
    {
        // A folder where the file should be: nothing is read, every write fails, and it is said once.
        Directory.CreateDirectory(SettingsFile);
        var store = Open();
        store.SetInt("muted", 1);
        store.SetInt("musicVolume", 40);
        store.SetInt("musicVolume", 50);

        Assert.Equal(50, store.GetInt("musicVolume"));
        Assert.Equal(1, store.GetInt("muted"));
        var error = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("[Settings] Could not write the settings", error.Text, StringComparison.Ordinal);
    }
}
