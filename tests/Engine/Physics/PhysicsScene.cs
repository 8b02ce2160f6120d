/*
 * Gives the physics tests a small world to run in: a scene with physics installed, helpers that
 * add boxes to it, and a clock that moves in whole frames of 1/60 second. A test adds objects
 * first, then calls Frames or Seconds to let the physics act, and disposes the scene at its end.
 * ContactLog sits on an object under test and turns contact callbacks into entries stamped with
 * the frame they came in.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Physics;

namespace Upright.Tests.Engine.Physics;

public enum BodyKind
{
    Static,
    Dynamic,
    Kinematic,
}

/// <summary>A world with physics and helpers to put boxes in it and run it at 60 steps a second.</summary>
public sealed class PhysicsScene : IDisposable
{
    public const float Step = 1f / 60f;

    public PhysicsScene(int seed = 0)
    {
        World = new World(seed: seed) { RethrowExceptions = true };
        Physics = PhysicsWorld.Install(World);
    }

    public World World { get; }

    public PhysicsWorld Physics { get; }

    public GameObject Box(string name, Vector3 position, Vector3 size, BodyKind kind = BodyKind.Static, Transform? parent = null, bool trigger = false)
    {
        var go = World.CreateObject(name, parent);
        // A world position set after parenting, so a moved or scaled parent does not shift it;
        // size is still scaled by the parent.
        go.Transform.Position = position;
        if (kind != BodyKind.Static)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.isKinematic = kind == BodyKind.Kinematic;
        }
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// The centre lies half the thickness under the top: top 0 gives a box from y = -1 to 0,
    /// reaching 20 each way on x and z.
    /// </summary>
    public GameObject Floor(float top = 0f, string name = "Floor") => Box(name, new Vector3(0, top - 0.5f, 0), new Vector3(40, 1, 40));

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            World.Frame(Step);
    }

    /// <summary>
    /// Rounds rather than truncates, since the float quotient may fall just under a whole number:
    /// 0.5 seconds is 30 frames.
    /// </summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Step));

    public void Dispose() => Physics.Dispose();
}

/// <summary>Records every contact and trigger report its object receives.</summary>
public sealed class ContactLog : Component
{
    public readonly List<(string Kind, string Other, int Frame, Collision? Collision)> Entries = new();

    /// <summary>
    /// Evaluated anew each time it is enumerated, so it shows the entries present at that moment,
    /// in order of arrival.
    /// </summary>
    public IEnumerable<string> Kinds => Entries.Select(e => e.Kind + ":" + e.Other);

    public int CountOf(string kind) => Entries.Count(e => e.Kind == kind);

    protected override void OnCollisionEnter(Collision collision) => Add("enter", collision.GameObject.Name, collision);

    protected override void OnCollisionExit(Collision collision) => Add("exit", collision.GameObject.Name, collision);

    protected override void OnTriggerEnter(Collider other) => Add("trigger-enter", other.GameObject.Name, null);

    protected override void OnTriggerExit(Collider other) => Add("trigger-exit", other.GameObject.Name, null);

    private void Add(string kind, string other, Collision? collision) => Entries.Add((kind, other, Time.FrameCount, collision));
}
