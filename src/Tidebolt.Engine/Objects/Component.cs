using System.Collections;

namespace Tidebolt.Engine.Objects;

/// <summary>
/// A behaviour attached to a scene object. Lifecycle: <see cref="Awake"/> when added to an active object or at the
/// object's first activation, <see cref="Start"/> once before the first <see cref="Update"/>, <see cref="OnGui"/> in
/// every GUI pass, <see cref="OnTriggerEnter"/> when an overlap begins, <see cref="OnDestroy"/> when destroyed.
/// </summary>
public abstract class Component
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;

    /// <summary>A destroyed component counts as absent; see <see cref="ComponentExtensions.Alive{T}"/>.</summary>
    public bool IsDestroyed { get; private set; }

    public bool IsActive => !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Whether the per-frame update runs while the host's world is paused; only screens need it.</summary>
    protected internal virtual bool UpdatesWhileWorldPaused => false;

    internal bool Awoken { get; private set; }
    internal bool Started { get; set; }
    internal int Id { get; set; }

    /// <summary>How often this component was made again from the pool: calls and routines of an earlier life are not its own.</summary>
    internal int Incarnation { get; private set; }

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds of game time, unless cancelled by name.</summary>
    public void ScheduleCall(string name, float delay, Action action) =>
        GameObject.Scene.Host.Scheduler.Schedule(this, name, delay, action);

    public void CancelCall(string name) => GameObject.Scene.Host.Scheduler.Cancel(this, name);

    public bool IsCallPending(string name) => GameObject.Scene.Host.Scheduler.IsPending(this, name);

    /// <summary>Starts a routine; it runs to its first yield now, and each <c>yield return null</c> waits one frame.</summary>
    public void StartRoutine(IEnumerator routine) => GameObject.Scene.Host.Routines.Start(this, routine);

    protected virtual void Awake()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void OnGui()
    {
    }

    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>The program is ending in order (the window closed, a stop signal, the time limit): last saves go here.</summary>
    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>Field-by-field copy for cloning; what belongs to one instance alone is reset in <see cref="OnCloned"/>.</summary>
    private Component CloneComponent()
    {
        var copy = (Component)MemberwiseClone();
        copy.gameObject = null;
        copy.IsDestroyed = false;
        copy.Awoken = false;
        copy.Started = false;
        copy.Incarnation = 0;
        copy.OnCloned();
        return copy;
    }

    /// <summary>
    /// Runs on a clone once the original's fields are copied, on a new clone and on one made again from the pool
    /// alike: state that belongs to one object alone (a voice, a collection of its own) is reset or made here.
    /// </summary>
    protected virtual void OnCloned()
    {
    }

    internal void Bind(GameObject owner) => gameObject = owner;

    internal void RunStart() => Start();

    internal void RunUpdate() => Update();

    internal void RunGui() => OnGui();

    /// <summary>
    /// Whether the component is told of the contacts of its object's trigger (<see cref="OnTriggerEnter"/>): only
    /// contacts some component hears are looked for.
    /// </summary>
    protected internal virtual bool HearsContacts => false;

    internal void RunTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void RunQuit() => OnApplicationQuit();

    internal Component Clone() => CloneComponent();

    /// <summary>
    /// Makes this destroyed component what a fresh clone of <paramref name="original"/> would be: the original's
    /// fields, no object, not destroyed, not awoken, not started, a new life.
    /// </summary>
    internal void RefreshFrom(Component original)
    {
        ComponentCopier.Copy(original, this);
        gameObject = null;
        IsDestroyed = false;
        Awoken = false;
        Started = false;
        Incarnation++;
        OnCloned();
    }

    internal void RunAwake()
    {
        if (Awoken || IsDestroyed)
        {
            return;
        }
        Awoken = true;
        Awake();
    }

    internal void MarkDestroyed()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        if (Awoken)
        {
            OnDestroy();
        }
    }

    /// <summary>Destroys this component alone, or the whole object with <see cref="GameObject.Destroy"/>.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }
        component.GameObject.Scene.DestroyComponentNow(component);
    }
}

public static class ComponentExtensions
{
    /// <summary>The component itself while it lives, otherwise null: a destroyed component tests as absent.</summary>
    public static T? Alive<T>(this T? component)
        where T : Component => component is { IsDestroyed: false } ? component : null;
}
