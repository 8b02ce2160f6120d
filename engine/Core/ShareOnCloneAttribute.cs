namespace Upright.Engine.Core;

/// <summary>
/// Designer data that is never changed once made (a new value is assigned instead): a clone
/// points at the same instance rather than copying it, although the class is [Serializable].
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ShareOnCloneAttribute : Attribute
{
}
