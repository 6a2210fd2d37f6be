using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Hosting;
using Tidebolt.Rules;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Replays;

namespace Tidebolt.Autopilot.Tests;

/// <summary>
/// The autopilot on the run's rules alone plays the run it plays in the game, flap for flap, and its runs are true
/// runs: the check plays each again to its score.
/// </summary>
public sealed class ModelPilotTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void OnTheRulesAloneItFlapsAsItDoesInTheGame(int sessionSeed)
    {
        var inGame = FirstRunInTheGame(sessionSeed);
        var alone = ModelPilot.Play(inGame.Seed, RunView.Ranked, long.MaxValue, inGame.GameVersion);
        Assert.Equal(inGame.Flaps, alone.Flaps);
        Assert.Equal((inGame.Score, inGame.EndStep), (alone.Score, alone.EndStep));
    }

    [Theory]
    [InlineData(1, 60 * 60)]
    [InlineData(-7, 60 * 5)]
    public void ItsRunsAreTrueRunsOfTheirSeed(int seed, long mostSteps)
    {
        var run = ModelPilot.Play(seed, RunView.Ranked, mostSteps, GameVersion.Current);
        var check = RunCheck.Play(run, RunView.Ranked);
        Assert.True(check.Reproduced, check.Reason);
        Assert.Equal(run.Flaps, check.Flaps);
        Assert.InRange(run.EndStep, 1, mostSteps - 1);
    }

    private static RunReplay FirstRunInTheGame(int seed)
    {
        var platform = new HeadlessPlatform { RecordDraws = false };
        using var host = new GameHost(platform, new GameHostOptions { Seed = seed, Version = "9.9.9" });
        var pilot = new AutoPlayer();
        host.BeforeStep = () => pilot.BeforeStep(host);
        host.Start(TideboltGame.LoadHooks);
        for (var i = 0; RunRecorder.Instance?.LastRun is null && i < 60 * 300; i++)
        {
            host.RunFrame();
        }
        return RunRecorder.Instance!.LastRun!;
    }
}
