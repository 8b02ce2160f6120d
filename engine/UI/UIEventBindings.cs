/*
 * Turns the target, component and method text of a binding into a reflected call. At run time
 * Invoke looks up the target and method on first use, keeps the result per binding instance, and
 * repeats the lookup only when the kept target has died. Check runs the same Resolve on a
 * throwaway result, so a template is judged by the rules that apply later and the cache stays
 * untouched. Resolve returns null on success and otherwise the problem as text, which Invoke logs
 * and Check hands back to its caller.
 */
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Upright.Engine.Content;
using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>Runs content-bound calls; each binding is looked up once and a broken one is reported once.</summary>
public static class UIEventBindings
{
    private sealed class Resolved
    {
        public object? Target;
        /// <summary>
        /// Null until a lookup succeeds, which is how Invoke knows that it still has to resolve.
        /// </summary>
        public MethodInfo? Method;
        /// <summary>
        /// The converted argument from the binding; null when the event's value is passed or the
        /// method takes no parameter.
        /// </summary>
        public object?[]? FixedArguments;
        public bool PassesValue;
        /// <summary>
        /// Once set, the binding is skipped for as long as its entry lives, even if a fitting
        /// target appears later.
        /// </summary>
        public bool Failed;
    }

    /// <summary>
    /// Keyed by the binding instance and held weakly, so an entry does not keep its binding alive.
    /// Two bindings with the same text are looked up separately.
    /// </summary>
    private static readonly ConditionalWeakTable<UIEventBinding, Resolved> cache = new();

    /// <summary>Calls every binding in order. <paramref name="value"/> is the event's own value, if it has one.</summary>
    public static void Invoke(Component owner, string eventName, List<UIEventBinding>? bindings, object? value = null)
    {
        if (bindings is null || bindings.Count == 0)
            return;
        // Iterates over a copy, because a handler may add or remove bindings in the list while it
        // runs.
        foreach (var binding in bindings.ToArray())
        {
            if (binding is null)
                continue;
            var resolved = cache.GetValue(binding, _ => new Resolved());
            if (resolved.Failed)
                continue;
            // A destroyed target leads to a new lookup, so an object rebuilt at the same path is
            // picked up.
            if (resolved.Method is null || !IsAlive(resolved.Target))
            {
                var error = Resolve(binding, value is not null ? value.GetType() : null, resolved, FindTargets(owner.GameObject, binding.target ?? "."), null);
                if (error is not null)
                {
                    resolved.Failed = true;
                    owner.World.Log.Error($"[UI] Event binding {owner.GetType().Name}.{eventName} on \"{owner.GameObject.Path}\" → {binding}: {error}. The binding is skipped from now on.");
                    continue;
                }
            }
            try
            {
                var args = resolved.PassesValue ? new[] { ConvertValue(value, resolved.Method!.GetParameters()[0].ParameterType) } : resolved.FixedArguments;
                resolved.Method!.Invoke(resolved.Target, args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Logs the handler's own exception rather than reflection's wrapper. Unless the
                // world rethrows, the loop goes on, so one throwing handler does not stop the
                // bindings after it.
                owner.World.Log.Exception(e.InnerException, $"[UI] {binding} from \"{owner.GameObject.Path}\"");
                if (owner.World.RethrowExceptions)
                    throw e.InnerException;
            }
        }
    }

    private static bool IsAlive(object? target) => target switch
    {
        Component c => c.IsAlive,
        GameObject g => g.IsAlive,
        _ => target is not null,
    };

    /// <summary>
    /// Checks a binding inside the template it is written in: the object, the component and a
    /// method it can call must all be there. A scene path ("/Game/...") outside this template is
    /// checked as far as it can be: the component type must exist and have such a method.
    /// </summary>
    internal static string? Check(UIEventBinding binding, GameObject owner, GameObject root, Type? valueType)
    {
        var path = (binding.target ?? ".").Trim();
        if (!path.StartsWith('/'))
            return Resolve(binding, valueType, new Resolved(), FindTargets(owner, path), null);
        // "/Game/Hud/Score" splits into "Game" and "Hud/Score"; if the root is named "Game", the
        // rest is looked up below it. A missing object becomes an empty candidate list, which
        // Resolve reports as an error.
        var parts = path.TrimStart('/').Split('/', 2);
        if (parts[0] == root.Name)
        {
            var inRoot = parts.Length == 1 ? root.Transform : root.Transform.Find(parts[1]);
            return Resolve(binding, valueType, new Resolved(), inRoot is null ? [] : [inRoot.GameObject], null);
        }
        var componentName = ComponentName(binding);
        if (componentName == "GameObject")
            return Resolve(binding, valueType, new Resolved(), [], typeof(GameObject));
        var type = ContentTypes.FindComponent(componentName, out var problem);
        return type is null ? problem : Resolve(binding, valueType, new Resolved(), [], type);
    }

    private static string ComponentName(UIEventBinding binding) =>
        string.IsNullOrWhiteSpace(binding.component) ? "GameObject" : binding.component;

    /// <summary>
    /// Finds the binding's method on the first of <paramref name="candidates"/> that carries the
    /// component; with <paramref name="typeOnly"/>, on that type alone (no object to call it on).
    /// </summary>
    private static string? Resolve(UIEventBinding binding, Type? valueType, Resolved resolved, List<GameObject> candidates, Type? typeOnly)
    {
        // Order of choice: a written argument decides alone, then a one-parameter method that
        // takes the event's value, then a parameterless one. The result is filled in only on
        // success.
        if (string.IsNullOrWhiteSpace(binding.method))
            return "no method named";
        string componentName = ComponentName(binding);
        object? target = null;
        Type? targetType = typeOnly;
        if (typeOnly is null)
        {
            if (candidates.Count == 0)
                return $"no object at \"{binding.target}\"";
            // A nearer object without the component is passed over, so the search can end at an
            // ancestor.
            foreach (var go in candidates)
            {
                target = componentName == "GameObject" ? go : FindComponent(go, componentName);
                if (target is not null)
                    break;
            }
            if (target is null)
                return $"no component \"{componentName}\" on \"{candidates[0].Path}\"";
            targetType = target.GetType();
        }

        var methods = MethodsNamed(targetType!, binding.method);
        if (methods.Count == 0)
            return $"{targetType!.Name} has no method \"{binding.method}\" with at most one parameter";

        if (binding.argument is not null)
        {
            // The first method whose parameter accepts the text wins, and a string parameter
            // accepts any text. If none fits, this is an error; it does not fall back to the
            // event's value.
            foreach (var m in methods.Where(m => m.GetParameters().Length == 1))
            {
                if (TryConvert(binding.argument, m.GetParameters()[0].ParameterType, out var arg))
                {
                    Set(resolved, target, m, [arg], passesValue: false);
                    return null;
                }
            }
            return $"the argument \"{binding.argument}\" does not fit any one-parameter {binding.method}";
        }
        if (valueType is not null)
        {
            var withValue = methods.FirstOrDefault(m => m.GetParameters().Length == 1 && CanTake(m.GetParameters()[0].ParameterType, valueType));
            if (withValue is not null)
            {
                Set(resolved, target, withValue, null, passesValue: true);
                return null;
            }
        }
        // An event with a value may still call a parameterless method; the value is then dropped.
        var noArgs = methods.FirstOrDefault(m => m.GetParameters().Length == 0);
        if (noArgs is not null)
        {
            Set(resolved, target, noArgs, null, passesValue: false);
            return null;
        }
        return $"{targetType!.Name}.{binding.method} needs an argument and none is given";
    }

    /// <summary>
    /// Writes all four together, so a repeated lookup leaves nothing behind from the earlier
    /// target.
    /// </summary>
    private static void Set(Resolved r, object? target, MethodInfo method, object?[]? args, bool passesValue)
    {
        r.Target = target;
        r.Method = method;
        r.FixedArguments = args;
        r.PassesValue = passesValue;
    }

    /// <summary>Objects the path may mean, nearest first: from the event's object and then each ancestor.</summary>
    private static List<GameObject> FindTargets(GameObject from, string path)
    {
        var found = new List<GameObject>();
        path = path.Trim();
        if (path.StartsWith('/'))
        {
            var go = from.World?.Find(path.TrimStart('/'));
            if (go is not null)
                found.Add(go);
            return found;
        }
        bool self = path is "" or ".";
        // For "Icon" on a button inside a panel, this tries Icon under the button, then under the
        // panel, and so on up. For "." it collects the object itself and then its ancestors.
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            var hit = self ? t : t.Find(path.StartsWith("./", StringComparison.Ordinal) ? path[2..] : path);
            if (hit is not null && !found.Contains(hit.GameObject))
                found.Add(hit.GameObject);
        }
        return found;
    }

    private static Component? FindComponent(GameObject go, string typeName)
    {
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed)
                continue;
            // Walks the base types too, so a binding may name a base class and reach a derived
            // component.
            for (var t = c.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            {
                if (t.Name == typeName || t.FullName == typeName)
                    return c;
            }
        }
        return null;
    }

    private static List<MethodInfo> MethodsNamed(Type type, string name)
    {
        var list = new List<MethodInfo>();
        // Goes type by type because reflection does not list a base class's private methods on a
        // derived type. Derived types come first, so an override is kept and the base declaration
        // it shares is dropped.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1 && !list.Any(x => x.GetBaseDefinition() == m.GetBaseDefinition()))
                    list.Add(m);
            }
        }
        return list;
    }

    /// <summary>
    /// Numbers fit one another in either direction, so a slider's float can go to an int parameter;
    /// ConvertValue then does the conversion.
    /// </summary>
    private static bool CanTake(Type parameter, Type value) =>
        parameter.IsAssignableFrom(value) || (IsNumber(parameter) && IsNumber(value));

    private static bool IsNumber(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long);

    private static object? ConvertValue(object? value, Type type)
    {
        if (value is null || type.IsInstanceOfType(value))
            return value;
        // Converting to int rounds halves to the even number, so 2.5 gives 2 and 3.5 gives 4; a
        // value out of range throws.
        return Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Parses with the invariant culture, so "0.5" reads the same on every machine. "2.0" fits
    /// float and double but not int or long.
    /// </summary>
    private static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(string))
        {
            value = text;
            return true;
        }
        if (type == typeof(bool) && bool.TryParse(text, out var b))
        {
            value = b;
            return true;
        }
        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out var i))
        {
            value = i;
            return true;
        }
        if (type == typeof(long) && long.TryParse(text, NumberStyles.Integer, inv, out var l))
        {
            value = l;
            return true;
        }
        if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out var f))
        {
            value = f;
            return true;
        }
        if (type == typeof(double) && double.TryParse(text, NumberStyles.Float, inv, out var d))
        {
            value = d;
            return true;
        }
        // Enum.TryParse also accepts bare numbers, so IsDefined is needed: with members 0 to 2,
        // "1" passes and "7" is refused. Names must match in case.
        if (type.IsEnum && Enum.TryParse(type, text, ignoreCase: false, out var e) && Enum.IsDefined(type, e!))
        {
            value = e;
            return true;
        }
        return false;
    }
}
