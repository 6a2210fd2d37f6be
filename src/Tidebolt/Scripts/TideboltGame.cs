namespace Tidebolt;

/// <summary>The game's entry: the two load hooks the host runs after its first scene has loaded.</summary>
public static class TideboltGame
{
    public static IReadOnlyList<Action> LoadHooks { get; } = [GameBootstrap.AutoInit, ReefGameplayBootstrap.AutoBoot];
}
