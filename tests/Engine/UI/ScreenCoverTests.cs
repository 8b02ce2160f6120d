/*
 * Checks when a draw list counts as hiding everything behind it. Cases pairs lists of draw
 * commands with the expected answer, and the single test feeds them in order to a UIDrawList and
 * asks CoversScreen. Plain builds the covering rectangle that cases then spoil in one respect.
 */
using Upright.Engine.Core;
using Upright.Engine.UI;
using Xunit;

namespace Upright.Tests.Engine.UI;

public class ScreenCoverTests
{
    private const float W = 540, H = 960;
    private static readonly Color Opaque = new(0.1f, 0.2f, 0.3f);

    /// <summary>
    /// Rectangles may cover the screen jointly, but a gap of half a pixel is enough to fail: 0..870
    /// and 870.5..960 leave 870..870.5 open. A clip rules out what is drawn inside it even when it
    /// is as large as the screen, and ClearClip ends that. An alpha of 0.99, or a gradient ending
    /// in clear, already lets the scene show.
    /// </summary>
    public static TheoryData<string, UIDrawCommand[], bool> Cases() => new()
    {
        { "one rectangle over the screen", [Plain(0, 0, W, H)], true },
        { "a rectangle past every edge", [Plain(-10, -10, W + 20, H + 20)], true },
        { "a screen above a banner, edge to edge", [Plain(0, 0, W, 870), Plain(0, 870, W, 90)], true },
        { "side by side, drawn the other way round", [Plain(270, 0, 270, H), Plain(0, 0, 270, H)], true },
        { "given with a negative size", [Plain(W, H, -W, -H)], true },
        { "a gradient between opaque colours", [Plain(0, 0, W, H) with { Gradient = UIGradient.Vertical, GradientColor = Color.Black }], true },
        { "half a pixel left open", [Plain(0, 0, W, 870), Plain(0, 870.5f, W, 89.5f)], false },
        { "one column left open", [Plain(0, 0, W - 1, H)], false },
        { "a corner left open", [Plain(0, 0, W, 500), Plain(0, 500, W - 40, 460)], false },
        { "nearly opaque", [Plain(0, 0, W, H) with { Color = Opaque with { A = 0.99f } }], false },
        { "a gradient into clear", [Plain(0, 0, W, H) with { Gradient = UIGradient.Vertical, GradientColor = Color.Black with { A = 0f } }], false },
        { "round corners", [Plain(0, 0, W, H) with { Radius = 12f }], false },
        { "turned", [Plain(0, 0, W, H) with { Rotation = 1f }], false },
        { "partly filled", [Plain(0, 0, W, H) with { Fill = new UIFill(FillMethod.Horizontal, 0.5f, 0, true, new Rect(0, 0, W, H)) }], false },
        { "inside a clip", [new UIDrawCommand { Kind = UIDrawKind.SetClip, Rect = new Rect(0, 0, W, H) }, Plain(0, 0, W, H)], false },
        { "after the clip is cleared", [new UIDrawCommand { Kind = UIDrawKind.SetClip, Rect = new Rect(0, 0, 10, 10) }, new UIDrawCommand { Kind = UIDrawKind.ClearClip }, Plain(0, 0, W, H)], true },
        { "a circle as big as the screen", [Plain(0, 0, W, H) with { Kind = UIDrawKind.Circle }], false },
        { "nothing", [], false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_opaque_upright_rectangles_outside_clips_that_meet_edge_to_edge_hide_the_scene(string what, UIDrawCommand[] commands, bool covers)
    {
        var list = new UIDrawList();
        // Order matters, since a clip command affects the commands after it.
        foreach (var c in commands)
            list.Add(c);
        // Comparing inside Assert.True puts the case's description in the failure message.
        Assert.True(list.CoversScreen(W, H) == covers, what);
    }

    /// <summary>
    /// Upright, square-cornered, unfilled by any gradient and opaque, so a case that changes one
    /// property with "with" fails for that property alone.
    /// </summary>
    private static UIDrawCommand Plain(float x, float y, float w, float h) =>
        new() { Kind = UIDrawKind.Rect, Rect = new Rect(x, y, w, h), Color = Opaque, Sweep = 360f };
}
