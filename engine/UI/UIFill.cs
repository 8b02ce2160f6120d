namespace Upright.Engine.UI;

/// <summary>
/// The part of a shape that is shown: the shape is cut to the fill region, which is
/// laid over <see cref="Area"/> (window pixels, in the same unrotated frame as the shape).
/// </summary>
public readonly record struct UIFill(FillMethod Method, float Amount, int Origin, bool Clockwise, Rect Area)
{
    public static readonly UIFill None = default;

    public bool IsActive => Method != FillMethod.None;
}
