namespace Upright.Engine.Ads;

/// <summary>Where a part of a house ad takes its colour from: the creative's colours, or a fixed one.</summary>
public enum AdColorSource
{
    /// <summary>The tint's own fixed colour.</summary>
    Fixed,
    Background,
    BackgroundEnd,
    Accent,
    Text,
    IconColor,
    IconDetail,

    /// <summary>Dark ink or white, whichever reads better on the accent (the label of a call-to-action button).</summary>
    OnAccent,
}
