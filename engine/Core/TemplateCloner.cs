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
    // The lookup from originals to copies and the list of component pairs are only needed
    // while one clone runs; a level build clones a few thousand nodes, so each thread keeps
    // one pair and clears it rather than growing a new one per clone.
    [ThreadStatic] private static Dictionary<object, object>? spareMap;
    [ThreadStatic] private static List<(Component Source, Component Copy)>? spareComponents;

    public static GameObject Clone(GameObject original)
    {
        // A clone started from inside a clone (a constructor that clones) gets its own pair.
        var map = spareMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var components = spareComponents ?? new List<(Component Source, Component Copy)>();
        spareMap = null;
        spareComponents = null;
        try
        {
            var copy = CopyTree(original, null, map, components);
            // Fields are copied once the whole tree exists, so references inside it find their copies.
            for (int i = 0; i < components.Count; i++)
            {
                var (source, target) = components[i];
                CopyPlan.For(source.GetType()).CopyFields(source, target, map);
            }
            return copy;
        }
        finally
        {
            // Cleared so the spare pair holds on to no template or copy.
            map.Clear();
            components.Clear();
            spareMap = map;
            spareComponents = components;
        }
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

        var sourceComponents = source.Components;
        copy.ReserveComponents(sourceComponents.Count);
        for (int i = 0; i < sourceComponents.Count; i++)
        {
            var c = sourceComponents[i];
            if (c.IsDestroyed)
                continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.SetEnabledRaw(c.Enabled);
            copy.Attach(cc);
            map[c] = cc;
            components.Add((c, cc));
        }
        var children = source.Transform.Children;
        copy.Transform.ReserveChildren(children.Count);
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
