using System.Numerics;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Objects;

namespace Tidebolt.Engine.Drawing;

/// <summary>
/// Draws the world's sprites for a displayed frame: every active renderer in sorting order, through the main camera,
/// each between where it was when the last step began and where it is now. Within one sorting order, whose sprites
/// have no order among themselves, those of one texture (one atlas) are drawn together, so they go out as one draw
/// call.
/// </summary>
internal sealed class WorldDrawing
{
    private readonly List<SpriteRenderer> renderers = new(Scene.ROOM);

    /// <summary>
    /// Clears the view to the camera's colour and draws every active sprite, interpolated by <paramref name="interpolation"/>,
    /// the whole moved by <paramref name="shift"/> pixels on the view.
    /// </summary>
    public void Draw(IRenderer renderer, Camera? camera, Scene scene, float viewHeight, long steps, float interpolation, Vector2 shift = default)
    {
        renderer.Clear(camera?.BackgroundColor ?? Color.Black);
        if (camera is null)
        {
            return;
        }
        renderers.Clear();
        foreach (var sr in scene.Renderers)
        {
            if (sr.Sprite is not null && sr.IsActive)
            {
                renderers.Add(sr);
            }
        }
        SortByOrder(renderers);
        var pixelsPerUnit = viewHeight / (2f * camera.OrthographicSize);
        foreach (var sr in renderers)
        {
            var sprite = sr.Sprite!;
            var t = sr.Transform;
            var scale = t.LossyScale;
            var size = sprite.Size * new Vector2(scale.X, scale.Y);
            var (p, angle) = DrawnPlacement(sr, camera.OrthographicSize, steps, interpolation);
            var pivotShift = (new Vector2(0.5f, 0.5f) - sprite.Pivot) * size;
            var rad = angle * (MathF.PI / 180f);
            var pivot = new Vector2(
                pivotShift.X * MathF.Cos(rad) - pivotShift.Y * MathF.Sin(rad),
                pivotShift.X * MathF.Sin(rad) + pivotShift.Y * MathF.Cos(rad));
            var centre = camera.WorldToScreen(new Vector3(p.X + pivot.X, p.Y + pivot.Y, p.Z)) + shift;
            var sizePx = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) * pixelsPerUnit;
            // The world turns counter-clockwise with y up; on the y-down screen that is a clockwise angle of -angle.
            renderer.DrawSprite(sprite.Texture, sprite.Rect, centre, sizePx, -angle, sr.FlipX ^ (size.X < 0), sr.Color);
        }
        renderers.Clear();
    }

    /// <summary>Where each renderer was when step <paramref name="steps"/> began, so the world can be drawn between two steps.</summary>
    public static void Capture(Scene scene, long steps)
    {
        foreach (var sr in scene.Renderers)
        {
            if (sr.IsActive)
            {
                var t = sr.Transform;
                sr.Capture(steps, t.Position, t.RotationZDegrees);
            }
        }
    }

    /// <summary>
    /// The position and angle to draw a renderer at: between where it was when the last step began and where it is
    /// now, by <paramref name="interpolation"/>. An object that appeared during the step, or that moved further than
    /// an eighth of the view's height or turned more than a quarter turn in it (it was put somewhere new, not moved),
    /// is drawn where it is.
    /// </summary>
    private static (Vector3 Position, float Angle) DrawnPlacement(SpriteRenderer sr, float halfHeight, long steps, float interpolation)
    {
        var t = sr.Transform;
        var position = t.Position;
        var angle = t.RotationZDegrees;
        if (!sr.CapturedAt(steps, out var before, out var angleBefore))
        {
            return (position, angle);
        }
        var turn = angle - angleBefore;
        turn -= 360f * MathF.Round(turn / 360f);
        var leap = halfHeight * 2f / 8f;
        if (Vector3.DistanceSquared(position, before) > leap * leap || MathF.Abs(turn) > 90f)
        {
            return (position, angle);
        }
        // Drawn one step behind the simulation: from the state before the last step toward the state after it.
        return (Vector3.Lerp(before, position, interpolation), angleBefore + turn * interpolation);
    }

    /// <summary>
    /// Stable insertion sort by sorting order, and within one by texture; the list is nearly sorted from frame to frame.
    /// </summary>
    private static void SortByOrder(List<SpriteRenderer> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && After(list[j], item))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private static bool After(SpriteRenderer a, SpriteRenderer b) =>
        a.SortingOrder > b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.Sprite!.Texture.PageId > b.Sprite!.Texture.PageId);
}
