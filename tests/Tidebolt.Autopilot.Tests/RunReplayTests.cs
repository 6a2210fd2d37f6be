using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Hosting;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Replays;
using Xunit.Abstractions;

namespace Tidebolt.Autopilot.Tests;

/// <summary>Runs the autopilot plays are recorded as they go, and every one of them plays again to the same end.</summary>
public sealed class RunReplayTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void EveryRunOfASessionPlaysAgainAloneToItsScoreAndItsLastStep(int seed)
    {
        var runs = new List<Replay>();
        var platform = new HeadlessPlatform { RecordDraws = false };
        using (var host = new GameHost(platform, new GameHostOptions { Seed = seed, Version = "9.9.9" }))
        {
            var pilot = new AutoPlayer();
            host.BeforeStep = () => pilot.BeforeStep(host);
            host.Start(TideboltGame.LoadHooks);
            Replay? last = null;
            for (var i = 0; i < 60 * 90; i++)
            {
                host.RunFrame();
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
            var (parsed, error) = Replay.Parse(run.Write(), "9.9.9");
            Assert.Null(error);
            var result = RunReplayer.Play(parsed!, resourcesDirectory: null);
            output.WriteLine($"run seed {run.Header.Seed}: score {run.Header.Score} in {run.EndStep} steps, {run.Events.Count} events -> {result}");
            Assert.True(result.Reproduced, result.Reason);
        }
        // An edited run does not reproduce: another seed, a tap taken away, a score raised.
        var best = runs.MaxBy(r => r.Header.Score)!;
        var downs = best.Events.Select((e, i) => (e, i)).Where(x => x.e.Kind == ScriptEventKind.Down).Select(x => x.i).ToList();
        var dropped = downs[downs.Count / 2];
        Replay[] edited =
        [
            best with { Header = best.Header with { Seed = best.Header.Seed + 1 } },
            best with { Events = [.. best.Events.Where((e, i) => i != dropped)] },
            best with { Header = best.Header with { Score = best.Header.Score + 1 } },
        ];
        Assert.All(edited, run => Assert.False(RunReplayer.Play(run, resourcesDirectory: null).Reproduced));
    }
}
