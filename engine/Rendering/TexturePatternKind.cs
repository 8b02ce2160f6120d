namespace Upright.Engine.Rendering;

public enum TexturePatternKind
{
    /// <summary>Squares of the two colours, <c>count</c> across (rounded up to even, so it tiles).</summary>
    Checker,

    /// <summary>Soft cloudy noise between the two colours; <c>count</c> is the size of the largest blobs.</summary>
    Noise,

    /// <summary><c>count</c> floor planks side by side, running along v, with grain, seams and end joints.</summary>
    Wood,

    /// <summary><c>count</c> × <c>count</c> square tiles in grout of the accent colour.</summary>
    Tiles,

    /// <summary>Wallpaper: <c>count</c> vertical bands of the accent colour with fine pinstripes.</summary>
    Stripes,

    /// <summary>Wallpaper: a two-tone ornament on a half-drop grid, <c>count</c> across.</summary>
    Damask,
}
