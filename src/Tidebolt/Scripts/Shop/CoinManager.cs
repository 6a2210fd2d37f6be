namespace Tidebolt;

/// <summary>The sand-dollar wallet.</summary>
public sealed class CoinManager : Singleton<CoinManager>
{
}
