/*
 * Checks how altitude drives the reef's zones, speed and spawn interval. Most tests step a real
 * run and watch the shared ReefZoneManager instance, whose event list shows when and how often the
 * zone switched; the last calls the static formulas directly.
 */
using Tidebolt.Scripts;
using Tidebolt.Scripts.Reef;

namespace Tidebolt.Tests.Reef;

public sealed class ZoneTests
{
    [Fact]
    public void ARunStartsInCoralCanyonAndAlternatesEveryTenSecondsWithOneEventPerCrossing()
    {
        using var g = new ReefGame();
        g.MakeFishUntouchable();
        var zones = ReefZoneManager.Instance!;
        var events = new List<ReefZoneManager.Zone>();
        // Subscribing before StartRun matters: the start itself raises the first Kelp event.
        zones.OnZoneChanged += events.Add;
        g.StartRun();
        Assert.Equal([ReefZoneManager.Zone.Kelp], events);
        Assert.Equal(0f, zones.Altitude);
        Assert.Equal("CORAL CANYON", zones.ZoneLabel);
        Assert.Equal(6f, zones.SpeedFactor);
        Assert.Equal(0.75f, zones.SpawnInterval);

        g.StepUntil(() => zones.Altitude >= 300f, 700);
        Assert.Equal(ReefZoneManager.Zone.Reef, zones.Current);
        Assert.Equal("REEF ZONE", zones.ZoneLabel);
        // 300 units in ten seconds is 30 a second, or half a unit a step.
        Assert.InRange(g.Now, 10f, 10.1f);
        g.StepUntil(() => zones.Altitude >= 600f, 700);
        g.Step(30);
        Assert.Equal([ReefZoneManager.Zone.Kelp, ReefZoneManager.Zone.Reef, ReefZoneManager.Zone.Kelp], events);
    }

    [Fact]
    public void AStepAcrossTwoBoundariesSwitchesTheZoneOnce()
    {
        using var g = new ReefGame();
        g.MakeFishUntouchable();
        var zones = ReefZoneManager.Instance!;
        g.StartRun();
        var events = new List<ReefZoneManager.Zone>();
        zones.OnZoneChanged += events.Add;
        // The next step passes both 300 and 600, yet one switch from Kelp to Reef is expected, and
        // none in the steps after.
        g.Run.Altitude = 609.9f;
        g.Step();
        Assert.Equal([ReefZoneManager.Zone.Reef], events);
        g.Step(30);
        Assert.Single(events);
    }

    [Fact]
    public void AltitudeStandsStillOnceTheFishHasDied()
    {
        using var g = new ReefGame();
        g.MakeFishUntouchable();
        var zones = ReefZoneManager.Instance!;
        g.StartRun();
        g.Step(30);
        g.Tap();
        g.StepUntil(() => !g.Fish.IsAlive, 200);
        var altitude = zones.Altitude;
        g.StepUntil(() => g.State == GameManager.GameState.GameOver, 60);
        g.Step(120);
        Assert.Equal(altitude, zones.Altitude);
    }

    /// <summary>
    /// Speed is 6 + 0.015 × altitude, and the interval is 4.5 / speed but at least 0.45. At 100
    /// that gives 7.5 and 0.6; at 1000 the speed is 21, and 4.5 / 21 = 0.214 is held at 0.45.
    /// </summary>
    [Theory]
    [InlineData(0f, 6f, 0.75f)]
    [InlineData(100f, 7.5f, 0.6f)]
    [InlineData(266.67f, 10f, 0.45f)]
    [InlineData(1000f, 21f, 0.45f)]
    public void SpeedAndSpawnIntervalFollowTheAltitude(float altitude, float speed, float interval)
    {
        Assert.Equal(speed, ReefZoneManager.SpeedAt(altitude), 3);
        Assert.Equal(interval, ReefZoneManager.SpawnIntervalAt(altitude), 3);
    }
}
