/*
 * Checks that DependencyInstaller binds the scene's controllers and one LevelProgressControl, and
 * that components with an [Inject] member receive that same record. The first test inspects the
 * container of a started LoopRig scene. The second builds a small scene by hand, with
 * ProgressReader placed before or after the installer, and loads it into a world of its own.
 */
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Flow;
using Upright.Engine.Platform;
using Upright.Engine.Storage;
using Upright.Game.Data;
using Upright.Game.Flow;
using Upright.Game.Levels;
using Xunit;

namespace Upright.Tests.Game.Flow;

/// <summary>A screen-manager-like component that wants the shared progress record.</summary>
public sealed class ProgressReader : Component
{
    [Inject] public LevelProgressControl? progressControl;
}

public class DependencyInstallerTests
{
    [Fact]
    public void The_scene_gets_one_progress_record_shared_by_the_gameplay_controller()
    {
        using var rig = new LoopRig().Started();
        var installer = rig.World.FindObjectOfType<DependencyInstaller>()!;

        Assert.Equal(new[] { typeof(GameManager), typeof(GamePlayControl), typeof(LevelProgressControl) }, installer.Container.BoundTypes);
        Assert.Same(rig.Manager, installer.Container.Resolve<GameManager>());
        Assert.Same(rig.GamePlay, installer.Container.Resolve<GamePlayControl>());
        // Checked for null first, because Assert.Same would also pass if both sides were null.
        Assert.NotNull(rig.GamePlay.ProgressControl);
        Assert.Same(installer.Container.Resolve<LevelProgressControl>(), rig.GamePlay.ProgressControl);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Components_before_and_after_the_installer_in_the_scene_are_filled(bool readerFirst)
    {
        var log = new Log();
        var world = new World(log) { RethrowExceptions = true };
        var scene = new GameObject("Scene");
        var gamePlay = new GameObject("GamePlay");
        var control = gamePlay.AddComponent<GamePlayControl>();
        var installerObject = new GameObject("Installer");
        var installer = installerObject.AddComponent<DependencyInstaller>();
        // Only the gameplay controller is set; gameManager stays null on purpose, which produces
        // the log line checked at the end.
        installer.gamePlayControl = control;
        var readerObject = new GameObject("Screens");
        // An inactive screen still gets its record before it is first shown.
        readerObject.SetActive(false);
        readerObject.AddComponent<ProgressReader>();
        // The order of parenting gives the order of the scene's children, which is what the two
        // rows vary.
        foreach (var go in readerFirst ? new[] { readerObject, gamePlay, installerObject } : new[] { gamePlay, installerObject, readerObject })
            go.Transform.SetParent(scene.Transform, keepWorld: false);

        world.LoadScene(scene);

        var live = world.FindObjectOfType<GamePlayControl>()!;
        // The reader's object was deactivated before loading, so the search must include inactive
        // objects.
        var reader = world.FindObjectOfType<ProgressReader>(includeInactive: true)!;
        Assert.NotNull(reader.progressControl);
        Assert.Same(live.ProgressControl, reader.progressControl);
        // No game manager was set: the rest is still bound, and the gap is reported.
        Assert.Contains("[DependencyInstaller] gameManager is not set; it is not bound.", log.Lines);
        world.Dispose();
    }
}
