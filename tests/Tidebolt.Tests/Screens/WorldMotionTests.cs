using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Headless;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Reef;
using Tidebolt.Scripts.Screens;
using Tidebolt.Tests.Reef;

namespace Tidebolt.Tests.Screens;

/// <summary>What the world shows around the screens: the fish idling on the menu, a pickup's value rising, a death's shake.</summary>
public sealed class WorldMotionTests
{
    private static readonly Vector3 AtFish = new(-2f, 0f, 0f);

    private static ReefArt ArtWithGlyphs()
    {
        var art = ReefArt.AllPictures();
        foreach (var c in BitmapFont.GLYPH_SET)
        {
            art.Picture(BitmapFont.GLYPH_PATH + c, 10, 10);
        }
        return art;
    }

    /// <summary>
    /// Back on the menu the last run is gone from behind it: no column or pickup is left, and the fish is at its
    /// start place in its own colours, rocking gently there while its place stays.
    /// </summary>
    [Fact]
    public void BackOnTheMenuTheFishIdlesAtItsStartAndTheRunIsGone()
    {
        using var art = ReefArt.AllPictures();
        using var g = new ReefGame(art);
        g.Game.SkipSplash();
        g.StartRun();
        g.Step(60 * 4);
        g.PlacePickup<PearlPickup>(new Vector3(3f, 2f, 0f));
        g.Step();
        Assert.NotEmpty(g.Hazards);
        g.Fish.Die();
        g.StepUntil(() => g.State == GameManager.GameState.GameOver, 120);
        g.Step(5);
        g.Tap();
        g.Step();

        Assert.Equal(GameManager.GameState.Menu, g.State);
        Assert.Empty(g.Hazards);
        Assert.Empty(g.Host.Scene.FindAll<ReefPickup>());
        Assert.Equal(ReefGameplayBootstrap.PipStart, g.Pip.Transform.Position);
        Assert.Equal(Color.White, g.Pip.GetComponent<SpriteRenderer>()!.Color);
        Assert.False(g.Fish.IsDying);
        var angles = new List<float>();
        for (var i = 0; i < 90; i++)
        {
            g.Step();
            angles.Add(g.Pip.Transform.RotationZDegrees);
            Assert.Equal(ReefGameplayBootstrap.PipStart, g.Pip.Transform.Position);
        }
        Assert.True(angles.Max() - angles.Min() > 4f, "it rocks");
        Assert.All(angles, a => Assert.InRange(MathF.Abs(a > 180f ? a - 360f : a), 0f, 6.01f));
    }

    /// <summary>A pickup's value rises in gold from where it was paid and fades out over <see cref="RunHud.VALUE_SECONDS"/>.</summary>
    [Fact]
    public void APickupsValueRisesWhereItWasPaid()
    {
        using var art = ArtWithGlyphs();
        using var g = new ReefGame(art);
        g.Game.SkipSplash();
        g.StopColumns();
        g.StartRun();
        g.Step(40);
        g.PlacePickup<SandDollarPickup>(AtFish);
        g.Step(2);

        var at = Camera.Main!.WorldToScreen(AtFish);
        GlyphLine? Value() => g.Game.Draws.GlyphLines().Cast<GlyphLine?>().FirstOrDefault(l => l!.Value.Text == "3" && l.Value.Tint.G > 0.8f && MathF.Abs(l.Value.Box.X + l.Value.Box.Width / 2f - at.X) < 100f);
        var first = Value();
        Assert.NotNull(first);
        Assert.True(first!.Value.Box.YMax <= at.Y + 1f, "above where it was paid");
        Assert.Contains(g.Game.Draws, d => d.Kind == DrawKind.Text && d.Text == "+" && d.Tint.G > 0.8f);
        g.Game.StepSeconds(RunHud.VALUE_SECONDS / 2f);
        var risen = Value();
        Assert.NotNull(risen);
        Assert.True(risen!.Value.Box.Y < first.Value.Box.Y - 10f, $"it rises: {risen.Value.Box.Y} from {first.Value.Box.Y}");
        Assert.True(risen.Value.Tint.A < first.Value.Tint.A, "it fades");
        g.Game.StepSeconds(RunHud.VALUE_SECONDS / 2f + 0.05f);
        Assert.Null(Value());
    }

    /// <summary>
    /// A death shakes the whole view while its flash is bright: the world and the screens are drawn moved, the same
    /// way, while the camera and the fish stay where the run has them; with reduced motion, and once the flash has
    /// faded, nothing moves.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADeathShakesTheViewNotTheWorld(bool reducedMotion)
    {
        using var art = ArtWithGlyphs();
        using var g = new ReefGame(art);
        g.Game.SkipSplash();
        g.Host.Settings.Set(GameSettings.ReducedMotion, reducedMotion);
        g.StopColumns();
        g.StartRun();
        g.Step(30);
        var camera = Camera.Main!.Transform.Position;
        // The backdrop stands still once the fish has died: where it is drawn is where the view puts it, and the shake.
        var backdrop = g.Host.Scene.FindAll<SpriteRenderer>().First(r => r.Sprite?.Texture.Name == "scrolling_bg");
        Vector2 Shift() => g.Game.Draws.First(d => d.Kind == DrawKind.Sprite && d.Texture?.Name == "scrolling_bg").Centre
            - Camera.Main!.WorldToScreen(backdrop.Transform.Position);

        g.Fish.Die();
        g.Step(3);
        var shift = Shift();
        var score = g.Game.Draws.GlyphLines().First(l => l.Text == "0").Box;
        Assert.Equal(camera, Camera.Main!.Transform.Position);
        if (reducedMotion)
        {
            Assert.Equal(Vector2.Zero, shift);
            return;
        }
        Assert.True(shift.Length() > 1f, $"the view shakes: {shift}");
        Assert.True(shift.Length() < 0.02f * 1920f);
        // The screens move with the world, the same way.
        Assert.Equal(540f + shift.X, score.X + score.Width / 2f, 0.5f);

        g.StepUntil(() => g.Fish.DeathFlashAlpha <= 0f, 120);
        g.Step();
        Assert.Equal(Vector2.Zero, Shift());
    }
}
