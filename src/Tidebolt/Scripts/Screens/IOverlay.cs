namespace Tidebolt.Scripts.Screens;

/// <summary>
/// A screen that opens over the others (a pause, a settings panel, standings, a video). While one is open it alone
/// takes the input; the screens below are still drawn under it.
/// </summary>
public interface IOverlay : IGameScreen
{
    bool IsOpen { get; }

    /// <summary>Whether it is drawn going out for a moment once it has closed, as it last stood.</summary>
    bool FadesOut => true;

    /// <summary>Whether it hides the overlays beneath it, which are then not drawn: a page or a question over the pause.</summary>
    bool HidesBeneath => false;
}
