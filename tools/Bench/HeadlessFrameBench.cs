using System.Diagnostics;
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Hosting;

namespace Upright.Tools.Bench;

/// <summary>Cost of one headless frame for a scene of 2,000 objects that each run a per-frame component.</summary>
public sealed class HeadlessFrameBench : ITool
{
    public string Name => "bench-frame";

    public string Summary => "headless frame cost with 2,000 objects running per-frame components";

    public int Run(string[] args)
    {
        int objects = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;
        var world = new World(seed: 1);
        var host = new HeadlessHost(world);
        var group = world.CreateObject("Group");
        for (int i = 0; i < objects; i++)
        {
            var go = world.CreateObject($"Spinner{i}", group.Transform);
            go.Transform.LocalPosition = new Vector3(i % 50, i / 50, 0);
            go.AddComponent<Spinner>().speed = 30 + i % 7;
        }
        host.Step(120);
        var times = new List<double>();
        var sw = new Stopwatch();
        for (int f = 0; f < 1200; f++)
        {
            sw.Restart();
            host.Step();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine(FrameStats.Line($"headless frame, {objects} objects", times, goal: 0.5));
        return 0;
    }

    private sealed class Spinner : Component
    {
        public float speed;

        protected override void Update()
        {
            var t = Transform;
            t.LocalRotation = t.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, speed * Euler.Deg2Rad * Time.DeltaTime);
        }
    }
}
