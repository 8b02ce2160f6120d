/*
 * Converts JSON elements into .NET values according to the wanted type and sets them on the
 * members of objects. Read picks the conversion; list elements return to it directly, and members
 * of inline objects return through FillMember. A reference to an object inside a template is not
 * resolved here: it comes back as a PendingReference, also queued on the context with an action
 * that stores the object later, so callers must leave the slot alone. Errors made by the context
 * carry its current Field, which ReadInline keeps in step as it descends.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Upright.Engine.Core;

namespace Upright.Engine.Content;

/// <summary>Turns JSON values into field values of a given type.</summary>
internal static class ContentValues
{
    /// <summary>
    /// The order of the tests matters, since the first match wins. Only object references use
    /// assign; the other cases hand their result back to the caller, who stores it.
    /// </summary>
    public static object? Read(JsonElement json, Type type, ContentContext ctx, Action<object?>? assign)
    {
        // An int? is not equal to typeof(int), so without unwrapping it would match none of the
        // tests below. Null ends here; a number goes on as a plain int.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (json.ValueKind == JsonValueKind.Null)
                return null;
            type = underlying;
        }

        // Registered readers come before the built-in cases and can replace them. They also
        // receive JSON null, unless the wanted type was nullable.
        var custom = ContentTypes.ReaderFor(type);
        if (custom is not null)
            return custom(json, type, ctx);

        if (type == typeof(string))
            return json.ValueKind switch
            {
                JsonValueKind.String => json.GetString(),
                JsonValueKind.Null => null,
                _ => throw ctx.Error($"expected a string, found {Describe(json)}"),
            };
        if (type == typeof(bool))
            return json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw ctx.Error($"expected true or false, found {Describe(json)}"),
            };
        if (type == typeof(float))
        {
            // A finite double can still overflow a float: 1e39 passes Number but becomes infinity
            // in the cast.
            var single = (float)Number(json, ctx);
            return float.IsFinite(single) ? single : throw ctx.Error($"{json.GetRawText()} is too large for this field");
        }
        if (type == typeof(double))
            return Number(json, ctx);
        if (type == typeof(int))
            return checked((int)Integer(json, ctx));
        if (type == typeof(long))
            return Integer(json, ctx);
        // Checked makes a value outside the range throw instead of wrapping: 300 would otherwise
        // turn into 44.
        if (type == typeof(byte))
            return checked((byte)Integer(json, ctx));
        if (type.IsEnum)
            return ReadEnum(json, type, ctx);
        if (type == typeof(Vector2))
        {
            var v = Numbers(json, 2, 2, ctx);
            return new Vector2(v[0], v[1]);
        }
        if (type == typeof(Vector3))
        {
            var v = Numbers(json, 3, 3, ctx);
            return new Vector3(v[0], v[1], v[2]);
        }
        if (type == typeof(Vector4))
        {
            var v = Numbers(json, 4, 4, ctx);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(Quaternion))
        {
            // Three numbers are angles and four are the quaternion's x, y, z and w, scaled to unit
            // length: [0, 0, 0, 2] becomes (0, 0, 0, 1). A lone number counts as three equal
            // angles.
            var v = Numbers(json, 3, 4, ctx);
            return v.Length == 3 ? Euler.ToQuaternion(v[0], v[1], v[2]) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
        }
        if (type == typeof(Color))
            return ReadColor(json, ctx);

        // This has to come before the list and reference cases, which would report null as the
        // wrong kind of value. Classes, arrays and lists accept null; the structs that get this
        // far do not.
        if (json.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType)
                throw ctx.Error($"null is not a {type.Name}");
            return null;
        }

        if (type.IsArray)
            return ReadArray(json, type, ctx);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return ReadList(json, type, ctx);

        // Tested before the inline case, which would otherwise take {"ref": "path"} for an object
        // to build and fill.
        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            return ReadObjectReference(json, type, ctx, assign);

        // Only an object whose sole key is "asset" is a reference. With a second key beside it the
        // object is read inline, so a class may have an asset member of its own.
        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("asset", out var assetName) && json.EnumerateObject().Count() == 1)
        {
            if (assetName.ValueKind != JsonValueKind.String)
                throw ctx.Error("an asset reference needs a name: {\"asset\": \"name\"}");
            try
            {
                return ctx.Library.LoadAsset(type, assetName.GetString()!);
            }
            catch (ContentException e)
            {
                // The new error names the place that asked for the asset and keeps the first one
                // as its inner exception; ContentLibrary follows that chain to report the fault
                // once, at its cause.
                throw ctx.Error($"asset \"{assetName.GetString()}\" could not be loaded: {e.Message}", e);
            }
        }

        if (json.ValueKind == JsonValueKind.Object)
            return ReadInline(json, type, ctx);

        throw ctx.Error($"cannot read {Describe(json)} as {type.Name}");
    }

    /// <summary>
    /// Handles two forms: "template" loads at once and gives the library's cached root, while "ref"
    /// gives a PendingReference. If both keys are present, "template" wins.
    /// </summary>
    private static object ReadObjectReference(JsonElement json, Type type, ContentContext ctx, Action<object?>? assign)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw ctx.Error($"expected {{\"ref\": \"path\"}} for a {type.Name}, found {Describe(json)}");
        if (json.TryGetProperty("template", out var templateName))
        {
            if (type != typeof(GameObject))
                throw ctx.Error($"a template reference fills a GameObject field, not a {type.Name}");
            var name = templateName.GetString() ?? "";
            try
            {
                return ctx.Library.LoadTemplate(name);
            }
            catch (ContentException e)
            {
                throw ctx.Error($"template \"{name}\" could not be loaded: {e.Message}", e);
            }
        }
        if (!json.TryGetProperty("ref", out var path) || path.ValueKind != JsonValueKind.String)
            throw ctx.Error($"expected {{\"ref\": \"path\"}} or {{\"template\": \"name\"}} for a {type.Name}");
        // This stands after the template branch, so assets, which are read with references off,
        // can still name a template but cannot point at an object.
        if (!ctx.AllowReferences)
            throw ctx.Error("object references can only be used inside templates");
        string? component = null;
        if (json.TryGetProperty("component", out var c))
            component = c.GetString();
        // The object path and field are stored now because the context moves on to other fields
        // before the reference is resolved. The reference is both queued and returned, which tells
        // the caller that there is no value yet.
        var pending = new PendingReference(path.GetString()!, component, type, ctx.ObjectPath, ctx.Field) { Assign = assign };
        ctx.Pending.Add(pending);
        return pending;
    }

    private static object ReadArray(JsonElement json, Type type, ContentContext ctx)
    {
        if (json.ValueKind != JsonValueKind.Array)
            throw ctx.Error($"expected a list, found {Describe(json)}");
        var element = type.GetElementType()!;
        var array = Array.CreateInstance(element, json.GetArrayLength());
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            // The assign action may run after the loop, when i has moved on, so it needs a copy
            // that belongs to this element.
            int index = i;
            var value = Read(item, element, ctx, v => array.SetValue(v, index));
            // A pending slot keeps its default until the assign action fills it.
            if (value is not PendingReference)
                array.SetValue(value, index);
            i++;
        }
        return array;
    }

    private static object ReadList(JsonElement json, Type type, ContentContext ctx)
    {
        if (json.ValueKind != JsonValueKind.Array)
            throw ctx.Error($"expected a list, found {Describe(json)}");
        var element = type.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var item in json.EnumerateArray())
        {
            // The count before adding is the position this item is about to take.
            int index = list.Count;
            var value = Read(item, element, ctx, v => list[index] = v);
            // A null holds the place of a pending reference, so later items keep their positions:
            // in [a, ref, b] the action writes to index 1 and b stays at 2.
            list.Add(value is PendingReference ? null : value);
        }
        return list;
    }

    /// <summary>
    /// Builds an object from its parameterless constructor and fills it key by key, so members that
    /// are not mentioned keep what the constructor gave them and a repeated key takes its last
    /// value. A struct stays boxed in target while it is filled, so reflection changes the one that
    /// is returned.
    /// </summary>
    private static object ReadInline(JsonElement json, Type type, ContentContext ctx)
    {
        if (type.IsInterface || type.IsAbstract)
            throw ctx.Error($"{type.Name} cannot be written inline");
        object target;
        try
        {
            target = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw ctx.Error($"{type.Name} cannot be made from content (it has no parameterless constructor)");
        }
        var field = ctx.Field;
        foreach (var prop in json.EnumerateObject())
        {
            // Keys such as "$type" describe the file and are not members; FillMember would refuse
            // them as unknown.
            if (prop.Name.StartsWith('$'))
                continue;
            // Nested fields are reported with their whole path: "count" inside "drops" becomes
            // "drops.count". The outer path is put back after the loop, so the next sibling does
            // not inherit it.
            ctx.Field = field.Length == 0 ? prop.Name : $"{field}.{prop.Name}";
            FillMember(target, prop.Name, prop.Value, ctx);
        }
        ctx.Field = field;
        return target;
    }

    /// <summary>Sets the member named <paramref name="name"/> of <paramref name="target"/> from JSON.</summary>
    public static void FillMember(object target, string name, JsonElement json, ContentContext ctx)
    {
        var type = target.GetType();
        // Components, and types with designer fields, expose only what DesignerFields finds. Other
        // classes are open through their public fields and, further down, their public properties.
        var designer = DesignerFields.Of(type);
        FieldInfo? field = designer.Length > 0 || target is Component
            ? DesignerFields.Find(type, name)
            : type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
        if (field is not null)
        {
            // Both checks run before the field is set, so a refused value never reaches the
            // target.
            var value = Read(json, field.FieldType, ctx, v => field.SetValue(target, v));
            CheckRange(field, value, ctx);
            CheckNames(field, value, ctx);
            if (value is not PendingReference)
                field.SetValue(target, value);
            return;
        }
        if (designer.Length == 0 && target is not Component)
        {
            var property = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
            // CanWrite is also true for a private setter, so the setter's own visibility is tested
            // as well.
            if (property is { CanWrite: true } && property.SetMethod is { IsPublic: true })
            {
                var value = Read(json, property.PropertyType, ctx, v => property.SetValue(target, v));
                if (value is not PendingReference)
                    property.SetValue(target, value);
                return;
            }
        }
        // An unknown key is an error, so a misspelt name stops the load instead of leaving a
        // default in place unnoticed.
        throw ctx.Error($"{type.Name} has no designer field \"{name}\"");
    }

    private static void CheckRange(FieldInfo field, object? value, ContentContext ctx)
    {
        if (field.GetCustomAttribute<RangeAttribute>() is not { } range)
            return;
        // Values that are not one of these number types, such as lists, become null here and pass
        // without a range test.
        double? number = value switch
        {
            float f => f,
            double d => d,
            int i => i,
            long l => l,
            byte b => b,
            _ => null,
        };
        if (number is { } n && !range.Contains(n))
            throw ctx.Error($"{n.ToString(System.Globalization.CultureInfo.InvariantCulture)} is out of range: {field.Name} is from {range.Min.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {range.Max.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    }

    /// <summary>
    /// Checks a single text or each text of a list against the field's ContentNameAttribute; the
    /// attribute itself decides whether an empty name will do.
    /// </summary>
    private static void CheckNames(FieldInfo field, object? value, ContentContext ctx)
    {
        if (field.GetCustomAttribute<ContentNameAttribute>() is not { } names)
            return;
        switch (value)
        {
            case string name:
                if (names.Problem(name, ctx.Library) is { } problem)
                    throw ctx.Error(problem);
                break;
            case IEnumerable<string?> list:
                int i = 0;
                var fieldPath = ctx.Field;
                foreach (var name in list)
                {
                    if (names.Problem(name, ctx.Library) is { } itsProblem)
                    {
                        // The index is added only once a fault is found, so the message points at
                        // the item, as in "sounds[2]".
                        ctx.Field = $"{fieldPath}[{i}]";
                        throw ctx.Error(itsProblem);
                    }
                    i++;
                }
                break;
        }
    }

    private static object ReadEnum(JsonElement json, Type type, ContentContext ctx)
    {
        // A whole number becomes the enum value directly; names are matched only for text.
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var n))
            return Enum.ToObject(type, n);
        if (json.ValueKind == JsonValueKind.String)
        {
            var text = json.GetString()!;
            // TryParse also accepts digits in a text, such as "99", so IsDefined is needed to hold
            // the result to the declared members. Case must match.
            if (Enum.TryParse(type, text, ignoreCase: false, out var value) && Enum.IsDefined(type, value!))
                return value!;
            // A combination such as "A, B" parses but is often no declared member, so flag enums
            // get a second try without that test.
            if (type.IsDefined(typeof(FlagsAttribute), false) && Enum.TryParse(type, text, ignoreCase: false, out var flags))
                return flags!;
            throw ctx.Error($"\"{text}\" is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
        }
        throw ctx.Error($"expected a {type.Name} name, found {Describe(json)}");
    }

    private static Color ReadColor(JsonElement json, ContentContext ctx)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            var text = json.GetString()!;
            if (Color.TryParseHex(text, out var c))
                return c;
            throw ctx.Error($"\"{text}\" is not a colour (#rrggbb or #rrggbbaa)");
        }
        // Three numbers leave the colour opaque, with alpha 1. A lone number gives a grey: 0.5
        // becomes (0.5, 0.5, 0.5, 1).
        var v = Numbers(json, 3, 4, ctx);
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    private static double Number(JsonElement json, ContentContext ctx)
    {
        if (json.ValueKind == JsonValueKind.Number)
        {
            // 1e999 reads as infinity, and no designer value means that.
            var n = json.GetDouble();
            // The raw text is shown so that the author finds the number as it was written, not as
            // infinity.
            return double.IsFinite(n) ? n : throw ctx.Error($"{json.GetRawText()} is not a number the game can use");
        }
        throw ctx.Error($"expected a number, found {Describe(json)}");
    }

    private static long Integer(JsonElement json, ContentContext ctx)
    {
        // The digits must form a plain whole number that fits a long: 1.5 is refused, and so is
        // 3.0.
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var n))
            return n;
        throw ctx.Error($"expected a whole number, found {Describe(json)}");
    }

    private static float[] Numbers(JsonElement json, int min, int max, ContentContext ctx)
    {
        // Of the ranges asked for here, only 3 to 3 and 3 to 4 pass this test, so Vector3,
        // Quaternion and Color accept a lone number, while Vector2 and Vector4 need a list.
        if (json.ValueKind == JsonValueKind.Number && min <= 3 && max >= 3 && min != 2)
        {
            // One number stands for a uniform vector (handy for scales).
            float f = json.GetSingle();
            return min == 4 ? new[] { f, f, f, f } : new[] { f, f, f };
        }
        if (json.ValueKind != JsonValueKind.Array)
            throw ctx.Error($"expected a list of {min} numbers, found {Describe(json)}");
        int count = json.GetArrayLength();
        if (count < min || count > max)
            throw ctx.Error(min == max ? $"expected {min} numbers, found {count}" : $"expected {min} to {max} numbers, found {count}");
        var result = new float[count];
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            // Positions are told from 1: a text as the second item is reported at position 2.
            if (item.ValueKind != JsonValueKind.Number)
                throw ctx.Error($"expected a number at position {i + 1}, found {Describe(item)}");
            result[i++] = item.GetSingle();
        }
        return result;
    }

    /// <summary>
    /// Words a JSON value for the "found ..." part of an error. Numbers keep their raw spelling, so
    /// 1.50 is shown as 1.50.
    /// </summary>
    public static string Describe(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"the text \"{json.GetString()}\"",
        JsonValueKind.Number => $"the number {json.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => json.GetRawText(),
        JsonValueKind.Null => "null",
        _ => json.ValueKind.ToString(),
    };
}
