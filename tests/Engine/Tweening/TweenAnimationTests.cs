/*
 * Tests TweenAnimation, the component that plays one tween described by its fields, whether those
 * are set in code or read from JSON content. Each test adds the component to an object in a fresh
 * World, steps that world by fixed frames and reads the animated value back. An autoplaying
 * animation spends its first frame showing its start and moves from the next, so many tests run
 * one extra frame before they count time. Restart, Rewind and Play act at once, without waiting
 * for a frame. TestTint, at the end, is the colour target that some of the animations write to.
 */
using System.Numerics;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Tweening;
using Xunit;

namespace Upright.Tests.Engine.Tweening;

public class TweenAnimationTests
{
    /// <summary>
    /// An eighth has an exact binary form, so frame times add up without rounding and vectors can
    /// be compared for equality.
    /// </summary>
    private const float Step = 0.125f;

    private readonly World world = new() { RethrowExceptions = true };

    public TweenAnimationTests()
    {
        Tweener.Install(world);
    }

    private void Run(float seconds)
    {
        // Callers pass multiples of Step; another length would be rounded to the nearest whole
        // number of frames.
        int frames = (int)Math.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
            world.Frame(Step);
    }

    /// <summary>
    /// Adds a linear scale from 1 to 2 over 1 s, so the scale reads as 1 plus the seconds played.
    /// The fields are set after AddComponent, which works because autoplay waits for the first
    /// frame.
    /// </summary>
    private TweenAnimation Pulse(GameObject go, bool autoplay = true)
    {
        var a = go.AddComponent<TweenAnimation>();
        a.Kind = TweenAnimationKind.Scale;
        a.From = Vector3.One;
        a.To = new Vector3(2, 2, 2);
        a.Duration = 1f;
        a.Ease = Ease.Linear;
        a.Autoplay = autoplay;
        return a;
    }

    [Fact]
    public void Autoplay_starts_on_the_first_frame_and_raises_its_events()
    {
        var go = world.CreateObject("Button");
        var a = Pulse(go);
        var log = new List<string>();
        a.AnimationStarted += () => log.Add("start");
        a.AnimationCompleted += () => log.Add("done");

        world.Frame(Step);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.True(a.IsPlaying);
        // The first frame used no playing time, so 0.5 s from here is exactly half the animation.
        Run(0.5f);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), go.Transform.LocalScale);
        Run(0.5f);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
        // The two handlers share one log, so this checks their order and that each ran only once.
        Assert.Equal(["start", "done"], log);
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void Rewind_parks_at_the_start_and_restart_plays_from_it()
    {
        // A title that leaves the view when play starts and is put back when a level is built.
        var title = world.CreateObject("Title");
        var a = title.AddComponent<TweenAnimation>();
        a.Kind = TweenAnimationKind.LocalPosition;
        a.From = Vector3.Zero;
        a.To = new Vector3(0, 10, 0);
        a.Duration = 0.5f;
        a.Ease = Ease.Linear;
        a.Autoplay = false;
        // With autoplay off, frames pass without starting anything.
        Run(0.5f);
        Assert.Equal(Vector3.Zero, title.Transform.LocalPosition);
        Assert.False(a.IsPlaying);

        a.Restart();
        // After an explicit Restart there is no separate start frame: 0.25 s of 0.5 s is already
        // half of the 10 units.
        Run(0.25f);
        Assert.Equal(new Vector3(0, 5, 0), title.Transform.LocalPosition);
        a.Rewind();
        Assert.Equal(Vector3.Zero, title.Transform.LocalPosition);
        // Rewind also stops the animation, so further frames leave the object at its start.
        Run(0.5f);
        Assert.Equal(Vector3.Zero, title.Transform.LocalPosition);

        a.Restart();
        Run(0.5f);
        Assert.Equal(new Vector3(0, 10, 0), title.Transform.LocalPosition);
        a.Rewind(); // after it finished too
        Assert.Equal(Vector3.Zero, title.Transform.LocalPosition);
        // Play after a rewind runs from the beginning, just as Restart would.
        a.Play();
        Run(0.25f);
        Assert.Equal(new Vector3(0, 5, 0), title.Transform.LocalPosition);
    }

    [Fact]
    public void A_rewind_before_the_first_frame_wins_over_autoplay()
    {
        var go = world.CreateObject("Offer");
        var a = Pulse(go);
        // Autoplay is still pending here, since no frame has run. Rewind cancels it, so the scale
        // stays at 1 for the whole run.
        a.Rewind();
        Run(0.5f);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void Play_continues_a_pause_and_replays_a_finished_animation()
    {
        var go = world.CreateObject("Button");
        var a = Pulse(go);
        world.Frame(Step); // first frame: the animation shows its start
        Run(0.5f);
        a.Pause();
        // Time spent paused does not count: the second half of the animation is still to come when
        // Play is called.
        Run(0.5f);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), go.Transform.LocalScale);
        a.Play();
        Run(0.5f);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
        a.Play();
        Assert.True(a.IsPlaying);
        // Play on a finished animation goes back to From at once, before another frame runs.
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    /// <summary>
    /// Both cases play 0.5 s, are hidden for 1 s and are then shown for 0.25 s. Continuing gives 1
    /// + 0.5 + 0.25 = 1.75; starting over gives 1 + 0.25 = 1.25.
    /// </summary>
    [Theory]
    [InlineData(false, 1.75f)] // picks up where it stopped
    [InlineData(true, 1.25f)]  // starts over each time it is shown
    public void An_inactive_animation_waits_for_its_object(bool restartOnEnable, float expected)
    {
        var go = world.CreateObject("Label");
        var a = Pulse(go);
        a.RestartOnEnable = restartOnEnable;
        world.Frame(Step);
        Run(0.5f);
        go.SetActive(false);
        Run(1f);
        // The hidden second left the scale where it was, in both cases.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), go.Transform.LocalScale);
        go.SetActive(true);
        Run(0.25f);
        Assert.Equal(new Vector3(expected, expected, expected), go.Transform.LocalScale);
    }

    [Fact]
    public void A_restart_while_the_object_is_hidden_plays_once_it_is_shown()
    {
        var go = world.CreateObject("Label");
        go.SetActive(false);
        var a = Pulse(go, autoplay: false);
        // The request is kept while the object is inactive and takes effect when it is shown, even
        // though autoplay is off.
        a.Restart();
        Run(0.5f);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        go.SetActive(true);
        Run(0.5f);
        // All of the 0.5 s after showing counts, and none of the 0.5 s before it.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), go.Transform.LocalScale);
        Assert.True(a.IsPlaying);
    }

    [Fact]
    public void An_endless_animation_on_real_time_runs_while_the_game_is_stopped()
    {
        var go = world.CreateObject("Spinner");
        var a = Pulse(go);
        a.Loops = -1;
        a.LoopType = LoopType.Yoyo;
        a.IgnoreTimeScale = true;
        // With a scale of 0 game time stands still, so any movement must come from real time.
        world.Time.TimeScale = 0f;
        world.Frame(Step);
        Run(1.5f);
        // One pass takes the scale from 1 to 2 in 1 s; the next 0.5 s brings it halfway back.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), go.Transform.LocalScale);
        Assert.True(a.IsPlaying);
    }

    [Fact]
    public void Colour_and_alpha_go_through_the_colour_interface_of_the_target()
    {
        var root = world.CreateObject("Gems");
        var label = world.CreateObject("Label", root.Transform);
        var tint = label.AddComponent<TestTint>();
        var colour = root.AddComponent<TweenAnimation>();
        colour.Kind = TweenAnimationKind.Color;
        // The component sits on the root but animates the child, so the colour interface is looked
        // up on Target and not on the component's own object.
        colour.Target = label;
        colour.FromColor = Color.Black;
        colour.ToColor = Color.White;
        colour.Ease = Ease.Linear;
        world.Frame(Step);
        Run(0.5f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), tint.Color);
        // Lets the first animation finish, so that it no longer writes the same colour as the fade
        // added next.
        Run(0.5f);

        // No Target is set this time, so the fade works on the object that holds it.
        var fade = label.AddComponent<TweenAnimation>();
        fade.Kind = TweenAnimationKind.Alpha;
        fade.FromAlpha = 1f;
        fade.ToAlpha = 0f;
        fade.Ease = Ease.Linear;
        world.Frame(Step);
        Run(0.25f);
        // Only alpha changes, from 1 to 0.75 after a quarter of the way; the white left by the
        // first animation is kept.
        Assert.Equal(Color.White.WithAlpha(0.75f), tint.Color);
    }

    [Fact]
    public void A_target_without_the_needed_interface_is_reported_once()
    {
        var go = world.CreateObject("Plain");
        var a = go.AddComponent<TweenAnimation>();
        a.Kind = TweenAnimationKind.Size;
        // Autoplay makes the first attempt and reports the missing interface. The two explicit
        // calls below must then fail without a second message.
        Run(0.25f);
        a.Restart();
        a.Play();
        Assert.Equal(1, world.Log.Count("[TweenAnimation] Plain: Size needs a component with IRectTarget"));
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void Destroying_the_animated_object_stops_the_animation_silently()
    {
        var holder = world.CreateObject("Holder");
        var board = world.CreateObject("Board");
        var a = holder.AddComponent<TweenAnimation>();
        a.Target = board;
        a.Kind = TweenAnimationKind.Position;
        a.To = new Vector3(5, 0, 0);
        int done = 0;
        a.AnimationCompleted += () => done++;
        Run(0.25f);
        // Only the target is destroyed. The holder and its component live on, so the animation has
        // to notice the loss by itself.
        world.Destroy(board);
        Run(1f);
        // Losing the target is not a completion, so the event stays silent.
        Assert.Equal(0, done);
        Assert.False(a.IsPlaying);
        Assert.Equal(0, Tweener.Of(world).Count);
    }

    [Fact]
    public void An_animation_set_up_in_content_plays_in_every_copy()
    {
        var dir = Directory.CreateTempSubdirectory("upright-tween-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "content.marker"), "");
            Directory.CreateDirectory(Path.Combine(dir.FullName, "ui"));
            // The timeline is 0.25 s of delay, 0.5 s from black to white and 0.5 s back. The
            // target is given by the name of a child, which has to be found afresh in every copy.
            File.WriteAllText(Path.Combine(dir.FullName, "ui", "pulse.json"), """
                {
                  "name": "Pulse",
                  "children": [ { "name": "Icon", "components": [ { "type": "TestTint" } ] } ],
                  "components": [
                    { "type": "TweenAnimation", "fields": {
                        "kind": "Color", "target": { "ref": "Icon" },
                        "fromColor": "#000000", "toColor": "#ffffff", "duration": 0.5, "delay": 0.25,
                        "curve": { "keys": [[0, 0], [1, 1]], "smooth": false },
                        "loops": 2, "loopType": "Yoyo", "autoplay": true } }
                  ]
                }
                """);
            var library = new ContentLibrary(dir.FullName);
            var template = library.LoadTemplate("ui/pulse");
            var first = world.Instantiate(template);
            var second = world.Instantiate(template);
            // The first frame shows the start, so the times below count from the second.
            world.Frame(Step);
            Run(0.5f);
            // Of 0.5 s the delay takes 0.25 s, which leaves half of the first pass: mid grey.
            Assert.Equal(new Color(0.5f, 0.5f, 0.5f), first.Transform.Find("Icon")!.GameObject.GetComponent<TestTint>()!.Color);
            // At 1 s the return pass is halfway, so the colour is the same grey as before but on
            // its way to black.
            Run(0.5f);
            foreach (var copy in new[] { first, second })
                Assert.Equal(new Color(0.5f, 0.5f, 0.5f), copy.Transform.Find("Icon")!.GameObject.GetComponent<TestTint>()!.Color);
            Run(0.25f);
            Assert.Equal(Color.Black, second.Transform.Find("Icon")!.GameObject.GetComponent<TestTint>()!.Color);
            // The template's own Icon was never written to, so the copies' references lead to
            // their own children.
            Assert.Null(template.Transform.Find("Icon")!.GameObject.GetComponent<TestTint>()!.Touched);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

/// <summary>A stand-in for a renderer or UI image that animations tint.</summary>
public sealed class TestTint : Component, IColorTarget
{
    /// <summary>
    /// Set directly in the field, so the starting white does not count as a write.
    /// </summary>
    private Color color = Color.White;

    /// <summary>
    /// Stays null until the Color setter first runs, which shows a write even if it stored the same
    /// colour.
    /// </summary>
    public string? Touched { get; private set; }

    public Color Color
    {
        get => color;
        set
        {
            color = value;
            Touched = "yes";
        }
    }
}
