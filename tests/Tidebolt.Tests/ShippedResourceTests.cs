/*
 * Checks the real resource folder against the running game: whatever the game requests must exist
 * there, and the pictures and WAV sounds in it must be readable. One test drives a game through
 * menu, shop, play and game over, collects the requested paths, then maps each to a file and hands
 * it to Check. Check returns null for a good file and a short problem text otherwise, so the tests
 * gather texts and expect none. A picture may be stored in its own PNG or inside an atlas, and
 * PathOf resolves the second case through pictures.json.
 */
using System.Buffers.Binary;
using Tidebolt.Engine.Drawing;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Shop;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests;

public sealed class ShippedResourceTests
{

    private static readonly string Root = TestGame.ShippedResources;

    [Fact]
    public void EveryResourceTheGameAsksForShipsAndDecodes()
    {
        // A sorted set with ordinal comparison removes repeated requests and keeps the problem
        // list in the same order from run to run.
        var asked = new SortedSet<string>(StringComparer.Ordinal);
        using (var game = new TestGame(resources: Root))
        {
            game.StepSeconds(3f);
            GameManager.Instance!.OpenShop();
            game.Step(3);
            GameManager.Instance.ReturnToMenu();
            GameManager.Instance.StartGame();
            // The point gives the run a score before it ends; the run then gets no input and is
            // stepped until the game itself reaches GameOver.
            ScoreManager.Instance!.AddScore(1);
            game.StepUntil(() => GameManager.Instance.CurrentState == GameManager.GameState.GameOver);
            game.Step(3);
            asked.UnionWith(game.Host.Resources.RequestedPaths);
            // Catalogue pictures are added whether or not the run requested them. The "No Trail"
            // item has an empty path and is dropped, since it has no file to find. This is read
            // inside the using block because the catalogue belongs to the live host.
            asked.UnionWith(ShopCatalog.AllItems.Select(i => i.SpritePath).Where(p => p.Length > 0));
            // The desktop window's icon is read by the window itself.
            asked.Add("Sprites/ui/icon");
        }

        // These four paths prove that the run got as far as it should; a run that stopped early
        // would request less and could pass with too small a set.
        Assert.Contains("Sprites/characters/pip", asked);
        Assert.Contains("Sprites/font/Q", asked);
        Assert.Contains("sounds/music_reef", asked);
        Assert.Contains("Sprites/ui/new_best_banner", asked);
        var problems = new List<string>();
        // The second game is not started; it only serves as a loader that tells whether a picture
        // lives on an atlas page.
        using var atlases = new TestGame(resources: Root, start: false);
        foreach (var asking in asked)
        {
            // A picture packed into an atlas ships as its part of the atlas's file.
            var path = atlases.Host.Resources.LoadTexture(asking)?.Page is { } page ? PathOf(page, asking) : asking;
            // The extensions are tried in array order and the first existing file wins. No match
            // gives null, which is reported as "missing".
            var file = new[] { ".png", ".wav", ".ogg", ".ttf", ".otf" }.Select(ext => Path.Combine(Root, path + ext)).FirstOrDefault(File.Exists);
            var problem = file is null ? "missing" : Check(file);
            if (problem is not null)
            {
                problems.Add($"{path}: {problem}");
            }
        }
        Assert.Empty(problems);
    }

    /// <summary>
    /// Pictures are stored at the size they are drawn, but keep the logical size the game's layouts and world sizes
    /// are made of: a pickup is still 1024 texture pixels to a world unit, a fish 512 pixels tall.
    /// </summary>
    [Theory]
    [InlineData("Sprites/pearl", 1024, 1024)]
    [InlineData("Sprites/sand_dollar", 1024, 1024)]
    [InlineData("Sprites/characters/pip", 512, 512)]
    [InlineData("Sprites/characters/great_white", 784, 512)]
    [InlineData("Sprites/ui/play_button", 700, 200)]
    [InlineData("Sprites/seaweed", 1024, 192)]
    public void ShippedPicturesKeepTheirLogicalSize(string path, int width, int height)
    {
        using var game = new TestGame(resources: Root, start: false);
        var texture = game.Host.Resources.LoadTexture(path)!;
        Assert.Equal((width, height), (texture.Width, texture.Height));
        // Stored in a file of its own, or as its part of an atlas.
        var stored = texture.Page is null
            ? BinaryPrimitives.ReadInt32BigEndian(File.ReadAllBytes(Path.Combine(Root, path + ".png")).AsSpan(20, 4))
            : texture.PageRect.Height;
        // In a PNG the height is at byte 20, after 8 signature bytes, 4 length bytes, 4 type bytes
        // and 4 width bytes. Storage may be smaller than the logical height but not taller.
        Assert.True(stored <= height);
    }

    [Fact]
    public void EveryShippedPictureAndSoundDecodes()
    {
        // Only types that Check inspects are listed; for sounds and fonts in other formats it
        // returns null without reading them.
        var files = Directory.GetFiles(Root, "*.*", SearchOption.AllDirectories).Where(f => f.EndsWith(".png", StringComparison.Ordinal) || f.EndsWith(".wav", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(files);
        Assert.Empty(files.Select(f => (f, Check(f))).Where(x => x.Item2 is not null).Select(x => $"{x.f}: {x.Item2}"));
    }

    [Fact]
    public void WithTheShippedArtTheWorldReportsKelpAndCoralLoaded()
    {
        using var game = new TestGame(resources: Root);
        game.Step(3);
        Assert.Contains(game.Log.Lines, l => l.Text == "[ReefGameplay] Sprites — kelp=OK, coral=OK, seaweedPath='Sprites/platform_new'");
        // A single line above or below Info level fails the test, so a new warning during start-up
        // shows up here.
        Assert.DoesNotContain(game.Log.Lines, l => l.Level != Engine.Hosting.LogLevel.Info);
    }

    /// <summary>The resource path of an atlas, from the manifest's entry of a picture packed into it.</summary>
    private static string PathOf(Texture page, string packed)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Root, "pictures.json")));
        var atlas = doc.RootElement.GetProperty("pictures").GetProperty(packed).GetProperty("atlas").GetString()!;
        // Ties the manifest to the loaded texture: the page's name must equal the last part of the
        // atlas path.
        Assert.Equal(Path.GetFileName(atlas), page.Name);
        return atlas;
    }

    private static string? Check(string file) => Path.GetExtension(file) switch
    {
        ".png" => PngCheck.Problem(file, out _, out _),
        ".wav" => WavProblem(file),
        _ => null,
    };

    private static string? WavProblem(string file)
    {
        var bytes = File.ReadAllBytes(file);
        // The length test comes first so that the slices here and the reads at offsets 20 and 34
        // stay inside the array.
        if (bytes.Length < 44 || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            return "not a RIFF WAVE file";
        }
        // With the format chunk directly after "WAVE", the format code is at 20 and the bit depth
        // at 34. Code 1 is PCM, so a file with code 3 and 32 bits yields "format 3, 32 bits:
        // 16-bit PCM expected".
        var format = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20));
        var bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34));
        return format == 1 && bits == 16 ? null : $"format {format}, {bits} bits: 16-bit PCM expected";
    }
}
