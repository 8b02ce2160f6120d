using System.Reflection;
using Upright.Engine.Content;
using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>
/// A call set in content: when the event fires, <see cref="method"/> of the component named
/// <see cref="component"/> on the object at <see cref="target"/> runs. The path is written from
/// the template's root ("." is the root itself) and found from the event's object upwards, so
/// it works wherever the template is placed; a path starting with "/" is a scene path.
/// <see cref="component"/> may be "GameObject" to call the object itself (SetActive).
/// The method is any instance method with no parameter or one; <see cref="argument"/>, when
/// given, is converted to that parameter, otherwise the event's own value is passed
/// (a toggle's state, a slider's value).
/// </summary>
[Serializable]
public sealed class UIEventBinding : IContentBinding
{
    public string target = ".";
    public string component = "";
    public string method = "";
    public string? argument;

    /// <summary>Checked once the template is built: the handler must exist where the binding looks for it.</summary>
    public string? Check(Component owner, FieldInfo field, GameObject root) =>
        UIEventBindings.Check(this, owner.GameObject, root, field.GetCustomAttribute<UIEventValueAttribute>()?.ValueType);

    public override string ToString() =>
        $"{target} {component}.{method}({argument ?? ""})";
}
