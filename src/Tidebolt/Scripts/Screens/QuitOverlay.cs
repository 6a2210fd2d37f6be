using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Loading;

namespace Tidebolt.Scripts.Screens;

/// <summary>
/// "QUIT TIDEBOLT?" over the menu, asked by Escape (or a gamepad's B) there: NO, focused first, closes the question;
/// YES ends the program in order, as closing its window does.
/// </summary>
public sealed class QuitOverlay : IOverlay
{
    public const string QUESTION = "QUIT TIDEBOLT?";

    /// <summary>The focus stops, in the order Tab goes through them: the safe answer first.</summary>
    public enum Stop
    {
        No,
        Yes,
    }

    private readonly FocusRing focus = new();
    private Rect panel;
    private Rect noBtn;
    private Rect yesBtn;

    public bool IsOpen { get; private set; }

    public bool HidesBeneath => true;

    public FocusRing Focus => focus;
    public Rect Panel => panel;
    public Rect NoButton => noBtn;
    public Rect YesButton => yesBtn;

    public void Open()
    {
        IsOpen = true;
        focus.Set((int)Stop.No);
    }

    public void Close() => IsOpen = false;

    /// <summary>The question belongs to the menu: should the game leave it, it closes unanswered.</summary>
    public void OnFrame()
    {
        if (GameManager.Instance?.CurrentState != GameManager.GameState.Menu)
        {
            Close();
        }
    }

    public void OnGuiPass(float w, float h)
    {
        Layout(w, h);
        UiDraw.DrawCover(w, h);
        UiDraw.DrawDialog(panel, w);
        var inside = UiDraw.Inside(panel, w);
        BitmapFont.Draw(new Rect(inside.X, inside.Y, inside.Width, UiType.TITLE * h), QUESTION, Color.White);
        UiDraw.DrawCaptioned(noBtn, Resources.LoadTexture(UiPaths.WIDE_BUTTON_GREEN), UiPalette.Green, "NO", focus.LookOf((int)Stop.No));
        UiDraw.DrawCaptioned(yesBtn, Resources.LoadTexture(UiPaths.WIDE_BUTTON_RED), UiPalette.Red, "YES", focus.LookOf((int)Stop.Yes));
        Handle(Gui.CurrentEvent);
    }

    private void Layout(float w, float h)
    {
        var pad = UiDraw.Padding(w);
        var pw = 0.86f * w;
        var bw = (pw - 3f * pad) / 2f;
        var bh = bw / UiDraw.WIDE_SHAPE;
        var ph = 2f * pad + UiType.TITLE * h + 0.5f * pad + bh + 0.2f * pad;
        panel = new Rect((w - pw) / 2f, (h - ph) / 2f, pw, ph);
        var by = panel.YMax - pad - bh;
        noBtn = new Rect(panel.X + pad, by, bw, bh);
        yesBtn = new Rect(panel.XMax - pad - bw, by, bw, bh);
        focus.Clear();
        focus.Add(noBtn);
        focus.Add(yesBtn);
    }

    /// <summary>Every event is the question's while it is open, so nothing reaches the menu beneath.</summary>
    private void Handle(GuiEvent e)
    {
        if (e.Type is GuiEventType.Repaint or GuiEventType.Used)
        {
            return;
        }
        var intent = focus.Handle(e);
        var chosen = intent switch
        {
            FocusIntent.Activate => focus.Index,
            FocusIntent.Back => (int)Stop.No,
            _ => e.Type == GuiEventType.PointerDown ? focus.StopAt(e.Position) : -1,
        };
        e.Use();
        if (chosen == (int)Stop.No)
        {
            Close();
            SoundManager.Instance?.PlayClick();
        }
        else if (chosen == (int)Stop.Yes)
        {
            focus.Press(chosen);
            SoundManager.Instance?.PlayClick();
            Application.Quit();
        }
    }
}
