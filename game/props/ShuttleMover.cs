using Upright.Engine.Core;
using Upright.Engine.Physics;
using Upright.Engine.Tweening;

namespace Upright.Game.Props;

/// <summary>
/// What the sliding and lifting shelves share: from one end of their path to the other and back,
/// endlessly, each pass the designer's time give or take a random bias drawn at every start.
/// </summary>
public abstract class ShuttleMover : GenericInteractive
{
    private Rigidbody? body;
    private float offset;
    private Tween? mover;
    private readonly PropFault fault = new();

    /// <summary>The world axis of the path: <see cref="PropPath.AxisX"/> or <see cref="PropPath.AxisY"/>.</summary>
    private protected abstract int Axis { get; }

    private protected abstract float From { get; }

    private protected abstract float To { get; }

    private protected abstract float PassTime { get; }

    private protected abstract float PassTimeBias { get; }

    /// <summary>The animated offset from the holder.</summary>
    private protected float Offset => offset;

    public override void Init()
    {
        body = GetComponent<Rigidbody>();
        Run();
    }

    /// <summary>Starts the motion again from the first end, with a fresh pass time.</summary>
    public void Run()
    {
        mover?.Kill();
        mover = null;
        if (fault.Missing(this, body, "body", "Rigidbody on the platform's object")
            || fault.Missing(this, Transform.Parent, "holder", "parent object to move along"))
            return;
        offset = From;
        float d = PassTime + World.Random.Range(-PassTimeBias, PassTimeBias);
        mover = PropPath.Shuttle(this, From, To, d, v =>
        {
            offset = v;
            if (body is { IsAlive: true } b && Transform.Parent is { } holder)
                PropPath.Follow(b, holder, Axis, offset);
        });
    }

    protected override void OnEnable() => Init();

    protected override void OnDisable()
    {
        mover?.Kill();
        mover = null;
    }
}
