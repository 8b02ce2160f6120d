/*
 * Builds a world with one UIManager in it and reports that manager's stack as short strings that
 * tests can compare. The constructor fills the settings with templates, then makes the canvas and
 * its roots, and adds the manager last, because the manager is handed all of them before it wakes.
 * The static calls on UIManager reach it through UIManager.Instance, so a rig must be disposed
 * before the next one is built. Disposing the rig disposes the world, and Instance is null after
 * that.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Hosting;
using Upright.Engine.Platform;
using Upright.Engine.Storage;
using Upright.Engine.Tweening;
using Upright.Engine.UI;
using Upright.Game.Data;
using Upright.Game.UI;

namespace Upright.Tests.Game.UI;

/// <summary>
/// A screen manager on its own: a canvas with the three roots and probe screens made from
/// templates built in code, with no game behind it.
/// </summary>
public sealed class ScreenStackRig : IDisposable
{
    /// <summary>
    /// With no list given, the four stack screens get templates. Turning off hud or waiting leaves
    /// that template out, and entryWithoutTemplate adds an entry that has a type but no template,
    /// which is a different case from having no entry.
    /// </summary>
    public ScreenStackRig(IEnumerable<EScreenType>? screens = null, bool hud = true, bool waiting = true, EScreenType? entryWithoutTemplate = null, int width = 1080, int height = 1920)
    {
        Log = new Log();
        World = new World(Log, seed: 1) { RethrowExceptions = true };
        // The size is set before the manager is added, since its aspect ratio is read by tests
        // without any frame having run.
        World.Screen.SetSize(width, height);
        Tweener.Install(World);
        Host = new HeadlessHost(World);

        Settings = new ScreensSettings();
        foreach (var type in screens ?? [EScreenType.MainMenuScreen, EScreenType.GameOverScreen, EScreenType.SecondChanceScreen, EScreenType.ShopScreen])
            Settings.screensTemplates.Add(new ScreenData { screenType = type, screenTemplate = Template(type) });
        if (waiting)
            Settings.screensTemplates.Add(new ScreenData { screenType = EScreenType.WaitingScreen, screenTemplate = Template(EScreenType.WaitingScreen) });
        if (entryWithoutTemplate is { } bare)
            Settings.screensTemplates.Add(new ScreenData { screenType = bare });
        if (hud)
            Settings.hudTemplate = HudTemplate();

        Canvas = World.CreateObject("UI");
        Canvas.AddComponent<Canvas>();
        ScreensRoot = Stretched("ScreensRoot", Canvas);
        HudRoot = Stretched("HudRoot", Canvas);
        WaitingRoot = Stretched("WaitingRoot", Canvas);
        Manager = AddManager();
    }

    public Log Log { get; }

    public World World { get; }

    public HeadlessHost Host { get; }

    public ScreensSettings Settings { get; }

    public GameObject Canvas { get; }

    public GameObject ScreensRoot { get; }

    public GameObject HudRoot { get; }

    public GameObject WaitingRoot { get; }

    public UIManager Manager { get; }

    /// <summary>Another manager in the same scene, set up like the first.</summary>
    public UIManager AddManager()
    {
        var go = World.CreateObject("Manager", Canvas.Transform);
        // Fields are set before the component wakes, as content would set them.
        go.SetActive(false);
        var manager = go.AddComponent<UIManager>();
        manager.screensRoot = ScreensRoot;
        manager.hudRoot = HudRoot;
        manager.waitingRoot = WaitingRoot;
        manager.screensSettings = Settings;
        go.SetActive(true);
        return manager;
    }

    /// <summary>
    /// GetScreen gives null for a screen that has not been shown yet, and the cast lets null
    /// through, so ask only for screens already shown. The waiting screen is not found this way.
    /// </summary>
    public ProbeScreen Screen(EScreenType type) => (ProbeScreen)Manager.GetScreen(type)!;

    /// <summary>The stack, bottom first, by type.</summary>
    public string Stack => string.Join(",", Manager.ScreenStack.Select(s => s.ScreenType));

    /// <summary>The screens of the stack that are shown, by type, in stack order without repeats.</summary>
    public string Shown => string.Join(",", Manager.ScreenStack.Distinct().Where(s => s.IsShown).Select(s => s.ScreenType));

    /// <summary>
    /// The component's screenType must match the type of its settings entry, because Stack and
    /// Shown print the type held by the screen itself.
    /// </summary>
    private static GameObject Template(EScreenType type)
    {
        var root = new GameObject(type.ToString());
        root.AddComponent<UIRect>().Stretch();
        var view = new GameObject("View");
        view.AddComponent<UIRect>().Stretch();
        view.Transform.SetParent(root.Transform, keepWorld: false);
        var screen = root.AddComponent<ProbeScreen>();
        screen.screenType = type;
        screen.rootView = view;
        return root;
    }

    private static GameObject HudTemplate()
    {
        var root = new GameObject("HUD");
        root.AddComponent<UIRect>().Stretch();
        var view = new GameObject("View");
        view.AddComponent<UIRect>().Stretch();
        view.Transform.SetParent(root.Transform, keepWorld: false);
        var progress = new GameObject("Progress");
        // The -90 is the height that tests expect on ordinary displays; on narrow ones the manager
        // moves it to -130, so changing it here changes those checks.
        progress.AddComponent<UIRect>().anchoredPosition = new Vector2(0, -90);
        var display = progress.AddComponent<Upright.Game.Levels.LevelProgressUI>();
        progress.Transform.SetParent(view.Transform, keepWorld: false);
        var hud = root.AddComponent<GamePlayUI>();
        hud.screenType = EScreenType.GamePlayHUD;
        hud.rootView = view;
        hud.levelProgress = display;
        return root;
    }

    private GameObject Stretched(string name, GameObject parent)
    {
        var go = World.CreateObject(name, parent.Transform);
        go.AddComponent<UIRect>().Stretch();
        return go;
    }

    public void Dispose() => World.Dispose();
}
