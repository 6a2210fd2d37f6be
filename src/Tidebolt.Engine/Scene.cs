namespace Tidebolt.Engine;

/// <summary>All scene objects and components of one host, in creation order.</summary>
public sealed class Scene
{
    /// <summary>
    /// Seconds of unscaled time a destroyed clone waits before it may be made again as a fresh clone of its original.
    /// Until then it reads as destroyed to anyone who still holds it, and nothing made in the meantime is it.
    /// </summary>
    public const double POOL_DELAY = 120.0;

    /// <summary>
    /// A destroyed clone may also come back sooner once this many clones of the same original were destroyed after
    /// it: an original cloned often has its pool filled in a few runs, not only after minutes.
    /// </summary>
    public const int POOL_DEPTH = 512;

    private readonly List<GameObject> objects = [];
    private readonly List<Component> components = [];
    private readonly Dictionary<GameObject, Queue<GameObject>> pools = [];
    private int nextId;
    private bool hasDestroyed;

    internal Scene(GameHost host) => Host = host;

    public GameHost Host { get; }

    internal List<Component> Components => components;

    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>All live, active components of type T, in creation order.</summary>
    public List<T> FindAll<T>()
        where T : class
    {
        var result = new List<T>();
        FindAll(result);
        return result;
    }

    /// <summary>The same into a list of the caller's, cleared first: no allocation once it has grown.</summary>
    public void FindAll<T>(List<T> into)
        where T : class
    {
        into.Clear();
        foreach (var c in components)
        {
            if (c is T match && c.IsActive)
            {
                into.Add(match);
            }
        }
    }

    /// <summary>The first live object of that name, active or not.</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && o.Name == name)
            {
                return o;
            }
        }
        return null;
    }

    public int Count(string name)
    {
        var n = 0;
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && o.Name == name)
            {
                n++;
            }
        }
        return n;
    }

    internal void Register(GameObject o)
    {
        o.Id = nextId++;
        objects.Add(o);
    }

    internal void Register(Component c)
    {
        c.Id = nextId++;
        components.Add(c);
    }

    internal void DestroyNow(GameObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }
        o.IsDestroyed = true;
        hasDestroyed = true;
        foreach (var c in o.ComponentList)
        {
            c.MarkDestroyed();
        }
        Host.Scheduler.CancelAll(o);
        for (var i = o.Transform.Children.Count - 1; i >= 0; i--)
        {
            DestroyNow(o.Transform.Children[i].GameObject);
        }
    }

    internal void DestroyComponentNow(Component c)
    {
        hasDestroyed = true;
        c.MarkDestroyed();
    }

    /// <summary>Drops destroyed objects and components; called between phases, never while a list is walked.</summary>
    internal void Sweep()
    {
        if (!hasDestroyed)
        {
            return;
        }
        hasDestroyed = false;
        components.RemoveAll(static c => c.IsDestroyed);
        var now = Host.Clock.UnscaledNow;
        foreach (var o in objects)
        {
            if (o.IsDestroyed)
            {
                o.Transform.SetParent(null);
                pools.Remove(o);
                if (o.CloneOf is { IsDestroyed: false } original && o.Matches(original))
                {
                    o.PooledAt = now;
                    PoolOf(original).Enqueue(o);
                }
                else
                {
                    o.ComponentList.Clear();
                }
            }
            else
            {
                o.ComponentList.RemoveAll(static c => c.IsDestroyed);
            }
        }
        objects.RemoveAll(static o => o.IsDestroyed);
    }

    /// <summary>
    /// A destroyed clone of <paramref name="original"/> that has waited out <see cref="POOL_DELAY"/> or
    /// <see cref="POOL_DEPTH"/> others, or null.
    /// </summary>
    internal GameObject? TakePooled(GameObject original)
    {
        if (!pools.TryGetValue(original, out var waiting))
        {
            return null;
        }
        var now = Host.Clock.UnscaledNow;
        while (waiting.Count > POOL_DEPTH || (waiting.Count > 0 && now - waiting.Peek().PooledAt >= POOL_DELAY - Clock.EPSILON))
        {
            var o = waiting.Dequeue();
            // The original may have gained or lost components since: such a clone is left to the collector.
            if (o.Matches(original))
            {
                return o;
            }
        }
        return null;
    }

    private Queue<GameObject> PoolOf(GameObject original)
    {
        if (!pools.TryGetValue(original, out var waiting))
        {
            waiting = new Queue<GameObject>();
            pools[original] = waiting;
        }
        return waiting;
    }

    internal void DestroyAll()
    {
        foreach (var o in objects)
        {
            DestroyNow(o);
        }
        Sweep();
    }
}
