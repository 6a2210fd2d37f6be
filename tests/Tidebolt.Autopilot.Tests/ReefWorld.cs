using System.Numerics;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Timing;
using Tidebolt.Rules;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Reef;

namespace Tidebolt.Autopilot.Tests;

/// <summary>The whole program on the headless platform with its run world built, and handles on the run's parts.</summary>
public sealed class ReefWorld : IDisposable
{
    public ReefWorld(int seed = 1)
    {
        Host = new GameHost(new HeadlessPlatform { RecordDraws = false }, new GameHostOptions { Seed = seed });
        Host.Start(TideboltGame.LoadHooks);
        for (var i = 0; i < 5 && Boot?.WorldBuilt != true; i++)
        {
            Host.RunFrame();
        }
        Assert.True(Boot?.WorldBuilt);
    }

    public GameHost Host { get; }
    public ReefGameplayBootstrap? Boot => Host.Scene.Find("_ReefGameplayBootstrap")?.GetComponent<ReefGameplayBootstrap>();
    public GameObject Pip => Boot!.Pip!;
    public PipController Fish => Boot!.PipController!;
    public ReefHazardSpawner Spawner => Boot!.Spawner!;
    public long Step => (long)Math.Round(Host.Clock.Now / Clock.STEP);

    /// <summary>Starts a run and lets its first step pass; the fish hovers until its first flap.</summary>
    public void StartRun()
    {
        GameManager.Instance!.StartGame();
        Host.RunFrame();
    }

    /// <summary>The run the world shows.</summary>
    public RunModel Run => Boot!.Run!;

    /// <summary>The run makes no column of its own: only the columns a test makes come by.</summary>
    public void StopColumns() => Run.HoldsColumns = true;

    /// <summary>The fish touches nothing: no column can end the run.</summary>
    public void MakeFishUntouchable() => Run.Untouchable = true;

    /// <summary>
    /// A column as the spawner makes one, at <paramref name="x"/> with a gap of <paramref name="gap"/> around
    /// <paramref name="centre"/>, moving left at <paramref name="speed"/>; either piece can be left out.
    /// </summary>
    public List<Hazard> MakeColumn(float x, float centre, float gap, float speed, bool upper = true, bool lower = true)
    {
        var cam = Host.MainCamera!;
        var top = cam.Transform.Position.Y + cam.OrthographicSize;
        var bottom = cam.Transform.Position.Y - cam.OrthographicSize;
        var made = new List<Hazard>();
        var velocity = new Vector2(-speed, 0f);
        if (upper)
        {
            var length = top - (centre + gap / 2f) + ReefHazardSpawner.PIECE_OVERHANG;
            made.Add(Spawner.SpawnHazardAt(Hazard.Type.Gap, new Vector2(x, centre + gap / 2f + length / 2f), velocity,
                ReefHazardSpawner.PIECE_WIDTH, length, null)!);
        }
        if (lower)
        {
            var length = centre - gap / 2f - bottom + ReefHazardSpawner.PIECE_OVERHANG;
            made.Add(Spawner.SpawnHazardAt(Hazard.Type.Gap, new Vector2(x, centre - gap / 2f - length / 2f), velocity,
                ReefHazardSpawner.PIECE_WIDTH, length, null)!);
        }
        return made;
    }

    public void Dispose() => Host.Dispose();
}
