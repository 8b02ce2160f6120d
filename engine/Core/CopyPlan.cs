using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Upright.Engine.Core;

/// <summary>
/// How the cloner copies values of one run-time type, worked out once per type and kept:
/// what kind of value it is, and for components and nested designer data which fields to
/// copy and whether a field's value can be taken as it is. Reading types and attributes is
/// what made a clone slow; with the plan a clone only reads and writes fields.
/// </summary>
internal sealed class CopyPlan
{
    private static readonly ConcurrentDictionary<Type, CopyPlan> plans = new();

    private readonly FieldStep[] fields;
    private FieldCopier? copier;

    private CopyPlan(Type type, CopyKind kind, FieldStep[] fields)
    {
        Type = type;
        Kind = kind;
        this.fields = fields;
        ElementType = kind switch
        {
            CopyKind.Array => type.GetElementType(),
            CopyKind.List => type.GetGenericArguments()[0],
            _ => null,
        };
    }

    public Type Type { get; }

    public CopyKind Kind { get; }

    public Type? ElementType { get; }

    public static CopyPlan For(Type type) => plans.GetOrAdd(type, Make);

    /// <summary>Copies the designer fields of a component onto its fresh copy.</summary>
    public void CopyFields(object source, object target, Dictionary<object, object> map)
    {
        if (fields.Length == 0)
            return;
        (copier ??= Compile()).Invoke(source, target, map);
    }

    private delegate void FieldCopier(object source, object target, Dictionary<object, object> map);

    // One small method per type that reads and writes its fields directly: no boxing of numbers
    // and no reflection per field. It is built on the type's first clone.
    private FieldCopier Compile()
    {
        var method = new DynamicMethod($"Copy{Type.Name}", null, [typeof(object), typeof(object), typeof(Dictionary<object, object>)], typeof(CopyPlan).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var source = il.DeclareLocal(Type);
        var target = il.DeclareLocal(Type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, Type);
        il.Emit(OpCodes.Stloc, source);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, Type);
        il.Emit(OpCodes.Stloc, target);
        var copy = typeof(CopyPlan).GetMethod(nameof(Copy), BindingFlags.Public | BindingFlags.Static)!;
        foreach (var step in fields)
        {
            il.Emit(OpCodes.Ldloc, target);
            il.Emit(OpCodes.Ldloc, source);
            il.Emit(OpCodes.Ldfld, step.Field);
            if (!step.AsIs)
            {
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, copy);
                il.Emit(OpCodes.Castclass, step.Field.FieldType);
            }
            il.Emit(OpCodes.Stfld, step.Field);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<FieldCopier>();
    }

    /// <summary>A copy of <paramref name="value"/> for the cloned tree, following the value's own type.</summary>
    public static object? Copy(object? value, Dictionary<object, object> map)
    {
        if (value is null)
            return null;
        var plan = For(value.GetType());
        switch (plan.Kind)
        {
            case CopyKind.Shared:
                return value;
            case CopyKind.SceneReference:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case CopyKind.Array:
            {
                var array = (Array)value;
                var copy = Array.CreateInstance(plan.ElementType!, array.Length);
                for (int i = 0; i < array.Length; i++)
                    copy.SetValue(Copy(array.GetValue(i), map), i);
                return copy;
            }
            case CopyKind.List:
            {
                var list = (IList)value;
                var copy = (IList)Activator.CreateInstance(plan.Type)!;
                foreach (var item in list)
                    copy.Add(Copy(item, map));
                return copy;
            }
            default:
            {
                if (map.TryGetValue(value, out var already))
                    return already;
                var copy = Activator.CreateInstance(plan.Type)!;
                map[value] = copy;
                plan.CopyFields(value, copy, map);
                return copy;
            }
        }
    }

    private static CopyPlan Make(Type type)
    {
        if (typeof(Component).IsAssignableFrom(type))
            return new CopyPlan(type, CopyKind.SceneReference, Steps(DesignerFields.Of(type)));
        if (typeof(GameObject).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
            return new CopyPlan(type, CopyKind.SceneReference, []);
        if (type.IsArray)
            return new CopyPlan(type, CopyKind.Array, []);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return new CopyPlan(type, CopyKind.List, []);
        // Designer data marked [Serializable] is copied by value, unless it is never changed in
        // place; any other class is a shared asset.
        if (type.IsDefined(typeof(ShareOnCloneAttribute), inherit: false))
            return new CopyPlan(type, CopyKind.Shared, []);
        if (!type.IsValueType && type != typeof(string)
            && type.IsDefined(typeof(SerializableAttribute), inherit: false) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            return new CopyPlan(type, CopyKind.Nested, Steps(type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)));
        }
        return new CopyPlan(type, CopyKind.Shared, []);
    }

    // A field whose declared type is a value type or a string holds nothing the copy could remap.
    private static FieldStep[] Steps(FieldInfo[] fields) =>
        fields.Select(f => new FieldStep(f, f.FieldType.IsValueType || f.FieldType == typeof(string))).ToArray();

    private readonly record struct FieldStep(FieldInfo Field, bool AsIs);
}
