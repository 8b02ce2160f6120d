using System.Numerics;
using Upright.Engine.Audio;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Hosting;
using Upright.Engine.Physics;
using Upright.Engine.Reactive;
using Upright.Engine.Tweening;
using Upright.Game.Bottle;
using Upright.Game.Data;
using Upright.Tests.Game.Flow;
using Upright.Tests.Game.Rooms;

namespace Upright.Tests.Game.Props;

/// <summary>
/// A headless world for props: physics, tweens, R3 on game time, a recording sound output and
/// a floor (layer "Ground") at y = 0, with the shipped content for prop templates and the
/// player's bottle. A fresh player at <c>level</c>.
/// </summary>
public sealed class PropRig : IDisposable
{
    public PropRig(int level = 0, int seed = 7)
    {
        Log = new Log();
        World = new World(new WorldContext(Log, content: Content), seed) { RethrowExceptions = true };
        GameData.Instance.CurrentLevel = level;
        Host = new HeadlessHost(World);
        ReactiveTime.Install(World);
        Physics = PhysicsWorld.Install(World);
        Tweener.Install(World);
        Backend = new RecordingBackend(() => World.Time.UnscaledTime);
        Sounds = new SoundManager(World, Backend, Content.PathOf);
        World.LoadScene(new GameObject("PropTest"));

        Floor = Box("Floor", new Vector3(0, -0.25f, 0), new Vector3(80, 0.5f, 8));
        Floor.Layer = Layers.Ground;
    }

    public static ContentLibrary Content => ShippedRooms.Content;

    public Log Log { get; }

    public World World { get; }

    public HeadlessHost Host { get; }

    public PhysicsWorld Physics { get; }

    public RecordingBackend Backend { get; }

    public SoundManager Sounds { get; }

    public GameObject Floor { get; }

    /// <summary>Errors logged so far.</summary>
    public List<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();

    /// <summary>A prop template from content, its root at <paramref name="at"/>.</summary>
    public GameObject Place(string template, Vector3 at)
    {
        var go = World.Instantiate(Content.LoadTemplate(template));
        go.Transform.Position = at;
        return go;
    }

    /// <summary>The player's bottle from content, standing with its bottom on <paramref name="bottom"/>.</summary>
    public BottleControl Bottle(Vector3 bottom)
    {
        var bottle = World.Instantiate(Content.LoadTemplate("player/bottle")).GetComponent<BottleControl>()!;
        bottle.SpawnAtPosition(bottom);
        return bottle;
    }

    /// <summary>A static box collider.</summary>
    public GameObject Box(string name, Vector3 centre, Vector3 size)
    {
        var go = World.CreateObject(name);
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A dynamic box without gravity, tagged <paramref name="tag"/>, that a test moves by its velocity.</summary>
    public Rigidbody Mover(string name, string tag, Vector3 centre, float size = 0.3f)
    {
        var go = Box(name, centre, new Vector3(size));
        go.Tag = tag;
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.constraints = RigidbodyConstraints.FreezeRotation;
        return body;
    }

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="limit"/> frames; whether it did.</summary>
    public bool StepUntil(Func<bool> done, int limit = 600)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done())
                return true;
            Host.Step();
        }
        return done();
    }

    public void Dispose() => World.Dispose();
}
