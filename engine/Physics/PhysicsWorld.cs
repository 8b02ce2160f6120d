using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Upright.Engine.Core;
using JWorld = Jitter2.World;
using World = Upright.Engine.Core.World;

namespace Upright.Engine.Physics;

/// <summary>
/// The physics of one world: a rigid-body simulation stepped once per fixed
/// step, kept in line with the scene's transforms both ways, with a layer
/// collision matrix, triggers, contact reports and ray casts. Created by
/// <see cref="Install"/> or by the first body or collider of a world.
/// Stepping is single-threaded, so the same inputs give the same results.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Speculative contacts further apart than this are not touching yet.</summary>
    internal const float TouchSlop = 0.005f;

    /// <summary>A pair that touched counts as touching until its shapes are further apart than this.</summary>
    internal const float ReleaseDistance = 0.02f;

    /// <summary>Teleports shorter than this keep the body's contacts (a carried body stays steady on its carrier).</summary>
    internal const float SmallTeleport = 0.1f;

    private readonly World world;
    private readonly JWorld jitter;
    private readonly IDisposable stepHandler;
    private readonly uint[] layerMasks = new uint[32];
    private readonly List<BodyEntry> bodies = new();
    private readonly List<BodyEntry> writeOrder = new();
    private readonly List<Collider> attached = new();
    private readonly List<Collider> queuedColliders = new();
    private readonly List<Rigidbody> queuedBodies = new();
    private readonly List<BodyEntry> rebuildQueue = new();
    private readonly Dictionary<ulong, ColliderShape> shapes = new();
    private readonly ContactReporter reporter;
    private readonly Stopwatch stepWatch = new();
    private int nextSerial;
    private bool structureDirty;
    private bool writeOrderDirty = true;
    private bool disposed;
    private float stepLength = 1f / 60f;
    private Vector3 gravity = new(0f, -9.81f, 0f);

    private PhysicsWorld(World world)
    {
        this.world = world;
        jitter = new JWorld
        {
            // Bodies never sleep: triggers and contacts stay reported and carried bodies never freeze mid-ride.
            AllowDeactivation = false,
            // Close the whole predicted gap in one step, so a fast body lands in the step it arrives.
            CcdRelaxationFactor = 1f,
            // Contacts are solved in a fixed order, so a replay of the same inputs gives the same run.
            SolveMode = SolveMode.Deterministic,
            // Gravity is added with the other forces before each step: the solver's own would act one step late
            // and be dropped whenever a body turns from kinematic to dynamic.
            Gravity = JVector.Zero,
        };
        jitter.BroadPhaseFilter = new CollisionFilter(this);
        PairTableSize.Shrink(jitter.DynamicTree);
        jitter.PostSubStep += _ => ClampSpins();
        for (int i = 0; i < layerMasks.Length; i++)
            layerMasks[i] = ~0u;
        SetLayerCollision(Layers.IgnoreCollision, -1, false);
        reporter = new ContactReporter(this);
        stepHandler = world.AddPhaseHandler(FrameSlot.PhysicsStep, () => Step(world.Time.FixedDeltaTime));
    }

    ~PhysicsWorld()
    {
        // The solver keeps its data in unmanaged memory; a world dropped without Dispose must not leak it.
        if (!disposed && !jitter.IsDisposed)
            jitter.Dispose();
    }

    /// <summary>Creates the physics of <paramref name="world"/> (or returns the one it has).</summary>
    public static PhysicsWorld Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.GetService<PhysicsWorld>();
        if (existing is not null && !existing.disposed)
            return existing;
        var physics = new PhysicsWorld(world);
        world.SetService(physics);
        return physics;
    }

    /// <summary>The physics of <paramref name="world"/>, created on first use.</summary>
    public static PhysicsWorld Of(World world) => Install(world);

    public World World => world;

    /// <summary>Acceleration of bodies that use gravity, units per second squared.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (PhysicsMath.IsFinite(value))
                gravity = value;
        }
    }

    /// <summary>Solver passes per substep; more gives stiffer stacks at more cost.</summary>
    public int SolverIterations
    {
        get => jitter.SolverIterations.solver;
        set => jitter.SolverIterations = (Math.Max(1, value), jitter.SolverIterations.relaxation);
    }

    /// <summary>Substeps per physics step; more steadies fast or stacked bodies at more cost.</summary>
    public int Substeps
    {
        get => jitter.SubstepCount;
        set => jitter.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Milliseconds the last step took, from syncing transforms to the last contact report.</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>Bodies in the solver, static ones included.</summary>
    internal int SolverBodyCount
    {
        get
        {
            Flush();
            // The solver keeps one body of its own as the fixed end of constraints.
            return jitter.RigidBodies.Count - 1;
        }
    }

    internal JWorld Solver => jitter;

    internal IReadOnlyList<Collider> AttachedColliders => attached;

    // Layers.

    /// <summary>Whether objects on layers <paramref name="a"/> and <paramref name="b"/> collide (and trigger); -1 for <paramref name="b"/> means every layer.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a, nameof(a));
        if (b == -1)
        {
            for (int other = 0; other < layerMasks.Length; other++)
                SetPair(a, other, collide);
            return;
        }
        CheckLayer(b, nameof(b));
        SetPair(a, b, collide);
    }

    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return LayersCollide(a, b);
    }

    internal bool LayersCollide(int a, int b) =>
        (uint)a < 32u && (uint)b < 32u && (layerMasks[a] & (1u << b)) != 0;

    private void SetPair(int a, int b, bool collide)
    {
        if (collide)
        {
            layerMasks[a] |= 1u << b;
            layerMasks[b] |= 1u << a;
        }
        else
        {
            layerMasks[a] &= ~(1u << b);
            layerMasks[b] &= ~(1u << a);
        }
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= 32u)
            throw new ArgumentOutOfRangeException(name, layer, "Layers are numbered 0 to 31.");
    }

    /// <summary>Whether two colliders may touch: both solid, layers that collide.</summary>
    internal bool MayCollide(ColliderShape a, ColliderShape b) =>
        !a.IsTrigger && !b.IsTrigger && LayersCollide(a.Collider.GameObject.Layer, b.Collider.GameObject.Layer);

    // Ray casts.

    /// <summary>
    /// The nearest collider on a layer in <paramref name="layerMask"/> hit by the ray
    /// from <paramref name="origin"/> along <paramref name="direction"/> within
    /// <paramref name="maxDistance"/>. Colliders that contain the origin are not hit;
    /// triggers only when <paramref name="hitTriggers"/> is set.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        if (disposed || !PhysicsMath.IsFinite(origin) || !PhysicsMath.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f)
            return false;
        float length = direction.Length();
        if (length < 1e-12f)
            return false;
        SyncTransforms();
        var dir = direction / length;
        // The reach includes its end point: a surface exactly maxDistance away is hit.
        float reach = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : MathF.BitIncrement(maxDistance);
        bool Pre(IDynamicTreeProxy proxy) =>
            proxy is ColliderShape s && (hitTriggers || !s.IsTrigger) && (uint)s.Collider.GameObject.Layer < 32u
            && (layerMask & (1 << s.Collider.GameObject.Layer)) != 0;
        bool Post(DynamicTree.RayCastResult result) => result.Lambda > 0f || result.Normal.LengthSquared() > 0f;
        if (!jitter.DynamicTree.RayCast(PhysicsMath.ToJ(origin), PhysicsMath.ToJ(dir), reach, Pre, Post, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not ColliderShape shape)
            return false;
        hit = new RaycastHit(origin + dir * lambda, Vector3.Normalize(PhysicsMath.ToV(normal)), lambda, shape.Collider);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything) =>
        Raycast(origin, direction, maxDistance, layerMask, out hit);

    // Registration: components queue themselves; the queue is worked off before anything reads the simulation.

    internal void QueueCollider(Collider c)
    {
        if (disposed)
            return;
        if (c.serial == 0)
            c.serial = ++nextSerial;
        if (!c.queued)
        {
            c.queued = true;
            queuedColliders.Add(c);
        }
        structureDirty = true;
    }

    internal void QueueBody(Rigidbody rb)
    {
        if (disposed)
            return;
        if (!rb.queued)
        {
            rb.queued = true;
            queuedBodies.Add(rb);
        }
        structureDirty = true;
    }

    private void QueueRebuild(BodyEntry e)
    {
        if (e.RebuildQueued)
            return;
        e.RebuildQueued = true;
        rebuildQueue.Add(e);
        structureDirty = true;
    }

    /// <summary>Adds, removes and rebuilds bodies and shapes for whatever was enabled, disabled or changed.</summary>
    internal void Flush()
    {
        if (!structureDirty || disposed)
            return;
        structureDirty = false;

        // Bodies first, so colliders find the body they belong to.
        for (int i = 0; i < queuedBodies.Count; i++)
        {
            var rb = queuedBodies[i];
            rb.queued = false;
            bool wanted = rb.IsActiveAndEnabled;
            if (wanted && rb.entry is null)
                CreateBody(rb);
            else if (!wanted && rb.entry is not null)
                RemoveBody(rb);
        }
        queuedBodies.Clear();

        for (int i = 0; i < queuedColliders.Count; i++)
        {
            var c = queuedColliders[i];
            c.queued = false;
            Reattach(c);
        }
        queuedColliders.Clear();

        for (int i = 0; i < rebuildQueue.Count; i++)
        {
            var e = rebuildQueue[i];
            e.RebuildQueued = false;
            if (e.Body.IsValid)
                Rebuild(e);
        }
        rebuildQueue.Clear();
        structureDirty = false;
    }

    private void CreateBody(Rigidbody rb)
    {
        var body = jitter.CreateRigidBody();
        var e = new BodyEntry(body, rb, null, ++nextSerial);
        body.Tag = e;
        rb.entry = e;
        body.Position = PhysicsMath.ToJ(rb.Transform.Position);
        body.Orientation = PhysicsMath.ToJ(rb.Transform.Rotation);
        e.SeenVersion = rb.Transform.Version;
        bodies.Add(e);
        writeOrderDirty = true;
        ApplySettings(e, force: true);
        if (!rb.isKinematic)
        {
            body.Velocity = PhysicsMath.ToJ(rb.storedVelocity);
            body.AngularVelocity = PhysicsMath.ToJ(rb.storedAngularVelocity);
        }
        rb.storedVelocity = Vector3.Zero;
        rb.storedAngularVelocity = Vector3.Zero;
        foreach (var c in rb.GetComponentsInChildren<Collider>())
            QueueCollider(c);
        QueueRebuild(e);
    }

    private void RemoveBody(Rigidbody rb)
    {
        var e = rb.entry!;
        foreach (var c in e.Colliders.ToArray())
        {
            ForgetShape(c);
            c.entry = null;
            attached.Remove(c);
            QueueCollider(c);
        }
        e.Colliders.Clear();
        jitter.Remove(e.Body);
        bodies.Remove(e);
        writeOrderDirty = true;
        rb.entry = null;
        // A body that comes back starts at rest, with nothing left over from before.
        rb.ClearPending();
        rb.storedVelocity = Vector3.Zero;
        rb.storedAngularVelocity = Vector3.Zero;
    }

    /// <summary>The nearest body at or above the collider that is in the simulation.</summary>
    private static Rigidbody? OwnerOf(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.entry is not null)
                return rb;
        }
        return null;
    }

    private void Reattach(Collider c)
    {
        bool wanted = c.IsActiveAndEnabled;
        var owner = wanted ? OwnerOf(c)?.entry : null;
        var current = c.entry;

        if (wanted && current is not null && (owner is null ? current.StaticCollider == c : current == owner))
        {
            QueueRebuild(current);
            return;
        }

        if (current is not null)
        {
            ForgetShape(c);
            c.entry = null;
            attached.Remove(c);
            if (current.StaticCollider == c)
            {
                jitter.Remove(current.Body);
            }
            else
            {
                current.Colliders.Remove(c);
                QueueRebuild(current);
            }
        }

        if (!wanted)
            return;

        if (owner is null)
        {
            var body = jitter.CreateRigidBody();
            owner = new BodyEntry(body, null, c, ++nextSerial);
            body.Tag = owner;
            body.MotionType = MotionType.Static;
            body.Position = PhysicsMath.ToJ(c.Transform.Position);
            body.Orientation = PhysicsMath.ToJ(c.Transform.Rotation);
            owner.SeenVersion = c.Transform.Version;
        }
        owner.Colliders.Add(c);
        c.entry = owner;
        c.seenVersion = int.MinValue;
        attached.Add(c);
        QueueRebuild(owner);
    }

    private void ForgetShape(Collider c)
    {
        if (c.shape is null)
            return;
        shapes.Remove(c.shape.ShapeId);
        if (c.shape.RigidBody is { } body && body.IsValid)
            body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
        c.shape = null;
    }

    /// <summary>Where a collider's box sits in its body's frame: centre, rotation and world-sized extents.</summary>
    private static void Geometry(Collider c, Transform owner, out Vector3 center, out Quaternion rotation, out Vector3 size)
    {
        c.GetLocalBox(out var localCenter, out var localSize);
        var scale = c.Transform.LossyScale;
        size = Vector3.Max(PhysicsMath.Abs(localSize * scale), new Vector3(1e-4f));
        if (c.Transform == owner)
        {
            center = localCenter * scale;
            rotation = Quaternion.Identity;
            return;
        }
        var worldCenter = c.Transform.TransformPoint(localCenter);
        var inverse = Quaternion.Conjugate(owner.Rotation);
        center = Vector3.Transform(worldCenter - owner.Position, inverse);
        rotation = Quaternion.Normalize(inverse * c.Transform.Rotation);
    }

    /// <summary>Builds the body's shapes again from its colliders, with centre of mass and inertia to match.</summary>
    private void Rebuild(BodyEntry e)
    {
        var owner = e.Owner;
        var body = e.Body;
        var originPosition = OriginPosition(e);

        foreach (var c in e.Colliders)
            ForgetShape(c);

        // Centre of mass from the solid boxes, weighted by volume.
        Vector3 com = Vector3.Zero;
        float volume = 0f;
        foreach (var c in e.Colliders)
        {
            Geometry(c, owner, out c.builtCenter, out c.builtRotation, out c.builtSize);
            c.GetLocalBox(out c.builtLocalCenter, out c.builtLocalSize);
            c.builtTrigger = c.isTrigger;
            c.seenVersion = c.Transform.Version;
            if (c.isTrigger)
                continue;
            float v = c.builtSize.X * c.builtSize.Y * c.builtSize.Z;
            com += c.builtCenter * v;
            volume += v;
        }
        com = e.IsStatic || volume <= 0f ? Vector3.Zero : com / volume;
        e.CenterOfMass = com;

        float friction = 0f, bounciness = 0f;
        bool anySolid = false;
        foreach (var c in e.Colliders)
        {
            var shape = new ColliderShape(c, PhysicsMath.ToJ(c.builtSize), PhysicsMath.ToJ(c.builtCenter - com), PhysicsMath.ToMatrix(c.builtRotation));
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shapes[shape.ShapeId] = shape;
            c.shape = shape;
            if (!c.isTrigger)
            {
                friction = anySolid ? MathF.Max(friction, c.friction) : c.friction;
                bounciness = anySolid ? MathF.Max(bounciness, c.bounciness) : c.bounciness;
                anySolid = true;
            }
        }
        body.Friction = anySolid ? MathF.Max(0f, friction) : 0.6f;
        body.Restitution = Math.Clamp(bounciness, 0f, 1f);

        if (e.IsStatic)
        {
            body.Position = PhysicsMath.ToJ(owner.Position);
            body.Orientation = PhysicsMath.ToJ(owner.Rotation);
            e.SeenVersion = owner.Version;
            return;
        }

        var rot = PhysicsMath.ToQ(body.Orientation);
        body.Position = PhysicsMath.ToJ(originPosition + Vector3.Transform(com, rot));
        ApplyMass(e);
    }

    /// <summary>Mass and inertia from the colliders, or the component's own inertia where it set one.</summary>
    internal void ApplyMass(BodyEntry e)
    {
        var rb = e.Component;
        if (rb is null)
            return;
        float mass = rb.EffectiveMass;
        float volume = 0f;
        foreach (var c in e.Colliders)
        {
            if (!c.builtTrigger)
                volume += c.builtSize.X * c.builtSize.Y * c.builtSize.Z;
        }
        InertiaTensor inertia;
        if (volume <= 0f)
        {
            inertia = InertiaTensor.Diagonal(new Vector3(mass));
        }
        else
        {
            inertia = default;
            foreach (var c in e.Colliders)
            {
                if (c.builtTrigger)
                    continue;
                float share = mass * (c.builtSize.X * c.builtSize.Y * c.builtSize.Z) / volume;
                inertia += InertiaTensor.SolidBox(share, c.builtSize).Rotated(c.builtRotation).Shifted(share, c.builtCenter - e.CenterOfMass);
            }
        }
        e.ShapeInertia = inertia;
        if (rb.customInertia)
        {
            var moments = rb.customInertiaTensor;
            var axes = rb.customInertiaRotation ? rb.customInertiaTensorRotation : inertia.Principal().Rotation;
            inertia = InertiaTensor.Diagonal(moments).Rotated(axes);
        }
        e.Inertia = inertia;
        var tensor = inertia.ToJitter();
        try
        {
            e.Body.SetMassInertia(tensor, mass, false);
        }
        catch (ArgumentException)
        {
            // A degenerate tensor (a collider squashed flat): fall back to a sphere-like one of the same mass.
            var fallback = InertiaTensor.Diagonal(new Vector3(MathF.Max(mass, 1e-6f))).ToJitter();
            e.Body.SetMassInertia(fallback, mass, false);
        }
        e.AppliedMass = rb.mass;
    }

    /// <summary>Hands changed component settings to the solver.</summary>
    internal void ApplySettings(BodyEntry e, bool force = false)
    {
        var rb = e.Component;
        if (rb is null)
            return;
        var body = e.Body;
        bool kinematic = rb.isKinematic;
        bool motionChanged = force || kinematic != e.AppliedKinematic;
        if (motionChanged)
        {
            body.MotionType = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
            e.AppliedKinematic = kinematic;
            if (kinematic)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
        }
        if (motionChanged || rb.constraints != e.AppliedConstraints)
        {
            body.AllowedMotion = kinematic ? MotionAxes.All : ToAxes(rb.constraints);
            e.AppliedConstraints = rb.constraints;
        }
        if (force)
            body.AffectedByGravity = false;
        if (force || rb.continuous != e.AppliedContinuous)
        {
            body.EnableCcd = rb.continuous;
            e.AppliedContinuous = rb.continuous;
        }
        if (force || rb.drag != e.AppliedDrag || rb.angularDrag != e.AppliedAngularDrag || stepLength != e.AppliedStep)
        {
            body.Damping = (DampingPerStep(rb.drag), DampingPerStep(rb.angularDrag));
            e.AppliedDrag = rb.drag;
            e.AppliedAngularDrag = rb.angularDrag;
            e.AppliedStep = stepLength;
        }
        if (!force && !rb.mass.Equals(e.AppliedMass))
            ApplyMass(e);
    }

    /// <summary>Drag per second as the fraction of speed lost in one step, so speed falls as e^(−drag·t) whatever the step.</summary>
    private float DampingPerStep(float drag)
    {
        if (!float.IsFinite(drag) || drag <= 0f)
            return 0f;
        return Math.Clamp(1f - MathF.Exp(-drag * stepLength), 0f, 1f);
    }

    private static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    // Poses. A body sits at its centre of mass; the object's origin is offset from it.

    internal Vector3 OriginPosition(BodyEntry e)
    {
        var rot = PhysicsMath.ToQ(e.Body.Orientation);
        return PhysicsMath.ToV(e.Body.Position) - Vector3.Transform(e.CenterOfMass, rot);
    }

    internal Quaternion OriginRotation(BodyEntry e) => Quaternion.Normalize(PhysicsMath.ToQ(e.Body.Orientation));

    /// <summary>Puts the body's origin at a pose. Short moves keep the contact cache, so a body carried along by its parent stays steady.</summary>
    internal void Teleport(BodyEntry e, Vector3 originPosition, Quaternion originRotation)
    {
        if (!PhysicsMath.IsFinite(originPosition) || !PhysicsMath.IsUsable(originRotation))
            return;
        originRotation = Quaternion.Normalize(originRotation);
        var body = e.Body;
        var target = originPosition + Vector3.Transform(e.CenterOfMass, originRotation);
        var now = PhysicsMath.ToV(body.Position);
        bool sameRotation = PhysicsMath.NearlyEqual(PhysicsMath.ToQ(body.Orientation), originRotation, 1e-7f);
        if (sameRotation && PhysicsMath.NearlyEqual(now, target, 1e-6f))
            return;
        if (sameRotation && !e.IsStatic && Vector3.Distance(now, target) < SmallTeleport)
        {
            body.Data.Position = PhysicsMath.ToJ(target);
            // Ray casts and trigger tests before the next step look at the bounds; move them along.
            foreach (var shape in body.Shapes)
            {
                shape.UpdateWorldBoundingBox(0f);
                jitter.DynamicTree.Update(shape);
            }
            return;
        }
        if (!sameRotation)
            body.Orientation = PhysicsMath.ToJ(originRotation);
        body.Position = PhysicsMath.ToJ(target);
    }

    /// <summary>The change of spin an angular impulse gives, with the body's current inertia and rotation.</summary>
    internal Vector3 SpinFromAngularImpulse(BodyEntry e, Vector3 impulse)
    {
        var rot = PhysicsMath.ToQ(e.Body.Orientation);
        var local = Vector3.Transform(impulse, Quaternion.Conjugate(rot));
        return Vector3.Transform(e.Inertia.SolveFor(local), rot);
    }

    // The step.

    /// <summary>One physics step of <paramref name="dt"/> seconds; the world runs this in every fixed step.</summary>
    internal void Step(float dt)
    {
        if (disposed || dt <= 0f || !float.IsFinite(dt))
            return;
        stepWatch.Restart();
        stepLength = dt;
        SyncTransforms();
        PrepareBodies(dt);
        reporter.BeforeStep();
        jitter.Step(dt, false);
        WriteTransforms();
        reporter.AfterStep();
        LastStepMilliseconds = stepWatch.Elapsed.TotalMilliseconds;
        reporter.Dispatch();
    }

    /// <summary>Picks up objects that code moved, scaled, reparented or re-shaped since the last step.</summary>
    internal void SyncTransforms()
    {
        Flush();
        for (int i = 0; i < attached.Count; i++)
        {
            var c = attached[i];
            var e = c.entry!;
            int version = c.Transform.Version;
            if (version == c.seenVersion && c.isTrigger == c.builtTrigger && !ShapeFieldsChanged(c))
                continue;
            c.seenVersion = version;
            var owner = OwnerOf(c);
            if (owner is null ? e.StaticCollider != c : owner.entry != e)
            {
                QueueCollider(c);
                continue;
            }
            Geometry(c, e.Owner, out var center, out var rotation, out var size);
            if (c.isTrigger != c.builtTrigger || !PhysicsMath.NearlyEqual(center, c.builtCenter) || !PhysicsMath.NearlyEqual(size, c.builtSize)
                || !PhysicsMath.NearlyEqual(rotation, c.builtRotation, 1e-6f))
            {
                QueueRebuild(e);
            }
            if (e.IsStatic && version != e.SeenVersion)
            {
                Teleport(e, c.Transform.Position, c.Transform.Rotation);
                e.SeenVersion = version;
            }
        }
        Flush();

        for (int i = 0; i < bodies.Count; i++)
        {
            var e = bodies[i];
            var t = e.Owner;
            if (t.Version == e.SeenVersion)
                continue;
            Teleport(e, t.Position, t.Rotation);
            e.SeenVersion = t.Version;
        }
    }

    private static bool ShapeFieldsChanged(Collider c)
    {
        c.GetLocalBox(out var center, out var size);
        var shape = c.shape;
        if (shape is null)
            return true;
        // Friction and bounciness are read per contact; only geometry needs a new shape.
        return c.builtLocalCenter != center || c.builtLocalSize != size;
    }

    private void PrepareBodies(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var e = bodies[i];
            var rb = e.Component!;
            ApplySettings(e);
            var body = e.Body;
            if (rb.isKinematic)
            {
                var fromPosition = OriginPosition(e);
                var fromRotation = OriginRotation(e);
                var toPosition = rb.movePosition ?? fromPosition;
                var toRotation = rb.moveRotation ?? fromRotation;
                var fromCom = PhysicsMath.ToV(body.Position);
                var toCom = toPosition + Vector3.Transform(e.CenterOfMass, toRotation);
                body.Velocity = PhysicsMath.ToJ((toCom - fromCom) / dt);
                body.AngularVelocity = PhysicsMath.ToJ(PhysicsMath.AngularVelocityBetween(fromRotation, toRotation, dt));
            }
            else
            {
                if (rb.movePosition is not null || rb.moveRotation is not null)
                    Teleport(e, rb.movePosition ?? OriginPosition(e), rb.moveRotation ?? OriginRotation(e));
                // Collected changes go in as the solver's per-substep velocity change rather than as a new velocity:
                // a velocity written before the step would make resting bodies look like they are arriving fast,
                // and the continuous pass would then hold them a few millimetres above what they stand on.
                var change = rb.pendingVelocityChange;
                if (rb.useGravity)
                    change += gravity * dt;
                var spinChange = rb.pendingSpinChange;
                Mask(rb.constraints, ref change, ref spinChange);
                var spin = PhysicsMath.ToV(body.AngularVelocity);
                var capped = PhysicsMath.ClampLength(spin, MathF.Abs(rb.maxAngularVelocity));
                if (capped != spin)
                    body.AngularVelocity = PhysicsMath.ToJ(capped);
                int substeps = jitter.SubstepCount;
                ref var data = ref body.Data;
                data.DeltaVelocity = PhysicsMath.ToJ(change / substeps);
                data.DeltaAngularVelocity = PhysicsMath.ToJ(spinChange / substeps);
            }
            rb.ClearPending();
        }
    }

    /// <summary>Drops the parts of a velocity change along frozen axes.</summary>
    private static void Mask(RigidbodyConstraints c, ref Vector3 linear, ref Vector3 angular)
    {
        if (c == RigidbodyConstraints.None)
            return;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) linear.X = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) linear.Y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) linear.Z = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) angular.X = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) angular.Y = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) angular.Z = 0f;
    }

    /// <summary>Keeps every dynamic body under its spin limit inside the step, not only at its ends.</summary>
    private void ClampSpins()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var e = bodies[i];
            if (e.AppliedKinematic)
                continue;
            float max = MathF.Abs(e.Component!.maxAngularVelocity);
            ref var data = ref e.Body.Data;
            var w = data.AngularVelocity;
            float lengthSquared = w.LengthSquared();
            if (lengthSquared > max * max)
                data.AngularVelocity = w * (max / MathF.Sqrt(lengthSquared));
        }
    }

    /// <summary>Writes body poses to their objects, parents before children so a child's own motion is not lost.</summary>
    private void WriteTransforms()
    {
        if (writeOrderDirty || HierarchyMayHaveChanged())
        {
            writeOrder.Clear();
            writeOrder.AddRange(bodies);
            foreach (var e in writeOrder)
                e.Depth = DepthOf(e.Owner);
            writeOrder.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Serial.CompareTo(b.Serial));
            writeOrderDirty = false;
        }
        for (int i = 0; i < writeOrder.Count; i++)
        {
            var e = writeOrder[i];
            var t = e.Owner;
            var position = OriginPosition(e);
            var rotation = OriginRotation(e);
            if (!PhysicsMath.IsFinite(position))
                continue;
            t.SetPositionAndRotation(position, rotation);
        }
        for (int i = 0; i < writeOrder.Count; i++)
            writeOrder[i].SeenVersion = writeOrder[i].Owner.Version;
    }

    private bool HierarchyMayHaveChanged()
    {
        for (int i = 0; i < writeOrder.Count; i++)
        {
            if (DepthOf(writeOrder[i].Owner) != writeOrder[i].Depth)
                return true;
        }
        return false;
    }

    private static int DepthOf(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
            depth++;
        return depth;
    }

    internal bool TryGetShape(ulong id, out ColliderShape shape) => shapes.TryGetValue(id, out shape!);

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        stepHandler.Dispose();
        foreach (var c in attached)
        {
            c.entry = null;
            c.shape = null;
        }
        foreach (var e in bodies)
            e.Component!.entry = null;
        attached.Clear();
        bodies.Clear();
        shapes.Clear();
        jitter.Dispose();
        if (world.GetService<PhysicsWorld>() == this)
            world.SetService<PhysicsWorld>(null!);
        GC.SuppressFinalize(this);
    }
}
