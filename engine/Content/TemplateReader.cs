/*
 * Turns the JSON of a template into a tree of objects in three passes. ReadNode builds the tree
 * depth first, creating or cloning each object and filling its components; then ResolveReferences
 * assigns the references waiting in ctx.Pending, and CheckBindings tests the values that point at
 * objects or methods by name. The order matters, because both later passes search the finished
 * tree. The passes share one ContentContext, whose ObjectPath and Field are moved along before
 * each read so that an error raised there carries the place in the JSON. The first problem throws
 * and ends the read.
 */
using System.Numerics;
using System.Text.Json;
using Upright.Engine.Core;

namespace Upright.Engine.Content;

/// <summary>Builds a template object tree from its JSON description.</summary>
internal static class TemplateReader
{
    /// <summary>
    /// Matched by exact case, so "Name" is rejected as unknown. The error for an unknown key also
    /// lists this set.
    /// </summary>
    private static readonly HashSet<string> nodeKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template",
    };

    public static GameObject Read(JsonElement root, ContentContext ctx)
    {
        // ReadNode calls TryGetProperty, which throws its own exception on anything but an object,
        // so the kind is tested first.
        if (root.ValueKind != JsonValueKind.Object)
            throw ctx.Error("a template must be a JSON object");
        var top = ReadNode(root, null, "", ctx);
        ResolveReferences(top, ctx);
        // Runs after the references are assigned, so a binding is checked against fields that
        // already hold their targets.
        CheckBindings(top, top, ctx);
        return top;
    }

    /// <summary>Every value that names objects or methods (UI event handlers) must resolve inside the finished tree.</summary>
    private static void CheckBindings(GameObject go, GameObject root, ContentContext ctx)
    {
        foreach (var component in go.Components)
        {
            foreach (var field in DesignerFields.Of(component.GetType()))
            {
                var value = field.GetValue(component);
                // A null value matches neither branch and is passed over, so an unset binding is
                // no error.
                if (value is IContentBinding single)
                {
                    if (single.Check(component, field, root) is { } problem)
                        throw BindingError(go, $"{component.GetType().Name}.{field.Name}", problem, ctx);
                }
                else if (value is System.Collections.IList list && IsBindingList(field.FieldType))
                {
                    // The index goes into the reported field, so a bad third entry reads as
                    // "Type.field[2]". Null entries are skipped.
                    for (int i = 0; i < list.Count; i++)
                    {
                        if (list[i] is IContentBinding binding && binding.Check(component, field, root) is { } problem)
                            throw BindingError(go, $"{component.GetType().Name}.{field.Name}[{i}]", problem, ctx);
                    }
                }
            }
        }
        // The root is handed down unchanged, because a binding may name an object anywhere in the
        // template, not just below its owner.
        foreach (var child in go.Transform.Children)
            CheckBindings(child.GameObject, root, ctx);
    }

    /// <summary>
    /// Decides by the declared type: an array or exactly List&lt;&gt; whose element type implements
    /// IContentBinding. A List&lt;int&gt; yields int and is refused, which spares walking lists
    /// that can hold no binding.
    /// </summary>
    private static bool IsBindingList(Type type)
    {
        var element = type.IsArray ? type.GetElementType()
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
            : null;
        return element is not null && typeof(IContentBinding).IsAssignableFrom(element);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so the throw stays visible at the call.
    /// </summary>
    private static ContentException BindingError(GameObject go, string field, string problem, ContentContext ctx)
    {
        ctx.ObjectPath = go.Path;
        ctx.Field = field;
        return ctx.Error(problem);
    }

    /// <summary>
    /// Builds one object and, by recursion, its children. The node must already be known to be a
    /// JSON object; parent is null and parentPath empty for the root alone.
    /// </summary>
    private static GameObject ReadNode(JsonElement node, GameObject? parent, string parentPath, ContentContext ctx)
    {
        string name = "GameObject";
        if (node.TryGetProperty("name", out var nameJson))
        {
            // The object has no usable name yet, so the error is placed at the parent's path.
            if (nameJson.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameJson.GetString()))
            {
                ctx.ObjectPath = parentPath;
                ctx.Field = "name";
                throw ctx.Error("an object's name must be non-empty text");
            }
            name = nameJson.GetString()!;
        }

        // Paths for errors start with the root's name: a child "Door" of the root "Room" gets
        // "Room/Door".
        string path = parentPath.Length == 0 ? name : $"{parentPath}/{name}";
        ctx.ObjectPath = path;
        ctx.Field = "";

        foreach (var prop in node.EnumerateObject())
        {
            // Keys starting with "$" are let through and never read, so they can hold notes.
            if (!nodeKeys.Contains(prop.Name) && !prop.Name.StartsWith('$'))
            {
                ctx.Field = prop.Name;
                throw ctx.Error($"unknown key \"{prop.Name}\" (an object has {string.Join(", ", nodeKeys)})");
            }
        }

        GameObject go;
        if (node.TryGetProperty("template", out var templateJson))
        {
            ctx.Field = "template";
            if (templateJson.ValueKind != JsonValueKind.String)
                throw ctx.Error("\"template\" names another template");
            GameObject source;
            try
            {
                // A failure inside the nested template is wrapped, so the message also tells which
                // object here asked for it.
                source = ctx.Library.LoadTemplate(templateJson.GetString()!);
            }
            catch (ContentException e)
            {
                throw ctx.Error($"template \"{templateJson.GetString()}\" could not be loaded: {e.Message}", e);
            }
            // The name, parent, flags and extra components below go onto a clone, so the object
            // that LoadTemplate returned is not altered by this use of it.
            go = TemplateCloner.Clone(source);
            // Without a "name" key nameJson is a default element of kind Undefined, and the clone
            // keeps the template's name. The path was built from the fallback "GameObject", so it
            // is worked out again below.
            if (nameJson.ValueKind == JsonValueKind.String)
                go.Name = name;
            else
                name = go.Name;
            path = parentPath.Length == 0 ? name : $"{parentPath}/{name}";
            ctx.ObjectPath = path;
        }
        else
        {
            go = new GameObject(name);
        }

        if (parent is not null)
            go.Transform.SetParent(parent.Transform, keepWorld: false);

        ReadTransformAndFlags(node, go, ctx);

        if (node.TryGetProperty("components", out var components))
        {
            ctx.Field = "components";
            if (components.ValueKind != JsonValueKind.Array)
                throw ctx.Error("\"components\" must be a list");
            foreach (var c in components.EnumerateArray())
                ReadComponent(c, go, path, ctx);
        }

        if (node.TryGetProperty("children", out var children))
        {
            // Reading the components moved the context, so it is set back to this object.
            ctx.ObjectPath = path;
            ctx.Field = "children";
            if (children.ValueKind != JsonValueKind.Array)
                throw ctx.Error("\"children\" must be a list");
            foreach (var child in children.EnumerateArray())
            {
                if (child.ValueKind != JsonValueKind.Object)
                {
                    // An earlier sibling's ReadNode left its own path in the context; without this
                    // reset the error would point at that sibling.
                    ctx.ObjectPath = path;
                    ctx.Field = "children";
                    throw ctx.Error("each child must be an object");
                }
                ReadNode(child, go, path, ctx);
            }
        }
        return go;
    }

    /// <summary>
    /// A missing key leaves the object's value alone, so a cloned template keeps its own tag,
    /// layer, active flag and transform unless the node overrides them. Position, rotation and
    /// scale are local to the parent.
    /// </summary>
    private static void ReadTransformAndFlags(JsonElement node, GameObject go, ContentContext ctx)
    {
        if (node.TryGetProperty("tag", out var tag))
        {
            ctx.Field = "tag";
            go.Tag = (string?)ctx.Read(tag, typeof(string)) ?? "Untagged";
        }
        if (node.TryGetProperty("layer", out var layer))
        {
            ctx.Field = "layer";
            var layerName = (string?)ctx.Read(layer, typeof(string)) ?? "Default";
            go.Layer = Layers.Define(layerName);
        }
        if (node.TryGetProperty("active", out var active))
        {
            ctx.Field = "active";
            go.SetActiveSelfRaw((bool)ctx.Read(active, typeof(bool))!);
        }
        if (node.TryGetProperty("position", out var position))
        {
            ctx.Field = "position";
            go.Transform.LocalPosition = (Vector3)ctx.Read(position, typeof(Vector3))!;
        }
        if (node.TryGetProperty("rotation", out var rotation))
        {
            ctx.Field = "rotation";
            go.Transform.LocalRotation = (Quaternion)ctx.Read(rotation, typeof(Quaternion))!;
        }
        if (node.TryGetProperty("scale", out var scale))
        {
            ctx.Field = "scale";
            go.Transform.LocalScale = (Vector3)ctx.Read(scale, typeof(Vector3))!;
        }
        ctx.Field = "";
    }

    /// <summary>
    /// Adds a new component for each entry; it does not look for one of the same type that a cloned
    /// template already brought.
    /// </summary>
    private static void ReadComponent(JsonElement json, GameObject go, string path, ContentContext ctx)
    {
        ctx.ObjectPath = path;
        ctx.Field = "components";
        if (json.ValueKind != JsonValueKind.Object)
            throw ctx.Error("each component must be an object with a \"type\"");
        if (!json.TryGetProperty("type", out var typeJson) || typeJson.ValueKind != JsonValueKind.String)
            throw ctx.Error("a component needs \"type\": the name of its class");
        var typeName = typeJson.GetString()!;
        var type = ContentTypes.FindComponent(typeName, out var problem);
        if (type is null)
            throw ctx.Error(problem!);

        var component = (Component)Activator.CreateInstance(type)!;
        // Attached before its fields are read, so they are filled on a component that already
        // belongs to its object.
        go.Attach(component);

        // Properties are handled in the order they appear in the JSON. Unlike on an object, a key
        // starting with "$" is an error here.
        foreach (var prop in json.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "type":
                    break;
                case "enabled":
                    ctx.Field = "enabled";
                    // Writes only the flag; the Enabled property would also ask the world to
                    // refresh the component.
                    component.SetEnabledRaw((bool)ctx.Read(prop.Value, typeof(bool))!);
                    break;
                case "fields":
                    if (prop.Value.ValueKind != JsonValueKind.Object)
                    {
                        ctx.Field = "fields";
                        throw ctx.Error("\"fields\" must be an object from field name to value");
                    }
                    foreach (var field in prop.Value.EnumerateObject())
                    {
                        ctx.ObjectPath = path;
                        ctx.Field = $"{typeName}.{field.Name}";
                        ContentValues.FillMember(component, field.Name, field.Value, ctx);
                    }
                    break;
                default:
                    ctx.Field = prop.Name;
                    throw ctx.Error($"unknown key \"{prop.Name}\" in a component (use \"type\", \"enabled\" and \"fields\")");
            }
        }
        ctx.Field = "";
    }

    private static void ResolveReferences(GameObject root, ContentContext ctx)
    {
        foreach (var pending in ctx.Pending)
        {
            // Each reference brings the place where it was read, since by now the context points
            // elsewhere.
            ctx.ObjectPath = pending.ObjectPath;
            ctx.Field = pending.Field;
            var target = FindByPath(root, pending.Path);
            if (target is null)
                throw ctx.Error($"reference \"{pending.Path}\" points at no object of this template");
            object? value;
            if (pending.FieldType == typeof(GameObject))
            {
                value = target;
            }
            else if (pending.FieldType == typeof(Transform))
            {
                value = target.Transform;
            }
            else
            {
                Type wanted = pending.FieldType;
                // A named component type narrows the search: a field declared as a base class can
                // ask for one subclass. It must fit the field, or the assignment could not work.
                if (pending.ComponentType is { } named)
                {
                    var t = ContentTypes.FindComponent(named, out var problem) ?? throw ctx.Error(problem!);
                    if (!pending.FieldType.IsAssignableFrom(t))
                        throw ctx.Error($"a {named} does not fit a field of type {pending.FieldType.Name}");
                    wanted = t;
                }
                value = target.GetComponent(wanted)
                    ?? throw ctx.Error($"object \"{pending.Path}\" has no {wanted.Name}");
            }
            // With no Assign set nothing is written, but the path and type have still been
            // checked.
            pending.Assign?.Invoke(value);
        }
        // Reached only when every reference resolved; emptying the list keeps them from being
        // resolved again against another tree.
        ctx.Pending.Clear();
    }

    /// <summary>"." or "" is the root; "A/B" walks down from the root; a leading "/" is the same.</summary>
    public static GameObject? FindByPath(GameObject root, string path)
    {
        var trimmed = path.Trim();
        if (trimmed is "" or "." or "/")
            return root;
        // "./A/B" becomes "A/B" here, and the Trim below does the same for "/A/B/". A path that
        // leads nowhere gives null, which ResolveReferences turns into an error.
        if (trimmed.StartsWith("./", StringComparison.Ordinal))
            trimmed = trimmed[2..];
        return root.Transform.Find(trimmed.Trim('/'))?.GameObject;
    }
}
