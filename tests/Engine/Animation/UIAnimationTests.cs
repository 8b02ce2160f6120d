/*
 * Checks how an animator plays a clip over a small UI tree. Rig builds a screen holding a view
 * with a panel, gives the animator one clip of three tracks and runs one frame before a test uses
 * it. Tests start the clip by name or by hash through SetTrigger, move time by hand with Advance
 * or by running world frames, then read the group's alpha and the panel's position and scale.
 * Opener triggers the same clip from inside a frame update, so its timing can be compared with a
 * tween's.
 */
using System.Numerics;
using Upright.Engine.Animation;
using Upright.Engine.Core;
using Upright.Engine.Tweening;
using Upright.Engine.UI;
using Xunit;

namespace Upright.Tests.Engine.Animation;

/// <summary>The animator as screens use it: triggers by identifier, fading groups, sliding panels.</summary>
public class UIAnimationTests
{
    private const float Frame = 1f / 60f;

    private sealed class Rig
    {
        public readonly World World = new() { RethrowExceptions = true };
        public readonly Animator Animator;
        public readonly CanvasGroup Group;
        public readonly UIRect Panel;

        public Rig()
        {
            var root = World.CreateObject("Screen");
            root.AddComponent<Canvas>();
            var view = World.CreateObject("View", root.Transform);
            view.AddComponent<UIRect>().Stretch();
            Group = view.AddComponent<CanvasGroup>();
            var panel = World.CreateObject("Panel", view.Transform);
            Panel = panel.AddComponent<UIRect>();
            // This is the resting place that the clip's offsets are added to: the first key of
            // -300 puts the panel at 100 - 300 = -200.
            Panel.anchoredPosition = new Vector2(0, 100);
            panel.AddComponent<UIImage>();
            Animator = root.AddComponent<Animator>();
            // Fade the view in, then slide the panel up from 300 below its place; its scale snaps.
            Animator.clips.Add(new AnimationClip("show", AnimationWrap.Once,
                new AnimationTrack("View", AnimationProperty.Alpha, new AnimationKey(0f, 0f), new AnimationKey(0.5f, 1f)),
                new AnimationTrack("View/Panel", AnimationProperty.AnchoredOffset,
                    new AnimationKey(0.25f, new Vector3(0, -300, 0)), new AnimationKey(0.5f, Vector3.Zero)),
                new AnimationTrack("View/Panel", AnimationProperty.LocalScale, new AnimationKey(0f, new Vector3(0.5f, 0.5f, 1f)))));
            Animator.triggers.Add(new AnimatorTrigger("show", "show"));
            World.Frame(Frame);
        }
    }

    [Fact]
    public void A_trigger_puts_every_track_at_its_start_and_advancing_moves_them_at_once()
    {
        var rig = new Rig();
        // No time passes between the trigger and the asserts below, so SetTrigger itself must
        // apply the pose at time 0.
        rig.Animator.SetTrigger(Animator.StringToHash("show"));
        Assert.Equal(0f, rig.Group.Alpha);
        Assert.Equal(new Vector2(0, -200), rig.Panel.anchoredPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), rig.Panel.Transform.LocalScale);

        rig.Animator.Advance(0.1f);
        Assert.Equal(0.2f, rig.Group.Alpha, 3);
        // A track whose first key comes later holds that key's pose until then.
        Assert.Equal(new Vector2(0, -200), rig.Panel.anchoredPosition);

        // Thirty frames add 0.5 s to the 0.1 s already played, which takes the clip past its last
        // key at 0.5 s and ends it.
        for (int i = 0; i < 30; i++)
            rig.World.Frame(Frame);
        Assert.Equal(1f, rig.Group.Alpha);
        Assert.Equal(new Vector2(0, 100), rig.Panel.anchoredPosition);
        Assert.False(rig.Animator.IsPlaying);
    }

    [Fact]
    public void Offsets_are_from_the_laid_out_place_also_when_a_slide_is_under_way()
    {
        var rig = new Rig();
        rig.Animator.SetTrigger("show");
        // At 0.4 s the slide is (0.4 - 0.25) / 0.25 = 0.6 done, which leaves an offset of -120 and
        // the panel at -20.
        rig.Animator.Advance(0.4f);
        rig.Animator.SetTrigger("show");
        Assert.Equal(0f, rig.Group.Alpha);
        rig.Animator.Advance(0.4f);
        // The restarted clip must still measure from 100. Had it taken the panel's place at the
        // second trigger, -20, as its base, the result would be -140.
        Assert.Equal(new Vector2(0, 100 - 120), rig.Panel.anchoredPosition);
    }

    /// <summary>Sets the trigger from a frame update, as screens do when they open, and starts a tween beside it.</summary>
    private sealed class Opener : Component
    {
        public Animator? animator;
        public bool advance;
        /// <summary>
        /// Starts outside the tween's range of 0 to 1, so a comparison with an alpha of 0 passes
        /// only once the tween has written its start value.
        /// </summary>
        public float tweened = -1f;

        protected override void Update()
        {
            if (animator is null)
                return;
            animator.SetTrigger("show");
            // Same range, length and linear course as the clip's alpha track, so the two values
            // can be compared directly.
            var tween = Tweener.Of(World).Float(0f, 1f, 0.5f, v => tweened = v).SetEase(Ease.Linear);
            if (advance)
            {
                // Both are moved by the same frame time; advancing just one would put them a frame
                // apart.
                animator.Advance(Time.DeltaTime);
                tween.Step(Time.DeltaTime);
            }
            // Clearing the reference makes the later updates return early, so the clip is
            // triggered once and not restarted in each frame.
            animator = null;
        }
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void A_clip_started_in_a_frame_moves_from_the_next_frame_like_a_tween(bool advanceAtOnce, float framesShown)
    {
        var rig = new Rig();
        var opener = rig.World.CreateObject("Opener").AddComponent<Opener>();
        opener.animator = rig.Animator;
        opener.advance = advanceAtOnce;

        // The opener's update runs within this frame. Alpha is then 0 if nothing was advanced by
        // hand, or (1/60) / 0.5, about 0.033, if it was; the next frame adds one more such step in
        // both cases.
        rig.World.Frame(Frame);
        Assert.Equal(framesShown * Frame / 0.5f, rig.Group.Alpha, 5);
        Assert.Equal(opener.tweened, rig.Group.Alpha, 5);
        rig.World.Frame(Frame);
        Assert.Equal((framesShown + 1) * Frame / 0.5f, rig.Group.Alpha, 5);
        Assert.Equal(opener.tweened, rig.Group.Alpha, 5);
    }

    [Fact]
    public void Trigger_identifiers_are_stable_and_an_unknown_one_warns_once()
    {
        Assert.Equal(Animator.StringToHash("show"), Animator.StringToHash("show"));
        Assert.NotEqual(Animator.StringToHash("show"), Animator.StringToHash("hide"));
        Assert.NotEqual(Animator.StringToHash("Fade"), Animator.StringToHash("fade"));
        // FNV-1a: the value never changes between runs or builds.
        Assert.Equal(unchecked((int)2166136261u), Animator.StringToHash(""));

        var rig = new Rig();
        rig.Animator.SetTrigger(Animator.StringToHash("hide"));
        rig.Animator.SetTrigger(Animator.StringToHash("hide"));
        Assert.False(rig.Animator.IsPlaying);
        Assert.Equal(1, rig.World.Log.Count("no trigger with the identifier"));
    }

    [Fact]
    public void An_offset_on_an_object_without_a_rectangle_is_reported_and_the_rest_still_plays()
    {
        var rig = new Rig();
        rig.World.CreateObject("Plain", rig.Animator.Transform);
        // The path is looked up from the animator's object, under which Plain was just created
        // with no UIRect. The track joins the existing clip, so its failure could disturb the
        // three valid tracks.
        rig.Animator.clips[0].tracks.Add(new AnimationTrack("Plain", AnimationProperty.AnchoredOffset, new AnimationKey(0f, Vector3.One)));
        rig.Animator.SetTrigger("show");
        rig.Animator.Advance(0.25f);
        Assert.Equal(0.5f, rig.Group.Alpha, 3);
        // One report covers both the trigger and the advance after it; the alpha of 0.25 / 0.5 =
        // 0.5 shows that the clip went on.
        Assert.Equal(1, rig.World.Log.Count("which has no UI rectangle"));
    }
}
