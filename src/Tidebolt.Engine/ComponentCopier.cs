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
    private static readonly ConcurrentDictionary<Type, Action<Component, Component>> s_copiers = new();

    /// <summary>Copies the fields; the copying method is made at the first copy of a type.</summary>
    public static void Copy(Component from, Component to) => s_copiers.GetOrAdd(to.GetType(), Make)(from, to);

    private static Action<Component, Component> Make(Type type)
    {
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
