namespace Tidebolt.Scripts.Screens;

/// <summary>
/// One screen of the game. The screen router shows one at a time: it runs the screen's per-frame step and its GUI
/// pass, in which an immediate-mode screen lays itself out, draws, and then tests the pass's event against the
/// rectangles it has just computed.
/// </summary>
public interface IGameScreen
{
    /// <summary>The screen's part of the per-frame update, which runs after the frame's GUI passes for input.</summary>
    void OnFrame()
    {
    }

    /// <summary>The screen comes on after <paramref name="before"/> (none at first): its focus goes back to where it starts.</summary>
    void OnShown(IGameScreen? before)
    {
    }

    /// <summary>Lays out and draws the screen on a view of <paramref name="w"/> × <paramref name="h"/> pixels and acts on the current event.</summary>
    void OnGuiPass(float w, float h);
}
