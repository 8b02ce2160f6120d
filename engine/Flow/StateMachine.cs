using System.Collections.Concurrent;
using System.Reflection;

namespace Upright.Engine.Flow;

/// <summary>
/// A finite state machine over an enumeration. The owner supplies enter
/// handlers by name: a method <c>Play_Enter()</c> (any visibility, no
/// parameters, returning nothing) runs whenever the machine enters
/// <c>Play</c>. Everything runs synchronously inside <see cref="ChangeState"/>.
/// </summary>
public sealed class StateMachine<TState> where TState : struct, Enum
{
    private const string EnterSuffix = "_Enter";
    private const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, Dictionary<TState, MethodInfo>> handlerTables = new();

    private readonly Dictionary<TState, Action> enterHandlers = new();
    private TState current;
    private bool hasState;

    public StateMachine(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Owner = owner;
        foreach (var (state, method) in handlerTables.GetOrAdd(owner.GetType(), FindHandlers))
            enterHandlers[state] = method.CreateDelegate<Action>(owner);
    }

    /// <summary>Creates the machine for <paramref name="owner"/>, with no current state yet.</summary>
    public static StateMachine<TState> Initialise(object owner) => new(owner);

    public object Owner { get; }

    /// <summary>The state last entered. Reading it before the first change is an error.</summary>
    public TState State => hasState
        ? current
        : throw new InvalidOperationException($"The {typeof(TState).Name} machine of {Owner.GetType().Name} has no state yet; change state first.");

    public bool HasState => hasState;

    /// <summary>The state that was current before the latest change; the value 0 while there is none.</summary>
    public TState LastState { get; private set; }

    /// <summary>Raised after a change, with the state that is current once the enter handler returned.</summary>
    public event Action<TState>? Changed;

    public bool HasEnterHandler(TState state) => enterHandlers.ContainsKey(state);

    /// <summary>
    /// Enters <paramref name="state"/>: nothing happens if it is already current; otherwise the
    /// current state becomes the last one, the enter handler runs, and <see cref="Changed"/> is
    /// raised with whatever is current then, so a change made inside an enter handler completes
    /// first and the outer notification reports the inner state too.
    /// </summary>
    public void ChangeState(TState state)
    {
        if (hasState && EqualityComparer<TState>.Default.Equals(current, state))
            return;
        LastState = current;
        current = state;
        hasState = true;
        if (enterHandlers.TryGetValue(state, out var enter))
            enter();
        Changed?.Invoke(current);
    }

    private static Dictionary<TState, MethodInfo> FindHandlers(Type ownerType)
    {
        var table = new Dictionary<TState, MethodInfo>();
        foreach (var name in Enum.GetNames<TState>())
        {
            var state = Enum.Parse<TState>(name);
            var method = FindEnter(ownerType, name + EnterSuffix);
            if (method is not null)
                table.TryAdd(state, method);
        }
        return table;
    }

    /// <summary>The nearest declaration in the owner's class chain, so private handlers of a base class count too.</summary>
    private static MethodInfo? FindEnter(Type ownerType, string name)
    {
        for (var type = ownerType; type is not null && type != typeof(object); type = type.BaseType)
        {
            var candidates = type.GetMember(name, MemberTypes.Method, InstanceMembers | BindingFlags.Static)
                .Cast<MethodInfo>()
                .ToArray();
            if (candidates.Length == 0)
                continue;
            var usable = candidates.FirstOrDefault(m => !m.IsStatic && m.GetParameters().Length == 0 && !m.ContainsGenericParameters);
            if (usable is null || usable.ReturnType != typeof(void))
            {
                throw new InvalidOperationException(
                    $"{type.Name}.{name} cannot be an enter handler for {typeof(TState).Name}: it must be an instance method with no parameters that returns nothing.");
            }
            return usable;
        }
        return null;
    }
}
