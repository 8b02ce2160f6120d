using System.Collections.Concurrent;
using System.Reflection;
using Upright.Engine.Core;

namespace Upright.Engine.Content;

/// <summary>
/// Component types by simple name, and readers for types with their own JSON syntax.
/// Names are looked up among the game's loaded assemblies (those named Upright*); a found
/// type is remembered, a missing one is looked for again next time, so an assembly loaded
/// later is seen without anyone registering it.
/// </summary>
public static class ContentTypes
{
    private static readonly ConcurrentDictionary<Type, ContentReader> readers = new();
    private static readonly ConcurrentDictionary<string, Type> componentsByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type> typesByName = new(StringComparer.Ordinal);

    /// <summary>Adds a reader for <paramref name="type"/> and the types derived from it.</summary>
    public static void Register(Type type, ContentReader reader) => readers[type] = reader;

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
        var found = Remembered(componentsByName, name, IsComponent);
        if (found is null)
            problem = Ambiguous(name, IsComponent)
                ? $"more than one component type is named \"{name}\"; use the full name"
                : $"unknown component type \"{name}\"";
        return found;
    }

    /// <summary>Any loadable type by simple or full name (asset files name their type).</summary>
    public static Type? FindType(string name) => Remembered(typesByName, name, t => t.IsClass && !t.IsAbstract);

    private static bool IsComponent(Type t) => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract;

    private static Type? Remembered(ConcurrentDictionary<string, Type> cache, string name, Func<Type, bool> filter)
    {
        if (cache.TryGetValue(name, out var known))
            return known;
        var found = Search(name, filter);
        if (found is not null)
            cache.TryAdd(name, found);
        return found;
    }

    /// <summary>Every type of the game's own assemblies (those named Upright...).</summary>
    internal static IEnumerable<Type> Candidates()
    {
        foreach (var a in GameAssemblies())
        {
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

    /// <summary>
    /// The loaded Upright assemblies and the Upright assemblies they reference, loaded now if
    /// need be: a game assembly the program refers to but has not touched yet still counts.
    /// </summary>
    private static List<Assembly> GameAssemblies()
    {
        var found = new List<Assembly>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic && IsGameAssembly(a.GetName())));
        while (pending.TryDequeue(out var assembly))
        {
            if (!seen.Add(assembly.GetName().Name!))
                continue;
            found.Add(assembly);
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (!IsGameAssembly(reference) || seen.Contains(reference.Name!))
                    continue;
                try
                {
                    pending.Enqueue(Assembly.Load(reference));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // Not shipped beside this program: none of its types can be in the content.
                }
            }
        }
        return found;
    }

    private static bool IsGameAssembly(AssemblyName name) => name.Name?.StartsWith("Upright", StringComparison.Ordinal) == true;

    private static Type? Search(string name, Func<Type, bool> filter)
    {
        var matches = Candidates().Where(t => filter(t) && (t.Name == name || t.FullName == name)).Distinct().ToList();
        return matches.Count == 1 ? matches[0] : null;
    }

    private static bool Ambiguous(string name, Func<Type, bool> filter) =>
        Candidates().Where(t => filter(t) && t.Name == name).Distinct().Count() > 1;
}
