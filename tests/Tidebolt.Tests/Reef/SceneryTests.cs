/*
 * Checks the scenery behind the run: a background of two copies that scroll and take turns, and
 * bubbles that rise from below the view. Each test builds a game with just the pictures it needs,
 * because a missing picture decides whether the background or the bubbles exist at all. Positions
 * are read from the scene after each step and compared with the view's edges, in units. Scrolling
 * and bubbles begin with StartRun, so two tests first step the idle world to see that nothing
 * happens there.
 */
using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Reef;

namespace Tidebolt.Tests.Reef;

public sealed class SceneryTests
{
    private static readonly float Left = 0f - 6.4f * (1080f / 1920f);

    /// <summary>
    /// The view is 12.8 units high and the copies are 1.02 times that, 13.056. Width follows the
    /// picture's shape: 2048 × 1024 gives 2 × 13.056 = 26.112, which is also where the second copy
    /// starts so that the two touch.
    /// </summary>
    [Theory]
    [InlineData(1024, 1024, 13.056f)]
    [InlineData(2048, 1024, 26.112f)]
    [InlineData(512, 1024, 6.528f)]
    public void TheBackgroundIsTwoTouchingCopiesOneAndAHundredthViewsTall(int width, int height, float tileWidth)
    {
        using var art = new ReefArt().Picture(ReefArt.Background, width, height);
        using var g = new ReefGame(art);
        var bg = g.Boot.Background!;
        Assert.Equal(tileWidth, bg.TileWidth, 3);
        Assert.Equal(0.5f, bg.ScrollSpeed);
        foreach (var (copy, name, x) in new[] { (bg.CopyA!, "Bg_A", 0f), (bg.CopyB!, "Bg_B", tileWidth) })
        {
            Assert.Equal(name, copy.Name);
            Assert.Same(bg.Transform, copy.Transform.Parent);
            Assert.Equal(new Vector3(x, 0f, 5f), copy.Transform.Position, new Vec3Near(1e-3f));
            var sr = copy.GetComponent<SpriteRenderer>()!;
            Assert.Equal(-20, sr.SortingOrder);
            Assert.Equal(new Color(0.65f, 0.75f, 0.95f, 1f), sr.Color);
            // The sprite's own size times the scale is what is seen, so this holds whatever the
            // picture's pixel size.
            var size = sr.Sprite!.Size * copy.Transform.LossyScale.X;
            Assert.Equal(13.056f, size.Y, 3);
            Assert.Equal(tileWidth, size.X, 3);
        }
    }

    [Fact]
    public void ACopyThatHasLeftTheViewMovesToTheRightOfTheOtherAndAResetPutsThemBack()
    {
        using var art = new ReefArt().Picture(ReefArt.Background, 1024, 1024);
        using var g = new ReefGame(art);
        g.MakeFishUntouchable();
        g.StopColumns();
        var bg = g.Boot.Background!;
        var (a, b) = (bg.CopyA!.Transform, bg.CopyB!.Transform);
        var half = bg.TileWidth / 2f;
        g.Step(120);
        // Without a run the background stands still, even after two seconds.
        Assert.Equal(0f, a.Position.X);

        g.StartRun();
        var wraps = 0;
        for (var i = 0; i < 60 * 45; i++)
        {
            var before = a.Position.X;
            g.Step();
            // Scrolling only lowers x, so a rise means that the copy was moved to the other side.
            if (a.Position.X > before)
            {
                wraps++;
                // One frame scrolls 0.5 / 60 units. Together the two checks pin the move to the
                // first frame on which the right edge has passed the left edge of the view.
                Assert.True(before - 0.5f / 60f + half < Left, "moved before it had left the view");
                Assert.True(before + half >= Left - 0.5f / 60f, "moved a frame late");
                Assert.Equal(b.Position.X + bg.TileWidth, a.Position.X, 3);
            }
            // The copies stay one tile width apart on every frame, also on the frame of the move,
            // so no gap or overlap opens between them.
            Assert.Equal(bg.TileWidth, MathF.Abs(a.Position.X - b.Position.X), 3);
            Assert.True(a.Position.X + half >= Left && b.Position.X + half >= Left);
        }
        // 45 s at 0.5 u/s moves 22.5 units: A leaves after about 20 s, B after about 46 s.
        Assert.Equal(1, wraps);

        g.StartRun();
        Assert.Equal(new Vector3(0f, 0f, 5f), a.Position);
        Assert.Equal(new Vector3(bg.TileWidth, 0f, 5f), b.Position);
    }

    [Fact]
    public void NoBackgroundPictureMeansNoBackgroundObject()
    {
        using var art = new ReefArt().Picture(ReefArt.Pearl, 64, 64);
        using var g = new ReefGame(art);
        Assert.Null(g.Boot.Background);
        Assert.Null(g.Host.Scene.Find("ScrollingBg"));
        // The run has to start and step without a background too; an exception here would fail the
        // test.
        g.StartRun();
        g.Step(10);
    }

    [Fact]
    public void BubblesStartBelowTheViewEveryThreeToNineTenthsOfASecondAndKeepRisingAfterDeath()
    {
        using var art = new ReefArt().Picture(ReefArt.Pearl, 256, 256);
        using var g = new ReefGame(art);
        g.MakeFishUntouchable();
        g.StopColumns();
        g.Step(60);
        // The emitter waits for a run: a second of the idle world makes no bubble.
        Assert.Empty(g.Host.Scene.FindAll<BubbleMotion>());

        g.StartRun();
        var seen = new HashSet<BubbleMotion>();
        var startTimes = new List<float>();
        for (var i = 0; i < 60 * 60; i++)
        {
            g.Step();
            foreach (var bubble in g.Host.Scene.FindAll<BubbleMotion>())
            {
                if (!seen.Add(bubble))
                {
                    continue;
                }
                startTimes.Add((float)g.Now);
                var p = bubble.Transform.Position;
                Assert.Equal("Bubble", bubble.GameObject.Name);
                // A new bubble is seen on the frame it is made, before it has risen. Even the
                // slowest would be 0.02 units higher a frame later, which four decimals would
                // show.
                Assert.Equal(-6.8f, p.Y, 4);
                Assert.Equal(1f, p.Z);
                Assert.InRange(p.X, -3.6f, 3.6f);
                var sr = bubble.GetComponent<SpriteRenderer>()!;
                Assert.Equal(-5, sr.SortingOrder);
                Assert.InRange(sr.Color.A, 0.25f, 0.55f);
                Assert.Equal((0.85f, 0.95f, 1f), (sr.Color.R, sr.Color.G, sr.Color.B));
                Assert.InRange(bubble.Transform.LocalScale.X, 0.08f, 0.28f);
                Assert.InRange(bubble.speed, 1.2f, 3.2f);
                Assert.InRange(bubble.wobble, 0.3f, 0.9f);
                Assert.Equal(6.9f, bubble.killY, 4);
            }
        }
        var gaps = startTimes.Zip(startTimes.Skip(1), (x, y) => y - x).ToList();
        // A bubble that falls due between two frames appears on the later one, so a gap can be up
        // to one frame longer than 0.9 s.
        Assert.All(gaps, gap => Assert.InRange(gap, 0.3f - 1e-3f, 0.9f + 1f / 60f + 1e-3f));
        // Gaps average about 0.6 s, or roughly 1.67 bubbles a second over the 60 seconds.
        Assert.InRange(startTimes.Count / 60f, 1.5f, 1.8f);
        Assert.Contains(gaps, gap => gap < 0.4f);
        Assert.Contains(gaps, gap => gap > 0.8f);
        Assert.All(seen.Where(b => b.IsDestroyed), b => Assert.True(b.Transform.Position.Y > 6.9f));

        g.Fish.Die();
        g.Step();
        var rising = g.Host.Scene.FindAll<BubbleMotion>();
        var heights = rising.Select(b => b.Transform.Position.Y).ToList();
        g.Step(10);
        // A bubble may pass the top during these ten frames, so a destroyed one counts as having
        // risen.
        Assert.All(rising.Zip(heights), p => Assert.True(p.First.IsDestroyed || p.First.Transform.Position.Y > p.Second));
        g.StepUntil(() => g.State == GameManager.GameState.GameOver, 60);
        // The slowest bubble needs 13.7 / 1.2 ≈ 11.4 s from the bottom to above the view.
        g.Step(60 * 12);
        // An empty scene also shows that no new bubbles were started after the run ended.
        Assert.Empty(g.Host.Scene.FindAll<BubbleMotion>());
    }

    [Fact]
    public void WithoutBubbleArtTheClockRunsButNoBubbleIsMade()
    {
        using var g = new ReefGame();
        g.MakeFishUntouchable();
        g.StartRun();
        var emitter = g.Host.Scene.Find("BubbleEmitter")!.GetComponent<BubbleEmitter>()!;
        g.Step(120);
        // A first gap of at most 0.9 s cannot reach this value, so the due time has moved on more
        // than once although nothing was drawn.
        Assert.True(emitter.NextSpawnAt > 1.5f);
        Assert.Empty(g.Host.Scene.FindAll<BubbleMotion>());
    }

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Being near is not transitive, so no finer hash could promise equal values for near
        /// vectors; a constant keeps the rule.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
