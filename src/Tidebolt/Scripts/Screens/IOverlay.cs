namespace Tidebolt.Scripts.Screens;

/// <summary>
/// A screen that opens over the others (a pause, a settings panel, standings, a video). While one is open it alone
/// takes the input; the screens below are still drawn under it.
/// </summary>
public interface IOverlay : IGameScreen
{
    bool IsOpen { get; }
}
