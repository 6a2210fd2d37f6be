/*
 * Checks that a window's place, size and fullscreen flag survive being saved, and how Read treats
 * settings files with missing or out-of-range values. Both tests work on real files in a temporary
 * folder; xUnit makes a new instance for each case, so no case sees another's settings.
 */
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Saving;

namespace Tidebolt.Desktop.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string dir = TempDir.Create("tidebolt-placement");

    public void Dispose() => TempDir.Delete(dir);

    /// <summary>
    /// A new store on each call, so Read has to find what Write left in the folder, not in the
    /// first store's memory.
    /// </summary>
    private SettingsStore Store() => new(dir, new Logger());

    [Fact]
    public void TheWindowComesBackWhereAndAsLargeAsItWasLeft()
    {
        // Write takes x, y, width, height, while the record takes size first and then position.
        WindowPlacement.Write(Store(), (-120, 40, 450, 800), fullscreen: true);
        Assert.Equal(new WindowPlacement((450, 800), (-120, 40), true), WindowPlacement.Read(Store()));

        WindowPlacement.Write(Store(), (10, 20, 600, 1000), fullscreen: false);
        Assert.Equal(new WindowPlacement((600, 1000), (10, 20), false), WindowPlacement.Read(Store()));
    }

    /// <summary>A side out of range takes its default, with one warning; a side not kept too, when the other is.</summary>
    [Theory]
    [InlineData("{}", null, null, null, 0)]
    [InlineData("{\"windowWidth\": 0, \"windowHeight\": 800}", 540, 800, null, 1)]
    [InlineData("{\"windowWidth\": 500, \"windowHeight\": 99999}", 500, 960, null, 1)]
    [InlineData("{\"windowWidth\": 500}", 500, 960, null, 0)]
    [InlineData("{\"windowX\": 5, \"windowWidth\": 500, \"windowHeight\": 900}", 500, 900, null, 0)]
    [InlineData("{\"windowX\": 5, \"windowY\": -7}", null, null, 5, 0)]
    [InlineData("{\"windowX\": 2147483647, \"windowY\": -7}", null, null, 1 << 20, 1)]
    [InlineData("{\"fullscreen\": 2, \"windowY\": -7}", null, null, null, 1)]
    public void AnIncompleteOrImpossiblePlacementIsNotUsed(string json, int? width, int? height, int? x, int warnings)
    {
        File.WriteAllText(Path.Combine(dir, SettingsStore.FILE_NAME), json);
        var sink = new MemoryLogSink();
        var log = new Logger();
        log.AddSink(sink);
        var place = WindowPlacement.Read(new SettingsStore(dir, log));
        // A null here means either no placement at all or one without a size; a lone windowX
        // likewise gives no position.
        Assert.Equal(width, place?.Size?.Width);
        Assert.Equal(height, place?.Size?.Height);
        Assert.Equal(x, place?.Position?.X);
        Assert.False(place?.Fullscreen ?? false);
        // Counts every line the sink received, so an unexpected message fails the case too.
        Assert.Equal(warnings, sink.Lines.Count);
    }
}
