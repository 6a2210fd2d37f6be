/*
 * Checks how the fish answers taps, falls and dies, by stepping a headless run 60 frames a second
 * and reading its position, speed, sounds and draws. Each run starts with the fish hovering and
 * taps locked for 0.3 s, which is why the tests step 30 frames or more before the tap or hit they
 * study. Without a tap there is no gravity, so tests of sinking begin with one. A death leads
 * through the Falling state to GameOver 0.75 s later. The last test leaves the game out and asks
 * SwimModel directly about its time gates.
 */
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Timing;
using Tidebolt.Rules;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Reef;

namespace Tidebolt.Tests.Reef;

public sealed class SwimmerTests
{
    private static ReefArt Art() => ReefArt.AllPictures().Sounds("sfx_jump", "sfx_death", "sfx_hazard");

    /// <summary>
    /// Tap also steps one frame, so these taps land on frames 1, 10 and 17 of the run, the last
    /// just inside a lock of 18 frames.
    /// </summary>
    [Fact]
    public void TapsInTheFirstThreeTenthsOfARunAreIgnoredAndTheFishHovers()
    {
        using var art = Art();
        using var g = new ReefGame(art);
        var flaps = 0;
        g.Fish.OnFlap += () => flaps++;
        g.StartRun();
        var sounds = g.SoundCount;
        foreach (var wait in new[] { 0, 8, 6 })
        {
            g.Step(wait);
            g.Tap();
        }
        Assert.Equal(0, flaps);
        Assert.Empty(g.SoundsSince(sounds));
        Assert.False(g.Fish.HadFirstTap);

        // An ignored tap must not end the hover: a second later the fish has neither moved nor
        // gained speed.
        g.Step(60);
        Assert.Equal(0f, g.Pip.Transform.Position.Y);
        Assert.Equal(0f, g.Fish.VelocityY);

        g.Tap();
        Assert.Equal(1, flaps);
        Assert.Equal(["sfx_jump"], g.SoundsSince(sounds));
        Assert.True(g.Pip.Transform.Position.Y > 0f);
    }

    /// <summary>
    /// The cooldown of 0.1 s is six frames, so a tap five frames after a flap is refused and one
    /// six frames after flaps again. The 30 frames before the first tap keep the start lock out of
    /// the count.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(7, 2)]
    [InlineData(20, 2)]
    public void TapCooldownAllowsOneFlapPerTenthOfASecond(int framesApart, int expectedFlaps)
    {
        using var g = new ReefGame();
        var flaps = 0;
        g.Fish.OnFlap += () => flaps++;
        g.StartRun();
        g.Step(30);
        g.Tap();
        g.Step(framesApart - 1);
        // This tap brings its own frame, so with the steps before it the two taps are exactly
        // framesApart apart.
        g.Tap();
        Assert.Equal(expectedFlaps, flaps);
    }

    [Fact]
    public void AFlapAlwaysSetsTheRisingSpeedToExactlySixAndAHalf()
    {
        using var g = new ReefGame();
        var atFlap = new List<float>();
        g.Fish.OnFlap += () => atFlap.Add(g.Fish.VelocityY);
        g.StartRun();
        g.Step(30);
        g.Tap();
        g.Step(40);
        // From 6.0 after the flap's frame, 40 frames of 0.5 bring the speed to -14.
        Assert.True(g.Fish.VelocityY < -6f);
        g.Tap();
        g.Step(6);
        // Here the fish is still rising when it flaps, and before that it was sinking fast. The
        // same 6.5 in both cases shows that a flap replaces the speed and does not add to it.
        g.Tap();
        Assert.Equal([6.5f, 6.5f, 6.5f], atFlap);
        // The flap's own frame already sinks by one frame of gravity.
        Assert.Equal(6.5f - 30f / 60f, g.Fish.VelocityY, 4);
    }

    [Fact]
    public void SinkingIsCappedAtSixteenUnitsPerSecond()
    {
        using var g = new ReefGame();
        g.StartRun();
        g.Step(30);
        var speeds = new List<float>();
        g.Tap();
        g.Pip.Transform.Position = new System.Numerics.Vector3(-2f, 3f, 0f);
        for (var i = 0; i < 50; i++)
        {
            g.Step();
            speeds.Add(g.Fish.VelocityY);
        }
        Assert.All(speeds, v => Assert.True(v >= -16f));
        // The cap is reached exactly, not just approached, so the last speed can be compared
        // without a tolerance.
        Assert.Equal(-16f, speeds[^1]);
        // From 6.0 after the flap frame it takes 44 frames of 0.5 to reach the cap.
        Assert.InRange(speeds.IndexOf(-16f), 42, 44);
    }

    [Fact]
    public void FlappingAtTheTopStopsAtSixUnitsWithNoSpeed()
    {
        using var g = new ReefGame();
        g.MakeFishUntouchable();
        g.StartRun();
        g.Step(30);
        var highest = float.MinValue;
        var clampedFrames = 0;
        for (var i = 0; i < 40 * 7; i++)
        {
            // Seven frames are just over the cooldown, so each tap flaps. Each round climbs 31.5 /
            // 60 = 0.525 units, which reaches the top after about 12 of the 40 taps and leaves the
            // rest to press against it.
            if (i % 7 == 0)
            {
                // The tap is only queued, because the loop takes the step itself and has to look
                // at every frame.
                g.Game.QueueTap();
            }
            g.Step();
            var y = g.Pip.Transform.Position.Y;
            highest = MathF.Max(highest, y);
            if (y == 6.0f)
            {
                clampedFrames++;
                Assert.Equal(0f, g.Fish.VelocityY);
            }
        }
        Assert.Equal(6.0f, highest);
        Assert.True(clampedFrames > 10);
    }

    [Fact]
    public void SinkingToTheFloorKillsAndEndsTheRunThreeQuartersOfASecondLater()
    {
        using var art = Art();
        using var g = new ReefGame(art);
        // Being untouchable covers columns and pickups only; the floor still kills.
        g.MakeFishUntouchable();
        var overs = 0;
        var deaths = 0;
        g.Manager.OnGameOver += () => overs++;
        g.Fish.OnDeath += () => deaths++;
        var deathsBefore = RageCounter.Instance!.TotalDeaths;
        g.StartRun();
        g.Step(30);
        g.Tap();
        // Counted after the tap, so the flap's sound stays out of the list.
        var sounds = g.SoundCount;
        g.StepUntil(() => !g.Fish.IsAlive, 200);
        var diedAt = g.Now;
        Assert.Equal(-6.2f, g.Pip.Transform.Position.Y, 4);
        Assert.Equal(GameManager.GameState.Falling, g.State);
        Assert.Equal(["sfx_death"], g.SoundsSince(sounds));

        g.StepUntil(() => g.State == GameManager.GameState.GameOver, 60);
        // The range leaves room for the end to fall on a whole frame.
        Assert.InRange(g.Now - diedAt, 0.74f, 0.77f);
        // Two more seconds give a second game over or a second death the time to show up.
        g.Step(120);
        Assert.Equal(1, overs);
        Assert.Equal(1, deaths);
        Assert.Equal(deathsBefore + 1, RageCounter.Instance!.TotalDeaths);
        Assert.False(g.Fish.IsDying);
        Assert.Equal(Color.White, g.Pip.GetComponent<SpriteRenderer>()!.Color);
    }

    [Fact]
    public void DeathAtTheFloorBouncesSpinsAndFadesFromRed()
    {
        using var art = ReefArt.AllPictures();
        using var g = new ReefGame(art);
        g.MakeFishUntouchable();
        g.StartRun();
        g.Step(30);
        g.Tap();
        g.StepUntil(() => !g.Fish.IsAlive, 200);
        var sr = g.Pip.GetComponent<SpriteRenderer>()!;
        var diedAt = g.Now;
        var peak = float.MinValue;
        var landedAfter = -1f;
        var lastAngle = g.Pip.Transform.RotationZDegrees;
        var turned = 0f;
        var tints = new List<float>();
        while (g.State == GameManager.GameState.Falling)
        {
            g.Step();
            var y = g.Pip.Transform.Position.Y;
            peak = MathF.Max(peak, y);
            // The fish is already on the floor when it dies, so the first 0.05 s are left out and
            // only the return from the bounce counts as landing.
            if (landedAfter < 0f && y <= -6.2f + 1e-4f && g.Now - diedAt > 0.05f)
            {
                landedAfter = (float)(g.Now - diedAt);
            }
            var angle = g.Pip.Transform.RotationZDegrees;
            // Takes the shorter way round between two angles, so passing zero does not count as a
            // whole turn: from 5 to 353 degrees the difference is 348, (348 + 540) % 360 - 180 =
            // -12.
            turned += ((angle - lastAngle + 540f) % 360f) - 180f;
            lastAngle = angle;
            tints.Add(sr.Color.G);
            Assert.Equal(sr.Color.G, sr.Color.B);
            Assert.Equal(1f, sr.Color.R);
        }
        Assert.InRange(peak + 6.2f, 0.29f, 0.35f);
        Assert.InRange(landedAfter, 0.28f, 0.32f);
        // About two turns a second, clockwise, over the 0.75 s of the fall.
        Assert.InRange(turned / 0.75f, -740f, -700f);
        Assert.InRange(tints[0], 0.35f, 0.37f);
        // The tint only goes from red towards white, never back.
        Assert.True(tints.Zip(tints.Skip(1)).All(p => p.Second >= p.First));
        Assert.Equal(-6.2f, g.Pip.Transform.Position.Y, 4);
        Assert.Equal(Color.White, sr.Color);
    }

    [Fact]
    public void TheWhiteFlashStartsAtEightyFivePercentAndIsGoneAfterAFifthOfASecond()
    {
        using var g = new ReefGame();
        g.MakeFishUntouchable();
        g.StartRun();
        g.Step(30);
        g.Tap();
        g.StepUntil(() => !g.Fish.IsAlive, 200);
        // Read on the frame of the death itself, before any of the fade has been taken off.
        Assert.Equal(0.85f, Flash(g)!.Value.Tint.A, 4);
        Assert.Equal(new Rect(0, 0, 1080, 1920), Flash(g)!.Value.Rect);
        var frames = 0;
        while (Flash(g) is not null)
        {
            g.Step();
            frames++;
        }
        // A fifth of a second is 12 frames.
        Assert.InRange(frames, 11, 12);
        Assert.Equal(0f, g.Fish.DeathFlashAlpha);
    }

    [Fact]
    public void ASecondHitWhileDyingPlaysTheHitAgainButDiesOnce()
    {
        using var art = Art();
        using var g = new ReefGame(art);
        var deaths = 0;
        var overs = 0;
        g.Fish.OnDeath += () => deaths++;
        g.Manager.OnGameOver += () => overs++;
        g.StartRun();
        g.Step(40);
        var sounds = g.SoundCount;
        // One piece on the fish now, a second just above it: the bounce carries the fish into the upper one and
        // the fall brings it back into the lower one.
        g.Spawner.SpawnHazardAt(Hazard.Type.Gap, new(-2f, -1.5f), default, 1f, 3f, null);
        // Both pieces have no speed of their own, so only the fish's bounce and fall decide when
        // it touches them.
        g.Spawner.SpawnHazardAt(Hazard.Type.Gap, new(-2f, 0.95f), default, 1f, 1f, null);
        g.Step();
        Assert.Equal(GameManager.GameState.Falling, g.State);
        g.StepUntil(() => g.Pip.Transform.Position.Y > 0.3f, 30);
        g.Step(2);
        g.StepUntil(() => g.State == GameManager.GameState.GameOver, 60);
        // The first hit plays the hit and the death; touching the upper piece and then the lower
        // one again adds a hit each, but no death.
        Assert.Equal(["sfx_hazard", "sfx_death", "sfx_hazard", "sfx_hazard"], g.SoundsSince(sounds));
        Assert.Equal(1, deaths);
        Assert.Equal(1, overs);
    }

    [Fact]
    public void ANewRunDuringTheDeathSequenceCancelsItsEnd()
    {
        using var g = new ReefGame();
        var overs = 0;
        g.Manager.OnGameOver += () => overs++;
        g.MakeFishUntouchable();
        g.StartRun();
        g.Step(30);
        g.Tap();
        g.StepUntil(() => !g.Fish.IsAlive, 200);
        g.StartRun();
        // 90 frames are twice the length of the death sequence, so an end still pending from the
        // old run would have come by now.
        g.Step(90);
        Assert.Equal(0, overs);
        Assert.Equal(GameManager.GameState.Playing, g.State);
        Assert.True(g.Fish.IsAlive);
        Assert.Equal(0f, g.Pip.Transform.Position.Y);
    }

    /// <summary>
    /// Finds the flash among the frame's draws as a one-pixel-wide texture stretched over the full
    /// 1080 and tinted pure white. A fully faded one does not count, so null means that no flash
    /// can be seen.
    /// </summary>
    private static DrawCall? Flash(ReefGame g)
    {
        foreach (var d in g.Game.Draws)
        {
            if (d.Kind == DrawKind.Texture && d.Texture?.Width == 1 && d.Rect.Width == 1080f && d.Tint is { R: 1f, G: 1f, B: 1f, A: > 0f })
            {
                return d;
            }
        }
        return null;
    }

    /// <summary>Hours into a program run the tap gates still open on their step: the cooldown after six steps, the run's start lock after eighteen.</summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(2048L * 60)]
    [InlineData(10L * 3600 * 60)]
    public void TheTapGatesKeepTheirStepsAfterHoursOfPlay(long startStep)
    {
        var t = SwimTuning.Default;
        foreach (var (gate, steps) in new[] { (t.TapCooldown, 6), (t.StartTapLock, 18) })
        {
            var now = startStep * Clock.STEP;
            // The gate ends a whole number of steps from now, 0.1 × 60 = 6 or 0.3 × 60 = 18. The
            // comparison therefore falls right on a step, where a small rounding error at a large
            // clock time could open it one step late.
            var state = new SwimState(0f, 0f, true, now + gate);
            var waited = 0;
            // Each time is computed from the step number rather than by adding up steps, so no
            // error builds up over the wait. The count is the number of steps on which a tap is
            // refused.
            while (!SwimModel.TapAllowed(state, (startStep + waited) * Clock.STEP))
            {
                waited++;
            }
            Assert.Equal(steps, waited);
        }
    }
}
