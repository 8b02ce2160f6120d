using System.Collections.Concurrent;
using System.Reflection;

namespace Upright.Engine.Flow;

/// <summary>
/// A small injection container: existing objects are registered as the single
/// instance of a type, and <see cref="Inject"/> fills the fields of an object
/// that are marked <see cref="InjectAttribute"/> with the instance bound to the
/// field's declared type. Bindings match that type exactly; register an object
/// under an interface with <see cref="RegisterInstance(Type, object)"/>.
/// </summary>
public sealed class Container
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> injectFields = new();

    private readonly Dictionary<Type, object> instances = new();
    private readonly List<Type> order = new();

    /// <summary>The bound types, in the order they were registered.</summary>
    public IReadOnlyList<Type> BoundTypes => order;

    public void RegisterInstance<T>(T instance) where T : class => RegisterInstance(typeof(T), instance);

    public void RegisterInstance(Type type, object instance)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (instance is null)
            throw new ArgumentNullException(nameof(instance), $"Cannot bind {type.Name} to null.");
        if (!type.IsInstanceOfType(instance))
            throw new ArgumentException($"Cannot bind {type.Name} to a {instance.GetType().Name}: it is not one.", nameof(instance));
        if (!instances.TryAdd(type, instance))
            throw new InvalidOperationException($"{type.Name} is already bound; a type has a single instance.");
        order.Add(type);
    }

    /// <summary>Lets <paramref name="installer"/> register its bindings.</summary>
    public void Install(IInstaller installer)
    {
        ArgumentNullException.ThrowIfNull(installer);
        installer.InstallBindings(this);
    }

    public bool IsBound(Type type) => instances.ContainsKey(type);

    public T Resolve<T>() where T : class => (T)Resolve(typeof(T));

    public object Resolve(Type type) =>
        instances.TryGetValue(type, out var instance)
            ? instance
            : throw new InvalidOperationException($"Nothing is bound to {type.Name}.");

    public bool TryResolve<T>(out T instance) where T : class
    {
        if (instances.TryGetValue(typeof(T), out var found))
        {
            instance = (T)found;
            return true;
        }
        instance = null!;
        return false;
    }

    /// <summary>
    /// Fills every field of <paramref name="target"/> marked [Inject], its base classes' too.
    /// If any of them has no binding, nothing is set and the error names the field and its type.
    /// </summary>
    public void Inject(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var fields = injectFields.GetOrAdd(target.GetType(), FindFields);
        if (fields.Length == 0)
            return;
        var found = new object[fields.Length];
        for (int i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            if (!instances.TryGetValue(field.FieldType, out var instance))
            {
                throw new InvalidOperationException(
                    $"Cannot inject {field.DeclaringType!.Name}.{field.Name} of {target.GetType().Name}: nothing is bound to {field.FieldType.Name}.");
            }
            found[i] = instance;
        }
        for (int i = 0; i < fields.Length; i++)
            fields[i].SetValue(target, found[i]);
    }

    /// <summary>True when objects of <paramref name="type"/> have fields to inject.</summary>
    public static bool HasInjectFields(Type type) => injectFields.GetOrAdd(type, FindFields).Length > 0;

    private static FieldInfo[] FindFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(InstanceFields | BindingFlags.Static))
            {
                if (!field.IsDefined(typeof(InjectAttribute), inherit: false))
                    continue;
                if (field.IsStatic)
                    throw new InvalidOperationException($"{t.Name}.{field.Name} is static; only instance fields can be injected.");
                fields.Add(field);
            }
        }
        return fields.ToArray();
    }
}
