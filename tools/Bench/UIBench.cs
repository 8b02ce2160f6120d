/*
 * Times one UI rebuild of a fixed, crowded screen. Setup builds the screen in a new world, keeps
 * its UI system and the labels that act as counters, and runs one frame of the world before timing
 * starts. Each benchmark call then goes through Step, which sets the counters' texts from a
 * running frame number and rebuilds the UI directly, without a frame of the world around it.
 */
using System.CommandLine;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Upright.Engine.Core;
using Upright.Engine.UI;

namespace Upright.Tools.Bench;

/// <summary>
/// CPU cost of laying out a busy screen (about 200 elements: panels, icons, labels, buttons)
/// and building its draw list, per frame, with the headless text measurer. A few labels change
/// every frame, as counters do. Goal: 1 ms per frame or less.
/// </summary>
public class UIBench : ITool
{
    private UISystem ui = null!;
    private List<UIText> counters = null!;
    private int frame;

    /// <summary>
    /// The 1000 is in microseconds: the goal of 1 ms.
    /// </summary>
    public Command Command() => MicroBench.Command<UIBench>("bench-ui",
        "UI layout and draw-list cost for a 200-element screen at 540x960",
        BenchGoal.Median(nameof(LayoutAndDrawList), 1000));

    [GlobalSetup]
    public void Setup()
    {
        var world = new World();
        world.Screen.SetSize(540, 960);
        (ui, counters, _) = BuildScreen(world);
        world.Frame(1f / 60f);
    }

    [Benchmark]
    public void LayoutAndDrawList() => Step(ui, counters, frame++);

    /// <summary>
    /// Integer division by 3 makes a counter change on one frame in three, and 37 leaves 1 when
    /// divided by 3, which spreads the changes: at frame 3 counters 0, 3, 6 and 9 move on (counter
    /// 0 from 0 to 1), at frame 4 counters 2, 5 and 8.
    /// </summary>
    private static void Step(UISystem ui, List<UIText> counters, int frame)
    {
        // Counters tick like a gem total: their text changes, so their lines are broken again.
        for (int i = 0; i < counters.Count; i++)
            counters[i].text = ((frame + i * 37) / 3).ToString(CultureInfo.InvariantCulture);
        ui.Rebuild(1f / 60f);
    }

    /// <summary>
    /// The elements are the canvas and, for each of 10 panels, the panel, 6 icons with labels and 4
    /// buttons with labels: 1 + 10 * (1 + 12 + 8) = 211. The first label of each panel becomes a
    /// counter, which makes ten.
    /// </summary>
    private static (UISystem, List<UIText>, int) BuildScreen(World world)
    {
        var rootGo = world.CreateObject("Canvas");
        rootGo.AddComponent<Canvas>();
        // Relies on Canvas bringing a UIRect with it; the panels are parented to that one.
        var root = rootGo.GetComponent<UIRect>()!;
        var counters = new List<UIText>();
        int elements = 1;
        string[] icons = [SpriteShapes.Gem, SpriteShapes.Star, SpriteShapes.Gear, SpriteShapes.Lock, SpriteShapes.SpeakerOn, SpriteShapes.Cart];
        for (int p = 0; p < 10; p++)
        {
            // Panels are 176 high at a step of 188, which leaves 12 between them.
            var panel = Add(world, root, "Panel " + p, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -20 - p * 188), new Vector2(-40, 176));
            var bg = panel.GameObject.AddComponent<UIImage>();
            bg.sprite = SpriteShapes.RoundedRect;
            elements++;
            // The icons array has one sprite for each k, so a longer loop needs more of them.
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
