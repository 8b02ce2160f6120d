namespace Upright.Engine.UI;

/// <summary>
/// The value an event hands to its bindings (a toggle's state, a slider's value), so the
/// content check knows a one-parameter handler without an argument can be called.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class UIEventValueAttribute : Attribute
{
    public UIEventValueAttribute(Type valueType) => ValueType = valueType;

    public Type ValueType { get; }
}
