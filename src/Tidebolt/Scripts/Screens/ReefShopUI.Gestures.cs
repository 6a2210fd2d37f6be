using System.Numerics;
using Tidebolt.Engine;

namespace Tidebolt.Scripts.Screens;

/// <summary>The shop's gestures: scrolling the grid, taps on the close box and the cards, and the keys.</summary>
public sealed partial class ReefShopUI
{
    /// <summary>How far a press may move, as a share of the view's height, and still be a tap on its card.</summary>
    public const float TAP_SLOP = 0.02f;

    /// <summary>How far a wheel notch scrolls the grid, in rows.</summary>
    public const float WHEEL_ROWS = 0.5f;

    private const int NO_CARD = -1;
    private const int AD_CARD = -2;

    private int pressedCard = NO_CARD;
    private Vector2 pressedAt;

    /// <summary>
    /// The grid follows a drag one to one, without inertia or snapping, a wheel notch moves it by half a row and
    /// Page Up or Page Down by the height of the scroll area.
    /// </summary>
    private void HandleScroll(Rect viewport, float range, float rowStep)
    {
        if (range <= 0f)
        {
            scrollOffset.Y = 0f;
            return;
        }
        var e = Gui.CurrentEvent;
        switch (e.Type)
        {
            case GuiEventType.PointerDown when viewport.Contains(e.Position):
                isDragging = true;
                dragStartY = e.Position.Y + scrollOffset.Y;
                break;
            case GuiEventType.PointerDrag when isDragging:
                scrollOffset.Y = Math.Clamp(dragStartY - e.Position.Y, 0f, range);
                break;
            case GuiEventType.PointerUp:
                isDragging = false;
                break;
            case GuiEventType.Scroll when viewport.Contains(e.Position):
                scrollOffset.Y = Math.Clamp(scrollOffset.Y - e.Delta * WHEEL_ROWS * rowStep, 0f, range);
                e.Use();
                break;
            case GuiEventType.KeyDown when e.Key is Key.PageUp or Key.PageDown:
                var page = e.Key == Key.PageDown ? viewport.Height : -viewport.Height;
                scrollOffset.Y = Math.Clamp(scrollOffset.Y + page, 0f, range);
                e.Use();
                break;
        }
    }

    /// <summary>
    /// The close box acts at once, and Escape as it does. A card acts when a press that began on it is let go on it
    /// without having moved further than <see cref="TAP_SLOP"/> of the view's height: a press that moves further is a
    /// scroll and buys nothing.
    /// </summary>
    private void HandleTaps()
    {
        var e = Gui.CurrentEvent;
        var p = e.Position;
        switch (e.Type)
        {
            case GuiEventType.KeyDown when e.Key == Key.Escape:
                pressedCard = NO_CARD;
                Close();
                e.Use();
                return;
            case GuiEventType.PointerDown:
                pressedCard = NO_CARD;
                if (closeR.Contains(p))
                {
                    Close();
                    e.Use();
                    return;
                }
                if (gridViewportR.Contains(p))
                {
                    pressedCard = CardAt(p);
                    pressedAt = p;
                    e.Use();
                }
                return;
            case GuiEventType.PointerDrag when pressedCard != NO_CARD:
                if (Vector2.Distance(p, pressedAt) > TAP_SLOP * Screen.Height)
                {
                    pressedCard = NO_CARD;
                }
                return;
            case GuiEventType.PointerUp:
                var card = pressedCard;
                pressedCard = NO_CARD;
                if (card != NO_CARD && gridViewportR.Contains(p) && CardAt(p) == card && Vector2.Distance(p, pressedAt) <= TAP_SLOP * Screen.Height)
                {
                    ActOn(card);
                    e.Use();
                }
                return;
        }
    }

    /// <summary>The card under a point: an item's index, <see cref="AD_CARD"/>, or <see cref="NO_CARD"/>.</summary>
    private int CardAt(Vector2 p)
    {
        if (watchAdR.Contains(p))
        {
            return AD_CARD;
        }
        for (var i = 0; i < itemRects.Length && i < currentItems.Count; i++)
        {
            if (itemRects[i].Contains(p))
            {
                return i;
            }
        }
        return NO_CARD;
    }
}
