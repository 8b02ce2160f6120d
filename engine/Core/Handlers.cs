/*
 * Reflects once per component type over its lifecycle methods and caches the overridden ones as a
 * bit set, which Has then tests.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Upright.Engine.Core;

/// <summary>Which lifecycle handlers a component type overrides; found once per type.</summary>
[Flags]
public enum Handlers
{
    None = 0,
    /// <summary>
    /// Each name must match its Component method exactly, because Find looks the method up by the
    /// flag's text.
    /// </summary>
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    Update = 1 << 3,
    FixedUpdate = 1 << 4,
    LateUpdate = 1 << 5,
    OnDisable = 1 << 6,
    OnDestroy = 1 << 7,
    OnApplicationPause = 1 << 8,
    OnCollisionEnter = 1 << 9,
    OnCollisionExit = 1 << 10,
    OnTriggerEnter = 1 << 11,
    OnTriggerExit = 1 << 12,
}

public static class HandlerTable
{
    private static readonly ConcurrentDictionary<Type, Handlers> cache = new();

    public static Handlers Of(Type type) => cache.GetOrAdd(type, Find);

    /// <summary>
    /// With several flags combined, one overridden handler is enough.
    /// </summary>
    public static bool Has(Component c, Handlers h) => (Of(c.GetType()) & h) != 0;

    private static Handlers Find(Type type)
    {
        var result = Handlers.None;
        foreach (Handlers h in Enum.GetValues<Handlers>())
        {
            if (h == Handlers.None)
                continue;
            var method = type.GetMethod(h.ToString(), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            // The base definition must lie in Component, so a same-named method declared with new
            // doesn't count, while an override inherited from an intermediate class does.
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component))
                result |= h;
        }
        return result;
    }
}
