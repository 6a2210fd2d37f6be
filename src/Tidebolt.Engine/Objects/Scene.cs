using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Timing;

namespace Tidebolt.Engine.Objects;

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

    /// <summary>
    /// How many spares an original needs so that, with up to <paramref name="live"/> of its clones alive at once, a
    /// clone is always ready: once the spares are used up, the pool still holds more than <see cref="POOL_DEPTH"/>.
    /// </summary>
    public static int SparesFor(int live) => POOL_DEPTH + 1 + Math.Max(0, live);

    /// <summary>Spares made in one step at most: a reserve of a few thousand is made in a few dozen steps of the splash.</summary>
    public const int SPARES_PER_STEP = 64;

    /// <summary>
    /// Objects and components a scene has room for from the start: a run's world with every column, pickup and
    /// bubble out, several times over. The lists of every walk over them are made this large too, so none grows
    /// during play.
    /// </summary>
    public const int ROOM = 2048;

    private readonly List<GameObject> objects = new(ROOM);
    private readonly List<Component> components = new(ROOM);

    // The components each phase of a step walks, kept apart so that a step walks no more than it needs: the
    // renderers the world is drawn from, the colliders contacts are found among, the cameras, and the components
    // not started yet.
    private readonly List<SpriteRenderer> renderers = new(ROOM);
    private readonly List<Collider> colliders = new(ROOM);
    private readonly List<Camera> cameras = [];
    private readonly List<Component> unstarted = new(ROOM);
    private readonly Dictionary<GameObject, Pool> pools = [];

    /// <summary>Originals whose spares are still to be made, with how many each is to have.</summary>
    private readonly List<(GameObject Original, int Spares)> reserving = [];

    // Made with the scene: a lambda's delegate is otherwise made at its first use, which may come during play.
    private readonly Predicate<Component> componentGone = static c => c.IsDestroyed;
    private readonly Predicate<SpriteRenderer> rendererGone = static c => c.IsDestroyed;
    private readonly Predicate<Collider> colliderGone = static c => c.IsDestroyed;
    private readonly Predicate<Camera> cameraGone = static c => c.IsDestroyed;
    private readonly Predicate<Component> startedOrGone = static c => c.Started || c.IsDestroyed;
    private readonly Predicate<GameObject> objectGone = static o => o.IsDestroyed;
    private int nextId;
    private bool hasDestroyed;

    internal Scene(GameHost host) => Host = host;

    public GameHost Host { get; }

    internal List<Component> Components => components;

    /// <summary>The sprite renderers, colliders and cameras among <see cref="Components"/>, in the same order.</summary>
    internal List<SpriteRenderer> Renderers => renderers;
    internal List<Collider> Colliders => colliders;
    internal List<Camera> Cameras => cameras;

    /// <summary>The components not started yet, in creation order: the only ones a step's start-up looks at.</summary>
    internal List<Component> Unstarted => unstarted;

    /// <summary>Forgets the components that have started (or gone) since they were made.</summary>
    internal void DropStarted() => unstarted.RemoveAll(startedOrGone);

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
        unstarted.Add(c);
        switch (c)
        {
            case SpriteRenderer sr:
                renderers.Add(sr);
                break;
            case Collider col:
                colliders.Add(col);
                break;
            case Camera cam:
                cameras.Add(cam);
                break;
        }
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
        components.RemoveAll(componentGone);
        renderers.RemoveAll(rendererGone);
        colliders.RemoveAll(colliderGone);
        cameras.RemoveAll(cameraGone);
        unstarted.RemoveAll(componentGone);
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
                    PoolOf(original).Waiting.Enqueue(o);
                }
                else
                {
                    o.ComponentList.Clear();
                }
            }
            else
            {
                o.ComponentList.RemoveAll(componentGone);
            }
        }
        objects.RemoveAll(objectGone);
    }

    /// <summary>
    /// A destroyed clone of <paramref name="original"/> that has waited out <see cref="POOL_DELAY"/> or
    /// <see cref="POOL_DEPTH"/> others, else one of its spares, or null.
    /// </summary>
    internal GameObject? TakePooled(GameObject original)
    {
        if (!pools.TryGetValue(original, out var pool))
        {
            return null;
        }
        var waiting = pool.Waiting;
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
        while (pool.Spares.TryPop(out var spare))
        {
            if (spare.Matches(original))
            {
                return spare;
            }
        }
        return null;
    }

    /// <summary>Makes the original's spares up to <paramref name="spares"/> over the next steps.</summary>
    internal void Reserve(GameObject original, int spares) => reserving.Add((original, spares));

    /// <summary>Makes up to <see cref="SPARES_PER_STEP"/> of the spares still to be made; once a step.</summary>
    internal void MakeSpares()
    {
        var budget = SPARES_PER_STEP;
        while (reserving.Count > 0 && budget > 0)
        {
            var (original, spares) = reserving[0];
            if (original.IsDestroyed || SparesOf(original) >= spares)
            {
                reserving.RemoveAt(0);
                continue;
            }
            AddSpare(original, original.MakeSpare());
            budget--;
        }
    }

    /// <summary>How many spares of the original are left.</summary>
    internal int SparesOf(GameObject original) => pools.TryGetValue(original, out var pool) ? pool.Spares.Count : 0;

    /// <summary>
    /// A clone never handed out, ready at once: nobody can hold it, so it need not wait. The queue of destroyed clones
    /// gets room for it too, since every spare may come to wait there.
    /// </summary>
    internal void AddSpare(GameObject original, GameObject spare)
    {
        var pool = PoolOf(original);
        pool.Spares.Push(spare);
        pool.Waiting.EnsureCapacity(pool.Waiting.Count + pool.Spares.Count);
    }

    private Pool PoolOf(GameObject original)
    {
        if (!pools.TryGetValue(original, out var pool))
        {
            pool = new Pool();
            pools[original] = pool;
        }
        return pool;
    }

    internal void DestroyAll()
    {
        foreach (var o in objects)
        {
            DestroyNow(o);
        }
        Sweep();
    }

    /// <summary>
    /// The clones of one original not in the scene: destroyed ones waiting until they may be made again, oldest
    /// first, and spares made ahead of play.
    /// </summary>
    private sealed class Pool
    {
        public Queue<GameObject> Waiting { get; } = new();
        public Stack<GameObject> Spares { get; } = new();
    }
}
