/*
 * Builds the smallest world in which BottleControl can run: a floor, boxes given by the caller and
 * a bottle wired by hand, with no scene file. The constructor sets up world, host and physics
 * before any object. Tests then call Spawn to put the bottle on a surface, Kick to jump and
 * Host.Step to let time pass, and read Body, Tilt and Bottle.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Hosting;
using Upright.Engine.Physics;
using Upright.Engine.Platform;
using Upright.Engine.Storage;
using Upright.Game.Bottle;
using Upright.Game.Data;

namespace Upright.Tests.Game.Bottle;

/// <summary>A floor, a few boxes to land on and the bottle, built in code for bottle tests.</summary>
public sealed class BottleRig
{
    public BottleRig(params (float x, float top, float width)[] furniture)
    {
        // The fixed seed makes random values repeat from run to run, and rethrowing lets an
        // exception inside a component fail the test.
        World = new World(seed: 5) { RethrowExceptions = true };
        Host = new HeadlessHost(World);
        Physics = PhysicsWorld.Install(World);

        // The floor's top is at y = 0 (-0.25 plus half of 0.5). Its Ground layer sets it apart
        // from the tables, which land the bottle where the floor kills it.
        Floor = Box("Floor", new Vector3(10, -0.25f, 0), new Vector3(60, 0.5f, 4));
        Floor.Layer = Layers.Ground;
        // Each box stands on the floor: a top of 1.5 gives a centre of 0.75 and a height of 1.5.
        // Tests find the boxes by the x in their name.
        foreach (var (x, top, width) in furniture)
            Box($"Table{x}", new Vector3(x, top / 2f, 0), new Vector3(width, top, 2));

        var go = World.CreateObject("Bottle");
        go.Tag = "Player";
        // Switched off until body and box are set, so the bottle first runs with everything wired.
        go.SetActive(false);
        Body = go.AddComponent<Rigidbody>();
        Body.mass = 1f;
        // The bottle has its own gravity value, so the engine's must not be added to it. Freezing
        // z keeps the flight in the plane of the tables.
        Body.useGravity = false;
        Body.continuous = true;
        Body.constraints = RigidbodyConstraints.FreezePositionZ;
        Box_ = go.AddComponent<BoxCollider>();
        Box_.size = new Vector3(0.35f, 1f, 0.35f);
        Box_.friction = 0.9f;
        Bottle = go.AddComponent<BottleControl>();
        Bottle.body = Body;
        Bottle.box = Box_;
        go.SetActive(true);
    }

    public World World { get; }

    public HeadlessHost Host { get; }

    public PhysicsWorld Physics { get; }

    public GameObject Floor { get; }

    public Rigidbody Body { get; }

    public BoxCollider Box_ { get; }

    public BottleControl Bottle { get; }

    public Log Log => World.Log;

    public GameObject Box(string name, Vector3 centre, Vector3 size)
    {
        var go = World.CreateObject(name);
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>Places the bottle and lets it settle.</summary>
    public void Spawn(float x, float surface)
    {
        // The height given is the table's top, not the bottle's centre.
        Bottle.SpawnAtPosition(new Vector3(x, surface, 0));
        Host.Step(10);
    }

    public void Kick()
    {
        Bottle.Kick();
    }

    public float Tilt => Bottle.NormBodyAngle();

    public Vector3 Position => Bottle.Transform.Position;
}
