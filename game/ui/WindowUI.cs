using Upright.Engine.Animation;
using Upright.Engine.Core;
using Upright.Engine.UI;

namespace Upright.Game.UI;

/// <summary>
/// Base of every screen. The screen counts as shown exactly while <see cref="rootView"/>
/// is active; the object carrying the screen stays active, so a hidden screen still gets
/// its frame calls. Screens start hidden and keep their state between showings.
/// </summary>
public abstract class WindowUI : Component
{
    /// <summary>Trigger identifiers shared by every screen's animator.</summary>
    public static readonly int ShowTrigger = Animator.StringToHash("show");
    public static readonly int HideTrigger = Animator.StringToHash("hide");

    [Designer] public EScreenType screenType;
    [Designer] public GameObject? rootView;
    [Designer] public List<UIEventBinding> hideBegin = new();
    [Designer] public List<UIEventBinding> showBegin = new();
    [Designer] public Animator? animatorUI;

    static WindowUI() => GameSprites.Register();

    public EScreenType ScreenType => screenType;

    /// <summary>Whether the visible part is on.</summary>
    public bool IsShown => rootView is not null && rootView.ActiveSelf;

    protected override void Awake()
    {
        rootView?.SetActive(false);
        OnAwake();
    }

    protected override void Start() => OnStart();

    public virtual void Show()
    {
        rootView?.SetActive(true);
        OnShowBegin();
        if (animatorUI is not null)
        {
            animatorUI.SetTrigger(ShowTrigger);
            // The first frame that shows the screen already shows its opening moving.
            animatorUI.Advance(Time.DeltaTime);
        }
    }

    public virtual void Hide()
    {
        OnHideBegin();
        animatorUI?.SetTrigger(HideTrigger);
        rootView?.SetActive(false);
    }

    public virtual void ForceHide() => rootView?.SetActive(false);

    public virtual void GoBack() => UIManager.GoBack();

    /// <summary>
    /// Esc or the pad's B with this screen on top. By default it closes the screen and shows
    /// the one under it; a screen alone in the stack (the main menu) stays.
    /// </summary>
    public virtual void OnBack()
    {
        if (UIManager.Instance is { ScreenStack.Count: > 1 })
            GoBack();
    }

    /// <summary>Enter or the pad's A on this screen with no button focused: its main action. True when it acted.</summary>
    public virtual bool OnSubmit() => false;

    protected virtual void OnAwake()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnHideBegin()
    {
        World.Log.Info("Call on hide...");
        UIEventBindings.Invoke(this, nameof(hideBegin), hideBegin);
    }

    protected virtual void OnShowBegin() => UIEventBindings.Invoke(this, nameof(showBegin), showBegin);
}
