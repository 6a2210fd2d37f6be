using Tidebolt.Rules;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Replays;
using Tidebolt.Tests.Reef;

namespace Tidebolt.Tests.Replays;

public sealed class BestRunTests
{
    /// <summary>
    /// The best run's replay in the data folder is the text of that run's replay, written again only when a run
    /// beats the best; it plays as a replay of this game's version.
    /// </summary>
    [Fact]
    public void TheBestRunsReplayIsKeptAsItsTextAndOnlyABetterRunReplacesIt()
    {
        using var art = ReefArt.AllPictures();
        using var g = new ReefGame(art, seed: 3);
        g.MakeFishUntouchable();
        var file = Path.Combine(g.Game.DataDir, RunRecorder.BEST_RUN_FILE);

        var first = Round(g, seconds: 12);
        Assert.Equal(first.Write(), File.ReadAllText(file));
        var (parsed, error) = RunReplay.Parse(File.ReadAllText(file), "1.0.0");
        Assert.True(parsed is not null, error);
        Assert.Equal((first.Score, first.EndStep, first.Seed), (parsed.Score, parsed.EndStep, parsed.Seed));
        Assert.Equal(first.Flaps, parsed.Flaps);
        Assert.Equal(24, parsed.Flaps.Count);

        var shorter = Round(g, seconds: 4);
        Assert.True(shorter.Score < first.Score);
        Assert.Equal(first.Write(), File.ReadAllText(file));

        var longer = Round(g, seconds: 20);
        Assert.True(longer.Score > first.Score);
        Assert.Equal(longer.Write(), File.ReadAllText(file));
    }

    /// <summary>
    /// A run of a fish that touches nothing, kept up by a flap every 25 steps (it climbs to the top and stays there),
    /// with input the run ignores (a scroll now and then, which the recording leaves out), to its game over; the
    /// replay the recorder keeps of it.
    /// </summary>
    private static RunReplay Round(ReefGame g, int seconds)
    {
        g.StartRun();
        for (var i = 0; i < seconds; i++)
        {
            g.Step(24);
            g.Tap();
            g.Host.PendingInput.EnqueueScroll(new System.Numerics.Vector2(12.5f + i, 700.25f), -1.5f * i);
            g.Step(24);
            g.Tap();
        }
        g.Fish.Die();
        g.StepUntil(() => g.State == GameManager.GameState.GameOver, 120);
        var run = RunRecorder.Instance!.LastRun!;
        g.Manager.ReturnToMenu();
        g.Step(30);
        return run;
    }
}
