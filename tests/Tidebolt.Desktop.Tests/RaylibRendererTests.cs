/*
 * Renders a small scene in a real window and compares pixels of a screenshot with positions worked
 * out by hand. Build, run as a start hook, makes the camera, a red sprite and the Groups
 * component, whose OnGui draws the clipped fills. The third frame is saved as a PNG, the window is
 * closed, and the image is then read back and probed by Pixel.
 */
using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Raylib;
using static Raylib_cs.Raylib;

namespace Tidebolt.Desktop.Tests;

/// <summary>
/// The category lets a test run pick or leave out the tests that open a window.
/// </summary>
[Trait("Category", "Window")]
public sealed class RaylibRendererTests : IDisposable
{
    private readonly string dir = TempDir.Create("tidebolt-render");

    public void Dispose() => TempDir.Delete(dir);

    /// <summary>
    /// One window, 800 × 600: the view is 338 × 600 from x = 231. The world camera shows 12.8 units of height, so a
    /// unit is 46.875 px. A red world sprite 4 × 1 units sits at the centre; a GUI group with a nested one draws a
    /// white and a magenta fill far larger than the groups, which must be cut to them.
    /// </summary>
    [DisplayFact]
    public void Sprites_land_where_the_camera_puts_them_and_nested_groups_clip_to_their_overlap()
    {
        var shot = Path.Combine(dir, "frame.png");
        var log = new MemoryLogSink();
        using (var platform = RaylibPlatform.Open(new WindowOptions(800, 600, "Tidebolt", 9, 16), log))
        using (var host = new GameHost(platform, new GameHostOptions()))
        {
            host.Start([() => Build(platform)]);
            for (var i = 0; i < 3; i++)
            {
                // The picture is requested just before the third frame is run, so that this frame
                // can serve it; the file must be written before the window closes.
                if (i == 2)
                {
                    platform.RequestScreenshot(png => File.WriteAllBytes(shot, png!));
                }
                host.RunFrame();
            }
            // 600 × 9 / 16 = 337.5, rounded to 338; the bars share the other 462 px, 231 on each
            // side.
            Assert.Equal((338, 600), (platform.ViewWidth, platform.ViewHeight));
        }
        var image = LoadImage(shot);
        // The image lives in native memory that the garbage collector does not free, so it is
        // unloaded even when a check fails.
        try
        {
            Pixel(image, 231 + 169, 300, 255, 0, 0, "sprite centre");
            // The sprite is 4 × 46.875 = 187.5 px wide, 93.75 to each side of x = 400: 85 px to
            // the left is inside it, 100 px is outside.
            Pixel(image, 231 + 169 - 85, 300, 255, 0, 0, "sprite left part");
            Pixel(image, 231 + 169 - 100, 300, 8, 97, 140, "left of the sprite is background");
            // Half the sprite's height is about 23 px, so 30 px above the centre is background.
            Pixel(image, 231 + 169, 300 - 30, 8, 97, 140, "above the sprite is background");
            Pixel(image, 231 + 25, 405, 255, 255, 255, "outer group");
            Pixel(image, 231 + 5, 405, 8, 97, 140, "left of the outer group");
            // The nested group starts at (20 + 40, 400 + 20) = (60, 420) in the view and is cut by
            // the outer one, which ends at (80, 440). So (65, 425) is magenta and (65, 445) is
            // background.
            Pixel(image, 231 + 65, 425, 255, 0, 255, "nested group");
            Pixel(image, 231 + 65, 445, 8, 97, 140, "below the outer group the nested fill is cut");
            Pixel(image, 100, 300, 0, 0, 0, "bar");
        }
        finally
        {
            UnloadImage(image);
        }
    }

    private static void Build(RaylibPlatform platform)
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MAIN_TAG }.AddComponent<Camera>();
        // The size is half the visible height: 2 × 6.4 = 12.8 units.
        camera.OrthographicSize = 6.4f;
        // In bytes this is about (8, 97, 140), the background colour the checks expect.
        camera.BackgroundColor = new Color(0.03f, 0.38f, 0.55f);
        var red = platform.CreateTexture("red", 64, 16, new Color(1f, 0f, 0f));
        var sprite = new GameObject("bar").AddComponent<SpriteRenderer>();
        // 64 × 16 px at 16 px to the unit gives 4 × 1 units, and the pivot in the middle centres
        // it on its object.
        sprite.Sprite = Sprite.Create(red, new Rect(0, 0, 64, 16), new Vector2(0.5f, 0.5f), 16f);
        new GameObject("gui").AddComponent<Groups>();
    }

    private static void Pixel(Raylib_cs.Image image, int x, int y, int r, int g, int b, string what)
    {
        // Each channel may be off by 3, which allows for rounding between float colours and bytes.
        var c = GetImageColor(image, x, y);
        Assert.True(Math.Abs(c.R - r) <= 3 && Math.Abs(c.G - g) <= 3 && Math.Abs(c.B - b) <= 3,
            $"{what} at ({x}, {y}): {c.R} {c.G} {c.B}, expected {r} {g} {b}");
    }

    private sealed class Groups : Component
    {
        private Texture? white;

        protected override void OnGui()
        {
            white ??= Texture.Create("white", 1, 1, Color.White);
            var gui = GameHost.Current.Gui;
            gui.BeginGroup(new Rect(20, 400, 60, 40));
            // Positions count from the group's corner, so this fill starts outside the group and
            // runs far past it on all sides.
            gui.DrawTexture(new Rect(-100, -100, 1000, 1000), white);
            gui.BeginGroup(new Rect(40, 20, 100, 100));
            // Set after the white fill, so it colours the nested one. It is not set back here, and
            // the third frame must still show white outside the nested group, so a tint must not
            // last into the next frame.
            gui.Tint = new Color(1f, 0f, 1f);
            gui.DrawTexture(new Rect(0, 0, 1000, 1000), white);
            gui.EndGroup();
            gui.EndGroup();
        }
    }
}
