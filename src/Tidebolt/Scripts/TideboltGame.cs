using System.Collections.Frozen;
using System.Reflection;
using Tidebolt.Engine.Inputs;
using Tidebolt.Scripts.Reef;

namespace Tidebolt.Scripts;

/// <summary>The game's entry: the two load hooks the host runs after its first scene has loaded.</summary>
public static class TideboltGame
{
    public const string TITLE = "Tidebolt";

    /// <summary>
    /// The game's version as the build sets it (one Version property for every project), without the source revision
    /// the build may append: the menu, the command line, replays and packages all name this one.
    /// </summary>
    public static string Version { get; } = ReadVersion();

    /// <summary>The window's icon, in the resources folder.</summary>
    public const string ICON_FILE = "Sprites/ui/icon.png";

    /// <summary>The game view is a 9:16 portrait; a window of another shape shows it between bars.</summary>
    public const int VIEW_ASPECT_WIDTH = 9;
    public const int VIEW_ASPECT_HEIGHT = 16;

    /// <summary>The smallest window, the smallest view the screens are laid out for: text is still read, nothing overlaps.</summary>
    public const int MIN_WINDOW_WIDTH = 360;
    public const int MIN_WINDOW_HEIGHT = 640;

    public static IReadOnlyList<Action> LoadHooks { get; } = [GameBootstrap.AutoInit, ReefGameplayBootstrap.AutoBoot];

    /// <summary>
    /// The keys that swim: unless a screen takes one as a key, each acts as the primary pointer, a press and release
    /// at the view's top-left corner, so it starts a run, flaps and dismisses the result screen as a tap does.
    /// </summary>
    public static IReadOnlySet<Key> SwimKeys { get; } = FrozenSet.Create(Key.Space, Key.Enter, Key.W, Key.Up);

    private static string ReadVersion()
    {
        var info = typeof(TideboltGame).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(TideboltGame).Assembly.GetName().Version?.ToString(3)
            ?? "0.0.0";
        var plus = info.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? info[..plus] : info;
    }
}
