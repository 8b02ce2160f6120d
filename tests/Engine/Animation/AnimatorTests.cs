/*
 * Tests the Animator component: key easing, wrapping, triggers, child paths, colours, activation,
 * clip chains, copying and loading from content. Clips are built in code, or read from JSON in the
 * last test, and put on an object in the test's world. Time then moves in one of two ways: Advance
 * pushes a single animator by an exact amount, while Run steps the whole world in fixed frames and
 * so also covers time scale and component updates. The animated transforms, materials and active
 * flags are then compared with values worked out by hand.
 */
using System.Numerics;
using Upright.Engine.Animation;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Rendering;
using Upright.Engine.Tweening;
using Upright.Tests.Engine.Content;
using Xunit;

namespace Upright.Tests.Engine.Animation;

public class AnimatorTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so adding frames up gives no rounding error at
    /// times such as 0.5 or 1.25.
    /// </summary>
    private const float Step = 0.125f;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one has its own world,
    /// clock and log.
    /// </summary>
    private readonly World world = new() { RethrowExceptions = true };

    /// <summary>
    /// Turns a time into whole frames, for example 0.75 / 0.125 = 6. Use multiples of Step: 0.3 s
    /// would round to 2 frames and run only 0.25 s.
    /// </summary>
    private void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
            world.Frame(Step);
    }

    // x goes 0 → 10 over a second along the first key's ease.
    private static AnimationClip Slide(string name = "slide", AnimationWrap wrap = AnimationWrap.Once, Ease ease = Ease.Linear, string path = "") =>
        new(name, wrap, new AnimationTrack(path, AnimationProperty.LocalPosition,
            new AnimationKey(0f, Vector3.Zero, ease),
            new AnimationKey(1f, new Vector3(10, 0, 0))));

    /// <summary>
    /// The component is added before its clips, so a default clip given later has no effect until
    /// the object is next activated.
    /// </summary>
    private Animator Animated(params AnimationClip[] clips)
    {
        var go = world.CreateObject("Prop");
        var a = go.AddComponent<Animator>();
        a.clips.AddRange(clips);
        return a;
    }

    /// <summary>
    /// Each row holds an ease, a time and the expected x on a slide from 0 to 10. InQuad at half
    /// way gives 0.5² × 10 = 2.5, and OutQuad gives (1 - 0.5²) × 10 = 7.5. The InBack value is
    /// negative, so it also shows that the blend is not clamped to the keys.
    /// </summary>
    public static TheoryData<Ease, float, float> EasedKeys => new()
    {
        { Ease.Linear, 0.25f, 2.5f },
        { Ease.InQuad, 0.5f, 2.5f },
        { Ease.OutQuad, 0.5f, 7.5f },
        { Ease.InOutCubic, 0.5f, 5f },
        // Back overshoots below the first key before heading to the second.
        { Ease.InBack, 0.25f, 10f * Easing.Evaluate(Ease.InBack, 0.25f) },
    };

    [Theory]
    [MemberData(nameof(EasedKeys))]
    public void Values_between_keys_follow_the_ease_of_the_earlier_key(Ease ease, float at, float expectedX)
    {
        var a = Animated(Slide(ease: ease));
        a.Play("slide");
        a.Advance(at);
        Assert.Equal(expectedX, a.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Each_segment_uses_its_own_keys_ease_and_the_ends_hold()
    {
        // The last key in time, at 2 s, needs no ease because no segment follows it. It also sets
        // where the clip ends.
        var clip = new AnimationClip("three", AnimationWrap.Once, new AnimationTrack("", AnimationProperty.LocalPosition,
            // Written out of order on purpose: keys are put in time order when the clip is bound.
            new AnimationKey(2f, new Vector3(20, 0, 0)),
            new AnimationKey(0.5f, Vector3.Zero, Ease.OutQuad),
            new AnimationKey(1f, new Vector3(10, 0, 0), Ease.InQuad)));
        var a = Animated(clip);
        a.Play(clip);
        Assert.Equal(0f, a.Transform.LocalPosition.X);
        a.Advance(0.25f);
        Assert.Equal(0f, a.Transform.LocalPosition.X); // before the first key it holds
        a.Advance(0.5f);
        Assert.Equal(7.5f, a.Transform.LocalPosition.X, 4); // OutQuad halfway from 0.5 to 1: 1 − 0.5²
        a.Advance(0.75f);
        Assert.Equal(10f + 10f * 0.25f, a.Transform.LocalPosition.X, 4); // InQuad at 0.5 of 1 → 2
        // The advances add up: 0.25, 0.75, 1.5 and now 6.5 s, far past the end. The last key's
        // value holds and play stops.
        a.Advance(5f);
        Assert.Equal(20f, a.Transform.LocalPosition.X, 4);
        Assert.False(a.IsPlaying);
    }

    /// <summary>
    /// On a 1 s slide, Loop at 3.75 is 0.75 into its fourth pass, so x is 7.5. PingPong runs odd
    /// passes forward and even ones back: 1.25 mirrors to 0.75, 2.25 is forward again at 0.25, and
    /// 3.5 is half way back. Only Once stops playing.
    /// </summary>
    public static TheoryData<AnimationWrap, float, float, bool> Wraps => new()
    {
        { AnimationWrap.Once, 0.5f, 5f, true },
        { AnimationWrap.Once, 1.5f, 10f, false },
        { AnimationWrap.Loop, 1.25f, 2.5f, true },
        { AnimationWrap.Loop, 3.75f, 7.5f, true },
        { AnimationWrap.PingPong, 1.25f, 7.5f, true },
        { AnimationWrap.PingPong, 2.25f, 2.5f, true },
        { AnimationWrap.PingPong, 3.5f, 5f, true },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Wrapping_past_the_end_holds_repeats_or_mirrors(AnimationWrap wrap, float seconds, float expectedX, bool stillPlaying)
    {
        var a = Animated(Slide(wrap: wrap));
        a.Play("slide");
        Run(seconds);
        Assert.Equal(expectedX, a.Transform.LocalPosition.X, 3);
        Assert.Equal(stillPlaying, a.IsPlaying);
    }

    [Fact]
    public void Normalized_time_counts_passes_and_setting_it_shows_the_pose()
    {
        var a = Animated(Slide(wrap: AnimationWrap.Loop));
        a.Play("slide");
        Run(2.5f);
        // Two full passes and a half: the value is not wrapped back into 0..1.
        Assert.Equal(2.5f, a.NormalizedTime, 4);
        // The pose follows at once, with no frame or Advance in between.
        a.NormalizedTime = 0.75f;
        Assert.Equal(7.5f, a.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_trigger_plays_its_clip_from_the_start_even_mid_play()
    {
        var a = Animated(Slide("use"), Slide("idle", AnimationWrap.Loop));
        a.triggers.Add(new AnimatorTrigger("Use", "use"));
        a.triggers.Add(new AnimatorTrigger("Idle", "idle"));

        a.SetTrigger("Use");
        Run(0.5f);
        Assert.Equal(5f, a.Transform.LocalPosition.X, 4);
        a.SetTrigger("Use");
        // Play applies the clip's first pose immediately, so x drops from 5 to 0 before any frame
        // runs.
        Assert.Equal(0f, a.Transform.LocalPosition.X, 4);
        Assert.Equal("use", a.CurrentClip!.name);
        a.SetTrigger("Idle");
        Assert.Equal("idle", a.CurrentClip!.name);
        Assert.True(a.IsPlaying);
    }

    [Fact]
    public void Unknown_triggers_and_clips_warn_once_per_name_and_change_nothing()
    {
        var a = Animated(Slide("use"));
        // A known trigger that points to a clip the animator lacks, which is a different failure
        // from an unknown trigger name.
        a.triggers.Add(new AnimatorTrigger("Broken", "missing"));
        a.SetTrigger("Nope");
        a.SetTrigger("Nope");
        a.SetTrigger("Other");
        a.SetTrigger("Broken");
        a.SetTrigger("Broken");
        a.Play("missing");

        Assert.False(a.IsPlaying);
        Assert.Equal(1, world.Log.Count("no trigger named \"Nope\""));
        Assert.Equal(1, world.Log.Count("no trigger named \"Other\""));
        // The trigger's missing clip and the direct play of it share one warning.
        Assert.Equal(1, world.Log.Count("\"missing\""));
        Assert.All(world.Log.Entries.Where(e => e.Message.Contains("[Animator]")), e => Assert.Equal(LogLevel.Warning, e.Level));
    }

    [Fact]
    public void A_track_with_a_path_animates_that_child_only()
    {
        var a = Animated(new AnimationClip("open", AnimationWrap.Once,
            new AnimationTrack("Lid", AnimationProperty.LocalEulerAngles,
                new AnimationKey(0f, Vector3.Zero), new AnimationKey(1f, new Vector3(-90, 0, 0))),
            new AnimationTrack("Lid/Knob", AnimationProperty.LocalScale,
                new AnimationKey(0f, 1f), new AnimationKey(1f, 3f)),
            new AnimationTrack("Missing", AnimationProperty.LocalScale,
                new AnimationKey(0f, 1f), new AnimationKey(1f, 3f))));
        // The children are added after the clip is made but before Play, early enough for the
        // paths to be found.
        var lid = world.CreateObject("Lid", a.Transform);
        var knob = world.CreateObject("Knob", lid.Transform);

        a.Play("open");
        Run(0.5f);
        // Angles are read back in the range 0 to 360, so -45° appears as 315 and needs 360 taken
        // off.
        Assert.Equal(-45f, Euler.ToAngles(lid.Transform.LocalRotation).X - 360f, 2);
        // A key with a single number sets all three axes; half way from 1 to 3 is 2.
        Assert.Equal(new Vector3(2, 2, 2), knob.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, a.Transform.LocalRotation);
        // The track without a target warns once, not once per frame, and the other tracks still
        // play.
        Assert.Equal(1, world.Log.Count("\"Missing\""));
    }

    [Fact]
    public void Rotation_tracks_blend_angles_or_take_the_short_way()
    {
        // The two tracks have the same keys and differ only in property. Euler angles blend as
        // plain numbers, so half of 270 is 135; the rotation track blends between orientations
        // instead.
        var spin = new AnimationTrack("", AnimationProperty.LocalEulerAngles,
            new AnimationKey(0f, Vector3.Zero), new AnimationKey(1f, new Vector3(0, 0, 270)));
        var turn = new AnimationTrack("", AnimationProperty.LocalRotation,
            new AnimationKey(0f, Vector3.Zero), new AnimationKey(1f, new Vector3(0, 0, 270)));
        var a = Animated(new AnimationClip("spin", AnimationWrap.Once, spin), new AnimationClip("turn", AnimationWrap.Once, turn));

        a.Play("spin");
        a.Advance(0.5f);
        Assert.Equal(135f, a.Transform.LocalEulerAngles.Z, 2);
        a.Play("turn");
        a.Advance(0.5f);
        // 270° one way is 90° the other: half of it is −45°.
        Assert.Equal(315f, a.Transform.LocalEulerAngles.Z, 2);
    }

    /// <summary>
    /// A component with a colour but no renderer, which gives the alpha track something to write to
    /// through IColorTarget alone.
    /// </summary>
    private sealed class Tinted : Component, IColorTarget
    {
        public Color Color { get; set; } = Color.White;
    }

    [Fact]
    public void Colour_tracks_tint_a_renderers_own_material_or_a_colour_target()
    {
        var shared = new Material(Color.White);
        var a = Animated(new AnimationClip("flash", AnimationWrap.Once,
            new AnimationTrack("Lamp", AnimationProperty.Color,
                new AnimationKey(0f, Color.White), new AnimationKey(1f, new Color(1, 0, 0))),
            new AnimationTrack("Lamp", AnimationProperty.Emission,
                new AnimationKey(0f, Color.Black), new AnimationKey(1f, new Color(0, 1, 0))),
            new AnimationTrack("Label", AnimationProperty.Alpha,
                new AnimationKey(0f, 1f), new AnimationKey(1f, 0f))));
        var lamp = world.CreateObject("Lamp", a.Transform).AddComponent<MeshRenderer>();
        // Two renderers start with the same material, so a tint written straight to it would show
        // on both.
        lamp.material = shared;
        var other = world.CreateObject("OtherLamp").AddComponent<MeshRenderer>();
        other.material = shared;
        var label = world.CreateObject("Label", a.Transform).AddComponent<Tinted>();

        a.Play("flash");
        a.Advance(0.5f);
        // Half way from white to red: red stays at 1 while green and blue fall to 0.5.
        Assert.Equal(new Color(1, 0.5f, 0.5f), lamp.Material.Color);
        Assert.Equal(new Color(0, 0.5f, 0), lamp.Material.EmissionColor);
        Assert.Equal(0.5f, label.Color.A, 4);
        // The animation changes the lamp's own copy, so the shared material stays white and the
        // other lamp is unaffected.
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, other.SharedMaterial);
    }

    [Fact]
    public void Active_keys_switch_objects_and_hold_until_the_next_key()
    {
        var a = Animated(new AnimationClip("blink", AnimationWrap.Once,
            new AnimationTrack("Light", AnimationProperty.Active,
                new AnimationKey(0f, false), new AnimationKey(0.5f, true), new AnimationKey(1f, false))));
        var light = world.CreateObject("Light", a.Transform);

        a.Play("blink");
        // The key at time 0 acts as soon as Play is called and switches the new object off.
        Assert.False(light.ActiveSelf);
        a.Advance(0.49f);
        Assert.False(light.ActiveSelf);
        // Moves from 0.49 to 0.51 s, just over the key at 0.5. There is no blend between on and
        // off: the earlier key's value holds until the next is reached.
        a.Advance(0.02f);
        Assert.True(light.ActiveSelf);
        a.Advance(0.6f);
        Assert.False(light.ActiveSelf);
    }

    [Fact]
    public void The_end_of_a_clip_is_announced_once_and_starts_its_next_clip()
    {
        var show = Slide("show");
        // The following clip is given by name and looked up among the animator's own clips.
        show.next = "idle";
        var idle = new AnimationClip("idle", AnimationWrap.Loop, new AnimationTrack("", AnimationProperty.LocalScale,
            new AnimationKey(0f, 1f), new AnimationKey(0.5f, 1.2f), new AnimationKey(1f, 1f)));
        var a = Animated(show, idle);
        var ended = new List<string>();
        a.ClipEnded += c => ended.Add(c.name);

        a.Play("show");
        // The first clip ends after 1 s and the loop plays for the remaining half second.
        Run(1.5f);
        Assert.Equal(["show"], ended);
        Assert.Equal("idle", a.CurrentClip!.name);
        Assert.True(a.IsPlaying);
        // The idle clip has only a scale track, so the position stays where the first clip left
        // it.
        Assert.Equal(10f, a.Transform.LocalPosition.X, 4);

        // Stopping freezes the current pose and is not announced as the end of a clip.
        a.Stop();
        var scale = a.Transform.LocalScale;
        Run(0.5f);
        Assert.Equal(scale, a.Transform.LocalScale);
        Assert.Equal(["show"], ended);
    }

    [Fact]
    public void A_handler_that_plays_another_clip_wins_over_the_next_clip()
    {
        var show = Slide("show");
        show.next = "slide";
        var a = Animated(show, Slide("slide"), Slide("other"));
        a.ClipEnded += c =>
        {
            if (c.name == "show")
                a.Play("other");
        };
        a.Play("show");
        // "show" ends at 1 s, which leaves "other" a quarter of the way through. If the next clip
        // still took over after the handler, "slide" would be current here.
        Run(1.25f);
        Assert.Equal("other", a.CurrentClip!.name);
    }

    [Fact]
    public void The_default_clip_plays_whenever_the_object_becomes_active()
    {
        var a = Animated(Slide("idle", AnimationWrap.Loop));
        a.defaultClip = "idle";
        var go = a.GameObject;
        // Switching off and on is what starts the default clip, as it was set when the object was
        // already active.
        go.SetActive(false);
        go.SetActive(true);
        Assert.True(a.IsPlaying);
        Run(0.5f);
        Assert.Equal(5f, a.Transform.LocalPosition.X, 4);

        go.SetActive(false);
        Assert.False(a.IsPlaying);
        go.SetActive(true);
        // Activation starts the clip again from its first key instead of carrying on from x = 5.
        Assert.Equal(0f, a.Transform.LocalPosition.X, 4);
        Run(0.25f);
        Assert.Equal(2.5f, a.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Clips_run_in_game_time_unless_set_to_real_time()
    {
        var game = Animated(Slide());
        var real = Animated(Slide());
        real.unscaledTime = true;
        game.Play("slide");
        real.Play("slide");
        // With game time stopped, only the animator on real time moves: 0.5 s takes it to 5.
        world.Time.TimeScale = 0f;
        Run(0.5f);
        Assert.Equal(0f, game.Transform.LocalPosition.X);
        Assert.Equal(5f, real.Transform.LocalPosition.X, 4);
        world.Time.TimeScale = 2f;
        // At double speed 0.25 real seconds are 0.5 game seconds, so the game-time animator
        // reaches 5.
        Run(0.25f);
        Assert.Equal(5f, game.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Copies_of_a_template_keep_its_clips_and_play_on_their_own()
    {
        var template = new GameObject("Marker");
        var lid = new GameObject("Lid");
        lid.Transform.SetParent(template.Transform, keepWorld: false);
        var animator = template.AddComponent<Animator>();
        animator.clips.Add(Slide("use", path: "Lid"));
        animator.triggers.Add(new AnimatorTrigger("Use", "use"));

        var one = world.Instantiate(template).GetComponent<Animator>()!;
        var two = world.Instantiate(template).GetComponent<Animator>()!;
        Assert.Equal("use", two.clips.Single().name);
        // The clip itself is copied, not just the list, so a change to one copy's clip does not
        // reach the template.
        Assert.NotSame(animator.clips[0], one.clips[0]);

        one.SetTrigger("Use");
        Run(0.5f);
        two.SetTrigger("Use");
        Run(0.25f);
        // The first copy has run 0.5 + 0.25 = 0.75 s and the second only 0.25 s. Each moves its
        // own Lid, and the template's stays at zero.
        Assert.Equal(7.5f, one.Transform.Find("Lid")!.LocalPosition.X, 4);
        Assert.Equal(2.5f, two.Transform.Find("Lid")!.LocalPosition.X, 4);
        Assert.Equal(Vector3.Zero, lid.Transform.LocalPosition);
    }

    [Fact]
    public void An_animator_reads_its_clips_and_triggers_from_content()
    {
        using var folder = new ContentFixture(("props/flag.json", """
        {
          "name": "Flag",
          "components": [ { "type": "Animator", "fields": {
            "defaultClip": "idle",
            "triggers": [ { "trigger": "Use", "clip": "raise" } ],
            "clips": [
              { "name": "idle", "wrap": "Loop", "length": 1, "tracks": [
                { "path": "Cloth", "property": "LocalScale", "keys": [ { "time": 0, "value": [1] }, { "time": 0.5, "value": [1.1] } ] } ] },
              { "name": "raise", "tracks": [
                { "path": "Cloth", "property": "LocalPosition", "keys": [
                  { "time": 0, "value": [0, 0, 0], "ease": "InQuad" }, { "time": 0.5, "value": [0, 2, 0] } ] },
                { "path": "Cloth", "property": "Color", "keys": [ { "time": 0, "color": "#ffffff" }, { "time": 0.5, "color": "#ff0000" } ] } ] }
            ] } } ],
          "children": [ { "name": "Cloth", "components": [ { "type": "MeshRenderer", "fields": {
            "shape": { "kind": "Box", "size": [1, 0.6, 0.05] }, "material": { "color": "#ffffff" } } } ] } ]
        }
        """));
        var flag = world.Instantiate(folder.Library.LoadTemplate("props/flag"));
        var a = flag.GetComponent<Animator>()!;
        var cloth = flag.Transform.Find("Cloth")!;
        // The default clip is already playing after Instantiate, because here it comes with the
        // loaded component and is not set afterwards.
        Assert.Equal("idle", a.CurrentClip!.name);

        a.SetTrigger("Use");
        Run(0.25f);
        // Half way through the 0.5 s clip, InQuad gives 0.5² = 0.25 of the 2 units, which is 0.5.
        Assert.Equal(0.5f, cloth.LocalPosition.Y, 4);
        Run(0.25f);
        Assert.Equal(new Vector3(0, 2, 0), cloth.LocalPosition);
        Assert.Equal(Color.Hex("#ff0000"), cloth.GameObject.GetComponent<MeshRenderer>()!.Material.Color);
        // "raise" names neither a wrap nor a length, so it plays once and ends at its last key,
        // 0.5 s in.
        Assert.False(a.IsPlaying);
    }
}
