using System.Collections;
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Tweening;
using Upright.Engine.UI;

namespace Upright.Game.UI;

/// <summary>
/// The small panel that slides open from the settings button and holds the sound switch
/// (and on the desktop the Quit button). Taps on the settings button are ignored while it
/// opens or closes.
/// </summary>
public sealed class SettingsPanel : Component
{
    /// <summary>Width of the closed panel, in layout units.</summary>
    public const float ClosedWidth = 45f;

    // Opening: the sound button grows in from 0.03 s for 0.15 s; the panel counts as open at 0.23 s.
    public const float OpenButtonDelay = 0.03f;
    public const float ButtonScaleTime = 0.15f;
    public const float OpenSettleTime = 0.05f;

    // Closing: the background narrows from 0.05 s, the sound button shrinks from 0.10 s.
    public const float CloseWidthDelay = 0.05f;
    public const float CloseButtonDelay = 0.10f;

    [Designer] public UIRect? settingsBg;
    [Designer] public Transform? soundButtonTransform;
    [Designer] public Transform? vibroButtonTransform;

    /// <summary>The desktop's Quit button, shown and hidden with the sound button.</summary>
    [Designer] public Transform? quitButtonTransform;
    [Designer] public float timeToShowPanel = 0.14f;
    [Designer] public float panelWidth = 282f;
    private bool isShow;
    private bool isTweening;

    public bool IsShow => isShow;

    public bool IsTweening => isTweening;

    protected override void Start() => vibroButtonTransform?.GameObject.SetActive(false);

    public void ChangeSate()
    {
        if (isTweening)
            return;
        if (isShow)
            Close();
        else
            Open();
    }

    /// <summary>Closed at once: no animation, the panel's own object left as it is.</summary>
    public void ForceHide()
    {
        StopAllRoutines();
        // An opening still under way would otherwise carry the panel on to its full width.
        if (GameObject.World is { } world)
        {
            var tweener = Tweener.Of(world);
            tweener.KillAll(this);
            if (soundButtonTransform is not null)
                tweener.KillAll(soundButtonTransform);
            if (vibroButtonTransform is not null)
                tweener.KillAll(vibroButtonTransform);
            if (quitButtonTransform is not null)
                tweener.KillAll(quitButtonTransform);
        }
        isShow = false;
        isTweening = false;
        SetWidth(ClosedWidth);
        SetButtonScale(Vector3.Zero);
    }

    private void Open()
    {
        isTweening = true;
        GameObject.SetActive(true);
        SetWidth(ClosedWidth);
        SetButtonScale(Vector3.Zero);
        AnimateWidth(panelWidth, timeToShowPanel, Ease.InOutBack, null);
        StartRoutine(Opening());
    }

    private IEnumerator Opening()
    {
        yield return Wait.Seconds(OpenButtonDelay);
        AnimateScale(soundButtonTransform, Vector3.One, Ease.InOutBack);
        AnimateScale(quitButtonTransform, Vector3.One, Ease.InOutBack);
        yield return Wait.Seconds(OpenSettleTime + ButtonScaleTime);
        isShow = true;
        isTweening = false;
    }

    private void Close()
    {
        isShow = false;
        isTweening = true;
        StartRoutine(Closing());
    }

    private IEnumerator Closing()
    {
        yield return Wait.Seconds(CloseWidthDelay);
        AnimateWidth(ClosedWidth, timeToShowPanel, Ease.InBack, OnClosed);
        yield return Wait.Seconds(CloseButtonDelay - CloseWidthDelay);
        AnimateScale(soundButtonTransform, new Vector3(0f, 0f, 1f), Ease.InBack);
        AnimateScale(quitButtonTransform, new Vector3(0f, 0f, 1f), Ease.InBack);
    }

    private void OnClosed()
    {
        GameObject.SetActive(false);
        isShow = false;
        isTweening = false;
    }

    private void AnimateWidth(float width, float duration, Ease ease, Action? done)
    {
        if (settingsBg is null)
        {
            done?.Invoke();
            return;
        }
        var bg = settingsBg;
        var tween = Tween.Vector2(this, () => bg.sizeDelta, new Vector2(width, bg.sizeDelta.Y), duration, v => bg.sizeDelta = v).SetEase(ease);
        if (done is not null)
            tween.OnComplete(done);
    }

    private void AnimateScale(Transform? button, Vector3 to, Ease ease)
    {
        if (button is null)
            return;
        Tween.Scale(button, to, ButtonScaleTime).SetEase(ease);
    }

    private void SetWidth(float width)
    {
        if (settingsBg is not null)
            settingsBg.sizeDelta = settingsBg.sizeDelta with { X = width };
    }

    private void SetButtonScale(Vector3 scale)
    {
        if (soundButtonTransform is not null)
            soundButtonTransform.LocalScale = scale;
        if (vibroButtonTransform is not null)
            vibroButtonTransform.LocalScale = scale;
        if (quitButtonTransform is not null)
            quitButtonTransform.LocalScale = scale;
    }
}
