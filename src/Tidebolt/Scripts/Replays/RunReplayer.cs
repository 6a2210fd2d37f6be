using System.Text.Json;
using Tidebolt.Engine;
using Tidebolt.Engine.Headless;

namespace Tidebolt;

/// <summary>What playing a recorded run again gave.</summary>
public sealed record RunReplayResult(bool Reproduced, int Score, long Steps, string? Reason);

/// <summary>
/// Plays a recorded run again, headless and as fast as the CPU allows, from nothing but the run itself: a fresh
/// program with the run's equipped items, the run started at its first step, its own seed, and its input step by
/// step. The run is reproduced when it ends at its recorded step with its recorded score.
/// </summary>
public static class RunReplayer
{
    /// <summary>Plays <paramref name="run"/> with the pictures and sounds of <paramref name="resourcesDirectory"/>.</summary>
    public static RunReplayResult Play(Replay run, string? resourcesDirectory)
    {
        if (run.Kind != ReplayKind.Run)
        {
            return new RunReplayResult(false, 0, 0, "not a run");
        }
        var platform = new HeadlessPlatform(run.ViewWidth, run.ViewHeight) { RecordDraws = false };
        using var host = new GameHost(platform, new GameHostOptions
        {
            ResourcesDirectory = resourcesDirectory,
            SavedProgress = Equipped(run),
            Version = run.GameVersion,
        });
        var starter = new Starter(run.Seed);
        host.Start([.. TideboltGame.LoadHooks, () => new GameObject("_RunStarter").AddComponent<RunStarterComponent>().Starter = starter]);
        var next = 0;
        host.BeforeStep = () =>
        {
            // The run's step k is the k-th after the one that started it.
            var coming = host.Clock.Steps + 1 - starter.StartStep;
            while (starter.Started && next < run.Events.Count && Replay.StepOf(run.Events[next].Time) <= coming)
            {
                var e = run.Events[next++];
                host.PendingInput.EnqueuePointer(
                    e.Kind switch
                    {
                        ScriptEventKind.Down => PointerEventType.Down,
                        ScriptEventKind.Drag => PointerEventType.Drag,
                        _ => PointerEventType.Up,
                    },
                    e.Position);
            }
        };
        var limit = run.EndStep;
        while (true)
        {
            host.RunFrame();
            if (!starter.Started)
            {
                if (host.Clock.Steps > 600)
                {
                    return new RunReplayResult(false, 0, 0, "the run could not be started");
                }
                continue;
            }
            var steps = host.Clock.Steps - starter.StartStep;
            var over = GameManager.Instance?.CurrentState == GameManager.GameState.GameOver;
            var score = ScoreManager.Instance?.CurrentScore ?? 0;
            if (over && steps < limit)
            {
                return new RunReplayResult(false, score, steps, $"the run ended at step {steps}, not at {limit}");
            }
            if (steps >= limit)
            {
                return score == run.Score
                    ? new RunReplayResult(true, score, steps, null)
                    : new RunReplayResult(false, score, steps, $"the run scored {score}, not {run.Score}");
            }
        }
    }

    /// <summary>The saved progress a fresh install would have, with the run's fish and seaweed owned and equipped.</summary>
    private static string Equipped(Replay run) => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        [CoinManager.WELCOME_KEY] = 1,
        [ShopManager.OWNED_KEY] = $"{run.Character},{run.Powerbar}",
        [ShopManager.EQ_CHAR_KEY] = run.Character ?? "",
        [ShopManager.EQ_BAR_KEY] = run.Powerbar ?? "",
    });

    private sealed class Starter(int seed)
    {
        public bool Started { get; set; }
        public long StartStep { get; set; }
        public int Seed { get; } = seed;
    }

    /// <summary>
    /// Starts the run in the first step after the world is built, before any part of the world updates in that
    /// step, as a tap on the menu does; the run's own random stream is the recorded one.
    /// </summary>
    private sealed class RunStarterComponent : Component
    {
        public Starter? Starter { get; set; }

        protected override void Update()
        {
            if (Starter is not { Started: false } s
                || GameManager.Instance is not { } gm
                || GameObject.Scene.Find("_ReefGameplayBootstrap")?.GetComponent<ReefGameplayBootstrap>() is not { WorldBuilt: true } boot)
            {
                return;
            }
            boot.NextRunSeed = s.Seed;
            gm.StartGame();
            s.Started = true;
            s.StartStep = Time.FrameCount;
        }
    }
}
