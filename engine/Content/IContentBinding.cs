using System.Reflection;
using Upright.Engine.Core;

namespace Upright.Engine.Content;

/// <summary>
/// A designer value that points at objects, components or methods by name (a UI event's
/// handler). Once a template is built, each such value in it is asked whether it resolves,
/// so a misspelt handler stops the load instead of failing on the first click.
/// </summary>
public interface IContentBinding
{
    /// <summary>Null when the value resolves from <paramref name="owner"/> inside the template <paramref name="root"/>; else what is wrong.</summary>
    string? Check(Component owner, FieldInfo field, GameObject root);
}
