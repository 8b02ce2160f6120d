namespace Upright.Engine.Core;

/// <summary>
/// The one-of-a-kind objects of one world that the game reaches through static
/// <c>Instance</c> properties: the game manager, the bottle, the saved-game record...
/// A component puts itself here when it is created and takes itself out when it is
/// destroyed; the statics read the current world's (<see cref="World.InstanceOf{T}"/>),
/// so two worlds never see each other's objects.
/// </summary>
public sealed class WorldInstances
{
    private readonly Dictionary<Type, object> byType = new();

    /// <summary>The registered <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class => byType.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>Makes <paramref name="instance"/> the world's <typeparamref name="T"/>, replacing any before it.</summary>
    public void Set<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        byType[typeof(T)] = instance;
    }

    /// <summary>Takes <paramref name="instance"/> out, if it is still the registered one; a newer one stays.</summary>
    public void Clear<T>(T instance) where T : class
    {
        if (byType.TryGetValue(typeof(T), out var found) && ReferenceEquals(found, instance))
            byType.Remove(typeof(T));
    }

    /// <summary>The registered <typeparamref name="T"/>, made by <paramref name="create"/> and registered on first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (Get<T>() is { } existing)
            return existing;
        var made = create();
        byType[typeof(T)] = made;
        return made;
    }

    internal void ClearAll() => byType.Clear();
}
