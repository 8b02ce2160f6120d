/*
 * Checks how a UIAnimator plays a named state on a small hand-built screen. Rig holds one state,
 * show, whose tracks fade a view in, slide a panel and set its scale. A trigger starts the state,
 * and Advance or World.Frame moves it on. Triggers can be given as a name or as the identifier
 * StringToHash makes from it, and the last test ties the two together.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Tweening;
using Upright.Engine.UI;
using Upright.Game.UI;
using Xunit;

namespace Upright.Tests.Game.UI;

public class UIAnimatorTests
{
    private sealed class Rig
    {
        public readonly World World = new() { RethrowExceptions = true };
        public readonly UIAnimator Animator;
        public readonly CanvasGroup Group;
        public readonly UIRect Panel;

        public Rig()
        {
            Tweener.Install(World);
            var root = World.CreateObject("Screen");
            root.AddComponent<Canvas>();
            var view = World.CreateObject("View", root.Transform);
            view.AddComponent<UIRect>().Stretch();
            Group = view.AddComponent<CanvasGroup>();
            var panel = World.CreateObject("Panel", view.Transform);
            Panel = panel.AddComponent<UIRect>();
            Panel.anchoredPosition = new Vector2(0, 100);
            panel.AddComponent<UIImage>();
            Animator = root.AddComponent<UIAnimator>();
            Animator.states.Add(new UIAnimatorState
            {
                trigger = "show",
                tracks =
                {
                    new UIAnimatorTrack { target = view, property = UIAnimatorProperty.Alpha, from = 0, to = 1, duration = 0.5f, ease = Ease.Linear },
                    new UIAnimatorTrack { target = panel, property = UIAnimatorProperty.Slide, offsetFrom = new Vector2(0, -300), offsetTo = Vector2.Zero, delay = 0.25f, duration = 0.25f, ease = Ease.Linear },
                    new UIAnimatorTrack { target = panel, property = UIAnimatorProperty.Scale, from = 0.5f, to = 1, duration = 0 },
                },
            });
            // One frame runs with the panel at rest at y = 100, the place its slide is measured
            // from.
            World.Frame(1f / 60f);
        }
    }

    [Fact]
    public void A_trigger_puts_every_track_at_its_start_and_a_step_moves_them_at_once()
    {
        var rig = new Rig();
        rig.Animator.SetTrigger(WindowUI.ShowTrigger);
        Assert.Equal("show", rig.Animator.CurrentState);
        Assert.Equal(0f, rig.Group.Alpha);
        // The resting y of 100 plus the starting offset of -300 gives -200.
        Assert.Equal(new Vector2(0, -200), rig.Panel.anchoredPosition);
        // A track with no duration goes straight to its end value, so the scale is 1 and not its
        // starting 0.5.
        Assert.Equal(1f, rig.Panel.Transform.LocalScale.X);

        rig.Animator.Advance(0.1f);
        Assert.Equal(0.2f, rig.Group.Alpha, 3);
        // A delayed track holds its first pose.
        Assert.Equal(new Vector2(0, -200), rig.Panel.anchoredPosition);

        // 30 frames add 0.5 s to the 0.1 s already played, which takes the state past its end at
        // 0.5 s.
        for (int i = 0; i < 30; i++)
            rig.World.Frame(1f / 60f);
        Assert.Equal(1f, rig.Group.Alpha);
        Assert.Equal(new Vector2(0, 100), rig.Panel.anchoredPosition);
        Assert.False(rig.Animator.IsPlaying);
    }

    [Fact]
    public void A_new_trigger_stops_the_last_state_and_a_trigger_without_a_state_changes_nothing()
    {
        var rig = new Rig();
        rig.Animator.SetTrigger("show");
        rig.Animator.Advance(0.2f);
        rig.Animator.SetTrigger("missing");
        Assert.Equal("show", rig.Animator.CurrentState);
        Assert.True(rig.Animator.IsPlaying);

        rig.Animator.SetTrigger("show");
        Assert.Equal(0f, rig.Group.Alpha);
        // Slides are offsets from the laid-out place, also when a slide is under way.
        rig.Animator.Advance(0.4f);
        // The slide has run 0.4 - 0.25 = 0.15 s of its 0.25 s, so 0.4 of the -300 is left: 100 -
        // 120 = -20. Measured from the interrupted place at -200 it would come to -320.
        Assert.Equal(new Vector2(0, -20), rig.Panel.anchoredPosition);
    }

    [Fact]
    public void Trigger_names_give_stable_identifiers()
    {
        Assert.Equal(UIAnimator.StringToHash("show"), WindowUI.ShowTrigger);
        Assert.NotEqual(WindowUI.ShowTrigger, WindowUI.HideTrigger);
        Assert.Equal(GameOverUI.FadeTrigger, UIAnimator.StringToHash("Fade"));
        // Names are case-sensitive, so these are two different triggers.
        Assert.NotEqual(GameOverUI.FadeTrigger, UIAnimator.StringToHash("fade"));
    }
}
