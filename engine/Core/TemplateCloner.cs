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
        var components = new List<(Component Source, Component Copy)>();
        var copy = CopyTree(original, null, map, components);
        // Fields are copied once the whole tree exists, so references inside it find their copies.
        foreach (var (source, target) in components)
            CopyPlan.For(source.GetType()).CopyFields(source, target, map);
        return copy;
    }

    private static GameObject CopyTree(GameObject source, GameObject? parent, Dictionary<object, object> map, List<(Component, Component)> components)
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
            components.Add((c, cc));
        }
        var children = source.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].GameObject.IsDestroyed)
                CopyTree(children[i].GameObject, copy, map, components);
        }
        return copy;
    }

    /// <summary>
    /// A copy of <paramref name="value"/> for a cloned tree: objects, transforms and components
    /// inside the tree (those in <paramref name="map"/>) become their copies, arrays, lists and
    /// [Serializable] data are copied, anything else is shared.
    /// </summary>
    public static object? CopyValue(object? value, Type declared, Dictionary<object, object> map) => CopyPlan.Copy(value, map);
}
