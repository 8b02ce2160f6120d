namespace Upright.Engine.Content;

/// <summary>The field names a template of the content folder ("rooms/random/r01").</summary>
public sealed class TemplateNameAttribute : ContentNameAttribute
{
    protected override string? ProblemWith(string name, ContentLibrary content) =>
        content.Exists(name) ? null : $"names the template \"{name}\", but there is no {name}.json in the content";
}
