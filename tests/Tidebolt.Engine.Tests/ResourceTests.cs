namespace Tidebolt.Engine.Tests;

public sealed class ResourceTests : IDisposable
{
    private readonly string root = Temp.Dir();

    public void Dispose() => TempDir.Delete(root);

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../secret")]
    [InlineData("Sprites/../../secret")]
    [InlineData("Sprites\\..\\..\\secret")]
    [InlineData("C:/Windows/win")]
    public void PathsThatLeaveTheFolderLoadNothingAndWarn(string path)
    {
        Temp.Png(Path.Combine(Path.GetDirectoryName(root)!, "secret.png"), 4, 4);
        using var h = new Harness(root);
        Assert.Null(Resources.LoadTexture(path));
        Assert.Contains(h.Log.Lines, l => l.Level == LogLevel.Warn && l.Text.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void TexturesLoadByPathWithoutExtensionCachedAndWithTheirPixelSize()
    {
        Temp.Png(Path.Combine(root, "Sprites", "pearl.png"), 300, 200);
        Temp.Png(Path.Combine(root, "Sprites", "levels", "b_two.png"), 10, 10);
        Temp.Png(Path.Combine(root, "Sprites", "levels", "a_one.png"), 10, 20);
        File.WriteAllText(Path.Combine(root, "Sprites", "levels", "notes.txt"), "not a picture");
        File.WriteAllText(Path.Combine(root, "Sprites", "broken.png"), "not a png");
        using var h = new Harness(root);

        var pearl = Resources.LoadTexture("Sprites/pearl");
        Assert.NotNull(pearl);
        Assert.Equal((300, 200, "pearl"), (pearl.Width, pearl.Height, pearl.Name));
        Assert.Same(pearl, Resources.LoadTexture("Sprites/pearl"));
        Assert.Null(Resources.LoadTexture("Sprites/missing"));
        Assert.Null(Resources.LoadTexture("Sprites/broken"));
        Assert.Contains(h.Log.Lines, l => l.Level == LogLevel.Warn && l.Text.Contains("Sprites/broken", StringComparison.Ordinal));
        Assert.Equal(["a_one", "b_two"], Resources.LoadAllTextures("Sprites/levels").Select(t => t.Name));
        Assert.Empty(Resources.LoadAllTextures("Sprites/none"));
        Assert.Contains("Sprites/missing", h.Host.Resources.RequestedPaths);
    }

    [Fact]
    public void AudioAndFontsLoadFromTheirOwnExtensions()
    {
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        Directory.CreateDirectory(Path.Combine(root, "Fonts"));
        File.WriteAllBytes(Path.Combine(root, "sounds", "music.ogg"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(root, "Fonts", "Game.otf"), [1, 2, 3]);
        using var h = new Harness(root);
        Assert.Equal("music", Resources.LoadAudio("sounds/music")?.Name);
        Assert.Equal("Game", Resources.LoadFont("Fonts/Game")?.Name);
        Assert.Null(Resources.LoadAudio("Fonts/Game"));
    }
}
