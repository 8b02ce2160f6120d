namespace Upright.Engine.Ads;

/// <summary>Whether the player allowed ads chosen from what is known about them.</summary>
public enum AdConsent
{
    /// <summary>No consent (the default): every request asks for ads that are not personalised.</summary>
    NonPersonalised,

    Personalised,
}
