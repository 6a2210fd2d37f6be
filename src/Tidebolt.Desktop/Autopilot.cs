using Tidebolt.Engine;

namespace Tidebolt.Desktop;

/// <summary>Plays like a person would, only through the input events a player makes.</summary>
public sealed class Autopilot
{
    /// <summary>Looks at the world and queues this frame's taps, if any.</summary>
    public void BeforeFrame(GameHost host)
    {
        _ = host;
    }
}
