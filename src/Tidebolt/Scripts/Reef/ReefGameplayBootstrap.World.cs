using Tidebolt.Engine;

namespace Tidebolt;

public sealed partial class ReefGameplayBootstrap
{
    public const float PPU = 1024f;

    private void SetupReef()
    {
    }

    private void OnGameStart()
    {
    }
}
