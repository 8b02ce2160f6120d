/*
 * Boots the shipped game at several window sizes, with and without VIP mode, and measures where
 * the title's board lands on screen. Each case steps a few frames, projects the corners of the
 * board and a point above the bottle through the main camera, and compares them in pixels. xUnit
 * makes a new instance for each case, so every row has its own data folder and world.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Hosting;
using Upright.Engine.Rendering;
using Upright.Game;
using Upright.Game.Bottle;
using Upright.Game.Data;
using Upright.Game.Levels;
using Upright.Tests.Support;
using Xunit;

namespace Upright.Tests.Game.UI;

/// <summary>The in-world title of the shipped game stands whole between the menu's top bar and the bottle.</summary>
public sealed class TitleFitTests : IDisposable
{
    private readonly TempFolder data = new();
    /// <summary>
    /// Null until a case has booted. It is a field so that Dispose reaches the world even when an
    /// assertion fails.
    /// </summary>
    private World? world;

    public void Dispose()
    {
        // The run first: its log file is in the folder.
        world?.Dispose();
        data.Dispose();
    }

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(360, 640, false)]
    [InlineData(540, 960, true)]
    [InlineData(360, 640, true)]
    [InlineData(1280, 720, false)]
    [InlineData(1280, 720, true)]
    [InlineData(720, 1560, false)]
    public void The_sign_is_whole_on_screen_below_the_top_bar_and_above_the_bottle(int width, int height, bool vip)
    {
        var world = this.world = GameBoot.Boot(new BootOptions { DataDir = data.Path, Width = width, Height = height, Seed = 1, LogToConsole = false },
            _ =>
            {
                GameData.Instance.VipModeEnabled = vip;
                GameData.Instance.Save();
            });
        var host = new HeadlessHost(world);
        host.Step(3);
        var camera = RenderScene.Of(world).MainCamera!;
        Assert.Equal(vip ? "Vip" : "Standard", camera.GameObject.Name);

        var board = WorldControl.Instance!.Title!.Transform.Find("Sign/Board")!;
        var size = board.GameObject.GetComponent<MeshRenderer>()!.shape!.size;
        var corners = new List<Vector3>();
        // Takes the four corners of the board's front face, at minus half its depth, from local
        // through world to screen space. A board 2 wide gives x = -1 and 1 before the transform.
        foreach (float sx in new[] { -0.5f, 0.5f })
        foreach (float sy in new[] { -0.5f, 0.5f })
            corners.Add(camera.WorldToScreenPoint(board.TransformPoint(new Vector3(size.X * sx, size.Y * sy, -size.Z * 0.5f))));
        float left = corners.Min(c => c.X), right = corners.Max(c => c.X);
        // Screen Y grows downwards, so the smallest Y is the top edge.
        float top = corners.Min(c => c.Y), bottom = corners.Max(c => c.Y);
        var bottle = BottleControl.Instance!.Transform.Position;
        float bottleTop = camera.WorldToScreenPoint(bottle + new Vector3(0, 0.5f, 0)).Y;

        Assert.True(left > 0 && right < width, $"the sign runs off the sides: {left:0} to {right:0} of {width}");
        // The menu's top bar (gear and gem counter) holds the top eighth; the sign hangs under it.
        Assert.True(top > height * 0.16f, $"the sign reaches up into the top bar: top at {top:0} of {height}");
        Assert.True(bottom < bottleTop, $"the sign hangs over the bottle: bottom at {bottom:0}, bottle top at {bottleTop:0}");
    }
}
