/*
 * Boots a small world holding a floor, a one metre high take-off box, a landing box and the
 * bottle, then kicks the bottle once and checks that it comes to stand on the landing box. Boot
 * builds the world for a given top height, and the theory repeats the jump six times per height
 * from slightly shifted spots. Failed jumps are gathered as text, so a single assert reports all
 * of them with their take-off x.
 */
using System.Numerics;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Hosting;
using Upright.Engine.Physics;
using Upright.Game.Bottle;
using Upright.Play;
using Xunit;

namespace Upright.Tests.Game.Rooms;

/// <summary>
/// Rooms are laid out for a bottle that stays standing wherever a jump brings it down on a
/// flat top: landing must not depend on where inside a physics step the bottle arrives.
/// </summary>
public class LandingTests
{
    [Theory]
    [InlineData(0.4f)]
    [InlineData(0.55f)]
    [InlineData(0.7f)]
    [InlineData(0.9f)]
    [InlineData(1.0f)]
    [InlineData(1.1f)]
    [InlineData(1.25f)]
    [InlineData(1.45f)]
    [InlineData(1.6f)]
    public void A_single_jump_from_a_table_stands_on_a_top_of_any_height(float top)
    {
        // Take-off spots a little apart put the arrival at different points inside a step.
        var fallen = new List<string>();
        for (int k = 0; k < 6; k++)
        {
            // Gives take-offs at x 0, 0.011 and so on up to 0.055.
            float from = k * 0.011f;
            var (host, bottle) = Boot(top);
            bottle.SpawnAtPosition(new Vector3(from, 1f, 0f));
            host.Step(10);
            bottle.Kick();
            int standing = 0;
            // The 30 standing frames must come in a row: one frame out of upright puts the count
            // back to 0. The 150 frames bound the wait for a bottle that never settles.
            for (int f = 0; f < 150 && standing < 30; f++)
            {
                host.Step();
                standing = Autoplayer.IsStanding(bottle, 6f) ? standing + 1 : 0;
            }
            var p = bottle.Transform.Position;
            // The bottle's position is half a metre above its base, so a top at 0.4 expects Y near
            // 0.9, while a bottle upright on the floor would be near 0.5 and fail.
            if (standing < 30 || MathF.Abs(p.Y - (top + 0.5f)) > 0.03f)
                fallen.Add($"from x {from:0.000}: {bottle.CurrentState} at ({p.X:0.00}, {p.Y:0.00}), tilt {bottle.NormBodyAngle():0}");
            PlaytestWorld.Teardown(host);
        }
        Assert.True(fallen.Count == 0, string.Join("; ", fallen));
    }

    private static (HeadlessHost host, BottleControl bottle) Boot(float top)
    {
        var content = new ContentLibrary(ContentLibrary.FindRoot());
        BottleControl? bottle = null;
        var host = PlaytestWorld.Boot(content, world =>
        {
            Box(world, "Floor", new Vector3(5f, -0.25f, 0f), new Vector3(30f, 0.5f, 3f), Layers.Ground);
            Box(world, "From", new Vector3(0f, 0.5f, 0f), new Vector3(1.2f, 1f, 0.8f), Layers.Default);
            // Centred at half its height so that it rises from the floor at 0 to exactly the asked
            // top.
            Box(world, "To", new Vector3(2.5f, top / 2f, 0f), new Vector3(1.6f, top, 0.8f), Layers.Default);
            bottle = world.Instantiate(content.LoadTemplate(RoomPlaytest.BottleTemplate)).GetComponent<BottleControl>();
        });
        host.Step();
        return (host, bottle!);
    }

    private static void Box(World world, string name, Vector3 centre, Vector3 size, int layer)
    {
        var go = world.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().size = size;
    }
}
