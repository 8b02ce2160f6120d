namespace Upright.Engine.Core;

/// <summary>What the cloner does with a value of some type.</summary>
internal enum CopyKind
{
    /// <summary>Taken as it is: numbers, text, structs, shared assets.</summary>
    Shared,

    /// <summary>An object, transform or component: pointed at its copy when it lies inside the cloned tree.</summary>
    SceneReference,

    Array,

    List,

    /// <summary>Designer data marked [Serializable]: copied field by field, once per clone.</summary>
    Nested,
}
