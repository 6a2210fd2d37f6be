using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Hosting;

namespace Tidebolt.Scripts.Replays;

/// <summary>What playing a recorded run again gave.</summary>
public sealed record RunReplayResult(bool Reproduced, int Score, long Steps, string? Reason);

/// <summary>
/// Plays a recorded run again, headless and as fast as the CPU allows, from nothing but the run itself, in the
/// game's own 9:16 view whatever view the run names (its positions are scaled to it). The run is reproduced when it
/// ends at its recorded step with its recorded score, its world running at every step: a run's replay holds only the
/// steps its world ran, so one that pauses is not a run's.
/// </summary>
public static class RunReplayer
{
    /// <summary>The game's view shape, width over height, the one ranked runs are played in.</summary>
    public const float GAME_ASPECT = TideboltGame.VIEW_ASPECT_WIDTH / (float)TideboltGame.VIEW_ASPECT_HEIGHT;

    /// <summary>How far a recorded shape may be from the game's: a view's pixels round its size.</summary>
    private const float ASPECT_TOLERANCE = 0.001f;

    public const string PAUSED = "the run was paused: a run's replay holds only the steps its world ran";

    /// <summary>Whether a view of this shape (width over height) is the game's own.</summary>
    public static bool IsGameShape(float aspect) => MathF.Abs(aspect - GAME_ASPECT) <= ASPECT_TOLERANCE;

    /// <summary>Steps a run may take to begin before the replay gives up: the world is built in the second.</summary>
    private const int START_STEPS = 600;

    /// <summary>
    /// Plays <paramref name="run"/> with the pictures and sounds of <paramref name="resourcesDirectory"/> (none are
    /// needed: nothing a run does depends on them); gives up when <paramref name="ct"/> fires.
    /// </summary>
    public static RunReplayResult Play(Replay run, string? resourcesDirectory, CancellationToken ct = default)
    {
        if (run.Header.Kind != ReplayKind.Run)
        {
            return new RunReplayResult(false, 0, 0, "not a run");
        }
        var driver = new ReplayDriver(run);
        var platform = new HeadlessPlatform { RecordDraws = false, ViewAspect = GAME_ASPECT };
        using var host = new GameHost(platform, driver.HostOptions(new GameHostOptions
        {
            ResourcesDirectory = resourcesDirectory,
            Version = run.Header.GameVersion,
        }));
        host.BeforeStep = () => driver.BeforeStep(host);
        host.Start(driver.LoadHooks);
        while (true)
        {
            ct.ThrowIfCancellationRequested();
            host.RunFrame();
            if (host.WorldPaused)
            {
                return new RunReplayResult(false, ScoreManager.Instance?.CurrentScore ?? 0, driver.Steps, PAUSED);
            }
            if (!driver.Started)
            {
                if (host.Clock.Steps > START_STEPS)
                {
                    return new RunReplayResult(false, 0, 0, "the run could not be started");
                }
                continue;
            }
            var over = GameManager.Instance?.CurrentState == GameManager.GameState.GameOver;
            var score = ScoreManager.Instance?.CurrentScore ?? 0;
            if (over && !driver.Finished)
            {
                return new RunReplayResult(false, score, driver.Steps, $"the run ended at step {driver.Steps}, not at {run.EndStep}");
            }
            if (driver.Finished)
            {
                return score == run.Header.Score
                    ? new RunReplayResult(true, score, driver.Steps, null)
                    : new RunReplayResult(false, score, driver.Steps, $"the run scored {score}, not {run.Header.Score}");
            }
        }
    }
}
