using Upright.Engine.Core;

namespace Upright.Game.Props;

/// <summary>
/// A platform that slides left and right under its holder, between <see cref="minX"/> and
/// <see cref="maxX"/> from it, endlessly, each pass taking about <see cref="timeAnim"/> seconds.
/// </summary>
public sealed class HorizontalMover : ShuttleMover
{
    [Designer] public float minX = -0.5f;
    [Designer] public float maxX = 0.5f;
    [Designer] public float timeAnim = 3f;

    /// <summary>Largest random change of <see cref="timeAnim"/> at each start, so shelves side by side fall out of step.</summary>
    [Designer] public float timeAnimRndBias = 1f;

    public float LocalX => Offset;

    private protected override int Axis => PropPath.AxisX;

    private protected override float From => minX;

    private protected override float To => maxX;

    private protected override float PassTime => timeAnim;

    private protected override float PassTimeBias => timeAnimRndBias;
}
