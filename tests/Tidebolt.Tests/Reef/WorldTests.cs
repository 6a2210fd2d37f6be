/*
 * Builds the reef world through ReefGame from a chosen set of pictures and sounds, then reads the
 * scene, the log and the audio plays to see what came of it. ReefArt supplies the pictures and
 * must exist before the game that loads them; the using declarations dispose the two in reverse
 * order, the game first. Later tests step the game by frames to let a run spawn things, end it and
 * start another, so the order of StartRun, Step and the checks matters. Vectors that come from a
 * division are compared through the Near comparer.
 */
using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Objects;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Reef;

namespace Tidebolt.Tests.Reef;

public sealed class WorldTests
{
    private const string CoralError = "[ReefGameplay] coralReefSprite NULL (path='Sprites/coral_reef') — alt pipes will use green fallback.";
    private const string KelpError = "[ReefGameplay] kelpSprite NULL (path='Sprites/platform_new') — pipes will use green fallback.";
    private const string FallbackWarning = "[ReefGameplay] Equipped seaweed path 'Sprites/platform_new' failed to load — falling back to Sprites/seaweed";

    /// <summary>
    /// Columns are the pictures present, the warnings, the errors and the end of the info line.
    /// With Coral alone the equipped column path fails, which gives the fallback warning; the
    /// default seaweed fails too, which gives the kelp error, and the report reads kelp=NULL,
    /// coral=OK. Coral has no fallback path, so its absence goes straight to an error.
    /// </summary>
    public static TheoryData<string[], string[], string[], string> SpriteReports => new()
    {
        { [ReefArt.DefaultStyle, ReefArt.Coral], [], [], "kelp=OK, coral=OK" },
        { [ReefArt.DefaultStyle], [], [CoralError], "kelp=OK, coral=NULL" },
        { [ReefArt.Seaweed, ReefArt.Coral], [FallbackWarning], [], "kelp=OK, coral=OK" },
        { [ReefArt.Coral], [FallbackWarning], [KelpError], "kelp=NULL, coral=OK" },
        { [], [FallbackWarning], [KelpError, CoralError], "kelp=NULL, coral=NULL" },
    };

    [Theory]
    [MemberData(nameof(SpriteReports))]
    public void TheWorldReportsWhichColumnPicturesLoaded(string[] present, string[] warnings, string[] errors, string report)
    {
        using var art = new ReefArt();
        foreach (var path in present)
        {
            art.Picture(path, 2048, 256);
        }
        using var g = new ReefGame(art);
        // The prefix keeps log lines from other parts of the game out of the counts, so the
        // comparisons below can demand the exact list.
        var lines = g.Game.Log.Lines.Where(l => l.Text.StartsWith("[ReefGameplay]", StringComparison.Ordinal)).ToList();
        // Comparing whole sequences checks text, number and order: a second warning or a swapped
        // pair of errors fails as well as a missing one.
        Assert.Equal(warnings, lines.Where(l => l.Level == LogLevel.Warn).Select(l => l.Text));
        Assert.Equal(errors, lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
        Assert.Equal(
            [$"[ReefGameplay] Sprites — {report}, seaweedPath='Sprites/platform_new'"],
            lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text));
        // Either the equipped style or the plain seaweed is enough for a column sprite, since the
        // second stands in for the first.
        Assert.Equal(present.Contains(ReefArt.Seaweed) || present.Contains(ReefArt.DefaultStyle), g.Spawner.kelpSprite is not null);
        Assert.Equal(present.Contains(ReefArt.Coral), g.Spawner.coralReefSprite is not null);
    }

    [Theory]
    [InlineData(true, "seaweed", 1)]
    [InlineData(false, null, 1)]
    public void AnEquippedSeaweedThatDoesNotLoadFallsBackToTheDefaultStyle(bool defaultPresent, string? loaded, int warnings)
    {
        using var art = new ReefArt();
        if (defaultPresent)
        {
            art.Picture(ReefArt.Seaweed, 2048, 256);
        }
        using var g = new ReefGame(art);
        // Building the game already logs its own fallback warning here, because the equipped style
        // has no picture in either row. Skipping the lines logged so far leaves those of the
        // direct call below.
        var before = g.Game.Log.Lines.Count;
        var sprite = ReefGameplayBootstrap.LoadKelpSprite("Sprites/powerbars/missing");
        // With the seaweed picture present the fallback is returned under its name; without it the
        // result is null, and the warning is still logged once.
        Assert.Equal(loaded, sprite?.Name);
        Assert.Equal(
            Enumerable.Repeat("[ReefGameplay] Equipped seaweed path 'Sprites/powerbars/missing' failed to load — falling back to Sprites/seaweed", warnings),
            g.Game.Log.Lines.Skip(before).Where(l => l.Level == LogLevel.Warn).Select(l => l.Text));
    }

    [Fact]
    public void TheDefaultSeaweedPathThatDoesNotLoadIsNotRetried()
    {
        using var g = new ReefGame();
        // The count is taken after the build, whose own warnings are thereby left out; an equal
        // count afterwards shows that asking for the default path itself adds no fallback warning.
        var warnings = g.Game.Log.Lines.Count(l => l.Level == LogLevel.Warn);
        Assert.Null(ReefGameplayBootstrap.LoadKelpSprite(ReefArt.Seaweed));
        Assert.Equal(warnings, g.Game.Log.Lines.Count(l => l.Level == LogLevel.Warn));
    }

    /// <summary>
    /// Scale is 1.3 divided by the picture's height in units, and the rows fit 1024 pixels to a
    /// unit: 2048 pixels are 2 units, so 1.3 / 2 = 0.65. The collider radius is local and gets
    /// scaled with the fish, so it is 0.22 / 0.65 = 0.3385. Width plays no part in either number.
    /// </summary>
    [Theory]
    [InlineData(1024, 2048, 0.65f, 0.3385f)]
    [InlineData(1024, 1024, 1.3f, 0.1692f)]
    [InlineData(512, 4096, 0.325f, 0.6769f)]
    // Without its picture the fish is a plain square of one unit, fitted like any picture: it is still seen.
    [InlineData(0, 0, 1.3f, 0.1692f)]
    public void TheFishIsOnePointThreeUnitsTallWithATriggerOfPointTwoTwoUnits(int width, int height, float scale, float radius)
    {
        using var art = new ReefArt();
        if (height > 0)
        {
            art.Picture(ReefArt.Character, width, height);
        }
        using var g = new ReefGame(art);
        // The checks run once on the freshly built fish and once after StartRun, so a reset that
        // changed the scale, collider or sprite would be caught. The StartRun that closes the
        // second pass is not checked.
        foreach (var stage in new[] { "built", "reset" })
        {
            var pip = g.Pip;
            Assert.Equal(new Vector3(scale, scale, 1f), pip.Transform.LocalScale, new Near(1e-4f));
            var circle = pip.GetComponent<CircleCollider>()!;
            Assert.True(circle.IsTrigger);
            Assert.Equal(radius, circle.Radius, 3);
            // Multiplying the local radius by the scale gives the size in the world, which has to
            // come out the same for every picture.
            Assert.Equal(0.22f, circle.Radius * scale, 4);
            var sr = pip.GetComponent<SpriteRenderer>()!;
            Assert.Equal(height > 0 ? "pip" : FallbackArt.PIP, sr.Sprite!.Name);
            Assert.True(sr.FlipX);
            Assert.Equal(10, sr.SortingOrder);
            Assert.Same(sr, g.Fish.spriteRenderer);
            Assert.True(stage == "built" || g.Fish.IsAlive);
            g.StartRun();
        }
    }

    [Fact]
    public void TheWorldIsBuiltFromTheObjectsOfTheRun()
    {
        using var art = ReefArt.AllPictures();
        using var g = new ReefGame(art);
        var scene = g.Host.Scene;
        // A count of exactly one catches an object built twice as well as one that is missing.
        foreach (var name in new[] { "ScrollingBg", "BubbleEmitter", "Pip", "ReefZoneManager", "ReefHazardSpawner", "Hazard_Template", "Pearl_Template", "SandDollar_Template" })
        {
            Assert.Equal(1, scene.Count(name));
        }
        var pip = g.Pip;
        Assert.Equal(new Vector3(-2f, 0f, 0f), pip.Transform.Position);
        var body = pip.GetComponent<Rigidbody>()!;
        Assert.True(body.IsKinematic && body.Interpolate);
        Assert.Equal(0f, body.GravityScale);
        // Building the world does not bring the fish to life; that happens when a run starts.
        Assert.False(g.Fish.IsAlive);
        Assert.Same(ReefZoneManager.Instance, g.Boot.ZoneObject!.GetComponent<ReefZoneManager>());
        Assert.Same(g.Spawner, g.Boot.SpawnerObject!.GetComponent<ReefHazardSpawner>());
        Assert.Equal("pearl", scene.Find("BubbleEmitter")!.GetComponent<BubbleEmitter>()!.bubbleSprite!.Name);
        Assert.Equal("pearl", g.Spawner.pearlSprite!.Name);
        Assert.Equal("sand_dollar", g.Spawner.sandDollarSprite!.Name);

        // Templates are kept inactive, and spawned objects are clones of them. The hazard's has no
        // sprite yet and a box of one unit.
        var hazard = g.Spawner.hazardTemplate!;
        Assert.Equal("Hazard_Template", hazard.Name);
        Assert.False(hazard.ActiveSelf);
        Assert.Equal(5, hazard.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Null(hazard.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(Vector2.One, hazard.GetComponent<BoxCollider>()!.Size);
        Assert.True(hazard.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotNull(hazard.GetComponent<Hazard>());
        // Both pickups share everything checked here but name and scale; the component types after
        // the loop tell them apart.
        foreach (var (template, name, scale) in new[] { (g.Spawner.pearlTemplate!, "Pearl_Template", 0.45f), (g.Spawner.sandDollarTemplate!, "SandDollar_Template", 0.5f) })
        {
            Assert.Equal(name, template.Name);
            Assert.False(template.ActiveSelf);
            Assert.Equal(new Vector3(scale, scale, 1f), template.Transform.LocalScale);
            Assert.Equal(6, template.GetComponent<SpriteRenderer>()!.SortingOrder);
            Assert.Equal(0.25f, template.GetComponent<CircleCollider>()!.Radius);
            Assert.True(template.GetComponent<CircleCollider>()!.IsTrigger);
        }
        Assert.NotNull(g.Spawner.pearlTemplate!.GetComponent<PearlPickup>());
        Assert.NotNull(g.Spawner.sandDollarTemplate!.GetComponent<SandDollarPickup>());
    }

    [Fact]
    public void ARunStartClearsTheLastRunButKeepsTheTemplates()
    {
        using var art = ReefArt.AllPictures();
        using var g = new ReefGame(art, seed: 21);
        // Without this a column could end the run before the six seconds below have filled the
        // scene.
        g.MakeFishUntouchable();
        g.StartRun();
        g.Step(60 * 6);
        g.Fish.Die();
        g.StepUntil(() => g.State == GameManager.GameState.GameOver, 60);
        var scene = g.Host.Scene;
        // These checks make sure the last run really left something behind. Without them the Empty
        // checks after the next start could pass on a scene that was bare all along.
        Assert.NotEmpty(g.Hazards);
        Assert.NotEmpty(scene.FindAll<ReefPickup>());
        Assert.NotEmpty(scene.FindAll<BubbleMotion>());
        Assert.NotEqual(Quaternion.Identity, g.Pip.Transform.Rotation);
        g.Manager.ReturnToMenu();
        g.Step(30);

        // The old bubbles are held from before the start, so that their destruction can be checked
        // on the objects themselves once the scene no longer lists them.
        var oldBubbles = scene.FindAll<BubbleMotion>();
        g.StartRun();
        Assert.Empty(g.Hazards);
        Assert.Empty(scene.FindAll<ReefPickup>());
        Assert.Empty(scene.FindAll<BubbleMotion>());
        g.Step();
        // A run's first bubble starts with it, whatever the run before left.
        Assert.All(oldBubbles, b => Assert.True(b.IsDestroyed));
        Assert.All(scene.FindAll<BubbleMotion>(), b => Assert.Equal(-6.8f, b.Transform.Position.Y, 4));
        // Clearing hazards and pickups must spare the templates, or the new run would have nothing
        // to clone.
        Assert.Equal(1, scene.Count("Hazard_Template"));
        Assert.Equal(1, scene.Count("Pearl_Template"));
        Assert.Equal(1, scene.Count("SandDollar_Template"));
        Assert.Equal(new Vector3(-2f, 0f, 0f), g.Pip.Transform.Position);
        Assert.Equal(Color.White, g.Pip.GetComponent<SpriteRenderer>()!.Color);
        Assert.True(g.Fish.IsAlive);
        Assert.Equal(ReefZoneManager.Zone.Kelp, ReefZoneManager.Instance!.Current);
        Assert.Equal(0, PearlComboTracker.CurrentCombo);

        // One step has passed since StartRun, so the run began a sixtieth of a second before now.
        var started = g.Now - 1f / 60f;
        g.StepUntil(() => g.Hazards.Count > 0, 200);
        // The first column is due 1.8 seconds into the run. It can show up to one step late, as
        // time moves in steps, and 0.001 allows for rounding: 1.799 to about 1.818 seconds pass.
        Assert.InRange(g.Now - started, 1.8f - 1e-3f, 1.8f + 1f / 60f + 1e-3f);
        // The column is made from the template, not lost with the last run.
        Assert.Equal("Hazard_Template(Clone)", g.Hazards[0].GameObject.Name);
    }

    [Fact]
    public void EveryRunStartStartsTheMusicButTheSplashPlaysOnce()
    {
        using var art = new ReefArt().Sounds("music_reef", "ambient_ocean", "ambient_bubbles", "sfx_splash");
        using var g = new ReefGame(art);
        g.StartRun();
        g.Step();
        g.Fish.Die();
        g.StepUntil(() => g.State == GameManager.GameState.GameOver, 60);
        g.StartRun();
        g.Step();
        // Plays at level zero are left out, so a clip started silently does not count. Over the
        // two runs each clip below is then heard starting once.
        var plays = g.Game.Platform.HeadlessAudio.Plays.Where(p => p.Level > 0f).Select(p => p.Clip.Name).ToList();
        Assert.Equal(1, plays.Count(n => n == "sfx_splash"));
        Assert.Equal(1, plays.Count(n => n == "music_reef"));
        Assert.Equal(1, plays.Count(n => n == "ambient_ocean"));
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Two vectors within the tolerance count as equal yet may have different coordinates, so a
        /// constant is the one hash that keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
