/*
 * Fills the view with two copies of one picture, kept exactly one picture width apart, and slides
 * both left. Init has to find a main camera and a sprite before anything is built; until then
 * ResetRun and Update return without doing anything. ResetRun puts the pair back at the camera,
 * and Update moves it only while the game state is Playing.
 */
using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Timing;

namespace Tidebolt.Scripts.Reef;

/// <summary>
/// The background picture as two copies laid edge to edge that scroll slowly left while a run is played; a copy
/// that has left the view on the left is moved to the right of the other.
/// </summary>
public sealed class ScrollingBackground : Component
{
    public const float HEIGHT_OVERSCAN = 1.02f;
    public const float COPY_Z = 5f;
    public static readonly Color Tint = new(0.65f, 0.75f, 0.95f, 1f);

    private Sprite? bgSprite;
    private float scrollSpeed = 1.5f;
    private int sortingOrder = -20;
    private GameObject? a;
    private GameObject? b;
    /// <summary>
    /// World width of one copy and also the distance between the two centres; 0 until Init has
    /// built them.
    /// </summary>
    private float tileWidth;
    private Camera? cam;

    public float TileWidth => tileWidth;
    public float ScrollSpeed => scrollSpeed;
    public GameObject? CopyA => a;
    public GameObject? CopyB => b;

    public void Init(Sprite? sprite, float speed, int sortOrder)
    {
        bgSprite = sprite;
        scrollSpeed = speed;
        sortingOrder = sortOrder;
        cam = Camera.Main;
        if (cam is null || bgSprite is null)
        {
            return;
        }
        // With an orthographic size of 5 this is 10 * 1.02 = 10.2 units, and a sprite twice as
        // wide as high then gives a tileWidth of 20.4.
        var viewHeight = 2f * cam.OrthographicSize * HEIGHT_OVERSCAN;
        tileWidth = viewHeight * (bgSprite.Rect.Width / bgSprite.Rect.Height);
        var scale = viewHeight / bgSprite.Size.Y;
        a = MakeCopy("Bg_A", 0f, scale);
        b = MakeCopy("Bg_B", tileWidth, scale);
    }

    public void ResetRun()
    {
        if (cam is null || a is null || b is null)
        {
            return;
        }
        var c = cam.Transform.Position;
        a.Transform.Position = new Vector3(c.X, c.Y, COPY_Z);
        b.Transform.Position = new Vector3(c.X + tileWidth, c.Y, COPY_Z);
    }

    protected override void Update()
    {
        if (a is null || b is null || cam is null
            || GameManager.Instance is not { CurrentState: GameManager.GameState.Playing })
        {
            return;
        }
        var step = scrollSpeed * Time.Delta;
        var pa = a.Transform.Position;
        var pb = b.Transform.Position;
        pa.X -= step;
        pb.X -= step;
        var left = cam.Transform.Position.X - cam.OrthographicSize * cam.Aspect;
        var half = tileWidth / 2f;
        // Positions are centres, so adding half gives the right edge. With tileWidth 20 and left
        // at -8, a copy at -18.1 ends at -8.1 and jumps to 1.9 + 20 = 21.9. Both copies have
        // already taken this frame's step, so the spacing stays exact.
        if (pa.X + half < left)
        {
            pa.X = pb.X + tileWidth;
        }
        if (pb.X + half < left)
        {
            pb.X = pa.X + tileWidth;
        }
        a.Transform.Position = pa;
        b.Transform.Position = pb;
    }

    private GameObject MakeCopy(string name, float offsetX, float scale)
    {
        // Init calls this only after its null check and after setting the sprite and order fields
        // read here.
        var c = cam!.Transform.Position;
        var copy = new GameObject(name);
        copy.Transform.SetParent(Transform);
        copy.Transform.Position = new Vector3(c.X + offsetX, c.Y, COPY_Z);
        copy.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var sr = copy.AddComponent<SpriteRenderer>();
        sr.Sprite = bgSprite;
        sr.SortingOrder = sortingOrder;
        sr.Color = Tint;
        return copy;
    }
}
