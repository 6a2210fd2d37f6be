using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Objects;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Screens;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Screens;

/// <summary>A resources folder with small pictures of chosen sizes and a click sound, deleted on dispose.</summary>
public sealed class FixtureResources : IDisposable
{
    public const string GLYPH_SET = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    public string Dir { get; } = TempDir.Create("tidebolt-screens-res");

    /// <summary>Writes a real RGBA PNG of the given size at a resource path (no extension).</summary>
    public FixtureResources Png(string path, int width, int height)
    {
        var file = Path.Combine(Dir, path + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        System.IO.File.WriteAllBytes(file, Fixtures.PngBytes(width, height));
        return this;
    }

    /// <summary>Every glyph picture at the given size, except the characters listed in <paramref name="except"/>.</summary>
    public FixtureResources Glyphs(int width = 10, int height = 10, string except = "")
    {
        foreach (var c in GLYPH_SET)
        {
            if (!except.Contains(c, StringComparison.Ordinal))
            {
                Png(BitmapFont.GLYPH_PATH + c, width, height);
            }
        }
        return this;
    }

    /// <summary>The click sound, so that clicks show up in the recorded plays.</summary>
    public FixtureResources Click()
    {
        var file = Path.Combine(Dir, "sounds", "sfx_click.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        System.IO.File.WriteAllBytes(file, WavFile.Bytes(0.05f));
        return this;
    }

    public FixtureResources File(string path, byte[] contents)
    {
        var file = Path.Combine(Dir, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        System.IO.File.WriteAllBytes(file, contents);
        return this;
    }

    public void Dispose() => TempDir.Delete(Dir);

}

/// <summary>A line of glyphs as recorded: the characters drawn (a wide gap shows as a space) and the line's box.</summary>
public readonly record struct GlyphLine(string Text, Rect Box, Color Tint, IReadOnlyList<Rect> Glyphs);

/// <summary>Runs a callback in the drawing pass, and records what the pointer passes looked like when they reached it.</summary>
public sealed class GuiProbe : Component
{
    public Action? OnRepaint { get; set; }

    /// <summary>Runs in every pointer pass that reaches the probe, after it has recorded the event.</summary>
    public Action<GuiEvent>? OnPointer { get; set; }

    public List<GuiEventType> PointerEvents { get; } = [];

    protected override void OnGui()
    {
        var type = Gui.CurrentEvent.Type;
        if (type == GuiEventType.Repaint)
        {
            OnRepaint?.Invoke();
        }
        else
        {
            PointerEvents.Add(type);
            OnPointer?.Invoke(Gui.CurrentEvent);
        }
    }
}

/// <summary>Records the game state each time its per-frame update runs.</summary>
public sealed class StateProbe : Component
{
    public List<GameManager.GameState?> Seen { get; } = [];

    protected override void Update() => Seen.Add(GameManager.Instance?.CurrentState);
}

public static class ScreenAssert
{
    public const float TOLERANCE = 0.002f;

    public static void Near(float expected, float actual, float tolerance = TOLERANCE) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"Expected {expected}, got {actual}");

    public static void Near(Rect expected, Rect actual, float tolerance = TOLERANCE) =>
        Assert.True(
            MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"Expected {expected}, got {actual}");

    public static void Near(Color expected, Color actual, float tolerance = TOLERANCE) =>
        Assert.True(
            MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance,
            $"Expected {expected}, got {actual}");

    public static IEnumerable<DrawCall> Textures(this IEnumerable<DrawCall> draws, string name) =>
        draws.Where(d => d.Kind == DrawKind.Texture && d.Texture?.Name == name);

    /// <summary>Flat fills: the 1 × 1 white texture stretched under a tint.</summary>
    public static IEnumerable<DrawCall> Fills(this IEnumerable<DrawCall> draws) => draws.Textures(UiDraw.WHITE_TEXTURE);

    /// <summary>Groups consecutive glyph draws of equal top, height and tint into lines.</summary>
    public static List<GlyphLine> GlyphLines(this IEnumerable<DrawCall> draws)
    {
        var lines = new List<GlyphLine>();
        var text = new System.Text.StringBuilder();
        var glyphs = new List<Rect>();
        DrawCall? last = null;
        void Flush()
        {
            if (last is { } l && glyphs.Count > 0)
            {
                var box = new Rect(glyphs[0].X, l.Rect.Y, glyphs[^1].XMax - glyphs[0].X, l.Rect.Height);
                lines.Add(new GlyphLine(text.ToString(), box, l.Tint, [.. glyphs]));
            }
            text.Clear();
            glyphs.Clear();
        }
        foreach (var d in draws)
        {
            if (d.Kind != DrawKind.Texture || d.Texture is not { Name.Length: 1 } tex)
            {
                Flush();
                last = null;
                continue;
            }
            if (last is { } prev && (prev.Rect.Y != d.Rect.Y || prev.Rect.Height != d.Rect.Height || prev.Tint != d.Tint))
            {
                Flush();
            }
            if (glyphs.Count > 0 && d.Rect.X - glyphs[^1].XMax > BitmapFont.SPACING * d.Rect.Height * 1.5f)
            {
                text.Append(' ');
            }
            text.Append(tex.Name);
            glyphs.Add(d.Rect);
            last = d;
        }
        Flush();
        return lines;
    }

    public static GlyphLine Line(this IEnumerable<DrawCall> draws, string text)
    {
        var found = draws.GlyphLines().Where(l => l.Text == text).ToList();
        Assert.True(found.Count == 1, $"Expected one line '{text}', found: {string.Join(" | ", draws.GlyphLines().Select(l => l.Text))}");
        return found[0];
    }
}

/// <summary>Common steps of the screen tests.</summary>
public static class ScreenSteps
{
    public static GameUI Ui(this TestGame game) => game.Host.Scene.Find("GameUI")!.GetComponent<GameUI>()!;

    /// <summary>Runs frames until the splash has ended and the first screen after it is drawn.</summary>
    public static void SkipSplash(this TestGame game)
    {
        game.StepUntil(() => game.Host.Scene.Find("GameUI")?.GetComponent<GameUI>() is { Splash.Done: true });
        Assert.Equal(GameManager.GameState.Menu, GameManager.Instance?.CurrentState);
    }

    /// <summary>Plays of the click sound that can be heard (the start-up warm-up plays it silently).</summary>
    public static int Clicks(this TestGame game) =>
        game.Platform.HeadlessAudio.Plays.Count(p => p.Clip.Name == "sfx_click" && p.Level > 0f);

    /// <summary>A run that scored <paramref name="score"/> and ended: the next frame is the game-over screen's first.</summary>
    public static void EndRun(this TestGame game, int score = 0)
    {
        var gm = GameManager.Instance!;
        gm.StartGame();
        ScoreManager.Instance!.AddScore(score);
        game.Step();
        gm.EndGame();
    }

    /// <summary>Presses the keys one frame after another.</summary>
    public static void Keys(this TestGame game, params Engine.Inputs.Key[] keys)
    {
        foreach (var key in keys)
        {
            game.Host.PendingInput.EnqueueKey(key);
            game.Step();
        }
    }

    /// <summary>Runs frames until what has just opened over the screen has come in and stands where it stays.</summary>
    public static void Settle(this TestGame game) => game.StepSeconds(GameUI.TRANSITION_SECONDS + 0.05f);

    public static GuiProbe AddProbe(this TestGame game) => new GameObject("probe").AddComponent<GuiProbe>();

    public static Vector2 Centre(this Rect r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);
}
