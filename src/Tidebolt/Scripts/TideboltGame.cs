using System.Collections.Frozen;
using Tidebolt.Engine.Inputs;
using Tidebolt.Scripts.Reef;

namespace Tidebolt.Scripts;

/// <summary>The game's entry: the two load hooks the host runs after its first scene has loaded.</summary>
public static class TideboltGame
{
    public const string TITLE = "Tidebolt";

    /// <summary>The window's icon, in the resources folder.</summary>
    public const string ICON_FILE = "Sprites/ui/icon.png";

    /// <summary>The smallest window, the smallest view the screens are laid out for: text is still read, nothing overlaps.</summary>
    public const int MIN_WINDOW_WIDTH = 360;
    public const int MIN_WINDOW_HEIGHT = 640;

    public static IReadOnlyList<Action> LoadHooks { get; } = [GameBootstrap.AutoInit, ReefGameplayBootstrap.AutoBoot];

    /// <summary>
    /// The keys that swim: unless a screen takes one as a key, each acts as the primary pointer, a press and release
    /// at the view's top-left corner, so it starts a run, flaps and dismisses the result screen as a tap does.
    /// </summary>
    public static IReadOnlySet<Key> SwimKeys { get; } = FrozenSet.Create(Key.Space, Key.Enter, Key.W, Key.Up);
}
