using System.Text.Json;
using Upright.Engine.Content;

namespace Upright.Game.Data;

/// <summary>The constants settings file, read by hand at start, holds exactly what <see cref="Constants.LoadSettings"/> takes.</summary>
public sealed class ConstantsCheck : IContentCheck
{
    public IEnumerable<ContentException> Check(ContentLibrary content)
    {
        // Without the file the social page is simply not offered; with it, it must be right.
        if (!content.TryLoadText(Constants.SettingsName, out var text) || text.Trim().Length == 0)
            return [];
        try
        {
            Constants.ReadSettings(text);
            return [];
        }
        catch (JsonException e)
        {
            return [new ContentException(Constants.SettingsName + ".json", "", "", e.Message.TrimEnd('.'), e)];
        }
    }
}
