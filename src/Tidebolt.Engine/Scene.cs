namespace Tidebolt.Engine;

/// <summary>All scene objects and components of one host, in creation order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> objects = [];
    private readonly List<Component> components = [];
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
        foreach (var c in components)
        {
            if (c is T match && c.IsActive)
            {
                result.Add(match);
            }
        }
        return result;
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
        foreach (var o in objects)
        {
            if (o.IsDestroyed)
            {
                o.ComponentList.Clear();
                o.Transform.SetParent(null);
            }
            else
            {
                o.ComponentList.RemoveAll(static c => c.IsDestroyed);
            }
        }
        objects.RemoveAll(static o => o.IsDestroyed);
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
