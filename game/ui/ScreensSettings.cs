using Upright.Engine.Core;

namespace Upright.Game.UI;

/// <summary>The screen list: the play HUD's template and the templates of the stack screens.</summary>
public sealed class ScreensSettings
{
    /// <summary>Template whose root carries the play HUD.</summary>
    public GameObject? hudTemplate;

    /// <summary>Screen entries; a lookup by type takes the first entry of that type.</summary>
    public List<ScreenData> screensTemplates = new();

    /// <summary>The first entry of <paramref name="type"/>, or none.</summary>
    public ScreenData? Find(EScreenType type)
    {
        foreach (var entry in screensTemplates)
        {
            if (entry is not null && entry.screenType == type)
                return entry;
        }
        return null;
    }
}
