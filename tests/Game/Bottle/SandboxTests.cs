/*
 * Runs the real sandbox scene through GameBoot, with a temporary data folder and no window. Boot
 * starts the world, steps it five frames and returns the host with the current bottle; tests then
 * tap, press keys or move the bottle and check where it ends up. Each world and folder is kept in
 * a list, so that Dispose can clean up even after a failed assert.
 */
using Upright.Engine.Hosting;
using Upright.Game;
using Upright.Game.Bottle;
using Upright.Tests.Support;
using Xunit;

namespace Upright.Tests.Game.Bottle;

public sealed class SandboxTests : IDisposable
{
    private readonly List<TempFolder> folders = new();
    private readonly List<Upright.Engine.Core.World> worlds = new();

    public void Dispose()
    {
        // The runs first: their log files are in the folders.
        foreach (var w in worlds)
            w.Dispose();
        foreach (var f in folders)
            f.Dispose();
    }

    private (HeadlessHost host, BottleControl bottle) Boot()
    {
        var data = Temp();
        var world = GameBoot.Boot(new BootOptions { DataDir = data, Scene = "scenes/sandbox", Seed = 3, LogToConsole = false });
        // Listed before the first step, so the world is disposed of even if stepping throws.
        worlds.Add(world);
        var host = new HeadlessHost(world);
        host.Step(5);
        return (host, BottleControl.Instance!);
    }

    /// <summary>
    /// Tap and Space must both start the same jump, so both go through the same checks.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sandbox_bottle_stands_on_the_table_shows_its_model_and_lands_on_the_crate(bool bySpace)
    {
        var (host, bottle) = Boot();
        Assert.Equal(BottleControl.State.Grounded, bottle.CurrentState);
        Assert.NotEmpty(bottle.modelRoot!.Children);
        host.Step(30);
        Assert.InRange(bottle.Transform.Position.Y, 1.45f, 1.55f);

        if (bySpace)
            host.PressKey(Upright.Engine.Core.Key.Space);
        else
            host.Tap();
        Assert.True(host.StepUntil(() => bottle.TotalLanded == 1, 120), "lands within two seconds");
        host.Step(30);
        var p = bottle.Transform.Position;
        // The ranges leave room for a small slide after landing. At rest the bottle is about 0.2
        // lower than at the start (1.3 against 1.5), which tells the crate from the table.
        Assert.InRange(p.X, 1.9f, 2.7f);
        Assert.InRange(p.Y, 1.25f, 1.35f);
        Assert.True(bottle.NormBodyAngle() < 3f || bottle.NormBodyAngle() > 357f, "stands upright");
    }

    [Fact]
    public void A_click_after_a_crash_puts_the_bottle_back_on_the_table()
    {
        var (host, bottle) = Boot();
        host.Tap();
        host.Step(12);
        host.Tap();
        host.Step(12);
        // Moved low and between table and crate, with the jumps used up, so it can only fall and
        // die.
        bottle.Transform.Position = new(1.2f, 0.4f, 0f);
        Assert.True(host.StepUntil(() => bottle.CurrentState == BottleControl.State.Died, 120));
        // On a dead bottle the tap restarts instead of jumping: x is back near 0, where the table
        // stands, and the state is Grounded.
        host.Tap();
        host.Step(2);
        Assert.Equal(BottleControl.State.Grounded, bottle.CurrentState);
        Assert.InRange(bottle.Transform.Position.X, -0.05f, 0.05f);
    }

    [Fact]
    public void Choosing_another_bottle_replaces_the_visible_model_at_once()
    {
        var (host, bottle) = Boot();
        var before = bottle.modelRoot!.GetChild(0).GameObject.Name;
        Upright.Game.Data.GameData.Instance.CurrentBottle = Upright.Game.Data.EBottleType.Bottle1;
        host.Step();
        // A single child means the old model was removed, not just covered by the new one.
        Assert.Single(bottle.modelRoot.Children);
        Assert.NotEqual(before, bottle.modelRoot.GetChild(0).GameObject.Name);
    }

    private string Temp()
    {
        var folder = new TempFolder();
        folders.Add(folder);
        return folder.Path;
    }
}
