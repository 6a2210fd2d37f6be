using Tidebolt.Engine;

namespace Tidebolt;

/// <summary>Owns all audio: one effects channel and three loops.</summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public void WarmupAudio()
    {
    }
}
