using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Inputs;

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

    /// <summary>The focus stops: the close box, then the video card, then the fish.</summary>
    public const int CLOSE_STOP = 0;
    public const int FIRST_CARD_STOP = 1;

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
            case GuiEventType.KeyDown:
                OnKey(e);
                return;
            case GuiEventType.PointerMove:
                FocusAt(p);
                return;
            case GuiEventType.PointerDown:
                FocusAt(p);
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

    /// <summary>
    /// The keys: the arrows, Tab and Shift+Tab move the focus, the grid scrolling to show a focused card whole;
    /// Enter or Space does what a tap on the focused stop does; Escape closes the shop as its close box does.
    /// </summary>
    private void OnKey(GuiEvent e)
    {
        switch (focus.Handle(e))
        {
            case FocusIntent.Moved:
                ScrollIntoView();
                break;
            case FocusIntent.Back:
                pressedCard = NO_CARD;
                Close();
                e.Use();
                break;
            case FocusIntent.Activate:
                e.Use();
                if (focus.Index == CLOSE_STOP)
                {
                    Close();
                }
                else
                {
                    ScrollIntoView();
                    ActOn(focus.Index == FIRST_CARD_STOP ? AD_CARD : focus.Index - FIRST_CARD_STOP - 1);
                }
                break;
        }
    }

    /// <summary>The mouse focuses the close box, or a card where the grid shows it.</summary>
    private void FocusAt(Vector2 p)
    {
        var stop = focus.StopAt(p);
        if (stop == CLOSE_STOP || (stop > CLOSE_STOP && gridViewportR.Contains(p)))
        {
            focus.Set(stop);
        }
    }

    /// <summary>Scrolls the grid as little as it takes for the focused card to show whole.</summary>
    private void ScrollIntoView()
    {
        if (focus.Index == CLOSE_STOP || ScrollRange <= 0f)
        {
            return;
        }
        var card = focus.Focused;
        var v = gridViewportR;
        var by = card.Y < v.Y ? card.Y - v.Y : card.YMax > v.YMax ? card.YMax - v.YMax : 0f;
        scrollOffset.Y = Math.Clamp(scrollOffset.Y + by, 0f, ScrollRange);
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
