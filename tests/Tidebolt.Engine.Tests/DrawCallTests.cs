/*
 * Feeds draws to the headless platform and compares its draw call count with the expected one. The
 * first test replays small lists of steps straight on the renderer, covering batching, blending
 * and culling. The second checks the bounds of a turned sprite, then lets a whole scene draw
 * through the harness to see sprites grouped by texture.
 */
using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Objects;

namespace Tidebolt.Engine.Tests;

/// <summary>Draw calls are counted as a batching renderer issues them, and what does not show is not issued.</summary>
public sealed class DrawCallTests
{
    private static readonly Texture Page = Texture.FromPlatform("atlas", 256, 256, null);
    /// <summary>
    /// Glyph and Button are both regions of Page, which is what lets their draws share a call.
    /// </summary>
    private static readonly Texture Glyph = Texture.RegionOf(Page, new Rect(0, 0, 32, 32), "A", 64, 64, null, opaque: false);
    private static readonly Texture Button = Texture.RegionOf(Page, new Rect(32, 0, 64, 32), "button", 128, 64, null, opaque: false);
    private static readonly Texture Fish = Texture.FromPlatform("fish", 64, 64, null);
    private static readonly Texture Backdrop = Texture.FromPlatform("backdrop", 64, 64, null).WithLogicalSize(64, 64, null, opaque: true);

    /// <summary>
    /// Spans 10 to 60 both ways, so it lies within the 900 × 1600 view and also within the 100 ×
    /// 100 clip used below.
    /// </summary>
    private static readonly Rect Inside = new(10, 10, 50, 50);

    /// <summary>One draw of a frame: a picture over a rectangle under a tint, or a clip pushed or popped.</summary>
    public sealed record Step(Texture? Texture, Rect Rect, float Alpha = 1f, bool Push = false, bool Pop = false)
    {
        /// <summary>
        /// Push and pop are tested first because those steps carry no texture.
        /// </summary>
        public override string ToString() => Push ? "push" : Pop ? "pop" : $"{Texture!.Name}@{Rect.X},{Rect.Y} a{Alpha}";
    }

    private static Step Draw(Texture texture, Rect? at = null, float alpha = 1f) => new(texture, at ?? Inside, alpha);

    /// <summary>
    /// The number is the expected count of calls. For the culled cases, x = -80 with width 50 ends
    /// at -30, left of the view, and y = 2000 is below its 1600, while x = -40 ends at 10 and still
    /// shows. With the opaque backdrop, two full draws share one call and the half-transparent one
    /// needs a second.
    /// </summary>
    public static TheoryData<string, Step[], int> Frames => new()
    {
        { "pictures of one atlas go out together", [Draw(Glyph), Draw(Button), Draw(Glyph)], 1 },
        { "another texture between them breaks the run", [Draw(Glyph), Draw(Fish), Draw(Button)], 3 },
        { "a clip breaks it too", [Draw(Glyph), new(null, new Rect(0, 0, 100, 100), Push: true), Draw(Button), new(null, default, Pop: true), Draw(Glyph)], 3 },
        { "an opaque picture is drawn unblended, a translucent one of it blended", [Draw(Backdrop), Draw(Backdrop), Draw(Backdrop, alpha: 0.5f)], 2 },
        { "wholly off the view: not drawn", [Draw(Fish, new Rect(-80, 10, 50, 50)), Draw(Fish, new Rect(10, 2000, 50, 50))], 0 },
        { "partly on the view: drawn", [Draw(Fish, new Rect(-40, 10, 50, 50))], 1 },
        { "empty: not drawn", [Draw(Fish, new Rect(10, 10, 0, 50))], 0 },
        { "outside its group's clip: not drawn", [new(null, new Rect(0, 0, 100, 100), Push: true), Draw(Glyph, new Rect(200, 10, 50, 50)), new(null, default, Pop: true)], 0 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void AFramesDrawsComeToTheirCalls(string what, Step[] steps, int calls)
    {
        var platform = new HeadlessPlatform(900, 1600);
        platform.BeginFrame(new InputQueue());
        var renderer = platform.Renderer;
        // The clear is recorded too, which is the one added to the step count at the end, yet it
        // costs no draw call: the culled frames expect 0.
        renderer.Clear(Color.Black);
        foreach (var s in steps)
        {
            if (s.Push)
            {
                renderer.PushClip(s.Rect);
            }
            else if (s.Pop)
            {
                renderer.PopClip();
            }
            else
            {
                renderer.DrawTexture(s.Texture!, s.Rect, new Color(1f, 1f, 1f, s.Alpha));
            }
        }
        // The case's description goes into the message, so a failure tells which frame it was.
        Assert.True(calls == platform.DrawCalls, $"{what}: {platform.DrawCalls} calls, not {calls}");
        // Every draw is still recorded: what the screens asked for is what tests read.
        Assert.Equal(steps.Length + 1, platform.Draws.Count);
    }

    [Fact]
    public void ASpriteCountsByItsTurnedBoundsAndTheWorldDrawsEachTextureOfAnOrderTogether()
    {
        var platform = new HeadlessPlatform(900, 1600);
        platform.BeginFrame(new InputQueue());
        // 10 px wide, 100 tall, just left of the view: turned a quarter, it reaches 10 px into it.
        platform.Renderer.DrawSprite(Fish, new Rect(0, 0, 64, 64), new Vector2(-40, 100), new Vector2(10, 100), 0f, false, Color.White);
        // Unturned, the sprite spans x from -45 to -35, wholly left of the view.
        Assert.Equal(0, platform.DrawCalls);
        // At 90 degrees its 100 px length lies along x, from -90 to 10, so it now shows.
        platform.Renderer.DrawSprite(Fish, new Rect(0, 0, 64, 64), new Vector2(-40, 100), new Vector2(10, 100), 90f, false, Color.White);
        Assert.Equal(1, platform.DrawCalls);

        // The harness is read through its own platform, so the call counted above does not enter
        // the count below.
        using var h = new Harness(width: 900, height: 1600);
        new GameObject("cam") { Tag = Camera.MAIN_TAG }.AddComponent<Camera>().OrthographicSize = 8f;
        var kelp = Sprite.Create(Fish, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 64);
        var coral = Sprite.Create(Glyph, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 64);
        for (var i = 0; i < 6; i++)
        {
            var piece = new GameObject("piece" + i);
            piece.Transform.Position = new Vector3(-3f + i, 0f, 0f);
            var sr = piece.AddComponent<SpriteRenderer>();
            // Neighbours alternate between the two textures; drawn in order of creation they would
            // break into six runs.
            sr.Sprite = i % 2 == 0 ? kelp : coral;
            // One shared order leaves the renderer free to group the pieces by texture.
            sr.SortingOrder = 5;
        }
        h.Step();
        // One call for the three kelp pieces and one for the three coral ones.
        Assert.Equal(2, h.Platform.DrawCalls);
    }
}
