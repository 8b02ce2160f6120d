using System.Collections.Concurrent;
using System.Reflection;
using Upright.Engine.Core;

namespace Upright.Engine.Content;

/// <summary>Component types by simple name, and readers for types with their own JSON syntax.</summary>
public static class ContentTypes
{
    private static readonly ConcurrentDictionary<Type, ContentReader> readers = new();
    private static readonly ConcurrentDictionary<string, Type?> componentsByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type?> typesByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> assemblies = new();
    private static readonly object gate = new();

    /// <summary>Adds a reader for <paramref name="type"/> and the types derived from it.</summary>
    public static void Register(Type type, ContentReader reader) => readers[type] = reader;

    public static void RegisterAssembly(Assembly assembly)
    {
        lock (gate)
        {
            if (assemblies.Add(assembly))
            {
                componentsByName.Clear();
                typesByName.Clear();
            }
        }
    }

    internal static ContentReader? ReaderFor(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (readers.TryGetValue(t, out var r))
                return r;
        }
        return null;
    }

    /// <summary>The component type with this simple (or full) name; null when none or several match.</summary>
    public static Type? FindComponent(string name, out string? problem)
    {
        problem = null;
        var found = componentsByName.GetOrAdd(name, n => Search(n, t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract));
        if (found is null)
            problem = Ambiguous(name, t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
                ? $"more than one component type is named \"{name}\"; use the full name"
                : $"unknown component type \"{name}\"";
        return found;
    }

    /// <summary>Any loadable type by simple or full name (asset files name their type).</summary>
    public static Type? FindType(string name) => typesByName.GetOrAdd(name, n => Search(n, t => t.IsClass && !t.IsAbstract));

    /// <summary>Every type of the game's own assemblies (those named Upright...).</summary>
    internal static IEnumerable<Type> Candidates()
    {
        Assembly[] list;
        lock (gate)
        {
            list = assemblies.Concat(AppDomain.CurrentDomain.GetAssemblies()).Distinct().ToArray();
        }
        foreach (var a in list)
        {
            if (a.IsDynamic)
                continue;
            var name = a.GetName().Name ?? "";
            if (!name.StartsWith("Upright", StringComparison.Ordinal))
                continue;
            Type[] types;
            try
            {
                types = a.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (var t in types)
                yield return t;
        }
    }

    private static Type? Search(string name, Func<Type, bool> filter)
    {
        var matches = Candidates().Where(t => filter(t) && (t.Name == name || t.FullName == name)).Distinct().ToList();
        return matches.Count == 1 ? matches[0] : null;
    }

    private static bool Ambiguous(string name, Func<Type, bool> filter) =>
        Candidates().Where(t => filter(t) && t.Name == name).Distinct().Count() > 1;
}
