namespace Upright.Engine.Content;

/// <summary>A reference to an object of the same template, resolved once the whole tree exists.</summary>
internal sealed class PendingReference
{
    public PendingReference(string path, string? componentType, Type fieldType, string objectPath, string field)
    {
        Path = path;
        ComponentType = componentType;
        FieldType = fieldType;
        ObjectPath = objectPath;
        Field = field;
    }

    public string Path { get; }

    public string? ComponentType { get; }

    public Type FieldType { get; }

    public string ObjectPath { get; }

    public string Field { get; }

    public Action<object?>? Assign { get; set; }
}
