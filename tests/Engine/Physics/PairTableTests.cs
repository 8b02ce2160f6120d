/*
 * Checks that the solver's pair table is shrunk when a scene is made, and that it still copes once
 * there are more pairs than the small size was meant for.
 */
using System.Numerics;
using Upright.Engine.Physics;
using Xunit;

namespace Upright.Tests.Engine.Physics;

public class PairTableTests
{
    [Fact]
    public void The_solver_we_ship_starts_with_the_small_pair_table()
    {
        using var scene = new PhysicsScene();
        // The world made it small already; a table that is not the solver's default any more is left alone.
        Assert.False(PairTableSize.Shrink(scene.Physics.Solver.DynamicTree));
        var fresh = new Jitter2.World();
        // Shrink returns true only when it changed something, as it does on a new solver world.
        Assert.True(PairTableSize.Shrink(fresh.DynamicTree));
        fresh.Dispose();
    }

    [Fact]
    public void More_touching_pairs_than_the_small_table_holds_still_all_collide()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        const int side = 20;
        var boxes = new List<Upright.Engine.Core.GameObject>();
        for (int x = 0; x < side; x++)
        {
            for (int z = 0; z < side; z++)
            {
                // Boxes 1 wide at a spacing of 1.5 do not touch each other, so each contributes
                // its pair with the floor, 400 in all.
                var box = scene.Box($"b{x}_{z}", new Vector3(x * 1.5f - 15f, 0.6f, z * 1.5f - 15f), new Vector3(1f), BodyKind.Dynamic);
                boxes.Add(box);
            }
        }
        Assert.True(side * side > PairTableSize.StartSlots / 2);
        scene.Seconds(1f);
        // A box whose pair got lost would sink through the floor instead of resting at 0.5.
        Assert.All(boxes, b => Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f));
    }
}
