namespace Upright.Game.Data;

/// <summary>How a bottle model is unlocked; also picks the shop page that shows it.</summary>
public enum EBottleGroupType
{
    /// <summary>No group; also the answer for a model the catalogue does not list.</summary>
    Unknown = 0,

    /// <summary>Unlocked with gems by the shop's random unlock.</summary>
    ForCurrency = 1,

    /// <summary>Unlocked by watching rewarded videos.</summary>
    ForAds = 2,

    Premium = 3,
}
