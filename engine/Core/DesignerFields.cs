/*
 * Walks a type's base chain by reflection once, then answers both the full list and lookups by
 * name from the cached array.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Upright.Engine.Core;

/// <summary>The designer fields of a type, base classes first, in declaration order.</summary>
public static class DesignerFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> cache = new();

    /// <summary>
    /// Callers receive the cached array itself, so writing to it would change later results.
    /// </summary>
    public static FieldInfo[] Of(Type type) => cache.GetOrAdd(type, Find);

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type))
        {
            // If a base and a derived class declare the same name, the base field wins.
            if (f.Name == name)
                return f;
        }
        return null;
    }

    private static FieldInfo[] Find(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            // DeclaredOnly, class by class, also reaches private base fields, which GetFields on
            // the derived type omits.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(DesignerAttribute), inherit: true))
                    fields.Add(f);
            }
        }
        return fields.OrderBy(f => chain.IndexOf(f.DeclaringType!)).ThenBy(f => f.MetadataToken).ToArray();
    }
}
