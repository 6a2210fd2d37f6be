using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Saving;

namespace Tidebolt.Desktop.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string dir = TempDir.Create("tidebolt-placement");

    public void Dispose() => TempDir.Delete(dir);

    private SettingsStore Store() => new(dir, new Logger());

    [Fact]
    public void TheWindowComesBackWhereAndAsLargeAsItWasLeft()
    {
        WindowPlacement.Write(Store(), (-120, 40, 450, 800), fullscreen: true);
        Assert.Equal(new WindowPlacement((450, 800), (-120, 40), true), WindowPlacement.Read(Store()));

        WindowPlacement.Write(Store(), (10, 20, 600, 1000), fullscreen: false);
        Assert.Equal(new WindowPlacement((600, 1000), (10, 20), false), WindowPlacement.Read(Store()));
    }

    [Theory]
    [InlineData("{}", null, null)]
    [InlineData("{\"windowWidth\": 0, \"windowHeight\": 800}", null, null)]
    [InlineData("{\"windowWidth\": 500, \"windowHeight\": 99999}", null, null)]
    [InlineData("{\"windowWidth\": 500}", null, null)]
    [InlineData("{\"windowX\": 5, \"windowWidth\": 500, \"windowHeight\": 900}", 500, null)]
    [InlineData("{\"windowX\": 5, \"windowY\": -7}", null, 5)]
    public void AnIncompleteOrImpossiblePlacementIsNotUsed(string json, int? width, int? x)
    {
        File.WriteAllText(Path.Combine(dir, SettingsStore.FILE_NAME), json);
        var place = WindowPlacement.Read(Store());
        Assert.Equal(width, place?.Size?.Width);
        Assert.Equal(x, place?.Position?.X);
    }
}
