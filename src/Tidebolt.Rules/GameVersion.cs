using System.Reflection;

namespace Tidebolt.Rules;

/// <summary>
/// The game's version as the build sets it (one Version property for every project), without the source revision
/// the build may append: the game, its replays, its packages and the service that checks its runs all name this
/// one, and a replay of another version is refused, for another version may play differently.
/// </summary>
public static class GameVersion
{
    public static string Current { get; } = Read();

    private static string Read()
    {
        var assembly = typeof(GameVersion).Assembly;
        var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString(3)
            ?? "0.0.0";
        var plus = info.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? info[..plus] : info;
    }
}
