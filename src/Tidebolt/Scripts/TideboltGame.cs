namespace Tidebolt;

/// <summary>The game's entry: the two load hooks the host runs after its first scene has loaded.</summary>
public static class TideboltGame
{
    public const string TITLE = "Tidebolt";

    /// <summary>The window's icon, in the resources folder.</summary>
    public const string ICON_FILE = "Sprites/ui/icon.png";

    /// <summary>The game view is a 9:16 portrait; a window of another shape shows it between bars.</summary>
    public const int VIEW_ASPECT_WIDTH = 9;
    public const int VIEW_ASPECT_HEIGHT = 16;

    public static IReadOnlyList<Action> LoadHooks { get; } = [GameBootstrap.AutoInit, ReefGameplayBootstrap.AutoBoot];
}
