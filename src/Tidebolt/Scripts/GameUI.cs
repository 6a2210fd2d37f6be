using Tidebolt.Engine;

namespace Tidebolt;

/// <summary>Draws every screen but the shop: splash, menu, run HUD and game over.</summary>
public sealed class GameUI : Component
{
    /// <summary>Called by the shop screen when the player leaves it: the menu ignores taps for a moment.</summary>
    public void OnShopExit()
    {
    }
}
