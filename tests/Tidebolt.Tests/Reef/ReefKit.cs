using System.Numerics;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Objects;
using Tidebolt.Rules;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Reef;
using Tidebolt.Scripts.Shop;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Reef;

/// <summary>Small resource folders with pictures of known pixel size and short sound files.</summary>
public sealed class ReefArt : IDisposable
{
    public const string Seaweed = "Sprites/seaweed";

    /// <summary>The picture of the seaweed style every player starts with.</summary>
    public const string DefaultStyle = "Sprites/platform_new";
    public const string Coral = "Sprites/coral_reef";
    public const string Pearl = "Sprites/pearl";
    public const string SandDollar = "Sprites/sand_dollar";
    public const string Background = "Sprites/levels/scrolling_bg";
    public const string Character = "Sprites/characters/pip";

    public ReefArt() => Folder = TempDir.Create("tidebolt-reef-res");

    public string Folder { get; }

    /// <summary>Every picture the world loads, the fish 1024 × 1024 (one unit square).</summary>
    public static ReefArt AllPictures() => new ReefArt()
        .Picture(Seaweed, 2048, 256)
        .Picture(Coral, 2048, 256)
        .Picture(Pearl, 256, 256)
        .Picture(SandDollar, 256, 256)
        .Picture(Background, 1024, 1024)
        .Picture(Character, 1024, 1024);

    public ReefArt Picture(string path, int width, int height)
    {
        Fixtures.Write(File(path, ".png"), Fixtures.PngBytes(width, height));
        return this;
    }

    public ReefArt Sounds(params string[] names)
    {
        foreach (var name in names)
        {
            Fixtures.Write(File("sounds/" + name, ".wav"), WavFile.Bytes(0.1f));
        }
        return this;
    }

    public void Dispose() => TempDir.Delete(Folder);

    private string File(string path, string ext)
    {
        var full = Path.Combine(Folder, path + ext);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full;
    }
}

/// <summary>The whole program on the headless backend with its run world built, and handles on the run's parts.</summary>
public sealed class ReefGame : IDisposable
{
    public ReefGame(ReefArt? art = null, int width = 1080, int height = 1920, int seed = 1, Action<TestGame>? beforeWorld = null,
        bool ignoresFocus = false)
    {
        Game = new TestGame(art?.Folder, width: width, height: height, seed: seed, ignoresFocus: ignoresFocus);
        Game.Step();
        beforeWorld?.Invoke(Game);
        Game.StepUntil(() => Boot.WorldBuilt, 5);
    }

    public TestGame Game { get; }
    public GameHost Host => Game.Host;
    public ReefGameplayBootstrap Boot => Host.Scene.Find("_ReefGameplayBootstrap")!.GetComponent<ReefGameplayBootstrap>()!;
    public GameObject Pip => Boot.Pip!;
    public PipController Fish => Boot.PipController!;
    public ReefHazardSpawner Spawner => Boot.Spawner!;
    public GameManager Manager => GameManager.Instance!;
    public GameManager.GameState State => Manager.CurrentState;
    public int Score => ScoreManager.Instance!.CurrentScore;
    public int Coins => CoinManager.Instance!.Coins;
    public double Now => Host.Clock.Now;
    public List<Hazard> Hazards => Host.Scene.FindAll<Hazard>();

    public void StartRun() => Manager.StartGame();

    /// <summary>The run the world shows.</summary>
    public RunModel Run => Boot.Run!;

    /// <summary>The fish touches nothing from now on: it can neither die on a column nor collect anything.</summary>
    public void MakeFishUntouchable() => Run.Untouchable = true;

    /// <summary>No column or pickup comes by itself.</summary>
    public void StopColumns() => Run.HoldsColumns = true;

    public void Step(int frames = 1) => Game.Step(frames);

    public void Tap() => Game.Tap();

    public void StepUntil(Func<bool> condition, int maxFrames = 60 * 60) => Game.StepUntil(condition, maxFrames);

    /// <summary>A pickup placed into the run at a position, shown as the spawner shows one.</summary>
    public T PlacePickup<T>(Vector3 position, float horizontalSpeed = 0f)
        where T : ReefPickup =>
        (T)Spawner.PlacePickup(typeof(T) == typeof(PearlPickup) ? PickupKind.Pearl : PickupKind.SandDollar, position, horizontalSpeed)!;

    /// <summary>Sounds played since the game started, by clip name.</summary>
    public List<string> SoundsSince(int index) =>
        Game.Platform.HeadlessAudio.Plays.Skip(index).Where(p => !p.Loop && p.Level > 0f).Select(p => p.Clip.Name).ToList();

    public int SoundCount => Game.Platform.HeadlessAudio.Plays.Count;

    public void Dispose() => Game.Dispose();
}

/// <summary>World-space extents of a column piece's trigger.</summary>
public readonly record struct Extents(float MinX, float MaxX, float MinY, float MaxY)
{
    public float CentreY => (MinY + MaxY) / 2f;

    public static Extents Of(Hazard h)
    {
        var box = h.GetComponent<BoxCollider>()!;
        var t = h.Transform;
        var s = t.LossyScale;
        var half = new Vector2(MathF.Abs(box.Size.X * s.X), MathF.Abs(box.Size.Y * s.Y)) / 2f;
        var a = t.RotationZDegrees * MathF.PI / 180f;
        var hx = MathF.Abs(MathF.Cos(a)) * half.X + MathF.Abs(MathF.Sin(a)) * half.Y;
        var hy = MathF.Abs(MathF.Sin(a)) * half.X + MathF.Abs(MathF.Cos(a)) * half.Y;
        var p = t.Position;
        return new Extents(p.X - hx, p.X + hx, p.Y - hy, p.Y + hy);
    }
}
