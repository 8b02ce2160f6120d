using System.Collections;
using System.Globalization;
using R3;
using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Engine.Flow;
using Upright.Game.Data;
using Upright.Game.Flow;
using Upright.Game.Levels;

namespace Upright.Game.UI;

/// <summary>
/// Owns every screen: makes each from its template the first time it is needed, keeps
/// the stack of screens opened one over another, shows the play HUD and the waiting
/// overlay apart from the stack, and opens and closes screens as the game state changes.
/// </summary>
public sealed class UIManager : Component
{
    /// <summary>Game seconds between a won attempt and the level-end screen.</summary>
    public const float LevelFinishDelay = 0.5f;

    [Designer] public GameObject? screensRoot;
    [Designer] public GameObject? hudRoot;
    [Designer] public GameObject? waitingRoot;
    [Designer] public ScreensSettings? screensSettings;
    [Designer] public GamePlayControl? gamePlay;
    [Designer] public GameManager? gameManager;

    /// <summary>Played as a won level's gems are paid, when its level end opens.</summary>
    [Designer, SoundName] public string gemsPaidSound = "gem";
    [Inject] private LevelProgressControl? progressControl = null;
    private GamePlayUI? gamePlayHUD;
    private readonly Dictionary<EScreenType, WindowUI> instantiatedScreens = new();
    private readonly List<WindowUI> screenStack = new();
    private float currentAspectRatio = 1.33f;
    private WindowUI? waitingScreen;

    private IDisposable? stateSubscription;

    /// <summary>The current world's UIManager, set while it lives.</summary>
    public static UIManager? Instance => World.InstanceOf<UIManager>();

    public LevelProgressControl? ProgressControl => progressControl;

    public GamePlayControl? GamePlay => gamePlay;

    public GamePlayUI? GamePlayHUD => gamePlayHUD;

    public GameObject? ScreensRoot => screensRoot;

    /// <summary>Display height over width, in pixels.</summary>
    public float CurrentAspectRatio => currentAspectRatio;

    /// <summary>The last screen of the stack, or none.</summary>
    public WindowUI? TopScreen => screenStack.Count == 0 ? null : screenStack[^1];

    /// <summary>Tall displays: the menu and the HUD move their top panels down.</summary>
    public bool IsNarrowScreen => currentAspectRatio > Constants.SCREEN_ASPECT_RATIO_LIMIT;

    /// <summary>The stack, bottom first.</summary>
    public IReadOnlyList<WindowUI> ScreenStack => screenStack;

    public WindowUI? WaitingScreen => waitingScreen;

    /// <summary>The screen made for <paramref name="type"/> so far, or none.</summary>
    public WindowUI? GetScreen(EScreenType type) => instantiatedScreens.GetValueOrDefault(type);

    /// <summary>A display is narrow when its height over width is strictly above the limit.</summary>
    public static float AspectRatio(int width, int height) => (float)height / (float)width;

    protected override void Awake()
    {
        // A second manager in the scene stays inert.
        if (World.Instances.Get<UIManager>() is { } registered && registered != this && registered.IsAlive)
            return;
        World.Instances.Set(this);
        if (gameManager is not null)
            stateSubscription = gameManager.StateChangeAsObservable().Subscribe(OnGameControlStateChange);
        else
            World.Log.Error("[UIM] No game manager is set; the screens do not follow the game.");
        var screen = World.Screen;
        World.Log.Info($"[UIM] Display {screen.Width} x {screen.Height} @ {Time.TargetFrameRate.ToString(CultureInfo.InvariantCulture)} Hz");
        World.Log.Info(screen.Width.ToString(CultureInfo.InvariantCulture) + "   " + screen.Height.ToString(CultureInfo.InvariantCulture));
        currentAspectRatio = AspectRatio(screen.Width, screen.Height);
    }

    protected override void OnDestroy()
    {
        stateSubscription?.Dispose();
        stateSubscription = null;
        World.Instances.Clear(this);
    }

    // The stack.

    public static WindowUI? ShowScreen(EScreenType screenType) => Instance?.Push(screenType);

    public static void HideScreen(EScreenType screenType) => Instance?.Remove(screenType);

    public static void GoBack() => Instance?.Back();

    public static void HideAllScreens() => Instance?.HideAll();

    public static void EmptyStack() => Instance?.screenStack.Clear();

    public static void ShowWaitingScreen() => Instance?.ShowWaiting();

    public static void HideWaitingScreen() => Instance?.waitingScreen?.Hide();

    private WindowUI? Push(EScreenType type)
    {
        if (!instantiatedScreens.TryGetValue(type, out var screen))
            screen = CreateScreen(type);
        if (screen is null)
            return null;
        TopScreen?.Hide();
        screenStack.Add(screen);
        screen.Show();
        return screen;
    }

    private WindowUI? CreateScreen(EScreenType type)
    {
        if (instantiatedScreens.ContainsKey(type))
            return null;
        var entry = screensSettings?.Find(type);
        if (entry?.screenTemplate is null)
        {
            World.Log.Warning($"[UIM] No screen template for {type}");
            return null;
        }
        var screen = Clone(entry.screenTemplate, screensRoot, type.ToString());
        if (screen is null)
            return null;
        instantiatedScreens[type] = screen;
        return screen;
    }

    private WindowUI? Clone(GameObject template, GameObject? parent, string what)
    {
        var copy = World.Instantiate(template, parent?.Transform);
        var screen = copy.GetComponent<WindowUI>();
        if (screen is null)
        {
            World.Log.Error($"[UIM] The template of {what} has no screen component on its root");
            World.Destroy(copy);
        }
        return screen;
    }

    private void Remove(EScreenType type)
    {
        int index = screenStack.FindIndex(s => s.ScreenType == type);
        if (index < 0)
            return;
        var screen = screenStack[index];
        screen.Hide();
        screenStack.RemoveAt(index);
    }

    private void Back()
    {
        if (screenStack.Count == 0)
            return;
        var top = screenStack[^1];
        top.Hide();
        // The first occurrence from the bottom goes: a screen in the stack twice stays on top.
        screenStack.Remove(top);
        TopScreen?.Show();
    }

    private void HideAll()
    {
        if (screenStack.Count == 0)
            return;
        TopScreen!.Hide();
        screenStack.Clear();
    }

    private void ShowWaiting()
    {
        if (waitingScreen is null && screensSettings?.Find(EScreenType.WaitingScreen)?.screenTemplate is { } template)
            waitingScreen = Clone(template, waitingRoot, nameof(EScreenType.WaitingScreen));
        waitingScreen?.Show();
    }

    // Keys and the pad (see GameControls).

    /// <summary>
    /// Esc or the pad's B: the shown screen's own back (close it, decline, go on from the level
    /// end); in play, with no screen up, it opens the pause card.
    /// </summary>
    public void OnBackKey()
    {
        if (TopScreen is { IsShown: true } top)
            top.OnBack();
        else if (InPlay)
            ShowScreen(EScreenType.PauseScreen);
    }

    /// <summary>The pad's Start: the pause card in play, and back to play from it.</summary>
    public void OnPauseKey()
    {
        if (TopScreen is PauseUI { IsShown: true } pause)
            pause.OnResumeClick();
        else if (TopScreen is not { IsShown: true } && InPlay)
            ShowScreen(EScreenType.PauseScreen);
    }

    /// <summary>Enter or the pad's A with no button focused: the shown screen's main action, else a tap on the backdrop.</summary>
    public void OnSubmitKey()
    {
        if (TopScreen is { IsShown: true } top)
            top.OnSubmit();
        else
            Upright.Engine.UI.UISystem.For(World).TapBackdrop();
    }

    private bool InPlay => gameManager is { CurrentState: GameManager.State.GamePlay };

    // The play HUD.

    public void GamePlayHUDShow()
    {
        if (gamePlayHUD is null && screensSettings?.hudTemplate is { } template)
        {
            var copy = World.Instantiate(template, hudRoot?.Transform);
            gamePlayHUD = copy.GetComponent<GamePlayUI>();
            if (gamePlayHUD is null)
            {
                World.Log.Error("[UIM] The HUD template has no GamePlayUI on its root");
                World.Destroy(copy);
            }
        }
        gamePlayHUD?.Show();
    }

    public void GamePlayHUDHide() => gamePlayHUD?.Hide();

    // The game state.

    internal void OnGameControlStateChange(GameManager.StateChange change)
    {
        World.Log.Info("[UIM] GameControl listen change: " + change.newState + " old:" + change.oldState);
        // Play left for the menu (from the pause card) takes the HUD and the card away too.
        if (change.oldState == GameManager.State.GameFinish
            || (change.oldState == GameManager.State.GamePlay && change.newState == GameManager.State.MainMenu))
        {
            GamePlayHUDHide();
            HideAllScreens();
        }
        else if (change.oldState == GameManager.State.MainMenu)
        {
            HideAllScreens();
        }

        switch (change.newState)
        {
            case GameManager.State.GameFinish:
                LevelFinishShow();
                break;
            case GameManager.State.GamePlay:
                GamePlayHUDShow();
                break;
            case GameManager.State.MainMenu:
                ShowScreen(EScreenType.MainMenuScreen);
                break;
        }
    }

    public void LevelFinishShow()
    {
        if (gamePlay?.IsWon ?? false)
        {
            StartRoutine(ShowWonLevel());
            return;
        }
        ShowScreen(gameManager?.NeedRevive ?? false ? EScreenType.SecondChanceScreen : EScreenType.GameOverScreen);
    }

    private IEnumerator ShowWonLevel()
    {
        yield return Wait.Seconds(LevelFinishDelay);
        if (gamePlay?.IsWon ?? false)
        {
            GameData.Instance.AddGems(GameManager.Instance?.GemsReward ?? 0);
            GameManager.Instance?.KeepWonLevel();
            if (!string.IsNullOrEmpty(gemsPaidSound))
                SoundManager.Instance?.Play(gemsPaidSound, 1f);
        }
        ShowScreen(EScreenType.GameOverScreen);
    }
}
