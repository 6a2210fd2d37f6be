/*
 * Builds a scene of a camera, a falling-body object and 30 pieces that move, collide and draw both
 * a sprite and a GUI texture, then requires that 600 steps of it allocate no managed memory on the
 * test's thread.
 */
using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Timing;

namespace Tidebolt.Engine.Tests;

[Collection(AllocationMeasuring.NAME)]
public sealed class AllocationTests
{
    private sealed class Mover : Component
    {
        /// <summary>
        /// Reads and writes the position each frame, so every step works on changed transforms.
        /// </summary>
        protected override void Update() => Transform.Position += new Vector3(-Time.Delta, 0f, 0f);

        protected override void OnGui()
        {
            Gui.BeginGroup(new Rect(10, 10, 100, 100));
            Gui.DrawTexture(new Rect(0, 0, 5, 5), Texture);
            Gui.EndGroup();
        }

        public Texture? Texture { get; set; }
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        using var h = new Harness();
        new GameObject("cam") { Tag = Camera.MAIN_TAG }.AddComponent<Camera>();
        var tex = Texture.Create("t", 8, 8, Color.White);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8);
        var fish = new GameObject("fish");
        fish.AddComponent<CircleCollider>().Radius = 0.2f;
        fish.AddComponent<Rigidbody>();
        for (var i = 0; i < 30; i++)
        {
            var go = new GameObject("piece" + i);
            go.Transform.Position = new Vector3(i * 0.5f, 0, 0);
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
            go.AddComponent<BoxCollider>();
            go.AddComponent<Mover>().Texture = tex;
        }
        // Whatever is allocated once, on first use or while lists grow, must happen here, before
        // the first reading.
        h.Step(120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(600);
        // The limit is exactly zero: one small object in any of the 600 steps fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
