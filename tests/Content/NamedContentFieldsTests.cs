using System.Reflection;
using System.Text.RegularExpressions;
using Upright.Engine.Audio;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Xunit;

namespace Upright.Tests.Content;

/// <summary>
/// A rule of the code: a designer text that names a sound or a template says so, so the
/// content check tests the name. New components (props, shop, screens) are held to it too.
/// </summary>
public sealed partial class NamedContentFieldsTests
{
    [GeneratedRegex("sound", RegexOptions.IgnoreCase)]
    private static partial Regex SoundWord();

    [GeneratedRegex("sprite|icon|button", RegexOptions.IgnoreCase)]
    private static partial Regex NotASound();

    [GeneratedRegex("template", RegexOptions.IgnoreCase)]
    private static partial Regex TemplateWord();

    [Fact]
    public void Every_designer_text_that_names_a_sound_or_a_template_is_marked_so()
    {
        var unmarked = new List<string>();
        foreach (var type in GameTypes())
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!IsText(field.FieldType) || !IsDesignerValue(type, field))
                    continue;
                if (SoundWord().IsMatch(field.Name) && !NotASound().IsMatch(field.Name) && field.GetCustomAttribute<SoundNameAttribute>() is null)
                    unmarked.Add($"{type.FullName}.{field.Name} names a sound: mark it [SoundName]");
                if (TemplateWord().IsMatch(field.Name) && field.GetCustomAttribute<TemplateNameAttribute>() is null)
                    unmarked.Add($"{type.FullName}.{field.Name} names a template: mark it [TemplateName]");
            }
        }
        Assert.True(unmarked.Count == 0, string.Join(Environment.NewLine, unmarked));
    }

    private static IEnumerable<Type> GameTypes() =>
        new[] { typeof(Component).Assembly, typeof(Upright.Game.GameBoot).Assembly }.SelectMany(a => a.GetTypes());

    private static bool IsText(Type t) => t == typeof(string) || t == typeof(string[]) || t == typeof(List<string>);

    // Designer fields of components, and the public fields of assets and their inline records.
    private static bool IsDesignerValue(Type type, FieldInfo field) =>
        field.IsDefined(typeof(DesignerAttribute), inherit: true)
        || (!typeof(Component).IsAssignableFrom(type) && field.IsPublic && !field.IsStatic && DesignerFields.Of(type).Length == 0);
}
