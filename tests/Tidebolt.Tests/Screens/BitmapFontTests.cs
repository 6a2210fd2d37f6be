using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Headless;
using Tidebolt.Scripts;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Screens;

/// <summary>A bare host (no game) with glyph pictures, drawing glyph text in its drawing pass.</summary>
internal sealed class FontBench : IDisposable
{
    private readonly GuiProbe probe;

    public FontBench(int glyphWidth = 10, int glyphHeight = 10, string missing = "")
    {
        // The pictures have to be in the folder before the game starts on it, so this order
        // matters. Characters in missing get no picture.
        Resources = new FixtureResources().Glyphs(glyphWidth, glyphHeight, missing);
        Game = new TestGame(Resources.Dir, hooks: []);
        probe = Game.AddProbe();
    }

    public FixtureResources Resources { get; }
    public TestGame Game { get; }

    /// <summary>Runs one frame whose drawing pass calls <paramref name="draw"/>; returns the textures it drew.</summary>
    public List<DrawCall> Draw(Action draw)
    {
        // The action is set for one step only. Without the reset, a later frame of the same bench
        // would draw the text again.
        probe.OnRepaint = draw;
        Game.Step();
        probe.OnRepaint = null;
        // A new list, so the result of one call can be held and compared with that of the next.
        return [.. Game.Draws.Where(d => d.Kind == DrawKind.Texture)];
    }

    public void Dispose()
    {
        // The game goes before the folder it was started on.
        Game.Dispose();
        Resources.Dispose();
    }
}

[Collection(AllocationMeasuring.NAME)]
public sealed class BitmapFontTests
{
    /// <summary>
    /// Four different components, so a swapped or dropped channel shows in a comparison.
    /// </summary>
    private static readonly Color Tint = new(0.2f, 0.4f, 0.6f, 0.8f);

    public enum Placing
    {
        Centred,
        Right,
        GlyphsOnly,
    }

    [Theory]
    // Two square glyphs 100 high in a 500-wide box: 4 apart, the first at x + 148.
    [InlineData("00", Placing.Centred, 10, 10, 0f, 0f, 500f, 100f, new[] { 148f, 252f })]
    [InlineData("00", Placing.Centred, 64, 64, 20f, 30f, 500f, 100f, new[] { 168f, 272f })]
    // The shop's reward text: its plus sign is a 0.35 h gap that counts in the centring.
    [InlineData("+100", Placing.GlyphsOnly, 10, 10, 0f, 0f, 1000f, 100f, new[] { 363.5f, 467.5f, 571.5f })]
    [InlineData("A B", Placing.Centred, 10, 10, 0f, 0f, 400f, 100f, new[] { 80.5f, 219.5f })]
    // Only the proportions of a glyph picture count: half as wide as tall.
    [InlineData("10", Placing.Centred, 50, 100, 0f, 0f, 300f, 200f, new[] { 46f, 154f })]
    // Wider than the box: overflows on both sides, nothing scaled down.
    [InlineData("0000", Placing.Centred, 10, 10, 100f, 0f, 100f, 100f, new[] { -56f, 48f, 152f, 256f })]
    [InlineData("00", Placing.Right, 10, 10, 0f, 0f, 500f, 100f, new[] { 296f, 400f })]
    [InlineData("+1", Placing.Right, 10, 10, 50f, 0f, 500f, 100f, new[] { 450f })]
    public void GlyphsArePlacedByTheirWidthsSpacingAndGaps(
        string text, Placing placing, int glyphWidth, int glyphHeight, float x, float y, float width, float height, float[] expectedX)
    {
        using var bench = new FontBench(glyphWidth, glyphHeight);
        var rect = new Rect(x, y, width, height);
        var draws = bench.Draw(() =>
        {
            switch (placing)
            {
                case Placing.Right:
                    BitmapFont.DrawRight(rect, text, Tint);
                    break;
                case Placing.GlyphsOnly:
                    BitmapFont.DrawGlyphsOnly(rect, text, Tint);
                    break;
                default:
                    BitmapFont.Draw(rect, text, Tint);
                    break;
            }
        });

        Assert.Equal(expectedX.Length, draws.Count);
        var glyphWidthPx = height * glyphWidth / glyphHeight;
        for (var i = 0; i < draws.Count; i++)
        {
            ScreenAssert.Near(new Rect(expectedX[i], y, glyphWidthPx, height), draws[i].Rect);
            Assert.Equal(Tint, draws[i].Tint);
        }
    }

    /// <summary>
    /// A character without a picture of its own is lettered from the game's font between the glyphs, in the
    /// glyphs' style (navy outline and shadow drawn first, the character last under the tint), and takes its room
    /// in the line; drawn with the glyphs only it is a bare gap. A space is a gap either way.
    /// </summary>
    [Theory]
    [InlineData("QUIT?", 4, '?')]
    [InlineData("+50", 0, '+')]
    [InlineData("A/B", 1, '/')]
    [InlineData("D-PAD", 1, '-')]
    public void ACharacterWithoutAPictureIsLetteredInItsPlace(string text, int at, char lettered)
    {
        using var bench = new FontBench();
        var rect = new Rect(0f, 200f, 1000f, 100f);
        var glyphs = bench.Draw(() => BitmapFont.Draw(rect, text, Tint));
        var labels = bench.Game.Draws.Where(d => d.Kind == DrawKind.Text).ToList();

        Assert.Equal(text.Length - 1, glyphs.Count);
        Assert.All(labels, l => Assert.Equal(lettered.ToString(), l.Text));
        var fill = labels[^1];
        Assert.Equal(Tint, fill.Tint);
        Assert.All(labels[..^1], l => Assert.True(l.Tint.R < 0.1f * Tint.R + 0.05f && l.Tint.B < 0.3f * Tint.B + 0.05f, $"outline {l.Tint}"));
        Assert.True(labels.Count > 8, "an outline all round");
        // Its capitals stand where the glyphs' do: about as tall as the line, and in its place among the glyphs.
        Assert.InRange(fill.FontSize, 95, 110);
        var before = glyphs.Take(at).Select(g => g.Rect.XMax).DefaultIfEmpty(float.MinValue).Max();
        var after = glyphs.Skip(at).Select(g => g.Rect.X).DefaultIfEmpty(float.MaxValue).Min();
        Assert.True(fill.Rect.X >= before && fill.Rect.XMax <= after, $"{fill.Rect} between {before} and {after}");
        Assert.InRange(fill.Rect.Width, 30f, 90f);
        // The line, lettered character included, is centred.
        var left = MathF.Min(glyphs.Min(g => g.Rect.X), fill.Rect.X);
        var right = MathF.Max(glyphs.Max(g => g.Rect.XMax), fill.Rect.XMax);
        ScreenAssert.Near(rect.X + rect.Width / 2f, (left + right) / 2f, 1f);
        Assert.Equal(BitmapFont.WidthPerHeight(text) * rect.Height, right - left, 1f);

        var bare = bench.Draw(() => BitmapFont.DrawGlyphsOnly(rect, text, Tint));
        Assert.DoesNotContain(bench.Game.Draws, d => d.Kind == DrawKind.Text);
        Assert.Equal(glyphs.Count, bare.Count);
    }

    [Theory]
    [InlineData("best 12", "BEST 12")]
    [InlineData("Tidebolt", "TIDEBOLT")]
    [InlineData("3x combo", "3X COMBO")]
    public void LowerCaseIsDrawnWithTheCapitals(string lower, string upper)
    {
        using var bench = new FontBench(8, 10);
        var rect = new Rect(10f, 20f, 600f, 50f);
        var fromLower = bench.Draw(() => BitmapFont.Draw(rect, lower, Tint));
        var fromUpper = bench.Draw(() => BitmapFont.Draw(rect, upper, Tint));

        // Two empty lists would be equal too, so the capitals must have drawn something first.
        Assert.NotEmpty(fromUpper);
        Assert.Equal(fromUpper, fromLower);
    }

    [Fact]
    public void UpperCaseDoesNotDependOnTheCulture()
    {
        // The culture belongs to the thread, which may go on to run other tests, hence the restore
        // in the finally block.
        var saved = Thread.CurrentThread.CurrentCulture;
        try
        {
            // Turkish upper-cases i to a dotted capital that has no glyph.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
            using var bench = new FontBench();
            var draws = bench.Draw(() => BitmapFont.Draw(new Rect(0f, 0f, 500f, 100f), "pip", Tint));
            Assert.Equal(["P", "I", "P"], draws.Select(d => d.Texture!.Name));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("+-!?")]
    [InlineData("AB 12")]
    public void TheTintIsWhatItWasBeforeTheCall(string? text)
    {
        using var bench = new FontBench();
        var before = new Color(0.1f, 0.3f, 0.5f, 0.7f);
        // Starts at a colour other than before, so the comparison fails if the drawing action
        // never runs.
        var after = Color.Clear;
        var draws = bench.Draw(() =>
        {
            Gui.Color = before;
            BitmapFont.Draw(new Rect(0f, 0f, 500f, 40f), text, Tint);
            BitmapFont.DrawRight(new Rect(0f, 0f, 500f, 40f), text, Tint);
            after = Gui.Color;
        });

        Assert.Equal(before, after);
        Assert.All(draws, d => Assert.Equal(Tint, d.Tint));
        // Letters and digits draw one texture each, once per call: "AB 12" has four, so 8 in all,
        // while "+-!?" gives 0.
        Assert.Equal(text is null ? 0 : 2 * text.Count(char.IsAsciiLetterOrDigit), draws.Count);
    }

    /// <summary>
    /// A text one of whose letters lost its picture is drawn whole in the built-in font, in capitals, as tall as its
    /// box and aligned as the glyphs would be; texts whose pictures are all there are not affected.
    /// </summary>
    [Theory]
    [InlineData("Quiz", false, "QUIZ")]
    [InlineData("+ Q", true, "+ Q")]
    public void ATextWhoseGlyphPictureIsMissingIsDrawnInTheBuiltInFont(string text, bool right, string shown)
    {
        using var bench = new FontBench(missing: "Q");
        var rect = new Rect(10f, 20f, 1000f, 100f);
        var textures = bench.Draw(() =>
        {
            (right ? (Action<Rect, string, Color>)BitmapFont.DrawRight : BitmapFont.Draw)(rect, text, Tint);
            BitmapFont.Draw(new Rect(0f, 0f, 1000f, 100f), "UIZ", Tint);
        });

        var label = Assert.Single(bench.Game.Draws, d => d.Kind == DrawKind.Text);
        Assert.Equal(shown, label.Text);
        Assert.Equal(rect, label.Rect);
        Assert.Equal(100, label.FontSize);
        Assert.Equal(Tint, label.Tint);
        Assert.Equal(["U", "I", "Z"], textures.Select(d => d.Texture!.Name));
        Assert.Null(BitmapFont.GetGlyph('Q'));
        Assert.Equal("U", BitmapFont.GetGlyph('U')?.Name);
    }

    [Fact]
    public void EveryHostLoadsItsOwnGlyphTable()
    {
        // The bench is disposed before the next one starts. A table kept from the first host would
        // give 100 again for the second, instead of 100 * 20 / 10 = 200.
        float FirstGlyphWidth(int glyphWidth)
        {
            using var bench = new FontBench(glyphWidth, 10);
            return bench.Draw(() => BitmapFont.Draw(new Rect(0f, 0f, 500f, 100f), "0", Tint)).Single().Rect.Width;
        }

        Assert.Equal(100f, FirstGlyphWidth(10));
        Assert.Equal(200f, FirstGlyphWidth(20));
    }

    [Fact]
    public void DrawingDoesNotAllocate()
    {
        using var bench = new FontBench();
        // Recording the draws would itself allocate and be counted.
        bench.Game.Platform.RecordDraws = false;
        long allocated = -1;
        bench.Draw(() =>
        {
            // One call before the count starts takes the cost of first use. The text mixes lower
            // case, a space and a plus sign, so upper-casing and gaps are measured as well.
            BitmapFont.Draw(new Rect(0f, 0f, 500f, 40f), "best 1234 +x", Tint);
            var start = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                BitmapFont.Draw(new Rect(0f, 0f, 500f, 40f), "best 1234 +x", Tint);
                BitmapFont.DrawRight(new Rect(0f, 0f, 500f, 40f), "Sand Dollars", Tint);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - start;
        });

        // The count starts at -1, so a drawing action that never ran cannot pass as zero.
        Assert.Equal(0, allocated);
    }
}
