/*
 * Checks that the settings store keeps numbers across starts, holds them to their allowed values
 * and never loses a damaged file. Each test has its own folder and a logger that writes to memory,
 * and Open stands for a start of the game: the store reads its file while it is constructed, so
 * the file must be written before. Tests then compare the values read, the bytes on disk, the
 * files kept aside and the number of log lines, since a problem should be reported once.
 */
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

    // Settings as a game declares them, one of each kind.
    private enum Choice
    {
        Off,
        One,
        Two,
    }

    private static readonly NumberSetting WindowX = new("windowX", 0, -100_000, 100_000);
    /// <summary>
    /// OutOfRange.Default makes a width outside 1 to 16384 read as 540, where Volume, declared
    /// without it, goes to the nearest bound.
    /// </summary>
    private static readonly NumberSetting WindowWidth = new("windowWidth", 540, 1, 16384, OutOfRange.Default);
    private static readonly NumberSetting Volume = new("musicVolume", 100, 0, 100);
    private static readonly SwitchSetting Muted = new("muted", false);
    private static readonly EnumSetting<Choice> Ghost = new("ghost", Choice.One);
    private static readonly ChoiceSetting TextSize = new("textSize", 100, 100, 125, 150);

    /// <summary>
    /// Reads the file without the store, and strictly: Parse throws unless it is one whole JSON
    /// value, GetInt32 throws on anything but an int, and ToDictionary on a repeated key, so a
    /// badly written file fails the test here.
    /// </summary>
    private Dictionary<string, int> Written()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(SettingsFile));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    [Fact]
    public void SettingsComeBackAtTheNextStartAndAChangeWritesOnce()
    {
        var store = Open();
        store.Set([(WindowX, -40), (WindowWidth, 450), (Muted, 1)]);
        var written = File.GetLastWriteTimeUtc(SettingsFile);
        // The file's time is moved back an hour because a rewrite within the same tick of the file
        // system's clock could otherwise leave the time unchanged and go unnoticed.
        File.SetLastWriteTimeUtc(SettingsFile, written.AddHours(-1));
        // Setting what is already there writes nothing.
        store.Set(WindowX, -40);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(SettingsFile));

        var again = Open();
        Assert.Equal(-40, again.Get(WindowX));
        Assert.Equal(450, again.Find(WindowWidth));
        Assert.True(again.Get(Muted));
        // Find tells a setting that was never stored, by null, from one that was; Get hides the
        // difference behind the default.
        Assert.Null(again.Find(Ghost));
        Assert.Equal(Choice.One, again.Get(Ghost));
        Assert.Empty(sink.Lines);
        Assert.Empty(KeptAside);
    }

    /// <summary>
    /// The rule depends on the kind of setting. Volume goes to the nearest bound, while width,
    /// switch and enum fall back to their defaults. Text size takes the nearest choice: 112 is 12
    /// from 100 and 13 from 125, so it reads as 100, and 113 reads as 125.
    /// </summary>
    public static TheoryData<string, int, int> NumbersOutOfRange => new()
    {
        // the setting's key, the number in the file, the number it reads as
        { "musicVolume", -1, 0 },
        { "musicVolume", int.MinValue, 0 },
        { "musicVolume", int.MaxValue, 100 },
        { "windowWidth", 0, 540 },
        { "windowWidth", 99999, 540 },
        { "muted", 2, 0 },
        { "muted", -1, 0 },
        { "ghost", 3, 1 },
        { "ghost", -1, 1 },
        { "ghost", int.MaxValue, 1 },
        { "textSize", 112, 100 },
        { "textSize", 113, 125 },
        { "textSize", 0, 100 },
        { "textSize", int.MaxValue, 150 },
    };

    /// <summary>
    /// A number its setting may not hold reads as the nearest allowed one or as the default, said once however often
    /// it is read, and stays in the file as it was: it is the player's to change.
    /// </summary>
    [Theory]
    [MemberData(nameof(NumbersOutOfRange))]
    public void ANumberOutOfItsRangeReadsAsTheNearestOrTheDefaultWithOneWarning(string key, int stored, int reads)
    {
        var json = $"{{\"{key}\": {stored}, \"windowX\": 7}}";
        File.WriteAllText(SettingsFile, json);
        var store = Open();

        // Each kind has its own typed Get, so the results are turned back into numbers to compare;
        // a new key in the data needs an entry here.
        var read = new Dictionary<string, Func<int>>
        {
            ["musicVolume"] = () => store.Get(Volume),
            ["windowWidth"] = () => store.Get(WindowWidth),
            ["muted"] = () => Muted.ToNumber(store.Get(Muted)),
            ["ghost"] = () => Ghost.ToNumber(store.Get(Ghost)),
            ["textSize"] = () => store.Get(TextSize),
        }[key];
        Assert.Equal(reads, read());
        Assert.Equal(reads, read());

        var warning = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Warn, warning.Level);
        Assert.StartsWith($"[Settings] \"{key}\" in {SettingsFile} is {stored}, not ", warning.Text, StringComparison.Ordinal);
        Assert.EndsWith($", {reads}, is used", warning.Text, StringComparison.Ordinal);
        Assert.Empty(KeptAside);
        // The file holds 7 for windowX, so 8 is a real change and forces a rewrite, which must
        // carry the odd number over unchanged.
        store.Set(WindowX, 8);
        Assert.Equal(stored, Written()[key]);
    }

    [Fact]
    public void ASettingNeverHoldsANumberItMayNot()
    {
        var store = Open();
        store.Set(Volume, 250);
        // Writing follows the same rules as reading: 7 is no Choice and becomes the default 1, and
        // 140 becomes 150, which is 10 away where 125 is 15.
        store.Set([(Ghost, 7), (TextSize, 140)]);
        Assert.Equal(new Dictionary<string, int> { ["ghost"] = 1, ["musicVolume"] = 100, ["textSize"] = 150 }, Written());
        // The default itself must lie in the range, and 0 is outside 1 to 10.
        Assert.Throws<ArgumentOutOfRangeException>(() => new NumberSetting("bad", 0, 1, 10));
    }

    /// <summary>
    /// The last column is true where the file as a whole is not one complete JSON object, and false
    /// where only single entries are unusable. A number at the very end of a cut file is dropped,
    /// as the 3 might have been the start of 30. Latin-1 turns each character into one byte, which
    /// lets a string hold invalid UTF-8.
    /// </summary>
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
            // Read by bare key, because effectsVolume has no setting declared in this class.
            Assert.Equal(value, store.GetInt(key));
        }
        if (!expected.ContainsKey("musicVolume"))
        {
            Assert.Null(store.Find(Volume));
        }
        var warning = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Warn, warning.Level);
        Assert.StartsWith("[Settings] ", warning.Text, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(KeptAside)));
        Assert.Equal(!moved, File.Exists(SettingsFile));

        // Entries that could not be read are absent from the new file, so from here on they exist
        // only in the one kept aside.
        store.Set(WindowX, 5);
        Assert.Equal(expected.Append(new("windowX", 5)).OrderBy(p => p.Key, StringComparer.Ordinal), Written().OrderBy(p => p.Key, StringComparer.Ordinal));
        // The good file reads without a word, and the damaged one is kept once however often the game starts on it.
        Open();
        Assert.Single(sink.Lines);
        // The same damage met by a new store brings the log to two lines, one for each damaged
        // start and none for the good one between.
        File.WriteAllBytes(SettingsFile, bytes);
        Open();
        Assert.Single(KeptAside);
        Assert.True(sink.Lines.Count == 2, what);
    }

    [Fact]
    public void AFileTooLargeIsMovedAsideUnreadAndTheDefaultsAreUsed()
    {
        // The text is valid JSON with a readable muted, so finding nothing below shows that size
        // alone kept it from being used.
        var bytes = Encoding.ASCII.GetBytes($"{{\"muted\": 1, \"pad\": \"{new string('x', SettingsStore.MAX_FILE_BYTES)}\"}}");
        File.WriteAllBytes(SettingsFile, bytes);

        var store = Open();

        Assert.Null(store.Find(Muted));
        Assert.Contains("larger than 64 KiB", Assert.Single(sink.Lines).Text, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(KeptAside)));
        // False is the default, yet it is written, because no value was stored before.
        store.Set(Muted, false);
        Assert.Equal(new Dictionary<string, int> { ["muted"] = 0 }, Written());
    }

    [Fact]
    public void AFileThatCannotBeKeptAsideIsNeverWrittenOver()
    {
        var bytes = Encoding.ASCII.GetBytes("{\"muted\": 1, \"musicVolume\": \"loud\"}");
        File.WriteAllBytes(SettingsFile, bytes);
        // This file still parses, so it is to be copied aside, and that copy fails halfway while
        // DiskFull is set. The disk has room again before Set, so it is the missing copy, not the
        // disk, that keeps the file from being overwritten.
        var files = new ScriptedFiles { DiskFull = true };

        var store = Open(files);
        files.DiskFull = false;
        store.Set(Muted, false);

        Assert.Equal(bytes, File.ReadAllBytes(SettingsFile));
        // The half-written copy must not be left behind under a kept-aside name, where it would
        // pass for the whole file.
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
        store.Set(Muted, true);
        store.Set(Volume, 40);
        store.Set(Volume, 50);

        // A failed write does not undo the change in memory, so reads in this session give the
        // latest values.
        Assert.Equal(50, store.Get(Volume));
        Assert.True(store.Get(Muted));
        var error = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("[Settings] Could not write the settings", error.Text, StringComparison.Ordinal);
    }
}
