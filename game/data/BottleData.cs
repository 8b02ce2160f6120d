using Upright.Engine.Content;

namespace Upright.Game.Data;

/// <summary>One catalogue entry: a bottle model, how it is unlocked and the template that shows it.</summary>
public sealed class BottleData
{
    public EBottleType bottleType;

    /// <summary>
    /// Name of the model's template in the content library (for example "bottles/water_tall"),
    /// cloned for the player's bottle, a shop tile and the shop preview.
    /// </summary>
    [TemplateName] public string bottleTemplate = string.Empty;

    public EBottleGroupType groupType;

    /// <summary>Unlocked by visiting the game's social page instead of by gems or videos.</summary>
    public bool isInstagram;
}
