using Upright.Engine.Core;
using Upright.Engine.Physics;
using Upright.Engine.Tweening;

namespace Upright.Game.Props;

/// <summary>
/// A platform that rises and sinks under its holder, between <see cref="minY"/> and
/// <see cref="maxY"/> from it, endlessly, each pass taking about <see cref="timeAnim"/> seconds.
/// </summary>
public sealed class VerticalMover : GenericInteractive
{
    [Designer] public float minY = -0.5f;
    [Designer] public float maxY = 0.5f;
    [Designer] public float timeAnim = 3f;

    /// <summary>Largest random change of <see cref="timeAnim"/> at each start.</summary>
    [Designer] public float timeAnimRndBias = 0.5f;

    private Rigidbody? body;
    private float localY;
    private Tween? mover;
    private readonly PropFault fault = new();

    public float LocalY => localY;

    public override void Init()
    {
        body = GetComponent<Rigidbody>();
        Run();
    }

    /// <summary>Starts the motion again from <see cref="minY"/>, with a fresh pass time.</summary>
    public void Run()
    {
        mover?.Kill();
        mover = null;
        if (fault.Missing(this, body, "body", "Rigidbody on the platform's object")
            || fault.Missing(this, Transform.Parent, "holder", "parent object to move along"))
            return;
        localY = minY;
        float d = timeAnim + World.Random.Range(-timeAnimRndBias, timeAnimRndBias);
        mover = PropPath.Shuttle(this, minY, maxY, d, v =>
        {
            localY = v;
            if (body is { IsAlive: true } b && Transform.Parent is { } holder)
                PropPath.Follow(b, holder, PropPath.AxisY, localY);
        });
    }

    protected override void OnEnable() => Init();

    protected override void OnDisable()
    {
        mover?.Kill();
        mover = null;
    }
}
