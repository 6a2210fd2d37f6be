/*
 * Checks what WorldReader makes of the live game: the columns it pairs from separate hazard
 * pieces, and its forecast of the next column. The first test places columns by hand in a
 * ReefWorld that makes none of its own and compares the view with them. The second lets the run
 * make its columns and asks the reader before each frame when the next one comes and how fast it
 * moves.
 */
using Tidebolt.Rules;
using Tidebolt.Scripts.Reef;

namespace Tidebolt.Autopilot.Tests;

public sealed class WorldReaderTests
{
    /// <summary>A column to make: its x, gap centre, gap height and speed, and which pieces it has.</summary>
    public sealed record Made(float X, float Centre, float Gap, float Speed, bool Upper = true, bool Lower = true);

    /// <summary>A column the reader should see: its x, the gap between the drawn ends of its pieces, its speed, its pieces.</summary>
    public sealed record Seen(float X, float GapLo, float GapHi, float Speed, int Pieces = 2);

    /// <summary>
    /// The gap's ends are the centre minus and plus half its height: centre 0.5 and height 1.5 give
    /// -0.25 and 1.25. In the last layout the lower end is the bottom of the view instead, because
    /// no piece bounds it.
    /// </summary>
    public static TheoryData<string, Made[], Seen[]> Layouts => new()
    {
        { "one column", [new(1f, 0.5f, 1.5f, 8f)], [new(1f, -0.25f, 1.25f, 8f)] },
        {
            "columns made far one first are read nearest first, each with its own speed",
            [new(3.5f, -1f, 1.4f, 9f), new(0.5f, 2f, 1.6f, 7f)],
            [new(0.5f, 1.2f, 2.8f, 7f), new(3.5f, -1.7f, -0.3f, 9f)]
        },
        {
            "a column the fish is still inside counts, one wholly behind it does not",
            [new(-3f, 1f, 1.5f, 8f), new(-2.5f, 0f, 1.5f, 8f)],
            [new(-2.5f, -0.75f, 0.75f, 8f)]
        },
        {
            "a column without its lower piece is open down to the view's bottom",
            [new(2f, -2f, 1.5f, 8f, Lower: false)],
            [new(2f, -6.4f, -1.25f, 8f, Pieces: 1)]
        },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ItPairsThePiecesIntoColumnsNearestFirst(string layout, Made[] made, Seen[] seen)
    {
        using var world = new ReefWorld();
        // Stopped before the run starts, so that no column of the run's own mixes with the ones
        // made here.
        world.StopColumns();
        world.StartRun();
        foreach (var m in made)
        {
            world.MakeColumn(m.X, m.Centre, m.Gap, m.Speed, m.Upper, m.Lower);
        }
        var reader = new WorldReader();
        // No frame runs between making the columns and reading them, so they still stand at the x
        // they were given.
        reader.Read(world.Host);
        var view = reader.View;
        Assert.True(view.Alive, layout);
        // Pieces behind the fish must be gone too: the third layout makes four pieces and expects
        // two.
        Assert.Equal(seen.Sum(c => c.Pieces), view.Pieces.Length);
        Assert.Equal(seen.Length, view.Columns.Length);
        for (var i = 0; i < seen.Length; i++)
        {
            var c = view.Columns[i];
            Assert.Equal(seen[i].X, c.X, 4);
            Assert.Equal(seen[i].GapLo, c.GapLo, 4);
            Assert.Equal(seen[i].GapHi, c.GapHi, 4);
            // Columns move left, so a speed of 8 reads as a velocity of -8.
            Assert.Equal(-seen[i].Speed, c.Vx, 4);
            Assert.Equal(Hazard.TRIGGER_FRACTION * ReefHazardSpawner.PIECE_WIDTH / 2f, c.HalfWidth, 4);
        }
        // The fish's gate stays shut for the start lock; the fish does not show it.
        Assert.Equal(world.Fish.StartGraceUntil - SwimTuning.Default.StartGrace + SwimTuning.Default.StartTapLock, view.Fish.NextTapAllowedAt, 9);
        Assert.Equal(ReefGameplayBootstrap.PIP_RADIUS, view.FishRadius, 5);
    }

    [Fact]
    public void ItKnowsTheStepAndSpeedOfEveryColumnBeforeItIsMade()
    {
        using var world = new ReefWorld(seed: 6);
        // Nobody steers the fish here, and a collision would end the run before 40 columns had
        // come.
        world.MakeFishUntouchable();
        world.StartRun();
        var reader = new WorldReader();
        var known = new HashSet<Hazard>();
        var checkedColumns = 0;
        for (var i = 0; i < 60 * 40 && checkedColumns < 40; i++)
        {
            // The forecast has to be taken before the frame that may make the column.
            reader.Read(world.Host);
            var (step, speed) = (reader.View.NextColumnStep, reader.View.NextColumnSpeed);
            world.Host.RunFrame();
            // Add returns true only for a hazard not met before, so the filter also remembers it.
            // ToList makes it run exactly once; a second pass would find nothing new.
            var fresh = world.Host.Scene.FindAll<Hazard>().Where(known.Add).ToList();
            if (fresh.Count == 0)
            {
                Assert.True(world.Step < step, $"column due in step {step} not made by step {world.Step}");
                continue;
            }
            Assert.Equal(step, world.Step);
            Assert.All(fresh, h => Assert.Equal(-speed, h.Velocity.X, 3));
            checkedColumns++;
        }
        Assert.Equal(40, checkedColumns);
    }
}
