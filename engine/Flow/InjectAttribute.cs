namespace Upright.Engine.Flow;

/// <summary>Marks a field that <see cref="Container.Inject"/> fills with the instance bound to the field's type.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class InjectAttribute : Attribute
{
}
