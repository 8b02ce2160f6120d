namespace Upright.Engine.Core;

/// <summary>
/// Marks a field whose value a designer sets in content. Such fields are read
/// from templates and copied when an object is cloned; every other field is
/// run-time state and starts from its initial value in each copy.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class DesignerAttribute : Attribute
{
}
