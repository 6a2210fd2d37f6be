using Tidebolt.Engine.Hosting;

namespace Tidebolt.Engine.Objects;

/// <summary>A named object of the scene holding a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private string name;
    private string? cloneName;

    /// <summary>Creates an active object in the running host's scene.</summary>
    public GameObject(string name)
        : this(name, GameHost.Current.Scene)
    {
    }

    internal GameObject(string name, Scene scene, bool register = true)
    {
        this.name = name;
        Scene = scene;
        Transform = new Transform(this);
        if (register)
        {
            scene.Register(this);
        }
    }

    public string Name
    {
        get => name;
        set
        {
            name = value;
            cloneName = null;
        }
    }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene Scene { get; }
    public bool IsDestroyed { get; internal set; }
    internal int Id { get; set; }
    internal List<Component> ComponentList => components;

    /// <summary>The object this one is a clone of, while it may be made again from the pool for it.</summary>
    internal GameObject? CloneOf { get; private set; }

    /// <summary>How often this object was made again from the pool: a delayed destroy of an earlier life is not its own.</summary>
    internal int Incarnation { get; private set; }

    /// <summary>Unscaled time of the sweep that took this destroyed clone into the pool.</summary>
    internal double PooledAt { get; set; }

    /// <summary>The name its clones get; made once, not per clone.</summary>
    private string CloneName => cloneName ??= name + "(Clone)";

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject.activeSelf)
                {
                    return false;
                }
            }
            return !IsDestroyed;
        }
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (!c.IsDestroyed && c is T match)
            {
                return match;
            }
        }
        return null;
    }

    public void SetActive(bool active)
    {
        if (activeSelf == active)
        {
            return;
        }
        activeSelf = active;
        if (active && ActiveInHierarchy)
        {
            AwakeTree(this);
        }
    }

    /// <summary>
    /// Copies the object with its components and children; a clone of an inactive object starts inactive. A clone of
    /// an object without children that was destroyed long enough ago (see <see cref="Scene.POOL_DELAY"/> and
    /// <see cref="Scene.POOL_DEPTH"/>) is made
    /// again instead of a new one: it is then in every way a fresh clone (the original's fields, a new identity in
    /// the scene, Awake and Start to come), and no allocation is made.
    /// </summary>
    public static GameObject Instantiate(GameObject original)
    {
        if (original.Scene.TakePooled(original) is { } again)
        {
            again.Refresh(original);
            if (again.ActiveInHierarchy)
            {
                AwakeTree(again);
            }
            return again;
        }
        var clone = CloneTree(original, null);
        if (clone.ActiveInHierarchy)
        {
            AwakeTree(clone);
        }
        return clone;
    }

    /// <summary>
    /// Makes the clones of <paramref name="original"/> that play will ask for ahead of it: enough spares that with up
    /// to <paramref name="live"/> of its clones alive at once, <see cref="Instantiate"/> never has to make a new one
    /// (see <see cref="Scene.SparesFor"/>). They are made over the next steps, <see cref="Scene.SPARES_PER_STEP"/> a
    /// step, so no frame is long for it. A spare is in every way a fresh clone when it is taken, and nobody can have
    /// held it before. An original with children is cloned anew each time: nothing to reserve.
    /// </summary>
    public static void Reserve(GameObject original, int live)
    {
        if (original.Transform.Children.Count == 0)
        {
            original.Scene.Reserve(original, Scene.SparesFor(live));
        }
    }

    /// <summary>One spare clone of this original, in the pool and out of the scene.</summary>
    internal GameObject MakeSpare()
    {
        var spare = new GameObject(CloneName, Scene, register: false)
        {
            Tag = Tag,
            CloneOf = this,
            IsDestroyed = true,
        };
        foreach (var c in components)
        {
            if (!c.IsDestroyed)
            {
                var cc = c.Clone();
                cc.Bind(spare);
                spare.components.Add(cc);
                // Copying the original's fields onto its own copy changes nothing; it readies the copying of its
                // type, which a spare's first use would otherwise make during play.
                ComponentCopier.Copy(c, cc);
            }
        }
        return spare;
    }

    /// <summary>Destroys the object, its children and their components, now or after a delay of game time.</summary>
    public static void Destroy(GameObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }
        if (delay > 0f)
        {
            target.Scene.Host.Scheduler.ScheduleDestroy(target, delay);
            return;
        }
        target.Scene.DestroyNow(target);
    }

    public override string ToString() => Name;

    internal void Attach(Component component)
    {
        component.Bind(this);
        components.Add(component);
        Scene.Register(component);
        if (ActiveInHierarchy)
        {
            component.RunAwake();
        }
    }

    /// <summary>
    /// Whether this destroyed clone has the make-up of its original, and components whose fields can be copied, so
    /// that it can be made again as its clone.
    /// </summary>
    internal bool Matches(GameObject original)
    {
        if (Transform.Children.Count > 0 || original.Transform.Children.Count > 0)
        {
            return false;
        }
        var n = 0;
        foreach (var c in original.components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            if (n >= components.Count || components[n].GetType() != c.GetType() || !ComponentCopier.CanCopy(c.GetType()))
            {
                return false;
            }
            n++;
        }
        return n == components.Count;
    }

    /// <summary>This destroyed clone made again as a fresh clone of <paramref name="original"/>, registered anew.</summary>
    private void Refresh(GameObject original)
    {
        IsDestroyed = false;
        Incarnation++;
        name = original.CloneName;
        cloneName = null;
        Tag = original.Tag;
        activeSelf = original.activeSelf;
        Transform.LocalPosition = original.Transform.LocalPosition;
        Transform.LocalRotation = original.Transform.LocalRotation;
        Transform.LocalScale = original.Transform.LocalScale;
        Scene.Register(this);
        var n = 0;
        foreach (var c in original.components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            var mine = components[n++];
            mine.RefreshFrom(c);
            mine.Bind(this);
            Scene.Register(mine);
        }
    }

    private static GameObject CloneTree(GameObject original, Transform? parent)
    {
        var copy = new GameObject(original.CloneName, original.Scene)
        {
            Tag = original.Tag,
            CloneOf = original.Transform.Children.Count == 0 ? original : null,
        };
        copy.activeSelf = original.activeSelf;
        copy.Transform.SetParent(parent);
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        foreach (var c in original.components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            var cc = c.Clone();
            cc.Bind(copy);
            copy.components.Add(cc);
            copy.Scene.Register(cc);
        }
        foreach (var child in original.Transform.Children)
        {
            CloneTree(child.GameObject, copy.Transform);
        }
        return copy;
    }

    private static void AwakeTree(GameObject root)
    {
        if (!root.activeSelf || root.IsDestroyed)
        {
            return;
        }
        // Awake can add components; walk by index so additions are seen once and nothing is invalidated.
        for (var i = 0; i < root.components.Count; i++)
        {
            root.components[i].RunAwake();
        }
        for (var i = 0; i < root.Transform.Children.Count; i++)
        {
            AwakeTree(root.Transform.Children[i].GameObject);
        }
    }
}
