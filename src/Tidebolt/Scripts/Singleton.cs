using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Objects;

namespace Tidebolt.Scripts;

/// <summary>
/// A component with one live instance in a class-wide <see cref="Instance"/>. A second instance destroys its own
/// host object during its creation step; a destroyed instance reads as absent. Each game host has its own
/// instance, as each program run has.
/// </summary>
public abstract class Singleton<T> : Component
    where T : Singleton<T>
{
    private static readonly HostStatic<T?> s_instance = new(static () => null);

    public static T? Instance => s_instance.Value.Alive();

    protected sealed override void Awake()
    {
        if (Instance is { } live && live != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        s_instance.Value = (T)this;
        Initialize();
    }

    /// <summary>The class's own creation step, run once the instance is registered.</summary>
    protected virtual void Initialize()
    {
    }
}
