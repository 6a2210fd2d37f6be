using Tidebolt.Engine.Drawing;

namespace Tidebolt.Scripts.Screens;

/// <summary>
/// Where the shop's parts lie on a view of a given size, in screen pixels: the panel, its content column with the
/// title and balance lines, the close box, the grid's scroll area and the size and spacing of its cards.
/// </summary>
public readonly struct ShopLayout
{
    /// <summary>The close box's side on a full-size view.</summary>
    public const float CLOSE_SIZE = 96f;

    /// <summary>The panel's width on a 1080-pixel-wide view, where the close box has its full size.</summary>
    private const float FULL_PANEL_WIDTH = 993.6f;

    public ShopLayout(float sw, float sh)
    {
        Panel = UiDraw.CentredPanel(sw, sh, 0.92f, 0.84f);
        var (x, y, w, h) = Panel;
        var m = 0.09f * w;
        var cx = x + m;
        var cw = w - 2f * m;
        Title = new Rect(cx, y + 0.1f * h, cw, 0.05f * h);
        Balance = new Rect(cx, y + 0.155f * h, cw, 0.055f * h);
        BalanceCaption = new Rect(cx, y + 0.215f * h, cw, 0.028f * h);
        Close = CloseBox(x, y, w, h, m);
        Viewport = new Rect(cx, y + 0.29f * h, cw, 0.63f * h);
        CardWidth = 0.48f * cw;
        CardHeight = 0.24f * h;
        ColumnStep = 0.52f * cw;
        RowStep = CardHeight + 0.018f * h;
    }

    public Rect Panel { get; }
    public Rect Title { get; }
    public Rect Balance { get; }
    public Rect BalanceCaption { get; }
    public Rect Close { get; }

    /// <summary>The visible window of the grid.</summary>
    public Rect Viewport { get; }

    public float CardWidth { get; }
    public float CardHeight { get; }
    public float ColumnStep { get; }
    public float RowStep { get; }

    /// <summary>
    /// Slot k: column k mod 2, row k div 2, relative to the viewport's corner and moved up by the scroll. Slot 0 is
    /// the video card, slot i + 1 the item i.
    /// </summary>
    public Rect Slot(int k, float scroll) => new(k % 2 * ColumnStep, k / 2 * RowStep - scroll, CardWidth, CardHeight);

    /// <summary>How far the grid of the video card and <paramref name="items"/> fish scrolls; 0 or less when all fit.</summary>
    public float ScrollRange(int items) => RowStep * ((items + 2) / 2) - Viewport.Height;

    /// <summary>
    /// The close box: <see cref="CLOSE_SIZE"/> pixels square near the panel's top-right corner on a full-size view,
    /// and as much smaller as the panel is on smaller views, so that it stays inside the panel's frame, above the grid
    /// and clear of the title; its tap area is what is drawn.
    /// </summary>
    private static Rect CloseBox(float x, float y, float w, float h, float m)
    {
        var side = MathF.Min(CLOSE_SIZE, MathF.Min(CLOSE_SIZE / FULL_PANEL_WIDTH * w, 0.24f * h));
        return new Rect(x + w - m - 0.6f * side, y + 0.04f * h, side, side);
    }
}
