using Tidebolt.Scripts;

namespace Tidebolt.Tests.Reef;

[Collection(AllocationMeasuring.NAME)]
public sealed class SteadyPlayTests
{
    /// <summary>
    /// Once a first long run has filled the pools (columns, pickups and bubbles gone for two minutes come back), a
    /// whole round of play allocates nothing: the run start with its save, columns and pickups made and removed,
    /// bubbles, the death, the game over with its saves, and the way back to the menu.
    /// </summary>
    [Fact]
    public void ARoundOfPlayAfterTheFirstLongRunAllocatesNothing()
    {
        using var art = ReefArt.AllPictures();
        using var g = new ReefGame(art, seed: 5);
        g.MakeFishUntouchable();
        PlayRound(g, seconds: 150);
        // The same round again and again: what it shows (its score, the result) and the lists it fills have been
        // made and grown to their size by the rounds before.
        PlayRound(g, seconds: 20);
        PlayRound(g, seconds: 20);
        var before = GC.GetAllocatedBytesForCurrentThread();
        PlayRound(g, seconds: 20);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.InRange(g.Score, 30, 60);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The clones a session asks for are made with the world, so the very first run allocates nothing once it has
    /// begun: two and a half minutes of columns, pickups paid and saved, and bubbles, the score counting up past 60.
    /// </summary>
    [Fact]
    public void TheFirstRunAllocatesNothingOnceItHasBegun()
    {
        using var art = ReefArt.AllPictures();
        using var g = new ReefGame(art, seed: 5);
        g.MakeFishUntouchable();
        g.StartRun();
        // Its first seconds: the HUD's first drawing, the first column, pickup and combo of the program.
        g.Step(60 * 5);
        var before = GC.GetAllocatedBytesForCurrentThread();
        g.Step(60 * 150);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.InRange(g.Score, 60, 400);
        Assert.Equal(0, allocated);
    }

    private static void PlayRound(ReefGame g, int seconds)
    {
        g.StartRun();
        g.Step(60 * seconds);
        g.Fish.Die();
        // A loop, not StepUntil: its condition would be an allocation of the test's own.
        for (var i = 0; i < 120 && g.State != GameManager.GameState.GameOver; i++)
        {
            g.Step();
        }
        if (g.State != GameManager.GameState.GameOver)
        {
            Assert.Fail("the run did not end");
        }
        g.Step(30);
        g.Manager.ReturnToMenu();
        g.Step(60);
    }
}
