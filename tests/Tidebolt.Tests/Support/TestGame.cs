using System.Numerics;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Saving;
using Tidebolt.Platform;
using Tidebolt.Scripts;

namespace Tidebolt.Tests.Support;

/// <summary>A whole program on the headless backend, stepped frame by frame on the fixed 1/60 s clock.</summary>
public sealed class TestGame : IDisposable
{
    private readonly string dataDir;
    private readonly bool ownsData;
    private readonly bool ownsResources;

    /// <param name="resources">Resources folder; null gives an empty one (every picture and sound missing).</param>
    /// <param name="dataDir">Data folder to reuse (a second start of the same install); null makes a fresh one.</param>
    /// <param name="hooks">Load hooks in the order to run; the game's own by default.</param>
    /// <param name="services">The platform's services the program hands the game; none by default.</param>
    /// <param name="version">The program's version; a run posted to the leaderboard service must be of the service's.</param>
    /// <param name="ignoresFocus">Input from a script or the autopilot, as the program sets it: focus means nothing.</param>
    /// <param name="deletesResources">The resources folder was made for this game alone and goes with it.</param>
    public TestGame(string? resources = null, string? dataDir = null, int width = 1080, int height = 1920, int seed = 1,
        IEnumerable<Action>? hooks = null, bool start = true, PlatformServices? services = null, string version = "1.0.0",
        bool ignoresFocus = false, bool deletesResources = false)
    {
        ownsData = dataDir is null;
        ownsResources = resources is null || deletesResources;
        this.dataDir = dataDir ?? TempDir.Create("tidebolt-data");
        ResourcesDir = resources ?? TempDir.Create("tidebolt-empty-res");
        Platform = new HeadlessPlatform(width, height);
        Host = new GameHost(Platform, new GameHostOptions
        {
            ResourcesDirectory = ResourcesDir,
            DataDirectory = this.dataDir,
            Seed = seed,
            Version = version,
            LogSinks = [Log],
            IgnoresFocus = ignoresFocus,
        });
        if (services is not null)
        {
            PlatformServices.Provide(services);
        }
        if (start)
        {
            Host.Start(hooks ?? TideboltGame.LoadHooks);
        }
    }

    /// <summary>The shipped resources folder of the repository.</summary>
    public static string ShippedResources => Path.Combine(RepoRoot, "resources");

    public static string RepoRoot
    {
        get
        {
            var dir = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(dir, "Tidebolt.sln")))
            {
                dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("Repository root not found.");
            }
            return dir;
        }
    }

    public GameHost Host { get; }
    public HeadlessPlatform Platform { get; }
    public MemoryLogSink Log { get; } = new();
    public string DataDir => dataDir;
    public string ResourcesDir { get; }
    public string PrefsFile => Path.Combine(dataDir, Preferences.FILE_NAME);

    public IReadOnlyList<DrawCall> Draws => Platform.Draws;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.RunFrame();
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds * 60f));

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }
            Host.RunFrame();
        }
        Assert.Fail($"Condition not met within {maxFrames} frames.");
    }

    /// <summary>Queues a pointer press and release for the next frame.</summary>
    public void QueueTap(float x = 0f, float y = 0f)
    {
        Host.PendingInput.EnqueuePointer(InputKind.Down, new Vector2(x, y));
        Host.PendingInput.EnqueuePointer(InputKind.Up, new Vector2(x, y));
    }

    /// <summary>Taps and runs the frame that sees it.</summary>
    public void Tap(float x = 0f, float y = 0f)
    {
        QueueTap(x, y);
        Step();
    }

    public bool Logged(string text) => Log.Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Dispose();
        if (ownsData)
        {
            TempDir.Delete(dataDir);
        }
        if (ownsResources)
        {
            TempDir.Delete(ResourcesDir);
        }
    }
}
