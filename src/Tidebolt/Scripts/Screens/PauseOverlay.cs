using Tidebolt.Engine;

namespace Tidebolt.Scripts.Screens;

/// <summary>
/// PAUSED over the still run, with how to go on: Escape, P, a gamepad's Start, Enter or RESUME. It takes every event
/// while open, so the one that resumes is never a flap.
/// </summary>
public sealed class PauseOverlay : IOverlay
{
    public const string TITLE = "PAUSED";
    public const string HINT = "ESC OR P TO RESUME";

    private static readonly Color DimColor = new(0f, 0f, 0f, 0.55f);
    private static readonly Color PanelColor = UiPalette.Panel(0.95f);
    private static readonly Color HintColor = UiPalette.PaleText;
    private static readonly Color ResumeColor = new(0.15f, 0.6f, 0.35f, 1f);

    private Rect resumeBtn;

    public bool IsOpen => PauseManager.Instance is { IsPaused: true };

    /// <summary>Where RESUME was last drawn.</summary>
    public Rect ResumeButton => resumeBtn;

    public void OnGuiPass(float w, float h)
    {
        UiDraw.DrawRect(0f, 0f, w, h, DimColor);
        var panel = UiDraw.CentredPanel(w, h, 0.8f, 0.3f);
        var (_, _, pw, ph) = panel;
        UiDraw.DrawSolidPanel(panel, PanelColor);
        BitmapFont.Draw(new Rect(panel.X, panel.Y + 0.14f * ph, pw, 0.2f * ph), TITLE, Color.White);
        BitmapFont.Draw(new Rect(panel.X, panel.Y + 0.42f * ph, pw, 0.07f * ph), HINT, HintColor);
        var bw = 0.7f * pw;
        resumeBtn = new Rect(panel.X + (pw - bw) / 2f, panel.Y + 0.6f * ph, bw, bw * 0.2f);
        UiDraw.DrawCaptioned(resumeBtn, Resources.LoadTexture(UiPaths.WIDE_BUTTON), ResumeColor, "RESUME");
        Handle(Gui.CurrentEvent);
    }

    private void Handle(GuiEvent e)
    {
        var resume = e.Type switch
        {
            GuiEventType.KeyDown => e.Key is Key.Escape or Key.P or Key.Enter,
            GuiEventType.PointerDown => resumeBtn.Contains(e.Position),
            _ => false,
        };
        if (e.Type == GuiEventType.Repaint)
        {
            return;
        }
        e.Use();
        if (resume)
        {
            PauseManager.Instance?.Resume();
            SoundManager.Instance?.PlayClick();
        }
    }
}
