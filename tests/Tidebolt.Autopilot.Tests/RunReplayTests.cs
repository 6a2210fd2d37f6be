/*
 * Plays a session of 5400 frames through the real host and collects each replay as the recorder
 * puts it out. After the host is gone, each replay is written to text, parsed back and played by
 * RunCheck, so the result rests on the stored data alone. At the end the best run is altered in
 * three ways, and RunCheck must turn down each of them.
 */
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Hosting;
using Tidebolt.Rules;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Replays;
using Xunit.Abstractions;

namespace Tidebolt.Autopilot.Tests;

/// <summary>Runs the autopilot plays are recorded as they go, and every one of them plays again on the run's rules alone to the same end.</summary>
public sealed class RunReplayTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void EveryRunOfASessionPlaysAgainAloneToItsScoreAndItsLastStep(int seed)
    {
        var runs = new List<RunReplay>();
        var platform = new HeadlessPlatform { RecordDraws = false };
        using (var host = new GameHost(platform, new GameHostOptions { Seed = seed, Version = "9.9.9" }))
        {
            var pilot = new AutoPlayer();
            host.BeforeStep = () => pilot.BeforeStep(host);
            host.Start(TideboltGame.LoadHooks);
            RunReplay? last = null;
            for (var i = 0; i < 60 * 90; i++)
            {
                host.RunFrame();
                // LastRun keeps its value from frame to frame, so a run is taken only when the
                // object is a new one. Comparing references also keeps apart two runs whose
                // contents are equal.
                if (RunRecorder.Instance?.LastRun is { } run && !ReferenceEquals(run, last))
                {
                    runs.Add(run);
                    last = run;
                }
            }
        }
        Assert.True(runs.Count >= 2, $"{runs.Count} runs");
        foreach (var run in runs)
        {
            var (parsed, error) = RunReplay.Parse(run.Write(), "9.9.9");
            Assert.Null(error);
            var result = RunCheck.Play(parsed!, RunView.Ranked);
            output.WriteLine($"run seed {run.Seed}: score {run.Score} in {run.EndStep} steps, {run.Flaps.Count} flaps -> {result.Reason ?? "reproduced"}");
            Assert.True(result.Reproduced, result.Reason);
            Assert.Equal(run.Flaps, result.Flaps);
        }
        // An edited run does not reproduce: another seed, a flap taken away, a score raised.
        var best = runs.MaxBy(r => r.Score)!;
        // The middle flap, so index 20 of 41. It is removed by value below.
        var dropped = best.Flaps[best.Flaps.Count / 2];
        RunReplay[] edited =
        [
            best with { Seed = best.Seed + 1 },
            best with { Flaps = [.. best.Flaps.Where(f => f != dropped)] },
            best with { Score = best.Score + 1 },
        ];
        Assert.All(edited, run => Assert.False(RunCheck.Play(run, RunView.Ranked).Reproduced));
    }
}
