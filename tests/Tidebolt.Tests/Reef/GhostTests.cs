using Tidebolt.Engine.Objects;
using Tidebolt.Platform;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Reef;
using Tidebolt.Scripts.Replays;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Tests.Reef;

public sealed class GhostTests
{
    private static readonly DateOnly Day = new(2026, 12, 24);

    /// <summary>
    /// Two players, the same day, the same first dive: one then races its ghost, the other has the ghost turned off.
    /// Their second dives, played with the same presses, are the same run to the last detail: score, wallet,
    /// counters, where the fish ended, and the run's replay, byte for byte.
    /// </summary>
    [Fact]
    public void AGhostChangesNothingInTheRunNorInItsReplay()
    {
        var (withGhost, ghostSteps) = SecondDive(GhostChoice.OwnBest);
        var (without, noGhostSteps) = SecondDive(GhostChoice.Off);

        Assert.True(ghostSteps > 60, "the ghost swam beside the fish");
        Assert.Equal(0, noGhostSteps);
        Assert.Equal(without, withGhost);
    }

    /// <summary>
    /// The ghost is the recorded dive stepped again: at every step of its run it is where that dive's fish was, and
    /// once that fish died it fades and goes. A pause holds it where it is, as it holds the world.
    /// </summary>
    [Fact]
    public void TheGhostSwimsItsDiveStepForStepAndStopsWhereItDied()
    {
        using var g = Dives(GhostChoice.OwnBest);
        var first = FirstDive(g);

        DailyDiveManager.Instance!.StartDive(Day);
        var ghost = g.Boot.Ghost!;
        Assert.Same(DailyDiveManager.Instance.BestRunOf(Day), ghost.Run);
        var matched = 0;
        while (ghost.Alive && g.State == GameManager.GameState.Playing)
        {
            g.Step();
            if (ghost.Alive)
            {
                Assert.Equal(first[(int)ghost.Step - 1], ghost.Y, 4);
                matched++;
            }
            if (matched == 30)
            {
                g.Host.WorldPaused = true;
                var held = (ghost.Step, ghost.Y);
                g.Step(20);
                Assert.Equal(held, (ghost.Step, ghost.Y));
                g.Host.WorldPaused = false;
            }
        }
        Assert.True(matched > 60, $"{matched} steps matched");
        Assert.DoesNotContain(g.Host.Scene.FindAll<Collider>(), c => c.GameObject == ghost.GameObject);
    }

    [Fact]
    public void AClassicRunHasNoGhost()
    {
        using var g = Dives(GhostChoice.OwnBest);
        FirstDive(g);
        g.StartRun();
        g.Step(30);
        Assert.Null(g.Boot.Ghost!.Run);
        Assert.False(g.Boot.Ghost.GameObject.ActiveSelf);
    }

    private static ReefGame Dives(GhostChoice ghost)
    {
        var g = new ReefGame(beforeWorld: t => PlatformServices.Provide(new PlatformServices { SessionStart = Day.ToDateTime(new TimeOnly(8, 0), DateTimeKind.Utc) }));
        DailyDiveManager.Ghost = ghost;
        return g;
    }

    /// <summary>A dive steered at each next gap's middle until it dies; the fish's height at each of its steps.</summary>
    private static List<float> FirstDive(ReefGame g)
    {
        DailyDiveManager.Instance!.StartDive(Day);
        var heights = new List<float>();
        for (var i = 0; g.State == GameManager.GameState.Playing && i < 60 * 60; i++)
        {
            Steer(g, aim: 0f);
            g.Step();
            heights.Add(g.Pip.Transform.Position.Y);
        }
        g.StepUntil(() => g.State == GameManager.GameState.GameOver, 120);
        Assert.True(DailyDiveManager.Instance.BestRunOf(Day) is not null, "the first dive is the day's best");
        g.Manager.ReturnToMenu();
        g.Step(30);
        return heights;
    }

    /// <summary>
    /// Presses when the fish has sunk below the next gap's middle (shifted by <paramref name="aim"/>): presses that
    /// follow the world, as a player's do, so a run that went any other way would press otherwise.
    /// </summary>
    private static void Steer(ReefGame g, float aim)
    {
        var y = g.Pip.Transform.Position.Y;
        var ahead = g.Hazards.Select(Extents.Of).Where(e => e.MaxX > ReefLayout.PIP_X - 0.6f).OrderBy(e => e.MinX).Take(2).ToList();
        var target = ahead.Count == 2 ? (MathF.Min(ahead[0].MaxY, ahead[1].MaxY) + MathF.Max(ahead[0].MinY, ahead[1].MinY)) / 2f : 0f;
        if (y < target + aim - 0.25f && g.Fish.VelocityY <= 0f)
        {
            g.Game.QueueTap(540f, 960f);
        }
    }

    /// <summary>A first dive, then a second steered a little lower; what the second left behind, and the steps its ghost swam.</summary>
    private static (string Outcome, long GhostSteps) SecondDive(GhostChoice ghost)
    {
        using var g = Dives(ghost);
        FirstDive(g);
        DailyDiveManager.Instance!.StartDive(Day);
        for (var i = 0; g.State == GameManager.GameState.Playing && i < 60 * 60; i++)
        {
            Steer(g, aim: -0.15f);
            g.Step();
        }
        var ghostSteps = g.Boot.Ghost!.Step;
        g.StepUntil(() => g.State == GameManager.GameState.GameOver, 120);
        var p = g.Pip.Transform.Position;
        var outcome = string.Join("|",
            g.Score, g.Coins, ScoreManager.Instance!.HighScore, RageCounter.Instance!.TotalAttempts, RageCounter.Instance.TotalDeaths,
            CoinManager.Instance!.CoinsThisRun, p.X, p.Y, g.Host.Clock.Steps, g.Boot.Run!.LastGapCenterY, ReefZoneManager.Instance!.Altitude,
            RunRecorder.Instance!.LastRun!.Write(), g.SoundCount);
        return (outcome, ghostSteps);
    }
}
