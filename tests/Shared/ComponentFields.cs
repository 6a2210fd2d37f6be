using System.Reflection;
using System.Runtime.CompilerServices;
using Tidebolt.Engine.Objects;

namespace Tidebolt.Testing;

/// <summary>
/// Checks a component type's field copier the way the pool relies on it: every field of every class below
/// <see cref="Component"/> is given a value on one instance and another on a second, and after the copy the second
/// must hold the first's values, field for field.
/// </summary>
public static class ComponentFields
{
    /// <summary>The fields the copy left unlike the original's, as "Class.field"; empty when it copied them all.</summary>
    public static IReadOnlyList<string> NotCopied(Type type, Action<Component, Component> copy)
    {
        var from = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        var to = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        var fields = Declared(type).ToList();
        var seed = 1;
        foreach (var field in fields)
        {
            if (field.FieldType.IsValueType || field.FieldType == typeof(string))
            {
                field.SetValue(from, Make(field.FieldType, seed++, 0));
                field.SetValue(to, Make(field.FieldType, seed++, 0));
            }
            else
            {
                field.SetValue(from, field.GetValue(from) ?? Make(field.FieldType, seed++, 0));
                field.SetValue(to, null);
            }
        }
        copy(from, to);
        return fields
            .Where(f => f.FieldType.IsValueType ? !Equals(f.GetValue(from), f.GetValue(to)) : !ReferenceEquals(f.GetValue(from), f.GetValue(to)))
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}")
            .ToList();
    }

    /// <summary>The classes of <paramref name="assembly"/> that can be components on a scene object.</summary>
    public static IEnumerable<Type> ConcreteComponents(Assembly assembly) =>
        assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && !t.ContainsGenericParameters);

    private static IEnumerable<FieldInfo> Declared(Type type)
    {
        for (var t = type; t != typeof(Component); t = t.BaseType!)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                yield return field;
            }
        }
    }

    /// <summary>A value of <paramref name="type"/> told apart by <paramref name="seed"/>; null for a class it cannot make.</summary>
    private static object? Make(Type type, int seed, int depth)
    {
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (underlying == typeof(bool))
        {
            return seed % 2 == 1;
        }
        if (underlying.IsEnum)
        {
            return Enum.ToObject(underlying, seed);
        }
        if (underlying.IsPrimitive || underlying == typeof(decimal))
        {
            return Convert.ChangeType(seed, underlying, System.Globalization.CultureInfo.InvariantCulture);
        }
        if (underlying == typeof(string))
        {
            return $"value {seed}";
        }
        if (underlying.IsValueType)
        {
            var box = RuntimeHelpers.GetUninitializedObject(underlying);
            if (depth < 3)
            {
                foreach (var field in underlying.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    field.SetValue(box, Make(field.FieldType, seed + field.MetadataToken, depth + 1));
                }
            }
            return box;
        }
        if (underlying.IsArray)
        {
            return Array.CreateInstance(underlying.GetElementType()!, 1);
        }
        return underlying.IsAbstract || underlying.IsInterface || underlying.GetConstructor(Type.EmptyTypes) is null
            ? null
            : Activator.CreateInstance(underlying);
    }
}
