/*
 * Checks particle systems that simulate in canvas units and are drawn through the UI draw list.
 * The constructor builds a canvas, a stretched view with a CanvasGroup and an emitter rectangle;
 * Add puts a configured system on that emitter, and Drawn rebuilds the UI and returns what it
 * would draw. Tests run one frame first because the rectangle has no place until it is laid out,
 * and bursts wait for that.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Particles;
using Upright.Engine.UI;
using Xunit;

namespace Upright.Tests.Engine.Particles;

/// <summary>Particle systems drawn by the UI: the flying gems and the sparkles of the screens.</summary>
public class UIParticleTests
{
    private const float Frame = 1f / 60f;

    private readonly World world = new(seed: 5) { RethrowExceptions = true };
    private readonly UIRect emitter;
    private readonly CanvasGroup group;

    public UIParticleTests()
    {
        // The window is half the canvas size of 1080 × 1920, so canvas lengths halve in the draw
        // list.
        world.Screen.SetSize(540, 960);
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = world.CreateObject("View", canvas.Transform);
        view.AddComponent<UIRect>().Stretch();
        group = view.AddComponent<CanvasGroup>();
        var go = world.CreateObject("Emitter", view.Transform);
        emitter = go.AddComponent<UIRect>();
        // Measured from the canvas centre at (540, 960), this offset puts the emitter's centre at
        // (640, 760), the point the burst test expects.
        emitter.anchoredPosition = new Vector2(100, -200);
        emitter.sizeDelta = new Vector2(200, 100);
    }

    private ParticleSystem Add(Action<ParticleSystem> setup)
    {
        var go = emitter.GameObject;
        // The constructor left the emitter active, so it is switched off while the system is added
        // and configured, and starts with its final settings.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.renderMode = ParticleRenderMode.UI;
        ps.startLifetime = new Vector2(5f, 5f);
        ps.startSpeed = Vector2.Zero;
        ps.rateOverTime = 0f;
        // A half-angle of 180° sends particles every way round within the plane of the canvas.
        ps.shape = new ParticleShape { kind = ParticleShapeKind.Circle, angle = 180f };
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    private static Particle[] Live(ParticleSystem ps)
    {
        var buffer = new Particle[ps.ParticleCount];
        ps.GetParticles(buffer);
        return buffer;
    }

    private UIDrawList Drawn()
    {
        // Rebuilding here picks up particles emitted and alpha changed since the last frame,
        // without ageing the particles by another one.
        var ui = UISystem.For(world);
        ui.Rebuild();
        return ui.DrawList;
    }

    [Fact]
    public void A_burst_leaves_the_rectangles_centre_and_stays_on_the_canvas_when_the_rectangle_moves()
    {
        var ps = Add(p => p.bursts = [new ParticleBurst(0f, 6)]);
        // A screen that opens this frame has no place yet: the burst waits for its layout.
        world.Frame(Frame);
        Assert.Equal(0, ps.ParticleCount);
        world.Frame(Frame);
        Assert.Equal(6, ps.ParticleCount);

        // Taken before the rectangle moves and kept as a value, so the last check compares against
        // the old place.
        var centre = emitter.ToCanvas(emitter.Rect.Center);
        Assert.Equal(new Vector2(640, 760), centre);
        Assert.All(Live(ps), p => Assert.Equal(new Vector3(centre, 0f), p.Position));

        emitter.anchoredPosition += new Vector2(300, 0);
        world.Frame(Frame);
        Assert.All(Live(ps), p => Assert.Equal(new Vector3(centre, 0f), p.Position));
    }

    [Fact]
    public void Particles_fly_out_across_the_screen_in_canvas_units()
    {
        var ps = Add(p =>
        {
            p.startSpeed = new Vector2(600f, 600f);
            p.bursts = [new ParticleBurst(0f, 40)];
        });
        // The first frame lays out the screen and the second fires the burst; the thirty after
        // that are the flight. A frame covers 10 units, so the range of 290 to 320 allows for
        // movement in the birth frame.
        world.Frame(Frame);
        world.Frame(Frame);
        for (int i = 0; i < 30; i++)
            world.Frame(Frame);
        var centre = new Vector3(emitter.ToCanvas(emitter.Rect.Center), 0f);
        var live = Live(ps);
        Assert.All(live, p => Assert.Equal(0f, p.Position.Z));
        // Half a second at 600 units a second, whichever way each went.
        Assert.All(live, p => Assert.InRange(Vector3.Distance(p.Position, centre), 290f, 320f));
        Assert.True(live.Any(p => p.Position.X < centre.X) && live.Any(p => p.Position.X > centre.X));
        Assert.True(live.Any(p => p.Position.Y < centre.Y) && live.Any(p => p.Position.Y > centre.Y));
    }

    /// <summary>
    /// The last column is the number of shapes drawn per particle. A gem takes two polygons, so
    /// three gems must add six entries of that kind.
    /// </summary>
    public static TheoryData<ParticleSprite, UIDrawKind, int> Sprites => new()
    {
        { ParticleSprite.Gem, UIDrawKind.Polygon, 2 },
        { ParticleSprite.Star, UIDrawKind.Polygon, 1 },
        { ParticleSprite.Square, UIDrawKind.Polygon, 1 },
        { ParticleSprite.Circle, UIDrawKind.Circle, 1 },
        { ParticleSprite.Glow, UIDrawKind.Circle, 2 },
    };

    [Theory]
    [MemberData(nameof(Sprites))]
    public void The_UI_draws_each_particle_where_it_is_in_its_sprites_shape(ParticleSprite sprite, UIDrawKind kind, int shapesEach)
    {
        var ps = Add(p =>
        {
            p.sprite = sprite;
            p.startSize = new Vector2(40f, 40f);
        });
        world.Frame(Frame);
        // The position is in canvas units and ignores the emitter's own place, so the canvas
        // centre (540, 960) must appear at (270, 480) in the window.
        ps.EmitAt(3, new Vector3(540, 960, 0));

        var drawn = Drawn().OfKind(kind).ToList();
        Assert.Equal(3 * shapesEach, drawn.Count);
        // The canvas is 1080 × 1920 at half scale: the middle of the window, 40 units across.
        var box = drawn[0].Rect;
        Assert.Equal(new Vector2(270, 480), box.Center, new Vector2Comparer(2f));
        // 40 units at half scale are 20 across. The lower bound leaves room for shapes that do not
        // fill their full size.
        Assert.InRange(MathF.Max(box.Width, box.Height), 10f, 20.5f);
    }

    [Fact]
    public void A_canvas_group_fades_the_particles_and_an_inactive_screen_shows_none()
    {
        var ps = Add(p => p.startColor = new Color(1f, 0.5f, 0f, 0.8f));
        world.Frame(Frame);
        ps.Emit(2);
        group.Alpha = 0.5f;
        var drawn = Drawn().OfKind(UIDrawKind.Circle).ToList();
        Assert.Equal(2, drawn.Count);
        // The start colour's alpha of 0.8 times the group's 0.5 gives 0.4.
        Assert.All(drawn, c => Assert.Equal(0.4f, c.Color.A, 4));

        emitter.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Empty(Drawn().OfKind(UIDrawKind.Circle));
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal, so they must share a hash code, and a
        /// constant is the simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
