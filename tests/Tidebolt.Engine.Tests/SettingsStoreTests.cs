namespace Tidebolt.Engine.Tests;

public sealed class SettingsStoreTests
{
    private static (SettingsStore Store, MemoryLogSink Log) Open(string? dir)
    {
        var log = new MemoryLogSink();
        var logger = new Logger();
        logger.AddSink(log);
        return (new SettingsStore(dir, logger), log);
    }

    [Fact]
    public void SettingsComeBackAtTheNextStartAndAChangeWritesOnce()
    {
        var dir = Temp.Dir();
        try
        {
            var (store, _) = Open(dir);
            store.SetInts([("windowX", -40), ("windowY", 20), ("windowWidth", 450)]);
            var file = Path.Combine(dir, SettingsStore.FILE_NAME);
            var written = File.GetLastWriteTimeUtc(file);
            File.SetLastWriteTimeUtc(file, written.AddHours(-1));
            // Setting what is already there writes nothing.
            store.SetInt("windowX", -40);
            Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(file));

            var (again, log) = Open(dir);
            Assert.Equal(-40, again.GetInt("windowX"));
            Assert.Equal(450, again.GetInt("windowWidth", 540, 90, 16384));
            Assert.Null(again.GetInt("fullscreen"));
            Assert.Equal(90, again.GetInt("windowX", 0, 90, 200));
            Assert.Empty(log.Lines);
        }
        finally
        {
            TempDir.Delete(dir);
        }
    }

    public static TheoryData<byte[]> Damaged => new()
    {
        System.Text.Encoding.UTF8.GetBytes("{\"musicVolume\": 3"),
        System.Text.Encoding.UTF8.GetBytes("null"),
        new byte[] { 0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D },
        System.Text.Encoding.UTF8.GetBytes(new string('[', 100) + new string(']', 100)),
        System.Text.Encoding.UTF8.GetBytes("{\"a\": {\"b\": {\"c\": {\"d\": {\"e\": 1}}}}}"),
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileIsIgnoredWithOneWarning(byte[] content)
    {
        var dir = Temp.Dir();
        try
        {
            File.WriteAllBytes(Path.Combine(dir, SettingsStore.FILE_NAME), content);
            var (store, log) = Open(dir);
            Assert.Null(store.GetInt("musicVolume"));
            var warning = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warn, warning.Level);
            Assert.StartsWith("[Settings] ", warning.Text, StringComparison.Ordinal);
        }
        finally
        {
            TempDir.Delete(dir);
        }
    }

    [Fact]
    public void SettingsThatCannotBeWrittenLastTheSessionWithOneWarning()
    {
        var dir = Temp.Dir();
        try
        {
            // A folder where the file should be: every write fails.
            Directory.CreateDirectory(Path.Combine(dir, SettingsStore.FILE_NAME));
            var (store, log) = Open(dir);
            store.SetInt("muted", 1);
            store.SetInt("musicVolume", 40);
            store.SetInt("musicVolume", 50);

            Assert.Equal(50, store.GetInt("musicVolume"));
            Assert.Equal(1, store.GetInt("muted"));
            Assert.Single(log.Lines, l => l.Text.StartsWith("[Settings] Could not keep", StringComparison.Ordinal));
        }
        finally
        {
            TempDir.Delete(dir);
        }
    }
}
