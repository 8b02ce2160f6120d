using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.UI;

namespace Upright.Game.UI;

/// <summary>
/// A small particle system drawn by the UI: particles are emitted at the element's pivot
/// and then live on their own in canvas units (the UI's world space), so moving the
/// emitter leaves the particles already out where they are. Bursts come from
/// <see cref="Emit(int)"/> or <see cref="Play"/>; a rate keeps emitting while playing.
/// </summary>
public sealed class UIParticles : UIGraphic
{
    [Designer] public UIParticleShape shape = UIParticleShape.Gem;
    [Designer, Range(0, 10000)] public int maxParticles = 50;
    [Designer] public float lifetimeMin = 0.8f;
    [Designer] public float lifetimeMax = 1.2f;

    /// <summary>Start speed in canvas units per second.</summary>
    [Designer] public float speedMin = 200f;
    [Designer] public float speedMax = 600f;

    /// <summary>Mean direction of emission in degrees counter-clockwise from +x, and the spread around it.</summary>
    [Designer] public float direction = 90f;
    [Designer] public float spread = 360f;

    /// <summary>Particles start this far from the pivot at most.</summary>
    [Designer] public float emitRadius;

    /// <summary>Pull downwards, canvas units per second squared.</summary>
    [Designer] public float gravity;

    /// <summary>Share of the velocity lost per second.</summary>
    [Designer] public float drag;

    [Designer] public float sizeMin = 36f;
    [Designer] public float sizeMax = 56f;

    /// <summary>Size at the end of a particle's life, as a share of its start size.</summary>
    [Designer] public float endSize = 1f;

    /// <summary>Share of the lifetime at the end over which a particle fades out.</summary>
    [Designer] public float fadeOut = 0.3f;

    [Designer] public float spinMax = 180f;

    /// <summary>Colours a particle is given at random.</summary>
    [Designer] public List<Color> colors = new();

    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    [Designer] public int burst;

    /// <summary>Particles per second while playing; with 0 a play is just its burst.</summary>
    [Designer] public float rate;

    /// <summary>Seconds a play keeps emitting at <see cref="rate"/>; 0 emits until stopped.</summary>
    [Designer] public float duration;

    [Designer] public bool playOnEnable;
    [Designer] public bool ignoreTimeScale;

    private UIParticle[] particles = [];
    private int count;
    private bool emitting;
    private float emitTime;
    private float emitCarry;
    private GameRandom? random;

    public UIParticles() => raycastTarget = false;

    /// <summary>Live particles.</summary>
    public int ParticleCount => count;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => emitting || count > 0;

    public bool IsEmitting => emitting;

    private GameRandom Random => random ??= new GameRandom(GameObject.World?.Random.Range(int.MinValue, int.MaxValue) ?? 1);

    protected override void OnEnable()
    {
        if (playOnEnable)
            Play();
    }

    protected override void OnDisable()
    {
        emitting = false;
        count = 0;
    }

    /// <summary>Emits the burst and, with a rate, keeps emitting.</summary>
    public void Play()
    {
        Emit(burst);
        emitting = rate > 0f;
        emitTime = 0f;
        emitCarry = 0f;
    }

    /// <summary>No more emission; the live particles play out.</summary>
    public void Stop() => emitting = false;

    public void Clear() => count = 0;

    /// <summary>Emits at the element's pivot as last laid out.</summary>
    public void Emit(int amount) => Emit(amount, RectTransform is { } r ? UIPlacement.CanvasCenter(r) : Vector2.Zero);

    /// <summary>Emits at a canvas point.</summary>
    public void Emit(int amount, Vector2 canvasPoint)
    {
        if (amount <= 0)
            return;
        Reserve();
        var rng = Random;
        for (int i = 0; i < amount && count < particles.Length; i++)
        {
            float angle = (direction + rng.Range(-0.5f, 0.5f) * spread) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float speed = rng.Range(speedMin, speedMax);
            var offset = emitRadius > 0f ? dir * rng.Range(0f, emitRadius) : Vector2.Zero;
            particles[count++] = new UIParticle
            {
                position = canvasPoint + offset,
                velocity = dir * speed,
                lifetime = MathF.Max(0.01f, rng.Range(lifetimeMin, lifetimeMax)),
                size = rng.Range(sizeMin, sizeMax),
                rotation = rng.Range(0f, 360f),
                spin = rng.Range(-spinMax, spinMax),
                color = colors.Count == 0 ? color : colors[rng.Range(0, colors.Count)] * color,
            };
        }
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetParticles(UIParticle[] buffer)
    {
        int n = Math.Min(count, buffer.Length);
        Array.Copy(particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the first <paramref name="amount"/> live particles with those of <paramref name="buffer"/>.</summary>
    public void SetParticles(UIParticle[] buffer, int amount)
    {
        int n = Math.Min(Math.Min(amount, buffer.Length), count);
        Array.Copy(buffer, particles, n);
    }

    protected override void Update()
    {
        float dt = ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Simulate(dt);
    }

    /// <summary>Ages, moves and emits for <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
            return;
        if (emitting)
        {
            emitTime += dt;
            emitCarry += rate * dt;
            int n = (int)emitCarry;
            emitCarry -= n;
            Emit(n);
            if (duration > 0f && emitTime >= duration)
                emitting = false;
        }
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        int alive = 0;
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
                continue;
            p.velocity = p.velocity * keep + new Vector2(0f, -gravity * dt);
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            particles[alive++] = p;
        }
        count = alive;
    }

    private void Reserve()
    {
        int size = Math.Max(1, maxParticles);
        if (particles.Length != size)
        {
            var grown = new UIParticle[size];
            Array.Copy(particles, grown, Math.Min(count, size));
            count = Math.Min(count, size);
            particles = grown;
        }
    }

    protected override void Populate(UIDrawContext context)
    {
        if (count == 0)
            return;
        var canvas = context.Canvas;
        float scale = canvas.ScaleFactor;
        var points = context.List.Points;
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            float life = p.age / p.lifetime;
            float alpha = fadeOut > 0f && life > 1f - fadeOut ? (1f - life) / fadeOut : 1f;
            float half = p.size * float.Lerp(1f, endSize, life) * 0.5f * scale;
            if (half < 0.25f)
                continue;
            var c = canvas.CanvasToScreen(p.position);
            var tint = p.color with { A = p.color.A * alpha * context.Alpha };
            switch (shape)
            {
                case UIParticleShape.Circle:
                    context.Add(new UIDrawCommand { Kind = UIDrawKind.Circle, Rect = new Rect(c.X - half, c.Y - half, half * 2, half * 2), Color = tint, Sweep = 360f });
                    break;
                case UIParticleShape.Square:
                    AddPolygon(context, points, c, half, p.rotation, tint, Square);
                    break;
                case UIParticleShape.Sparkle:
                    AddPolygon(context, points, c, half, p.rotation, tint, Twinkle);
                    break;
                default:
                    AddPolygon(context, points, c, half, p.rotation, tint, GemOutline);
                    AddPolygon(context, points, c, half, p.rotation, Lighten(tint, 0.45f), GemTop);
                    break;
            }
        }
    }

    // Shapes in a unit box centred on 0, y down.
    private static readonly Vector2[] Square = [new(-0.7f, -0.7f), new(0.7f, -0.7f), new(0.7f, 0.7f), new(-0.7f, 0.7f)];
    private static readonly Vector2[] GemOutline = [new(-0.4f, -0.68f), new(0.4f, -0.68f), new(0.88f, -0.2f), new(0f, 0.8f), new(-0.88f, -0.2f)];
    private static readonly Vector2[] GemTop = [new(-0.4f, -0.68f), new(0.4f, -0.68f), new(0.88f, -0.2f), new(-0.88f, -0.2f)];
    private static readonly Vector2[] Twinkle =
    [
        new(0f, -1f), new(0.17f, -0.17f), new(1f, 0f), new(0.17f, 0.17f),
        new(0f, 1f), new(-0.17f, 0.17f), new(-1f, 0f), new(-0.17f, -0.17f),
    ];

    private static void AddPolygon(UIDrawContext context, List<Vector2> points, Vector2 centre, float half, float degrees, Color tint, Vector2[] outline)
    {
        // Counter-clockwise on the canvas is counter-clockwise on screen too; y is flipped.
        float a = -degrees * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        var cmd = new UIDrawCommand { Kind = UIDrawKind.Polygon, Color = tint, Sweep = 360f, PointStart = points.Count };
        var sum = Vector2.Zero;
        foreach (var v in outline)
            sum += v;
        var mid = sum / outline.Length;
        points.Add(centre + Turn(mid, cos, sin) * half);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in outline)
        {
            var q = centre + Turn(v, cos, sin) * half;
            points.Add(q);
            minX = MathF.Min(minX, q.X);
            minY = MathF.Min(minY, q.Y);
            maxX = MathF.Max(maxX, q.X);
            maxY = MathF.Max(maxY, q.Y);
        }
        cmd.PointCount = points.Count - cmd.PointStart;
        cmd.Rect = Rect.FromMinMax(minX, minY, maxX, maxY);
        context.Add(cmd);
    }

    private static Vector2 Turn(Vector2 v, float cos, float sin) => new(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);

    private static Color Lighten(Color c, float k) => new(c.R + (1 - c.R) * k, c.G + (1 - c.G) * k, c.B + (1 - c.B) * k, c.A);
}
