using Tidebolt.Engine;

namespace Tidebolt;

/// <summary>Draws every screen but the shop: splash, menu, run HUD and game over.</summary>
public sealed class GameUI : Component
{
}
