namespace Upright.Engine.UI;

/// <summary>How a button, toggle or slider shows that it is pressed or disabled.</summary>
public enum SelectionTransition
{
    None,

    /// <summary>The target graphic takes the state's colour.</summary>
    Tint,

    /// <summary>The element shrinks while pressed; disabled still tints.</summary>
    Scale,

    TintAndScale,
}
