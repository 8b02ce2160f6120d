/*
 * Times single steps of a windowless world filled with spinning objects and prints the median, p95
 * and maximum. Run parents the objects to one group, warms the host up, then records 1,200 steps
 * one by one.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Numerics;
using Upright.Desktop.Hosting;
using Upright.Engine.Core;
using Upright.Engine.Hosting;

namespace Upright.Tools.Bench;

/// <summary>Cost of one headless frame for a scene of 2,000 objects that each run a per-frame component.</summary>
public sealed class HeadlessFrameBench : ITool
{
    private readonly Argument<int> objects = OptionKinds.Count("objects", "objects in the scene", min: 1, fallback: 2000);

    public Command Command()
    {
        var command = new Command("bench-frame", "headless frame cost with 2,000 objects running per-frame components") { objects };
        command.SetAction(r => Run(r.GetValue(objects)));
        return command;
    }

    private static int Run(int objects)
    {
        var world = new World(seed: 1);
        var host = new HeadlessHost(world);
        var group = world.CreateObject("Group");
        for (int i = 0; i < objects; i++)
        {
            var go = world.CreateObject($"Spinner{i}", group.Transform);
            // Lays the objects out in rows of 50: number 123 sits at (23, 2, 0).
            go.Transform.LocalPosition = new Vector3(i % 50, i / 50, 0);
            go.AddComponent<Spinner>().speed = 30 + i % 7;
        }
        // These 120 steps go untimed, so start-up work such as JIT compilation weighs less on the
        // figures.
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
            // Speed is in degrees per second, so it is converted to radians and scaled by the
            // frame's time. Writing the rotation every frame gives each object a transform change
            // to pay for.
            t.LocalRotation = t.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, speed * Euler.Deg2Rad * Time.DeltaTime);
        }
    }
}
