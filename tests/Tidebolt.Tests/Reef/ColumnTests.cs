/*
 * Checks how the reef's columns are made, moved, scored and removed, by stepping a real game frame
 * by frame without a window. Most tests begin a run through ReefGame and let the spawner work, or
 * place single pieces with SpawnHazardAt so that a threshold can be hit exactly. The stalled-frame
 * test drives GameHost directly, because it has to choose the length of a frame. A run must be
 * started before its steps mean anything here, and the tests then read state such as the hazards,
 * the score, the sounds and the spawner's next due time.
 */
using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Timing;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Reef;

namespace Tidebolt.Tests.Reef;

public sealed class ColumnTests
{
    /// <summary>
    /// The left edge of a 1080 by 1920 view: half the height is 6.4 units, so half the width is 6.4
    /// * 0.5625 = 3.6 and the edge lies at -3.6.
    /// </summary>
    private static readonly float Left = 0f - 6.4f * (1080f / 1920f);

    /// <summary>
    /// The column starts 0.6 beyond the right edge whatever the window's shape: 6.4 * 1080 / 1920 +
    /// 0.6 = 4.2, and 6.4 * 1440 / 1920 + 0.6 = 5.4.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 4.2f)]
    [InlineData(1440, 1920, 5.4f)]
    public void TheFirstColumnComesAfterOnePointEightSecondsWithAWideGapInTheMiddle(int width, int height, float x)
    {
        using var art = ReefArt.AllPictures();
        using var g = new ReefGame(art, width, height);
        g.StartRun();
        var frames = 0;
        while (g.Hazards.Count == 0)
        {
            g.Step();
            frames++;
        }
        // 1.8 s at 60 steps a second is 108 frames; one more is allowed for rounding in the clock.
        Assert.InRange(frames, 108, 109);
        // 1.8 s of play is altitude 54: the column moves at 6.81 and the next is due 4.5 / 6.81 s later.
        var altitude = ReefZoneManager.Instance!.Altitude;
        Assert.Equal(54f, altitude, 0);
        var pieces = g.Hazards.OrderByDescending(h => h.Transform.Position.Y).ToList();
        Assert.Equal(2, pieces.Count);
        var (upper, lower) = (pieces[0], pieces[1]);
        // The pieces are turned by 90 degrees, so Width is their length up the screen: 4.35 - 6.5
        // / 2 leaves the inner end at 1.1, and the first gap is 2.2 high.
        foreach (var (piece, centreY) in new[] { (upper, 4.35f), (lower, -4.35f) })
        {
            Assert.Equal(x, piece.Transform.Position.X, 4);
            Assert.Equal(centreY, piece.Transform.Position.Y, 4);
            Assert.Equal(90f, piece.Transform.RotationZDegrees, 3);
            Assert.Equal(-ReefZoneManager.SpeedAt(altitude), piece.Velocity.X, 5);
            Assert.Equal(0f, piece.Velocity.Y);
            Assert.Equal(6.5f, piece.Width, 4);
            Assert.Equal(1f, piece.Height, 4);
            var e = Extents.Of(piece);
            Assert.Equal(0.92f, e.MaxX - e.MinX, 4);
            Assert.Equal(0.92f * 6.5f, e.MaxY - e.MinY, 4);
            var sprite = piece.GetComponent<SpriteRenderer>()!.Sprite!;
            Assert.Contains(sprite.Name, new[] { "seaweed", "coral_reef" });
        }
        // Only the upper piece awards a point, or a column would count twice.
        Assert.True(upper.awardsScore);
        Assert.False(lower.awardsScore);
        Assert.Equal(1.1f, upper.Transform.Position.Y - 6.5f / 2f, 4);
        Assert.Equal(-1.1f, lower.Transform.Position.Y + 6.5f / 2f, 4);

        var spawnedAt = g.Now;
        var interval = ReefZoneManager.SpawnIntervalAt(altitude);
        Assert.Equal(spawnedAt + interval, g.Spawner.NextSpawnAt, 4);
        g.StepUntil(() => g.Hazards.Count == 4, 60);
        // The spawner can act only on a step, so the second column may come up to one frame after
        // it is due.
        Assert.InRange(g.Now - spawnedAt, interval - 1e-4f, interval + 1f / 60f + 1e-4f);
    }

    /// <summary>
    /// Plays 150 columns from a fixed seed with a fish that cannot be hit, noting each column in
    /// the step it appears, then checks the limits over the whole list.
    /// </summary>
    [Fact]
    public void ALongRunKeepsGapsInsideTheirLimitsAndEachColumnScoresOnce()
    {
        using var g = new ReefGame(seed: 9);
        g.MakeFishUntouchable();
        g.StartRun();
        var seen = new HashSet<Hazard>();
        var columns = new List<(float Centre, float Gap, float Speed, float Altitude)>();
        var zones = ReefZoneManager.Instance!;
        var lastAltitude = 0f;
        while (columns.Count < 150)
        {
            // Read before the step, since the step itself raises the altitude by up to 0.5 (30 a
            // second over 60 steps); the speed check below allows that much.
            lastAltitude = zones.Altitude;
            g.Step();
            // Add returns true only for a piece not met before, so this keeps the new ones, and
            // ToList makes it run just once. The set also holds on to pieces after they leave the
            // scene, for the score count at the end.
            var fresh = g.Hazards.Where(seen.Add).OrderByDescending(h => h.Transform.Position.Y).ToList();
            if (fresh.Count == 0)
            {
                continue;
            }
            Assert.Equal(2, fresh.Count);
            var (up, low) = (Extents.Of(fresh[0]), Extents.Of(fresh[1]));
            // The trigger is 92 % of the piece; the piece itself reaches the gap.
            var gapTop = fresh[0].Transform.Position.Y - fresh[0].Width / 2f;
            var gapBottom = fresh[1].Transform.Position.Y + fresh[1].Width / 2f;
            Assert.True(up.MinY > gapTop && low.MaxY < gapBottom);
            // The outer ends stay at 7.6, which is 1.2 beyond the view's 6.4, so a gap moves by
            // changing the lengths of the two pieces and no opening shows above or below.
            Assert.Equal(7.6f, fresh[0].Transform.Position.Y + fresh[0].Width / 2f, 3);
            Assert.Equal(-7.6f, fresh[1].Transform.Position.Y - fresh[1].Width / 2f, 3);
            Assert.True(fresh[0].awardsScore && !fresh[1].awardsScore);
            columns.Add(((gapTop + gapBottom) / 2f, gapTop - gapBottom, -fresh[0].Velocity.X, lastAltitude));
        }
        // The first column is left out because its gap is the wide 2.2. The centre's limit is 0.42
        // of the view's half height: 6.4 * 0.42 = 2.688.
        foreach (var c in columns.Skip(1))
        {
            Assert.InRange(c.Gap, 1.4f - 1e-4f, 1.7f + 1e-4f);
            Assert.InRange(c.Centre, -2.688f - 1e-4f, 2.688f + 1e-4f);
        }
        foreach (var c in columns)
        {
            // The speed is taken from the altitude the spawner saw in its frame.
            Assert.InRange(c.Speed, ReefZoneManager.SpeedAt(c.Altitude) - 1e-3f, ReefZoneManager.SpeedAt(c.Altitude + 0.5f) + 1e-3f);
        }
        var close = columns.Zip(columns.Skip(1)).Count(p => MathF.Abs(p.First.Centre - p.Second.Centre) < 1.0f);
        Assert.True(close <= 3, $"{close} of 149 consecutive gaps closer than 1.0");
        // No column asks for a longer climb or dive than the fish can make between two columns.
        Assert.All(columns.Zip(columns.Skip(1)), p => Assert.InRange(MathF.Abs(p.First.Centre - p.Second.Centre), 0f, ReefHazardSpawner.MAX_GAP_STEP + 1e-3f));
        Assert.True(columns[^1].Speed > columns[1].Speed);

        // A destroyed piece has already gone by the fish, so it counts without its position being
        // looked at; the rest count once their centre is strictly left of the fish.
        var passed = seen.Count(h => h.awardsScore && (h.IsDestroyed || h.Transform.Position.X < Hazard.PIP_X));
        Assert.Equal(passed, g.Score);
        Assert.DoesNotContain(seen, h => !h.awardsScore && h.HasBeenScored);
    }

    [Fact]
    public void WhenNoDrawIsFarEnoughTheSixthIsTaken()
    {
        // On a view one unit high every centre lies within 0.42 of the middle, so every redraw fails.
        using var g = new ReefGame(beforeWorld: _ => Camera.Main!.OrthographicSize = 1f);
        g.MakeFishUntouchable();
        g.StartRun();
        var centres = new List<float>();
        var last = g.Spawner.LastGapCenterY;
        // The step limit, 20 s of play, ends the loop if columns stop coming; the count after it
        // then fails instead of the test hanging.
        for (var i = 0; i < 60 * 20 && centres.Count < 20; i++)
        {
            g.Step();
            // A new column is noticed by the change in the stored gap centre, and nothing is taken
            // before the first spawn is done.
            if (g.Spawner.FirstSpawnDone && g.Spawner.LastGapCenterY != last)
            {
                last = g.Spawner.LastGapCenterY;
                centres.Add(last);
            }
        }
        Assert.Equal(20, centres.Count);
        Assert.All(centres, c => Assert.InRange(c, -0.42f, 0.42f));
    }

    /// <summary>
    /// A frame reported as 5 s long is cut to the clock's largest number of steps. The column due
    /// in it appears once, and the one after is timed from the step that made it, not from the end
    /// of the frame.
    /// </summary>
    [Fact]
    public void AStalledFrameRunsSixStepsMakesOneColumnAndTheNextIsAFullIntervalAfterIt()
    {
        var late = new Queue<double>();
        // Each frame lasts as long as the next queued time, or one normal step when the queue is
        // empty, so a single Enqueue stalls exactly one frame.
        var platform = new HeadlessPlatform { FrameTimes = () => late.TryDequeue(out var t) ? t : HeadlessPlatform.FRAME_STEP };
        using var host = new GameHost(platform, new GameHostOptions { Seed = 3 });
        host.Start(TideboltGame.LoadHooks);
        host.RunFrame();
        host.RunFrame();
        GameManager.Instance!.StartGame();
        var spawner = host.Scene.Find("ReefHazardSpawner")!.GetComponent<ReefHazardSpawner>()!;
        host.Scene.Find("_ReefGameplayBootstrap")!.GetComponent<ReefGameplayBootstrap>()!.Run!.Untouchable = true;
        // Stops one frame short of the due time, so that the next RunFrame is the one that makes
        // the column.
        while (host.Clock.Now + HeadlessPlatform.FRAME_STEP < spawner.NextSpawnAt)
        {
            host.RunFrame();
        }
        host.RunFrame();
        Assert.Equal(2, host.Scene.FindAll<Hazard>().Count);
        while (host.Clock.Now + HeadlessPlatform.FRAME_STEP < spawner.NextSpawnAt)
        {
            host.RunFrame();
        }
        // The time of the first step in the stalled frame, which is when the second column falls
        // due.
        var spawnStep = host.Clock.Now + Clock.STEP;
        var steps = host.Clock.Steps;
        late.Enqueue(5.0);
        host.RunFrame();
        Assert.Equal(steps + Clock.MAX_STEPS_PER_FRAME, host.Clock.Steps);
        Assert.Equal(4, host.Scene.FindAll<Hazard>().Count);
        // The altitude is read after all six steps but the column was made in the first, so five
        // steps of climb are taken off before asking for the interval.
        Assert.Equal(spawnStep + ReefZoneManager.SpawnIntervalAt(ReefZoneManager.Instance!.Altitude - (float)(5 * Clock.STEP) * ReefZoneManager.ALT_PER_SECOND), spawner.NextSpawnAt, 4);
        host.RunFrame();
        Assert.Equal(4, host.Scene.FindAll<Hazard>().Count);
    }

    [Fact]
    public void AnUpperPieceScoresOnceWhenItsCentreIsPastTheFishWithThePassThenPickupSound()
    {
        using var art = new ReefArt().Sounds("sfx_pipe_pass", "sfx_pickup");
        using var g = new ReefGame(art);
        g.StartRun();
        g.Step();
        // Exactly on the line is not past it: the piece stands still there for 30 steps and must
        // not score.
        var onLine = Piece(g, Hazard.PIP_X, scoring: true);
        var lowerPast = Piece(g, Hazard.PIP_X - 0.5f, scoring: false);
        g.Step(30);
        Assert.Equal(0, g.Score);
        Assert.False(onLine.HasBeenScored);

        // Sounds played so far are skipped, so only those of the scoring step are compared, in
        // order and within one frame.
        var sounds = g.SoundCount;
        var past = Piece(g, Hazard.PIP_X - 0.0001f, scoring: true);
        g.Step();
        Assert.Equal(1, g.Score);
        var plays = g.Game.Platform.HeadlessAudio.Plays.Skip(sounds).ToList();
        Assert.Equal(["sfx_pipe_pass", "sfx_pickup"], plays.Select(p => p.Clip.Name));
        Assert.Equal(plays[0].Frame, plays[1].Frame);
        Assert.Equal(0.32f, plays[0].Level, 4);
        Assert.Equal(0.64f, plays[1].Level, 4);
        g.Step(60);
        Assert.Equal(1, g.Score);
        Assert.True(past.HasBeenScored);
        Assert.False(lowerPast.HasBeenScored);
    }

    [Fact]
    public void APieceGoesOnlyWhenItIsMoreThanTwoUnitsPastTheLeftEdge()
    {
        using var g = new ReefGame();
        g.StartRun();
        g.Step();
        // Both pieces stand still, so only their place decides: -5.6 is exactly two units out and
        // stays, -5.601 is removed by the second step.
        var atEdge = Piece(g, Left - 2f, scoring: false);
        var beyond = Piece(g, Left - 2f - 0.001f, scoring: false);
        g.Step();
        Assert.False(atEdge.IsDestroyed);
        g.Step();
        Assert.True(beyond.IsDestroyed);
        g.Step(60);
        Assert.False(atEdge.IsDestroyed);
    }

    [Fact]
    public void PiecesStandStillOnceTheRunIsNoLongerPlayed()
    {
        using var g = new ReefGame();
        g.StartRun();
        g.StepUntil(() => g.Hazards.Count > 0, 200);
        g.Step(10);
        g.Fish.Die();
        // Copied into a list now; a query left unevaluated would read the later positions and
        // compare them with themselves.
        var where = g.Hazards.Select(h => h.Transform.Position).ToList();
        g.Step(120);
        Assert.Equal(GameManager.GameState.GameOver, g.State);
        Assert.Equal(where, g.Hazards.Select(h => h.Transform.Position));
    }

    /// <summary>
    /// The first piece touches the fish during the grace and is still harmless after it ends,
    /// because only the beginning of a contact counts. A second piece, whose contact begins after
    /// the grace, kills in one step.
    /// </summary>
    [Fact]
    public void ContactsThatBeginInTheStartGraceAreIgnoredForGood()
    {
        using var art = new ReefArt().Sounds("sfx_hazard");
        using var g = new ReefGame(art);
        g.StartRun();
        var sounds = g.SoundCount;
        g.Spawner.SpawnHazardAt(Hazard.Type.Gap, new(-2f, 0f), default, 1f, 1f, null);
        g.Step(10);
        Assert.True(g.Fish.IsInStartGrace);
        g.Step(60);
        Assert.False(g.Fish.IsInStartGrace);
        Assert.True(g.Fish.IsAlive);
        Assert.Empty(g.SoundsSince(sounds));

        g.Spawner.SpawnHazardAt(Hazard.Type.Gap, new(-2f, 0.3f), default, 1f, 1f, null);
        g.Step();
        Assert.False(g.Fish.IsAlive);
        Assert.Equal(GameManager.GameState.Falling, g.State);
        Assert.Equal(["sfx_hazard"], g.SoundsSince(sounds));
    }

    [Fact]
    public void ALaunchWithoutArtShowsTheSharedGreenFallbackAndWarns()
    {
        using var g = new ReefGame();
        g.StartRun();
        // Two pieces of different length share one sprite of one unit; the length comes from the
        // scale alone. The collider's 0.92 is scaled with it, giving 0.92 * 6.5 = 5.98 up the
        // screen.
        var a = g.Spawner.SpawnHazardAt(Hazard.Type.Gap, new(3f, 4f), new(-6f, 0f), 1f, 6.5f, null)!;
        var b = g.Spawner.SpawnHazardAt(Hazard.Type.Gap, new(3f, -4f), new(-6f, 0f), 1f, 2f, null)!;
        var sr = a.GetComponent<SpriteRenderer>()!;
        var sprite = sr.Sprite!;
        Assert.Equal(Hazard.FALLBACK_NAME, sprite.Name);
        Assert.Same(sprite, b.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal((8, 8), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(Vector2.One, sprite.Size);
        Assert.Equal(Hazard.FallbackGreen, sr.Color);
        Assert.Equal(5, sr.SortingOrder);
        Assert.Equal(new Vector2(0.92f, 0.92f), a.GetComponent<BoxCollider>()!.Size);
        Assert.Equal(new Vector3(6.5f, 1f, 1f), a.Transform.LocalScale);
        var e = Extents.Of(a);
        Assert.Equal(0.92f, e.MaxX - e.MinX, 4);
        Assert.Equal(0.92f * 6.5f, e.MaxY - e.MinY, 4);
        var warning = "[Hazard] Null sprite for type=Gap — using procedural fallback. Check ReefGameplayBootstrap sprite load paths.";
        // Said once, not for every piece: a run would repeat it thousands of times an hour.
        Assert.Equal(1, g.Game.Log.Lines.Count(l => l.Level == LogLevel.Warn && l.Text == warning));
    }

    /// <summary>
    /// A motionless piece high above the middle, so that its x stays exactly as given; whether it
    /// scores is set after the launch.
    /// </summary>
    private static Hazard Piece(ReefGame g, float x, bool scoring)
    {
        var h = g.Spawner.SpawnHazardAt(Hazard.Type.Gap, new(x, 5f), Vector2.Zero, 1f, 0.5f, null)!;
        h.awardsScore = scoring;
        return h;
    }
}
