using Upright.Engine.Core;
using Upright.Engine.Flow;
using Upright.Engine.Platform;
using Upright.Game.Levels;

namespace Upright.Game.Flow;

/// <summary>
/// The scene's shared-instance bindings. When the scene is created it builds the
/// container, registers the game manager, the gameplay controller and one new level
/// progress record, and fills the [Inject] fields of every component in the scene
/// (the gameplay controller's and the screen manager's progress record). Components
/// created after the installer in the same scene load are filled once the load ends.
/// </summary>
public sealed class DependencyInstaller : Component, IInstaller
{
    [Designer] public GameManager? gameManager;
    [Designer] public GamePlayControl? gamePlayControl;

    private bool waitingForScene;

    public Container Container { get; } = new();

    public void InstallBindings(Container container)
    {
        if (gameManager is not null)
            container.RegisterInstance(gameManager);
        else
            World.Log.Warning("[DependencyInstaller] gameManager is not set; it is not bound.");
        if (gamePlayControl is not null)
            container.RegisterInstance(gamePlayControl);
        else
            World.Log.Warning("[DependencyInstaller] gamePlayControl is not set; it is not bound.");
        container.RegisterInstance(new LevelProgressControl());
    }

    protected override void Awake()
    {
        Container.Install(this);
        InjectScene();
        World.SceneLoaded += OnSceneLoaded;
        waitingForScene = true;
    }

    protected override void OnDestroy() => StopWaiting();

    private void OnSceneLoaded()
    {
        StopWaiting();
        InjectScene();
    }

    private void StopWaiting()
    {
        if (!waitingForScene)
            return;
        waitingForScene = false;
        GameObject.World?.SceneLoaded -= OnSceneLoaded;
    }

    /// <summary>Fills the marked fields of every component in the scene, inactive ones too.</summary>
    public void InjectScene()
    {
        foreach (var root in World.Roots.ToArray())
        {
            foreach (var component in root.GetComponentsInChildren<Component>(includeInactive: true))
            {
                if (!Container.HasInjectFields(component.GetType()))
                    continue;
                try
                {
                    Container.Inject(component);
                }
                catch (InvalidOperationException e)
                {
                    World.Log.Error("[DependencyInstaller] " + e.Message);
                }
            }
        }
    }
}
