using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Tidebolt.Engine;

/// <summary>
/// Copies a component's own fields (those its classes declare below <see cref="Component"/>) from one instance to
/// another of the same type, as cloning copies them, without allocating: a method made once per type.
/// </summary>
internal static class ComponentCopier
{
    private static readonly ConcurrentDictionary<Type, Action<Component, Component>?> s_copiers = new();

    /// <summary>Whether clones of this type can be made again from the pool: it clones by field copy alone.</summary>
    public static bool CanRefresh(Type type) => s_copiers.GetOrAdd(type, Make) is not null;

    public static void Copy(Component from, Component to) =>
        (s_copiers.GetOrAdd(to.GetType(), Make) ?? throw new InvalidOperationException($"{to.GetType()} cannot be refreshed"))(from, to);

    private static Action<Component, Component>? Make(Type type)
    {
        var clone = type.GetMethod("CloneComponent", BindingFlags.Instance | BindingFlags.NonPublic);
        if (clone?.DeclaringType != typeof(Component))
        {
            return null;
        }
        var method = new DynamicMethod($"Copy{type.Name}", null, [typeof(Component), typeof(Component)], typeof(ComponentCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldfld, field);
                il.Emit(OpCodes.Stfld, field);
            }
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<Component, Component>>();
    }
}
