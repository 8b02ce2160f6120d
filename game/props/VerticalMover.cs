using Upright.Engine.Core;

namespace Upright.Game.Props;

/// <summary>
/// A platform that rises and sinks under its holder, between <see cref="minY"/> and
/// <see cref="maxY"/> from it, endlessly, each pass taking about <see cref="timeAnim"/> seconds.
/// </summary>
public sealed class VerticalMover : ShuttleMover
{
    [Designer] public float minY = -0.5f;
    [Designer] public float maxY = 0.5f;
    [Designer] public float timeAnim = 3f;

    /// <summary>Largest random change of <see cref="timeAnim"/> at each start.</summary>
    [Designer] public float timeAnimRndBias = 0.5f;

    public float LocalY => Offset;

    private protected override int Axis => PropPath.AxisY;

    private protected override float From => minY;

    private protected override float To => maxY;

    private protected override float PassTime => timeAnim;

    private protected override float PassTimeBias => timeAnimRndBias;
}
