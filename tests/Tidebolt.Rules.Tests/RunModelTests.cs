namespace Tidebolt.Rules.Tests;

/// <summary>
/// The run's rules as outcomes: a seed and the steps a player pressed in decide the score, the sand dollars paid,
/// the step the fish died in and why. The rows are runs the game has always played so (checked against the game
/// before its rules had a model of their own: the same scores, payouts and game-over steps).
/// </summary>
public sealed class RunModelTests
{
    /// <summary>Plays a run from its seed to its end, pressing where <paramref name="press"/> says; a day of steps at most.</summary>
    private static RunModel Play(int seed, Func<long, bool> press, RunView? view = null)
    {
        var run = new RunModel(view ?? RunView.Ranked);
        run.Begin(seed);
        for (long k = 0; !run.Over && k < RunReplay.MAX_STEPS; k++)
        {
            run.Step(press(k));
        }
        return run;
    }

    public static TheoryData<int, string, int, int, long, DeathCause> Runs => new()
    {
        // seed, how it is pressed, score, sand dollars paid, the step the fish died in, why
        { 1, "never", 1, 3, 195, DeathCause.Column },
        { 2, "never", 1, 1, 195, DeathCause.Column },
        { 3, "once at 18", 0, 0, 72, DeathCause.Floor },
        { 4, "once at 17", 1, 0, 195, DeathCause.Column },
        { 5, "every 25 from 18", 1, 3, 195, DeathCause.Column },
        { 6, "every 25 from 18", 1, 0, 195, DeathCause.Column },
        { 7, "every 20 from 18", 0, 0, 157, DeathCause.Column },
        { 8, "every 27 from 18", 2, 0, 231, DeathCause.Column },
        { 9, "every step", 0, 0, 157, DeathCause.Column },
        { 10, "every 30 from 30", 0, 0, 157, DeathCause.Column },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void ASeedAndItsPressesDecideTheRun(int seed, string pressed, int score, int paid, long death, DeathCause cause)
    {
        Func<long, bool> press = pressed switch
        {
            "never" => _ => false,
            "every step" => _ => true,
            _ when pressed.StartsWith("once at ", StringComparison.Ordinal) => k => k == long.Parse(pressed[8..], System.Globalization.CultureInfo.InvariantCulture),
            _ => Every(pressed),
        };
        var run = Play(seed, press);
        Assert.Equal((score, paid, death, cause), (run.Score, run.CoinsPaid, run.DeathStep, run.Cause));
        // The run is over the death's length after the fish died: 0.75 s.
        Assert.Equal(death + 45, run.OverStep);
    }

    private static Func<long, bool> Every(string pressed)
    {
        var parts = pressed.Split(' ');
        var (every, from) = (long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), long.Parse(parts[3], System.Globalization.CultureInfo.InvariantCulture));
        return k => k >= from && (k - from) % every == 0;
    }

    /// <summary>Runs the game recorded, played again on the rules alone: long runs with pickups and pearl combos.</summary>
    [Theory]
    [InlineData("classic-59.replay", 59, 45)]
    [InlineData("classic-60.replay", 60, 40)]
    [InlineData("classic-65.replay", 65, 48)]
    [InlineData("daily-2027-01-04.replay", 54, 47)]
    public void RecordedRunsPlayToTheirScoreAndTheirPayout(string file, int score, int paid)
    {
        var run = Recorded(file);
        var model = new RunModel(RunView.Ranked);
        model.Begin(run.Seed);
        for (long k = 0; k <= run.EndStep; k++)
        {
            model.Step(run.FlapsAt(k));
        }
        Assert.Equal((score, paid, run.EndStep), (model.Score, model.CoinsPaid, model.OverStep));
        Assert.Equal(score, run.Score);
    }

    internal static RunReplay Recorded(string file)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Runs", file));
        var version = text.Split('\n').First(l => l.StartsWith("# game ", StringComparison.Ordinal))[7..];
        var (run, error) = RunReplay.Parse(text, version, file);
        Assert.True(run is not null, error);
        return run;
    }

    /// <summary>The fish's timings, each as the step it first holds in.</summary>
    [Fact]
    public void TheFishsTimingsHoldOnTheirSteps()
    {
        // The tap that starts a run never flaps: presses are ignored for 0.3 s, 18 steps.
        var locked = Play(3, k => k < 18);
        Assert.False(locked.Fish.HadFirstTap);
        var run = new RunModel(RunView.Ranked);
        run.Begin(3);
        var flaps = new List<long>();
        var speeds = new List<float>();
        for (long k = 0; k < 60; k++)
        {
            run.Step(true);
            if (run.Flapped)
            {
                flaps.Add(k);
                speeds.Add(run.Fish.VelocityY);
            }
        }
        // Then a press flaps at most every 0.1 s, 6 steps; a flap sets the rising speed, and its own step already sinks.
        Assert.Equal([18L, 24, 30, 36, 42, 48, 54], flaps);
        Assert.All(speeds, v => Assert.Equal(6.5f - 30f / 60f, v, 5));
    }

    [Fact]
    public void TheFishStopsBelowTheTopAndSinksNoFasterThanSixteen()
    {
        var run = new RunModel(RunView.Ranked) { Untouchable = true, HoldsColumns = true };
        run.Begin(1);
        // Flapping every 6 steps the fish climbs by half a unit a flap; at the top, the step after a flap stops it.
        for (long k = 0; k <= 235; k++)
        {
            run.Step(k >= 18 && k % 6 == 0);
        }
        Assert.Equal((6.0f, 0f), (run.Fish.Y, run.Fish.VelocityY));
        var speeds = new List<float>();
        while (run.Alive)
        {
            run.Step(false);
            speeds.Add(run.Fish.VelocityY);
        }
        Assert.Equal(-16f, speeds[^2]);
        Assert.Equal(DeathCause.Floor, run.Cause);
        // At the floor the fish bounces up with 4.5 units a second.
        Assert.Equal(-6.2f, run.Fish.Y, 5);
        Assert.Equal(4.5f, run.Fish.VelocityY);
    }

    [Fact]
    public void TheFirstColumnComesAfterOnePointEightSecondsWithAWideGapInTheMiddleAndTheNextAFullIntervalLater()
    {
        var run = new RunModel(RunView.Ranked) { Untouchable = true };
        run.Begin(7);
        var made = new List<long>();
        for (long k = 0; made.Count < 3; k++)
        {
            run.Step(false);
            if (run.ColumnMadeThisStep)
            {
                made.Add(k);
                if (made.Count == 1)
                {
                    var pieces = run.Pieces.ToArray();
                    Assert.Equal(2, pieces.Length);
                    Assert.All(pieces, p => Assert.Equal(run.View.Right + 0.6f, p.X, 5));
                    // A gap of 2.2 around the middle: each piece reaches 1.2 past its edge of the view.
                    Assert.Equal(1.1f, pieces[0].Y - pieces[0].Length / 2f, 5);
                    Assert.Equal(-1.1f, pieces[1].Y + pieces[1].Length / 2f, 5);
                    // The column's step is the run's 109th: altitude 54.5, and a speed of 6 and 0.015 a unit of it.
                    Assert.Equal((54.5f, -6.8175f), (run.Altitude, pieces[0].VelocityX));
                }
            }
        }
        Assert.Equal(108L, made[0]);
        // The interval is 4.5 over the speed at the column's making, counted from the step it was made in.
        Assert.Equal(made[0] + (long)Math.Ceiling(Zones.SpawnIntervalAt(54.5f) * 60 - 1e-4), made[1]);
    }

    /// <summary>A column touched in the start grace does not kill, and not later either until the fish has left it.</summary>
    [Fact]
    public void AContactThatBeginsInTheStartGraceIsIgnoredUntilTheFishLeavesIt()
    {
        var run = new RunModel(RunView.Ranked) { HoldsColumns = true };
        run.Begin(1);
        var piece = run.PlacePiece(RunModel.FISH_X, 0f, 1f, 0f, 0f, scores: false);
        for (long k = 0; k < 60; k++)
        {
            run.Step(false);
        }
        Assert.True(run.Alive);
        // Flaps take the fish up out of the piece and gravity brings it back through it: that touch kills.
        while (run.Alive && run.Steps < 200)
        {
            run.Step(run.Steps is 60 or 66 or 72);
        }
        Assert.Equal((DeathCause.Column, piece), (run.Cause, run.KilledBy));
    }

    public static TheoryData<int[], int[]> Chains => new()
    {
        // the steps between pearls, what each pays
        { [1, 61, 61, 61, 61, 61], [1, 2, 3, 4, 4, 4] },
        { [1, 119, 120, 61], [1, 2, 1, 2] },
        { [1, 31, 150, 2], [1, 2, 1, 2] },
    };

    /// <summary>Pearls less than 2 s apart build a combo up to 4, each paying its combo; 2 s or more start it again at 1.</summary>
    [Theory]
    [MemberData(nameof(Chains))]
    public void PearlsWithinTwoSecondsBuildACombo(int[] stepsApart, int[] payouts)
    {
        var run = new RunModel(RunView.Ranked) { HoldsColumns = true };
        run.Begin(1);
        var paid = new List<int>();
        foreach (var apart in stepsApart)
        {
            for (var i = 1; i < apart; i++)
            {
                run.Step(false);
            }
            var before = run.CoinsPaid;
            run.PlacePickup(PickupKind.Pearl, RunModel.FISH_X, run.Fish.Y, 0f);
            run.Step(false);
            paid.Add(run.CoinsPaid - before);
            Assert.Equal(run.Now + 0.7f, run.Combo.LastComboExpiresAt, 6);
        }
        Assert.Equal(payouts, paid);
        Assert.Equal(0, run.Score);
    }

    [Fact]
    public void ASandDollarPaysThreeAndLeavesTheComboAPickupStillPaysWhileTheFishDies()
    {
        var run = new RunModel(RunView.Ranked) { HoldsColumns = true };
        run.Begin(1);
        run.Step(false);
        run.PlacePickup(PickupKind.Pearl, RunModel.FISH_X, 0f, 0f);
        run.Step(false);
        run.PlacePickup(PickupKind.SandDollar, RunModel.FISH_X, 0f, 0f);
        run.Step(false);
        Assert.Equal((4, 1), (run.CoinsPaid, run.Combo.CurrentCombo));
        // A fish sinking to the floor after its death falls through a pearl: it pays, and the combo goes on.
        run.Kill();
        run.PlacePickup(PickupKind.Pearl, RunModel.FISH_X, -3f, 0f);
        while (!run.Over)
        {
            run.Step(false);
        }
        Assert.Equal((6, 2), (run.CoinsPaid, run.Combo.CurrentCombo));
    }

    [Fact]
    public void TheZoneIsCoralCanyonThenAlternatesEveryTenSecondsOfPlay()
    {
        var run = new RunModel(RunView.Ranked) { Untouchable = true };
        run.Begin(2);
        var zones = new List<(long, RunZone)> { (0, run.Zone) };
        for (long k = 0; k < 1900; k++)
        {
            run.Step(k >= 18 && k % 25 == 0);
            if (run.ZoneChanged)
            {
                zones.Add((k, run.Zone));
            }
        }
        Assert.Equal([(0L, RunZone.Kelp), (599L, RunZone.Reef), (1199L, RunZone.Kelp), (1799L, RunZone.Reef)], zones);
    }

    /// <summary>A copy of a run plays on exactly as the run does: the autopilot looks ahead on copies.</summary>
    [Fact]
    public void ACopyPlaysOnAsTheRunDoes()
    {
        var run = Recorded("classic-59.replay");
        var model = new RunModel(RunView.Ranked);
        model.Begin(run.Seed);
        for (long k = 0; k < run.EndStep / 2; k++)
        {
            model.Step(run.FlapsAt(k));
        }
        var copy = new RunModel(RunView.Ranked);
        copy.CopyFrom(model);
        for (var k = model.Steps; k <= run.EndStep; k++)
        {
            model.Step(run.FlapsAt(k));
            copy.Step(run.FlapsAt(k));
            Assert.Equal((model.Fish, model.Score, model.CoinsPaid, model.Pieces.Length), (copy.Fish, copy.Score, copy.CoinsPaid, copy.Pieces.Length));
        }
        Assert.True(copy.Over);
    }

    /// <summary>A wider view makes its columns further right and keeps more of them: the world is the view's.</summary>
    [Fact]
    public void TheViewsShapeDecidesWhereColumnsComeIn()
    {
        var wide = Play(1, _ => false, new RunView(2f));
        var ranked = Play(1, _ => false);
        Assert.NotEqual(ranked.DeathStep, wide.DeathStep);
        Assert.Equal(2f * RunView.HALF_HEIGHT + 0.6f, wide.SpawnX, 5);
    }
}
