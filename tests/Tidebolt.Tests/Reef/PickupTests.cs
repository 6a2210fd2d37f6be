/*
 * Plays a headless run at 60 frames a second and checks what pearls and sand dollars pay, how they
 * move and when they go. The payment tests put a pickup on the fish, step one frame so that it is
 * collected, and compare coins as a difference from the amount read just before. The drift and
 * spawn tests make the fish untouchable instead, so that it collects nothing and no column ends
 * the run.
 */
using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Reef;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Tests.Reef;

public sealed class PickupTests
{
    /// <summary>
    /// The fish hovers here until its first tap, so a pickup placed at this point is collected on
    /// the next step.
    /// </summary>
    private static readonly Vector3 AtFish = new(-2f, 0f, 0f);
    /// <summary>
    /// The view is 6.4 units high on each side of the centre, so its left edge is at -6.4 × 0.5625
    /// = -3.6.
    /// </summary>
    private static readonly float Left = 0f - 6.4f * (1080f / 1920f);

    /// <summary>Frames from one pearl to the next (the first counted from the run start) and what each pays.</summary>
    public static TheoryData<int[], int[]> Chains => new()
    {
        { [1, 61, 61, 61, 61, 61], [1, 2, 3, 4, 4, 4] },
        { [1, 119, 122, 61], [1, 2, 1, 2] },
        { [1, 31, 151, 2], [1, 2, 1, 2] },
    };

    /// <summary>
    /// Two seconds are 120 frames: a pearl 119 frames after the last one raises the combo, one 122
    /// frames after starts again at one. The payout follows the combo up to four, so in the first
    /// chain the fifth and sixth pearls still pay four.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chains))]
    public void PearlsWithinTwoSecondsBuildACombo(int[] framesApart, int[] payouts)
    {
        using var art = ReefArt.AllPictures();
        using var g = new ReefGame(art);
        g.StopColumns();
        g.StartRun();
        var paid = new List<int>();
        foreach (var apart in framesApart)
        {
            // The step after the placing collects the pearl, so waiting one frame less keeps
            // collections exactly this many frames apart. A leading 1 waits for nothing.
            g.Step(apart - 1);
            var before = g.Coins;
            g.PlacePickup<PearlPickup>(AtFish);
            g.Step();
            paid.Add(g.Coins - before);
            Assert.Equal(g.Now + 0.7f, PearlComboTracker.LastComboExpiresAt, 4);
        }
        Assert.Equal(payouts, paid);
        Assert.Equal(payouts.Sum(), CoinManager.Instance!.CoinsThisRun);
        Assert.Equal(0, g.Score);
    }

    [Fact]
    public void TheFirstPearlOfANewRunPaysOneAndTheComboSurvivesDeath()
    {
        using var g = new ReefGame();
        g.StopColumns();
        g.StartRun();
        g.Step(40);
        g.PlacePickup<PearlPickup>(AtFish);
        g.Step(10);
        // The combo belongs to the run, not to a living fish: a pearl collected during the fall,
        // 11 frames after the death began at most, still counts as the second.
        g.Fish.Die();
        g.Step();
        g.PlacePickup<PearlPickup>(AtFish);
        g.Step();
        Assert.Equal(2, PearlComboTracker.CurrentCombo);

        g.StepUntil(() => g.State == GameManager.GameState.GameOver, 60);
        g.StartRun();
        Assert.Equal(0, PearlComboTracker.CurrentCombo);
        // A time this far back puts the first pearl of the run outside the two-second window,
        // whatever the earlier run collected.
        Assert.Equal(-100f, PearlComboTracker.LastCollectedAt);
        g.Step(40);
        var before = g.Coins;
        g.PlacePickup<PearlPickup>(AtFish);
        g.Step();
        Assert.Equal(1, g.Coins - before);
    }

    [Fact]
    public void ASandDollarPaysThreeLeavesTheComboAndFadesForAFewFrames()
    {
        using var art = ReefArt.AllPictures().Sounds("sfx_sand_dollar", "sfx_pickup");
        using var g = new ReefGame(art);
        g.StopColumns();
        g.StartRun();
        g.Step(40);
        g.PlacePickup<PearlPickup>(AtFish);
        g.Step(5);
        var before = g.Coins;
        // The pearl has already paid by now, so the dollar is measured on top of it and the combo
        // has to stay at the pearl's one.
        var saved = CoinManager.Instance!.CoinsThisRun;
        var sounds = g.SoundCount;
        var dollar = g.PlacePickup<SandDollarPickup>(AtFish);
        g.Step();
        Assert.Equal(3, g.Coins - before);
        Assert.Equal(saved + 3, CoinManager.Instance!.CoinsThisRun);
        Assert.Equal(1, PearlComboTracker.CurrentCombo);
        Assert.Equal(["sfx_sand_dollar"], g.SoundsSince(sounds));
        Assert.Equal(new Color(1f, 1f, 1f, 0.4f), dollar.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(before + 3, g.Game.Host.Prefs.GetInt(CoinManager.COINS_KEY, 0));

        // A collected dollar stays in the scene, faded, for a few frames while still lying on the
        // fish. The coin check after its removal shows that it paid only once.
        g.Step();
        Assert.False(dollar.IsDestroyed);
        g.Step(3);
        Assert.True(dollar.IsDestroyed);
        Assert.Equal(3, g.Coins - before);
        Assert.Equal(0, g.Score);
    }

    [Fact]
    public void AMissingPearlSoundFallsBackToThePickupSound()
    {
        using var art = new ReefArt().Sounds("sfx_pickup");
        using var g = new ReefGame(art);
        g.StartRun();
        var sounds = g.SoundCount;
        g.PlacePickup<PearlPickup>(AtFish);
        g.Step();
        Assert.Equal(["sfx_pickup"], g.SoundsSince(sounds));
    }

    [Fact]
    public void PickupsDriftWithTheColumnAndGoPastTheLeftOrBottomEdge()
    {
        using var g = new ReefGame();
        g.MakeFishUntouchable();
        g.StartRun();
        var drifting = g.PlacePickup<SandDollarPickup>(new Vector3(3f, 2f, 0f), horizontalSpeed: 6f);
        // Edges are tested with a margin of 0.8 units: these two stand still, one on the limit of
        // -4.4 and one just past it, and only the second is removed.
        var atLeft = g.PlacePickup<PearlPickup>(new Vector3(Left - 0.8f, 2f, 0f));
        var pastLeft = g.PlacePickup<PearlPickup>(new Vector3(Left - 0.801f, 2f, 0f));
        var pastBottom = g.PlacePickup<PearlPickup>(new Vector3(0f, -6.4f - 0.801f, 0f));
        g.Step(60);
        // Sixty frames are one second, so a speed of 6 moves it from 3 to -3. The speed is
        // positive towards the left.
        Assert.Equal(3f - 6f, drifting.Transform.Position.X, 2);
        Assert.Equal(2f, drifting.Transform.Position.Y);
        Assert.Equal(60f, drifting.Transform.RotationZDegrees, 1);
        Assert.False(atLeft.IsDestroyed);
        Assert.True(pastLeft.IsDestroyed);
        Assert.True(pastBottom.IsDestroyed);

        g.Fish.Die();
        var where = drifting.Transform.Position;
        g.Step(30);
        Assert.Equal(where, drifting.Transform.Position);
    }

    [Fact]
    public void SpawnedPickupsRideInTheGapCentreAtTheColumnSpeed()
    {
        using var art = ReefArt.AllPictures();
        using var g = new ReefGame(art, seed: 5);
        g.MakeFishUntouchable();
        g.StartRun();
        var columns = 0;
        var dollars = 0;
        var pearls = 0;
        var seen = new HashSet<Hazard>();
        while (columns < 200)
        {
            g.Step();
            // Adding to the set is the filter: a piece passes only the first time it is seen.
            // ToList runs the filter once, before the result is used twice.
            var fresh = g.Hazards.Where(seen.Add).ToList();
            if (fresh.Count == 0)
            {
                continue;
            }
            columns++;
            var centre = g.Spawner.LastGapCenterY;
            foreach (var p in g.Game.Host.Scene.FindAll<ReefPickup>())
            {
                // Older pickups have already drifted left, so sharing the exact x of the new
                // column picks out the one made with it.
                if (p.Transform.Position.X == fresh[0].Transform.Position.X)
                {
                    Assert.Equal(centre, p.Transform.Position.Y);
                    Assert.Equal(-fresh[0].Velocity.X, p.horizontalSpeed);
                    Assert.Equal(0f, p.fallSpeed);
                    var sprite = p.GetComponent<SpriteRenderer>()!.Sprite!;
                    if (p is SandDollarPickup)
                    {
                        dollars++;
                        Assert.Equal("sand_dollar", sprite.Name);
                    }
                    else
                    {
                        pearls++;
                        Assert.Equal("pearl", sprite.Name);
                    }
                }
            }
        }
        // Of 200 columns, 30 to 50 percent carry a dollar and 7.5 to 22.5 percent a pearl; the
        // fixed seed makes the counts repeatable.
        Assert.InRange(dollars, 60, 100);
        Assert.InRange(pearls, 15, 45);
    }
}
