using System.Collections;
using Tidebolt.Engine;

namespace Tidebolt;

/// <summary>Owns the swim-run world: built one frame after the managers, reset at every run start.</summary>
public sealed partial class ReefGameplayBootstrap : Component
{
    /// <summary>Load hook: runs once after the first scene has loaded, in either order with <see cref="GameBootstrap.AutoInit"/>.</summary>
    public static void AutoBoot() => new GameObject("_ReefGameplayBootstrap").AddComponent<ReefGameplayBootstrap>();

    public bool WorldBuilt { get; private set; }

    protected override void Start() => StartRoutine(DelayedSetup());

    /// <summary>Waits one frame so the managers exist, whichever load hook ran first.</summary>
    private IEnumerator DelayedSetup()
    {
        yield return null;
        SetupReef();
        WorldBuilt = true;
        if (GameManager.Instance is { } gm)
        {
            gm.OnGameStart += OnGameStart;
        }
        SoundManager.Instance?.WarmupAudio();
    }
}
