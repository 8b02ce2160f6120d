using Upright.Engine.Core;
using Upright.Engine.Physics;
using Upright.Engine.Tweening;

namespace Upright.Game.Props;

/// <summary>
/// A platform that slides left and right under its holder, between <see cref="minX"/> and
/// <see cref="maxX"/> from it, endlessly, each pass taking about <see cref="timeAnim"/> seconds.
/// </summary>
public sealed class HorizontalMover : GenericInteractive
{
    [Designer] public float minX = -0.5f;
    [Designer] public float maxX = 0.5f;
    [Designer] public float timeAnim = 3f;

    /// <summary>Largest random change of <see cref="timeAnim"/> at each start, so shelves side by side fall out of step.</summary>
    [Designer] public float timeAnimRndBias = 1f;

    private Rigidbody? body;
    private float localX;
    private Tween? mover;
    private readonly PropFault fault = new();

    public float LocalX => localX;

    public override void Init()
    {
        body = GetComponent<Rigidbody>();
        Run();
    }

    /// <summary>Starts the motion again from <see cref="minX"/>, with a fresh pass time.</summary>
    public void Run()
    {
        mover?.Kill();
        mover = null;
        if (fault.Missing(this, body, "body", "Rigidbody on the platform's object")
            || fault.Missing(this, Transform.Parent, "holder", "parent object to move along"))
            return;
        localX = minX;
        float d = timeAnim + World.Random.Range(-timeAnimRndBias, timeAnimRndBias);
        mover = PropPath.Shuttle(this, minX, maxX, d, v =>
        {
            localX = v;
            if (body is { IsAlive: true } b && Transform.Parent is { } holder)
                PropPath.Follow(b, holder, PropPath.AxisX, localX);
        });
    }

    protected override void OnEnable() => Init();

    protected override void OnDisable()
    {
        mover?.Kill();
        mover = null;
    }
}
