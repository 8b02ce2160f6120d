using System.Collections;
using System.Reflection;

namespace Upright.Engine.Core;

/// <summary>
/// Deep copy of an object tree. Designer values are copied; references to
/// objects, transforms and components inside the tree are pointed at their
/// copies; references outside the tree (other templates, assets, scene
/// objects) stay as they are. Classes marked [Serializable] are copied by
/// value, like any nested designer data; other classes are shared assets.
/// </summary>
public static class TemplateCloner
{
    public static GameObject Clone(GameObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, null, map);
        var components = map.Where(p => p.Key is Component).ToArray();
        foreach (var pair in components)
            CopyFields(pair.Key, pair.Value, map);
        return copy;
    }

    private static GameObject CopyTree(GameObject source, GameObject? parent, Dictionary<object, object> map)
    {
        var copy = new GameObject(source.Name)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.SetActiveSelfRaw(source.ActiveSelf);
        var st = source.Transform;
        copy.Transform.SetLocalPositionAndRotation(st.LocalPosition, st.LocalRotation);
        copy.Transform.LocalScale = st.LocalScale;
        if (parent is not null)
            copy.Transform.SetParent(parent.Transform, keepWorld: false);
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        foreach (var c in source.Components)
        {
            if (c.IsDestroyed)
                continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.SetEnabledRaw(c.Enabled);
            copy.Attach(cc);
            map[c] = cc;
        }
        foreach (var child in source.Transform.Children)
        {
            if (!child.GameObject.IsDestroyed)
                CopyTree(child.GameObject, copy, map);
        }
        return copy;
    }

    private static void CopyFields(object source, object target, Dictionary<object, object> map)
    {
        foreach (var field in DesignerFields.Of(source.GetType()))
            field.SetValue(target, CopyValue(field.GetValue(source), field.FieldType, map));
    }

    public static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case GameObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal))
            return value;
        if (type.IsArray)
        {
            var array = (Array)value;
            var element = type.GetElementType()!;
            var copy = Array.CreateInstance(element, array.Length);
            for (int i = 0; i < array.Length; i++)
                copy.SetValue(CopyValue(array.GetValue(i), element, map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var list = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list)
                copy.Add(CopyValue(item, element, map));
            return copy;
        }
        if (type.IsValueType)
            return value;
        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            if (map.TryGetValue(value, out var already))
                return already;
            var copy = Activator.CreateInstance(type)!;
            map[value] = copy;
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                field.SetValue(copy, CopyValue(field.GetValue(value), field.FieldType, map));
            return copy;
        }
        return value;
    }
}
