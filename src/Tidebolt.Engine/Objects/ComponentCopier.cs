using System.Collections.Concurrent;

namespace Tidebolt.Engine.Objects;

/// <summary>
/// Copies a component's own fields (those its classes declare below <see cref="Component"/>) from one instance to
/// another of the same type, as cloning copies them, without allocating and without making code at run time: each
/// assembly's copiers are written when it is compiled (Tidebolt.Engine.Generators) and registered when it loads.
/// </summary>
public static class ComponentCopier
{
    private static readonly ConcurrentDictionary<Type, Action<Component, Component>> s_levels = new();

    /// <summary>The copiers of each component type's classes, most derived first; empty when one of them has none.</summary>
    private static readonly ConcurrentDictionary<Type, Action<Component, Component>[]> s_chains = new();

    /// <summary>Registers the copier of the fields that <paramref name="level"/> itself declares (a generic class by its definition).</summary>
    public static void Register(Type level, Action<Component, Component> copy) => s_levels[level] = copy;

    /// <summary>Whether components of <paramref name="type"/> can be copied: every class of theirs has a copier.</summary>
    public static bool CanCopy(Type type) => ChainOf(type).Length > 0;

    /// <summary>Copies the fields; only for a type that <see cref="CanCopy"/>.</summary>
    public static void Copy(Component from, Component to)
    {
        foreach (var copy in ChainOf(to.GetType()))
        {
            copy(from, to);
        }
    }

    private static Action<Component, Component>[] ChainOf(Type type) => s_chains.GetOrAdd(type, MakeChain);

    private static Action<Component, Component>[] MakeChain(Type type)
    {
        var chain = new List<Action<Component, Component>>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            if (!s_levels.TryGetValue(t.IsGenericType ? t.GetGenericTypeDefinition() : t, out var copy))
            {
                return [];
            }
            chain.Add(copy);
        }
        return [.. chain];
    }
}
