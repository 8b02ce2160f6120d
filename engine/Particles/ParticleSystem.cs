using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Upright.Engine.Tweening;
using Upright.Engine.UI;

namespace Upright.Engine.Particles;

/// <summary>
/// Emits and moves particles: a stream over time and bursts at set moments of each pass
/// of <see cref="duration"/>, from an emitter <see cref="shape"/>, each particle with its
/// own start values drawn from the designer's ranges (written [min, max]). Steps in game
/// time after the frame updates; with the same <see cref="seed"/> and frame times it
/// does exactly the same. Particles are kept in one buffer of <see cref="maxParticles"/>,
/// so stepping allocates nothing.
/// <para>
/// <see cref="IsPlaying"/> is true from <see cref="Play"/> until <see cref="Stop"/>, or, for a
/// system that does not loop, until its duration has passed and its last particle has
/// died. Stopping ends emission at once; live particles finish their lives unless the
/// stop clears them. <see cref="Emit"/> adds particles whether or not the system plays.
/// </para>
/// <para>
/// With <see cref="ParticleRenderMode.UI"/> the system is part of a screen: the UI draws it
/// with its rectangle, it emits from the rectangle's centre and its particles live in
/// canvas units, staying where they were emitted when the rectangle moves.
/// </para>
/// </summary>
public sealed class ParticleSystem : Component, IUIPainter
{
    /// <summary>Most particles one system may keep.</summary>
    public const int ParticleLimit = 100_000;

    private const float MinimumDuration = 0.01f;
    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    // Main.

    /// <summary>Seconds of one pass; bursts are timed within it.</summary>
    [Designer, Range(0, 3600)] public float duration = 5f;
    [Designer] public bool looping = true;

    /// <summary>Plays each time the object becomes active.</summary>
    [Designer] public bool playOnAwake = true;

    /// <summary>Seconds between <see cref="Play"/> and the first emission.</summary>
    [Designer] public float startDelay;
    [Designer] public Vector2 startLifetime = new(5f, 5f);
    [Designer] public Vector2 startSpeed = new(5f, 5f);
    [Designer] public Vector2 startSize = new(1f, 1f);

    /// <summary>Degrees; about z for camera-facing particles, about each axis for tumbling ones.</summary>
    [Designer] public Vector2 startRotation;

    /// <summary>Each particle's colour; with <see cref="startColor2"/> set, a colour at random between the two.</summary>
    [Designer] public Color startColor = Color.White;
    [Designer] public Color? startColor2;

    /// <summary>When not empty, each particle also takes one of these at random (times its start colour).</summary>
    [Designer] public Color[] palette = [];

    /// <summary>How much of the world's gravity pulls the particles (0 none, 1 all).</summary>
    [Designer] public float gravityModifier;

    /// <summary>Air resistance: the share of speed lost per second, roughly.</summary>
    [Designer] public float drag;

    /// <summary>Strength of a gentle sideways sway, units per second squared (confetti flutter).</summary>
    [Designer] public float turbulence;

    /// <summary>Sways per second.</summary>
    [Designer] public float turbulenceFrequency = 1.5f;
    [Designer] public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;

    /// <summary>Playback rate; 2 runs twice as fast.</summary>
    [Designer, Range(0, 100)] public float simulationSpeed = 1f;

    /// <summary>Runs in real time, so it plays on while the game's time is slowed or stopped.</summary>
    [Designer] public bool unscaledTime;
    [Designer, Range(0, 100000)] public int maxParticles = 1000;

    /// <summary>Seeds the system's random numbers; 0 takes a seed from the world's generator.</summary>
    [Designer] public int seed;

    // Emission.

    /// <summary>Particles per second while emitting.</summary>
    [Designer, Range(0, 100000)] public float rateOverTime = 10f;
    [Designer] public ParticleBurst[] bursts = [];
    [Designer] public ParticleShape shape = new();

    // Over lifetime.

    /// <summary>Multiplies the start colour over each particle's life (alpha keys fade it out).</summary>
    [Designer] public GradientKey[] colorOverLifetime = [];

    /// <summary>Multiplies the start size over each particle's life (progress 0 to 1 → factor).</summary>
    [Designer] public EaseCurve? sizeOverLifetime;

    /// <summary>Degrees per second; tumbling particles turn about a random axis of their own.</summary>
    [Designer] public Vector2 rotationSpeed;

    // Look.

    [Designer] public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;
    [Designer] public ParticleSprite sprite = ParticleSprite.Circle;
    [Designer] public ParticleBlend blend = ParticleBlend.Alpha;

    /// <summary>Width over length of each particle: 1 square, 0.3 a strip.</summary>
    [Designer] public float aspect = 1f;

    private Particle[] particles = [];
    private int count;
    private GameRandom? random;
    private bool playing;
    private bool emitting;
    private float playbackTime;
    private float rateAccumulator;
    private Matrix4x4 lastEmitter;
    private bool hasLastEmitter;
    private GradientKey[]? gradientFor;
    private GradientKey[] gradient = [];
    private bool boundsDirty = true;
    private Vector3 boundsCenter;
    private float boundsRadius;

    public bool IsPlaying => playing;

    /// <summary>Playing and still within its passes (a stopped or finished system emits nothing by itself).</summary>
    public bool IsEmitting => playing && emitting;

    public int ParticleCount => count;

    /// <summary>Seconds into the current pass; below zero during the start delay.</summary>
    public float PlaybackTime => playbackTime;

    /// <summary>The live particles, valid until the next step or change.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Simulation space to world: the object's placement for local particles, identity for world ones (and for UI ones, which live on their canvas).</summary>
    public Matrix4x4 SimulationToWorld => Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;

    /// <summary>Drawn by the UI on its canvas rather than in the scene.</summary>
    public bool IsUI => renderMode == ParticleRenderMode.UI;

    // Particles move with the object; UI particles never do.
    private bool Local => simulationSpace == ParticleSimulationSpace.Local && !IsUI;

    /// <summary>Starts playing from the start of the first pass; a system already playing carries on.</summary>
    public void Play()
    {
        if (playing)
            return;
        EnsureRandom();
        playing = true;
        emitting = true;
        playbackTime = -MathF.Max(0f, Finite(startDelay));
        rateAccumulator = 0f;
        hasLastEmitter = false;
    }

    /// <summary>Ends emission now; live particles finish their lives, or vanish with <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitting = false;
        if (clear)
            Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        count = 0;
        boundsDirty = true;
    }

    /// <summary>Emits <paramref name="amount"/> particles at once from the emitter where it is now, up to the cap.</summary>
    public void Emit(int amount)
    {
        if (amount <= 0)
            return;
        EmitFrom(amount, EmitterPlacement());
    }

    /// <summary>
    /// Emits <paramref name="amount"/> particles at once from the emitter's shape moved to
    /// <paramref name="position"/>, a point of the simulation space (the world, the system's
    /// object for local particles, or the canvas for UI ones), up to the cap.
    /// </summary>
    public void EmitAt(int amount, Vector3 position)
    {
        if (amount <= 0)
            return;
        // In the world the shape keeps the object's turn and scale; only its place changes.
        var placement = IsUI ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        placement.Translation = position;
        EmitFrom(amount, placement, Local ? position : Vector3.Zero);
    }

    private void EmitFrom(int amount, in Matrix4x4 placement, Vector3 localOffset = default)
    {
        EnsureRandom();
        EnsureCapacity();
        PrepareGradient();
        var frame = new EmitFrame(placement, placement, 0f, localOffset);
        for (int i = 0; i < amount && count < particles.Length; i++)
            Spawn(frame, 0f, 1f);
        boundsDirty = true;
    }

    // Where the emitter stands in world space; a UI one stands at its rectangle's centre on the canvas.
    private Matrix4x4 EmitterPlacement()
    {
        if (!IsUI)
            return Transform.LocalToWorldMatrix;
        var rect = GetComponent<UIRect>();
        var centre = rect is null ? Vector2.Zero : rect.ToCanvas(rect.Rect.Center);
        return Matrix4x4.CreateTranslation(centre.X, centre.Y, 0f);
    }

    // A UI rectangle that has never been laid out has no place on its canvas yet.
    private bool EmitterPlaced => !IsUI || GetComponent<UIRect>() is not { layoutFrame: < 0 };

    /// <summary>Copies live particles into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> into)
    {
        int n = Math.Min(count, into.Length);
        particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>
    /// Replaces the live particles with the first <paramref name="amount"/> of
    /// <paramref name="from"/> (up to the cap). Their shown size and colour follow at once;
    /// one whose remaining life is zero or less is removed at the next step.
    /// </summary>
    public void SetParticles(ReadOnlySpan<Particle> from, int amount)
    {
        EnsureCapacity();
        int n = Math.Clamp(Math.Min(amount, from.Length), 0, particles.Length);
        from[..n].CopyTo(particles);
        count = n;
        PrepareGradient();
        for (int i = 0; i < n; i++)
            Refresh(ref particles[i]);
        boundsDirty = true;
    }

    /// <summary>A sphere around the live particles in world space; false when there are none.</summary>
    public bool GetWorldBounds(out Vector3 center, out float radius)
    {
        if (count == 0)
        {
            center = default;
            radius = 0f;
            return false;
        }
        if (boundsDirty)
            ComputeBounds();
        if (Local)
        {
            var m = Transform.LocalToWorldMatrix;
            center = Vector3.Transform(boundsCenter, m);
            radius = boundsRadius * MaxScale(m);
        }
        else
        {
            center = boundsCenter;
            radius = boundsRadius;
        }
        return true;
    }

    /// <summary>Moves the system on by <paramref name="seconds"/> of its own time (times <see cref="simulationSpeed"/>).</summary>
    public void Simulate(float seconds)
    {
        float dt = seconds * Finite(simulationSpeed);
        if (!(dt > 0f) || !float.IsFinite(dt))
            return;
        PrepareGradient();
        if (count > 0)
            Step(dt);
        boundsDirty = true;
        // A screen opening this frame has not been laid out: its emission waits for its place.
        if (!EmitterPlaced)
            return;
        var toWorld = EmitterPlacement();
        if (playing)
        {
            EnsureRandom();
            EnsureCapacity();
            EmitScheduled(dt, toWorld);
            float d = Duration;
            if (!looping && playbackTime >= d && count == 0)
                playing = false;
        }
        lastEmitter = toWorld;
        hasLastEmitter = true;
    }

    // A screen's particles take their seed from the world when they first play, not when the
    // screen is made, so opening a screen draws nothing from the game's random numbers.
    protected override void Awake()
    {
        if (!IsUI)
            EnsureRandom();
    }

    protected override void OnEnable()
    {
        ParticleScene.Of(World).Add(this);
        if (playOnAwake)
            Play();
    }

    protected override void OnDisable()
    {
        Stop(clear: true);
        if (GameObject.World is { } world)
            ParticleScene.Of(world).Remove(this);
    }

    private float Duration => MathF.Max(MinimumDuration, Finite(duration));

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private void EnsureRandom()
    {
        if (random is not null)
            return;
        int s = seed != 0 ? seed : (int)(GameObject.World?.Random.NextUInt() ?? 1u);
        random = new GameRandom(s);
    }

    private void EnsureCapacity()
    {
        int capacity = Math.Clamp(maxParticles, 0, ParticleLimit);
        if (particles.Length == capacity)
            return;
        var next = new Particle[capacity];
        count = Math.Min(count, capacity);
        particles.AsSpan(0, count).CopyTo(next);
        particles = next;
    }

    private void PrepareGradient()
    {
        if (ReferenceEquals(gradientFor, colorOverLifetime))
            return;
        gradientFor = colorOverLifetime;
        var keys = (colorOverLifetime ?? []).Where(k => k is not null && float.IsFinite(k.time)).ToArray();
        // Stable, so two keys at one time keep their order (a hard step).
        gradient = keys.OrderBy(k => k.time).ToArray();
    }

    private Vector3 Gravity()
    {
        if (gravityModifier == 0f || !float.IsFinite(gravityModifier))
            return Vector3.Zero;
        var g = (GameObject.World?.GetService<PhysicsWorld>()?.Gravity ?? DefaultGravity) * gravityModifier;
        return Local ? ToLocalDirection(g) : g;
    }

    // A world vector in local units: turned into the object and divided by its scale.
    private Vector3 ToLocalDirection(Vector3 world)
    {
        var local = Transform.InverseTransformDirection(world);
        var s = Transform.LossyScale;
        return new Vector3(Divide(local.X, s.X), Divide(local.Y, s.Y), Divide(local.Z, s.Z));
    }

    private static float Divide(float v, float s) => MathF.Abs(s) > 1e-6f ? v / s : 0f;

    // Ages, moves and removes the live particles.
    private void Step(float dt)
    {
        var motion = Motion(dt);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.RemainingLifetime -= dt;
            if (!(p.RemainingLifetime > 0f))
            {
                // Swap the last one in; it is stepped next.
                particles[i] = particles[--count];
                i--;
                continue;
            }
            Move(ref p, motion);
            Refresh(ref p);
        }
    }

    // What moves every particle alike over one step.
    private readonly struct StepMotion(float dt, Vector3 gravityStep, float damp, float sway, float swayRate, Vector3 swayX, Vector3 swayZ)
    {
        public readonly float Dt = dt;
        public readonly Vector3 GravityStep = gravityStep;
        public readonly float Damp = damp;
        public readonly float Sway = sway;
        public readonly float SwayRate = swayRate;
        public readonly Vector3 SwayX = swayX;
        public readonly Vector3 SwayZ = swayZ;
    }

    private StepMotion Motion(float dt)
    {
        float damp = drag > 0f && float.IsFinite(drag) ? 1f / (1f + drag * dt) : 1f;
        float sway = float.IsFinite(turbulence) ? turbulence : 0f;
        // UI particles sway across the screen; scene ones across the ground.
        var (x, z) = sway != 0f && Local
            ? (ToLocalDirection(Vector3.UnitX), ToLocalDirection(Vector3.UnitZ))
            : IsUI ? (Vector3.UnitX, Vector3.UnitY) : (Vector3.UnitX, Vector3.UnitZ);
        return new StepMotion(dt, Gravity() * dt, damp, sway, Finite(turbulenceFrequency) * MathF.Tau, x, z);
    }

    private static void Move(ref Particle p, in StepMotion m)
    {
        var v = p.Velocity + m.GravityStep;
        if (m.Sway != 0f)
            v += Sway(p, m) * m.Dt;
        // Implicit drag stays stable however long the step.
        v *= m.Damp;
        p.Velocity = v;
        p.Position += v * m.Dt;
        p.Rotation += p.AngularVelocity * m.Dt;
    }

    // A smooth push that wanders sideways, different for every particle.
    private static Vector3 Sway(in Particle p, in StepMotion m)
    {
        float age = p.StartLifetime - p.RemainingLifetime;
        float phaseA = (p.RandomSeed & 0xFFFF) * (MathF.Tau / 65536f);
        float phaseB = (p.RandomSeed >> 16) * (MathF.Tau / 65536f);
        float a = MathF.Sin(age * m.SwayRate + phaseA);
        float b = MathF.Cos(age * m.SwayRate * 0.83f + phaseB);
        return (m.SwayX * a + m.SwayZ * b) * m.Sway;
    }

    private void Refresh(ref Particle p)
    {
        float age = p.NormalizedAge;
        float size = sizeOverLifetime is null ? 1f : sizeOverLifetime.Evaluate(age);
        p.Size = p.StartSize * MathF.Max(0f, size);
        p.Color = gradient.Length == 0 ? p.StartColor : p.StartColor * GradientKey.Evaluate(gradient, age);
    }

    // Where the emitter is over this frame, so a moving emitter leaves an even trail; local
    // particles are placed by an offset in the object instead.
    private readonly struct EmitFrame(Matrix4x4 from, Matrix4x4 to, float frameLength, Vector3 localOffset = default)
    {
        public readonly Matrix4x4 From = from;
        public readonly Matrix4x4 To = to;
        public readonly float FrameLength = frameLength;
        public readonly Vector3 LocalOffset = localOffset;
    }

    private void EmitScheduled(float dt, in Matrix4x4 toWorld)
    {
        var frame = new EmitFrame(hasLastEmitter ? lastEmitter : toWorld, toWorld, dt);
        float d = Duration;
        float remaining = dt;
        // Each turn covers the frame up to the end of a pass; a long frame may span several short passes.
        for (int guard = 0; remaining > 0f && guard < 64; guard++)
        {
            if (playbackTime < 0f)
            {
                float wait = -playbackTime;
                if (remaining <= wait)
                {
                    playbackTime += remaining;
                    return;
                }
                playbackTime = 0f;
                remaining -= wait;
            }
            if (playbackTime >= d)
            {
                if (!looping)
                {
                    emitting = false;
                    return;
                }
                playbackTime = 0f;
            }
            float start = playbackTime;
            float end = MathF.Min(start + remaining, d);
            float length = end - start;
            // Seconds from the end of this stretch to the end of the frame.
            float after = remaining - length;
            EmitBursts(frame, start, end, after);
            EmitRate(frame, start, length, after);
            playbackTime = end;
            remaining -= length;
            if (playbackTime >= d)
            {
                if (looping)
                {
                    playbackTime = 0f;
                }
                else
                {
                    emitting = false;
                    return;
                }
            }
        }
    }

    private void EmitBursts(in EmitFrame frame, float start, float end, float after)
    {
        if (bursts is null)
            return;
        foreach (var b in bursts)
        {
            if (b is null || b.count <= 0)
                continue;
            int cycles = Math.Max(1, b.cycles);
            float interval = MathF.Max(0f, Finite(b.interval));
            for (int c = 0; c < cycles; c++)
            {
                float at = Finite(b.time) + c * interval;
                if (at < start || at >= end)
                    continue;
                float age = end - at + after;
                for (int i = 0; i < b.count && count < particles.Length; i++)
                    Spawn(frame, age, FrameFraction(frame, age));
            }
        }
    }

    private void EmitRate(in EmitFrame frame, float start, float length, float after)
    {
        float rate = Finite(rateOverTime);
        if (!(rate > 0f) || !(length > 0f))
            return;
        float before = rateAccumulator;
        rateAccumulator += rate * length;
        int n = (int)rateAccumulator;
        rateAccumulator -= n;
        for (int j = 1; j <= n; j++)
        {
            if (count >= particles.Length)
            {
                // Full: what could not be emitted is dropped, not saved up for later.
                rateAccumulator = 0f;
                return;
            }
            // The moment the running total crossed j.
            float at = start + (j - before) / rate;
            float age = MathF.Max(0f, start + length - at) + after;
            Spawn(frame, age, FrameFraction(frame, age));
        }
    }

    private static float FrameFraction(in EmitFrame frame, float age) =>
        frame.FrameLength > 0f ? Math.Clamp(1f - age / frame.FrameLength, 0f, 1f) : 1f;

    private static float Range(GameRandom r, Vector2 range)
    {
        float a = Finite(range.X), b = Finite(range.Y);
        return a <= b ? r.Range(a, b) : r.Range(b, a);
    }

    // Makes one particle that was born <paramref name="age"/> seconds ago, with the emitter at
    // <paramref name="fraction"/> of the way through the frame.
    private void Spawn(in EmitFrame frame, float age, float fraction)
    {
        var r = random!;
        (shape ?? DefaultShape).Sample(r, out var position, out var direction);
        float speed = Range(r, startSpeed);
        float lifetime = MathF.Max(1e-3f, Range(r, startLifetime));
        float size = MathF.Max(0f, Range(r, startSize));
        var color = startColor2 is { } other ? Color.Lerp(startColor, other, r.Value) : startColor;
        if (palette is { Length: > 0 })
            color = palette[r.Range(0, palette.Length)] * color;
        Vector3 rotation, spin;
        float spinSpeed = Range(r, rotationSpeed);
        if (renderMode is ParticleRenderMode.Billboard or ParticleRenderMode.UI)
        {
            rotation = new Vector3(0f, 0f, Range(r, startRotation));
            spin = new Vector3(0f, 0f, spinSpeed);
        }
        else
        {
            rotation = new Vector3(Range(r, startRotation), Range(r, startRotation), Range(r, startRotation));
            spin = ParticleShape.RandomUnit(r) * spinSpeed;
        }
        uint particleSeed = r.NextUInt();

        var velocity = direction * speed;
        if (!Local)
        {
            var m = frame.To;
            if (fraction < 1f)
                m.Translation = Vector3.Lerp(frame.From.Translation, frame.To.Translation, fraction);
            position = Vector3.Transform(position, m);
            if (!IsUI)
                velocity = Vector3.Transform(direction, Transform.Rotation) * speed;
        }
        else
        {
            position += frame.LocalOffset;
        }
        if (lifetime - age <= 0f)
            return;

        ref var p = ref particles[count++];
        p = new Particle
        {
            Position = position,
            Velocity = velocity,
            Rotation = rotation,
            AngularVelocity = spin,
            StartSize = size,
            StartColor = color,
            StartLifetime = lifetime,
            RemainingLifetime = lifetime - age,
            RandomSeed = particleSeed,
        };
        // Born earlier in the frame: catch up, so a stream does not clump and a burst after a
        // long frame does not start from the emitter.
        if (age > 0f)
            Move(ref p, Motion(age));
        Refresh(ref p);
    }

    private static readonly ParticleShape DefaultShape = new();

    void IUIPainter.Paint(UIDrawContext context)
    {
        if (IsUI && count > 0)
            UIParticlePainter.Paint(context, Particles, sprite);
    }

    private void ComputeBounds()
    {
        boundsDirty = false;
        if (count == 0)
        {
            boundsCenter = default;
            boundsRadius = 0f;
            return;
        }
        var min = particles[0].Position;
        var max = min;
        float biggest = 0f;
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            min = Vector3.Min(min, p.Position);
            max = Vector3.Max(max, p.Position);
            biggest = MathF.Max(biggest, p.Size);
        }
        // A box particle's corner reaches √3 / 2 of its size from its centre.
        float reach = biggest * MathF.Max(1f, MathF.Abs(Finite(aspect))) * 0.87f;
        boundsCenter = (min + max) * 0.5f;
        boundsRadius = (max - min).Length() * 0.5f + reach;
    }

    private static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13, m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
        m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));
}
