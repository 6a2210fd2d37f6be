/*
 * Ties a transform and a component list into one scene object, and decides when those components
 * are awakened. Construction registers the object with its scene, and attaching binds, lists and
 * registers a component before it may awaken. Awakening waits until the object and its ancestors
 * are active, so activation and cloning both finish by walking the subtree. Destruction is handed
 * to the scene, at once or through the host's scheduler.
 */
namespace Tidebolt.Engine;

/// <summary>A named object of the scene holding a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    /// <summary>Creates an active object in the running host's scene.</summary>
    public GameObject(string name)
        : this(name, GameHost.Current.Scene)
    {
    }

    internal GameObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        scene.Register(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene Scene { get; }
    public bool IsDestroyed { get; internal set; }
    internal int Id { get; set; }
    internal List<Component> ComponentList => components;

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Walks from this transform up to the root, so an active child under an inactive parent yields
    /// false. Only this object's own destroyed flag is checked, not its ancestors'.
    /// </summary>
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

    /// <summary>
    /// Returns the first match in attach order. The constraint is only class, so T may also be an
    /// interface or base type.
    /// </summary>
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
        // Set before the check below, which reads this field. Under an inactive parent nothing
        // awakens until that parent is activated.
        activeSelf = active;
        if (active && ActiveInHierarchy)
        {
            AwakeTree(this);
        }
    }

    /// <summary>Copies the object with its components and children; a clone of an inactive object starts inactive.</summary>
    public static GameObject Instantiate(GameObject original)
    {
        var clone = CloneTree(original, null);
        if (clone.ActiveInHierarchy)
        {
            AwakeTree(clone);
        }
        return clone;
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
            // The callback enters Destroy again with no delay, so a target destroyed in the
            // meantime is skipped by the check above.
            target.Scene.Host.Scheduler.Schedule(null, "Destroy", delay, () => Destroy(target));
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
    /// Awakens nothing, so no component runs before the whole copy exists. The top copy gets no
    /// parent even if its original had one, and each level's name gains the suffix.
    /// </summary>
    private static GameObject CloneTree(GameObject original, Transform? parent)
    {
        var copy = new GameObject(original.Name + "(Clone)", original.Scene)
        {
            Tag = original.Tag,
        };
        // Written directly because SetActive could start awakening a half-built copy.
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

    /// <summary>
    /// Parents awaken before children, and an inactive child cuts off its whole branch. Callers
    /// check the ancestors first. RunAwake can reach a component repeatedly, for instance on each
    /// reactivation.
    /// </summary>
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
