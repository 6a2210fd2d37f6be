using System.Text.Json;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Headless;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Screens;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Screens;

/// <summary>
/// Every text the game draws, on the whole tour of its screens (<see cref="ScreenTour"/>): each character shows,
/// none is smaller than a player reads at ease, and none runs off the view or into another.
/// </summary>
public sealed class EveryTextTests
{
    /// <summary>The one text whose character is a gap by design: the shop's reward, a plus sign and 100.</summary>
    private static readonly string MeantGap = "+" + ReefShopUI.AD_REWARD_COINS.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The smallest a caption's letters are at 540 × 960, in pixels.</summary>
    private const float SMALLEST_LETTERS = 14f;

    /// <summary>
    /// The tour walked twice: without glyph pictures every text is drawn whole in the built-in font, which names
    /// each text asked for; with them, every character must be there, as a glyph or lettered, but for the reward's
    /// plus sign. A text the game adds with a character it would lose fails here, with the stop and the text.
    /// </summary>
    [Fact]
    public void EveryCharacterOfEveryTextIsDrawn()
    {
        var bare = ScreenTour.WithoutGlyphs();
        try
        {
            var asked = ScreenTour.Walk(bare);
            var drawn = ScreenTour.Walk(TestGame.ShippedResources);
            Assert.Equal(asked.Select(s => s.Name), drawn.Select(s => s.Name));
            var problems = new List<string>();
            for (var i = 0; i < asked.Count; i++)
            {
                var texts = asked[i].Draws.Where(d => d.Kind == DrawKind.Text).Select(d => d.Text!.ToUpperInvariant()).ToList();
                var expected = Characters(texts);
                foreach (var text in texts.Where(t => t == MeantGap))
                {
                    expected['+']--;
                }
                var shown = Characters(Shown(drawn[i].Draws));
                var lost = expected.Where(c => c.Value > shown.GetValueOrDefault(c.Key)).Select(c => c.Key).ToList();
                var extra = shown.Where(c => c.Value > expected.GetValueOrDefault(c.Key)).Select(c => c.Key).ToList();
                if (lost.Count > 0 || extra.Count > 0)
                {
                    var losing = texts.Where(t => t.Any(lost.Contains));
                    problems.Add($"{asked[i].Name}: lost [{string.Concat(lost)}] from \"{string.Join("\", \"", losing)}\", more [{string.Concat(extra)}]");
                }
            }
            Assert.True(problems.Count == 0, string.Join("\n", problems));
            // The tour saw the texts with characters beyond the glyphs' that the game adds.
            var all = asked.SelectMany(s => s.Draws).Where(d => d.Kind == DrawKind.Text).Select(d => d.Text).ToHashSet();
            Assert.Contains(QuitOverlay.QUESTION, all);
            Assert.Contains(MenuScreen.WelcomeText, all);
            Assert.Contains(SettingsOverlay.ControlsTable[2].Keys, all);
            Assert.Contains(MeantGap, all);
        }
        finally
        {
            TempDir.Delete(bare);
        }
    }

    /// <summary>
    /// At 540 × 960 no line of text has letters under 14 pixels tall, as the glyph pictures' own letters fill their
    /// height (the version label, a line of the font at the size the menu gives it, aside).
    /// </summary>
    [Fact]
    public void NoTextIsSmallerThanAPlayerReadsAtEase()
    {
        var letters = LetterShare();
        var small = new List<string>();
        foreach (var stop in ScreenTour.Walk(TestGame.ShippedResources))
        {
            foreach (var line in stop.Draws.GlyphLines().Where(l => l.Box.Height * letters < SMALLEST_LETTERS - 0.05f))
            {
                small.Add($"{stop.Name}: \"{line.Text}\" {line.Box.Height * letters:0.0} px");
            }
        }
        Assert.True(small.Count == 0, string.Join("\n", small.Distinct()));
    }

    public static TheoryData<int, int, int> Views => new()
    {
        { TideboltGame.MIN_WINDOW_WIDTH, TideboltGame.MIN_WINDOW_HEIGHT, 100 },
        { TideboltGame.MIN_WINDOW_WIDTH, TideboltGame.MIN_WINDOW_HEIGHT, 150 },
        { 540, 960, 125 },
        { 1080, 1920, 150 },
    };

    /// <summary>
    /// On the smallest window and the largest, at every text size, every text of the screen in front stays on the
    /// view and clear of every other: none is cut at an edge, none runs over another. The reel's fish, with the tags
    /// of their names and prices, swim in at one side of the view and out at the other.
    /// </summary>
    [Theory]
    [MemberData(nameof(Views))]
    public void EveryTextStaysOnTheViewAndClearOfTheOthers(int width, int height, int textSize)
    {
        var problems = new List<string>();
        foreach (var stop in ScreenTour.Walk(TestGame.ShippedResources, width, height, textSize))
        {
            var front = Front(stop.Draws, width, height);
            var lines = front.GlyphLines();
            var swimming = stop.Name.StartsWith("the reel", StringComparison.Ordinal);
            foreach (var line in lines.Where(l => (!swimming && (l.Box.X < -0.5f || l.Box.XMax > width + 0.5f)) || l.Box.Y < -0.5f || l.Box.YMax > height + 0.5f))
            {
                problems.Add($"{stop.Name}: \"{line.Text}\" at {line.Box} leaves the view");
            }
            for (var a = 0; a < lines.Count; a++)
            {
                for (var b = a + 1; b < lines.Count; b++)
                {
                    if (Overlap(lines[a], lines[b]))
                    {
                        problems.Add($"{stop.Name}: \"{lines[a].Text}\" at {lines[a].Box} runs into \"{lines[b].Text}\" at {lines[b].Box}");
                    }
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    /// <summary>
    /// What is drawn over the last covering of the whole view (a dimming, a picture from its left edge as tall as
    /// it, a watched run's frame) — the screen or overlay in front — without what its clipped areas hide.
    /// </summary>
    private static List<DrawCall> Front(IReadOnlyList<DrawCall> draws, int width, int height)
    {
        var last = -1;
        for (var i = 0; i < draws.Count; i++)
        {
            var d = draws[i];
            var covers = d.Kind == DrawKind.Clear
                || (d.Kind == DrawKind.Texture && d.Rect.X <= 0f && d.Rect.XMax > 0f && d.Rect.Y <= 0f && d.Rect.Height >= height
                    && (d.Texture?.Name != UiDraw.WHITE_TEXTURE || d.Rect.Width >= width));
            if (covers)
            {
                last = i;
            }
        }
        var front = new List<DrawCall>();
        var clips = new Stack<Rect>();
        foreach (var d in draws.Skip(last + 1))
        {
            switch (d.Kind)
            {
                case DrawKind.PushClip:
                    clips.Push(d.Rect);
                    break;
                case DrawKind.PopClip:
                    clips.Pop();
                    break;
                case DrawKind.Texture when clips.Count > 0 && !Meets(d.Rect, clips.Peek()):
                    break;
                default:
                    front.Add(d);
                    break;
            }
        }
        return front;
    }

    private static bool Meets(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>Two lines overlap when a glyph of one lies over a glyph of the other by more than a sliver.</summary>
    private static bool Overlap(GlyphLine a, GlyphLine b)
    {
        foreach (var g in a.Glyphs)
        {
            foreach (var h in b.Glyphs)
            {
                var x = MathF.Min(g.XMax, h.XMax) - MathF.Max(g.X, h.X);
                var y = MathF.Min(g.YMax, h.YMax) - MathF.Max(g.Y, h.Y);
                if (x > 0.15f * MathF.Min(g.Width, h.Width) && y > 0.15f * MathF.Min(g.Height, h.Height))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>The characters a frame shows: glyphs, lettered characters (their last, tinted layer) and texts in a font.</summary>
    private static IEnumerable<string> Shown(IReadOnlyList<DrawCall> draws)
    {
        foreach (var d in draws)
        {
            if (d.Kind == DrawKind.Texture && d.Texture is { Name.Length: 1 } glyph && BitmapFont.GLYPH_SET.Contains(glyph.Name, StringComparison.Ordinal))
            {
                yield return glyph.Name;
            }
            else if (d.Kind == DrawKind.Text && d.Text is { Length: 1 } letter && d.Tint.R + d.Tint.G + d.Tint.B > 1f)
            {
                yield return letter;
            }
            else if (d.Kind == DrawKind.Text && d.Text is { Length: > 1 } text)
            {
                yield return text.ToUpperInvariant();
            }
        }
    }

    private static Dictionary<char, int> Characters(IEnumerable<string> texts)
    {
        var counts = new Dictionary<char, int>();
        foreach (var c in texts.SelectMany(t => t).Where(c => c != ' '))
        {
            counts[c] = counts.GetValueOrDefault(c) + 1;
        }
        return counts;
    }

    /// <summary>How much of a glyph picture's height its letters fill, from the shipped manifest (the E, flat at top and bottom).</summary>
    private static float LetterShare()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(TestGame.ShippedResources, "pictures.json")));
        var e = doc.RootElement.GetProperty("pictures").GetProperty(BitmapFont.GLYPH_PATH + "E");
        return e.GetProperty("visible")[3].GetSingle() / e.GetProperty("height").GetSingle();
    }
}
