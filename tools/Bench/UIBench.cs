using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.UI;

namespace Upright.Tools.Bench;

/// <summary>
/// CPU cost of laying out a busy screen (about 200 elements: panels, icons, labels, buttons)
/// and building its draw list, per frame, with the headless text measurer. A few labels change
/// every frame, as counters do. Goal: 1 ms per frame or less.
/// </summary>
public sealed class UIBench : ITool
{
    public string Name => "bench-ui";

    public string Summary => "UI layout and draw-list cost for a 200-element screen: [--frames N] [--size WxH]";

    public int Run(string[] args)
    {
        int frames = 3000, width = 540, height = 960;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length)
                frames = Math.Max(10, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--size" && i + 1 < args.Length)
            {
                var p = args[++i].Split('x');
                width = int.Parse(p[0], CultureInfo.InvariantCulture);
                height = int.Parse(p[1], CultureInfo.InvariantCulture);
            }
            else
            {
                Console.Error.WriteLine($"bench-ui: unknown option {args[i]}\n{Summary}");
                return 2;
            }
        }

        var world = new World();
        world.Screen.SetSize(width, height);
        var (ui, counters, elements) = BuildScreen(world);
        world.Frame(1f / 60f);

        var samples = new double[frames];
        var clock = new Stopwatch();
        for (int warm = 0; warm < 2000; warm++)
            Step(ui, counters, warm);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            clock.Restart();
            Step(ui, counters, f);
            clock.Stop();
            samples[f] = clock.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(samples);
        double median = samples[frames / 2];
        double p95 = samples[(int)(frames * 0.95)];
        double max = samples[^1];
        Console.WriteLine($"bench-ui: {elements} elements, {ui.DrawList.Count} draw commands, {width}x{height}, {frames} frames");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  layout + draw list per frame: median {median:0.000} ms, p95 {p95:0.000} ms, max {max:0.000} ms (goal <= 1 ms)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  allocated: {allocated / (double)frames:0} bytes per frame"));
        return 0;
    }

    private static void Step(UISystem ui, List<UIText> counters, int frame)
    {
        // Counters tick like a gem total: their text changes, so their lines are broken again.
        for (int i = 0; i < counters.Count; i++)
            counters[i].text = ((frame + i * 37) / 3).ToString(CultureInfo.InvariantCulture);
        ui.Rebuild(1f / 60f);
    }

    private static (UISystem, List<UIText>, int) BuildScreen(World world)
    {
        var rootGo = world.CreateObject("Canvas");
        rootGo.AddComponent<Canvas>();
        var root = rootGo.GetComponent<UIRect>()!;
        var counters = new List<UIText>();
        int elements = 1;
        string[] icons = [SpriteShapes.Gem, SpriteShapes.Star, SpriteShapes.Gear, SpriteShapes.Lock, SpriteShapes.SpeakerOn, SpriteShapes.Cart];
        for (int p = 0; p < 10; p++)
        {
            var panel = Add(world, root, "Panel " + p, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -20 - p * 188), new Vector2(-40, 176));
            var bg = panel.GameObject.AddComponent<UIImage>();
            bg.sprite = SpriteShapes.RoundedRect;
            elements++;
            for (int k = 0; k < 6; k++)
            {
                var icon = Add(world, panel, "Icon", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20 + k * 170, -14), new Vector2(64, 64));
                icon.GameObject.AddComponent<UIImage>().sprite = icons[k];
                var label = Add(world, panel, "Label", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(90 + k * 170, -14), new Vector2(90, 64));
                var text = label.GameObject.AddComponent<UIText>();
                text.text = "Item " + k;
                text.fontSize = 28;
                text.outlineWidth = k % 2;
                if (k == 0)
                    counters.Add(text);
                elements += 2;
            }
            for (int b = 0; b < 4; b++)
            {
                var button = Add(world, panel, "Button", new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(20 + b * 255, 14), new Vector2(240, 70));
                var img = button.GameObject.AddComponent<UIImage>();
                img.sprite = SpriteShapes.RoundedRect;
                button.GameObject.AddComponent<UIButton>();
                var label = Add(world, button, "Label", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
                label.GameObject.AddComponent<UIText>().text = "Button " + b;
                elements += 2;
            }
        }
        return (UISystem.For(world), counters, elements);
    }

    private static UIRect Add(World world, UIRect parent, string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var r = world.CreateObject(name, parent.Transform).AddComponent<UIRect>();
        r.anchorMin = aMin;
        r.anchorMax = aMax;
        r.pivot = pivot;
        r.anchoredPosition = pos;
        r.sizeDelta = size;
        return r;
    }
}
