/*
 * Finds which collider pairs began or stopped touching or overlapping by comparing each step's
 * pairs with those kept from the step before. The calls must come in order: BeforeStep edits the
 * solver's contacts just ahead of the solver's step, AfterStep reads the results, and Dispatch
 * calls the handlers. Solid contacts and trigger overlaps go through separate sets of pairs, but
 * both feed one queue of reports. Handlers run only from Dispatch, when collecting is over, so
 * they cannot disturb the lists being compared.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Upright.Engine.Core;

namespace Upright.Engine.Physics;

/// <summary>
/// Turns the solver's contacts and the trigger overlaps into enter and exit
/// reports. A pair is tracked by its two colliders, so a body that is rebuilt
/// or briefly removed and added back between steps reports nothing new; a
/// pair that stops existing for any reason (separation, layer change,
/// deactivation, destruction) reports its exit to whoever is still there.
/// </summary>
internal sealed class ContactReporter
{
    /// <summary>
    /// Shared by collision exits and both trigger kinds, so a collision exit hands its handlers
    /// zero points.
    /// </summary>
    private static readonly ContactPoint[] NoPoints = Array.Empty<ContactPoint>();

    private readonly PhysicsWorld physics;
    /// <summary>
    /// Pairs are held twice: the list gives a repeatable report order, the dictionary a quick
    /// lookup by key. The "next" sets are filled during collecting, then copied over the current
    /// ones by Swap. List and dictionary must hold the same pairs.
    /// </summary>
    private readonly List<Pair> touching = new();
    private readonly List<Pair> nextTouching = new();
    private readonly Dictionary<(int, int), Pair> touchingKeys = new();
    private readonly Dictionary<(int, int), Pair> nextTouchingKeys = new();
    private readonly List<Pair> overlapping = new();
    private readonly List<Pair> nextOverlapping = new();
    private readonly Dictionary<(int, int), Pair> overlappingKeys = new();
    private readonly Dictionary<(int, int), Pair> nextOverlappingKeys = new();
    private readonly List<Report> reports = new();
    private readonly List<Report> delivering = new();
    /// <summary>
    /// Shape keys of contacts to remove, gathered first because removing while walking the solver's
    /// contacts would change the data under the loop.
    /// </summary>
    private readonly List<(ulong, ulong)> doomed = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<ColliderShape> sortedCandidates = new();

    public ContactReporter(PhysicsWorld physics) => this.physics = physics;

    private enum Kind
    {
        CollisionEnter,
        CollisionExit,
        TriggerEnter,
        TriggerExit,
    }

    /// <summary>
    /// One instance lives as long as its pair goes on touching or overlapping, which lets it
    /// remember bodies between steps. A is the collider with the lower serial, whichever way round
    /// the solver lists them.
    /// </summary>
    private sealed class Pair(Collider a, Collider b)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public Rigidbody? BodyA;
        public Rigidbody? BodyB;

        /// <summary>
        /// A collider with no entry keeps the body last seen. One whose entry has no component,
        /// such as a static collider, gets null, so a stale body does not linger once the collider
        /// stands alone.
        /// </summary>
        public void Refresh()
        {
            // Remember the bodies, so an exit after a body went away still reaches its object.
            if (A.entry is not null)
                BodyA = A.entry.Component;
            if (B.entry is not null)
                BodyB = B.entry.Component;
        }
    }

    /// <summary>
    /// PointsA is meant for the receiver on side A and PointsB for side B; they hold the same
    /// places with opposite normals.
    /// </summary>
    private readonly record struct Report(Kind Kind, Pair Pair, ContactPoint[] PointsA, ContactPoint[] PointsB);

    /// <summary>
    /// Puts the lower serial first so both orders give one key: serials 7 and 3 make (3, 7) either
    /// way. Serials stay with the collider when its shape is rebuilt, while shape ids do not.
    /// </summary>
    private static (int, int) KeyOf(Collider a, Collider b) => a.serial < b.serial ? (a.serial, b.serial) : (b.serial, a.serial);

    /// <summary>Drops solver contacts the filter no longer allows (a layer changed) and sets each pair's friction and bounciness.</summary>
    public void BeforeStep()
    {
        var solver = physics.Solver;
        var contacts = solver.RawData.Contacts;
        doomed.Clear();
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (!physics.TryGetShape(cd.Key.Key1, out var s1) || !physics.TryGetShape(cd.Key.Key2, out var s2))
                continue;
            // The solver may still hold a contact made before a layer or trigger setting changed,
            // so the rule is checked again here on every step.
            if (!physics.MayCollide(s1, s2))
            {
                doomed.Add((cd.Key.Key1, cd.Key.Key2));
                continue;
            }
            // The larger value of the two colliders wins: friction 0.2 against 0.6 gives 0.6.
            // Negative friction becomes 0 and bounciness is held to 0–1. Writing this each step
            // lets changed values take effect without rebuilding shapes.
            cd.Friction = MathF.Max(0f, MathF.Max(s1.Collider.friction, s2.Collider.friction));
            cd.Restitution = Math.Clamp(MathF.Max(s1.Collider.bounciness, s2.Collider.bounciness), 0f, 1f);
        }
        foreach (var (k1, k2) in doomed)
        {
            // The contact is looked up again by its keys, and skipped if the solver no longer has
            // it.
            if (solver.GetArbiter(k1, k2, out var arbiter))
                solver.Remove(arbiter);
        }
    }

    /// <summary>Compares who touches and who overlaps with the step before and queues the reports.</summary>
    public void AfterStep()
    {
        // Contacts go first, so a step's collision reports are delivered before its trigger
        // reports.
        CollectContacts();
        CollectTriggers();
    }

    /// <summary>
    /// Builds this step's touching pairs from the solver's contacts, queues an enter for each new
    /// pair, then goes through the old pairs to find those that ended.
    /// </summary>
    private void CollectContacts()
    {
        nextTouching.Clear();
        nextTouchingKeys.Clear();
        var contacts = physics.Solver.RawData.Contacts;
        // One slot for each of a contact's four possible points. The buffers are reused for every
        // contact, so only the first count entries mean anything.
        Span<Vector3> points = stackalloc Vector3[4];
        Span<float> depths = stackalloc float[4];
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // Bits 0–3: contacts valid now; bits 4–7: contacts the solver used in this step.
            uint valid = cd.UsageMask & 0xFu;
            // For example, a mask of 0x21 gives valid 1 and solved 2: point 0 is valid now, while
            // point 1 was only used in the step.
            uint solved = (cd.UsageMask >> 4) & 0xFu;
            if ((valid | solved) == 0)
                continue;
            if (!physics.TryGetShape(cd.Key.Key1, out var s1) || !physics.TryGetShape(cd.Key.Key2, out var s2))
                continue;
            var body1 = s1.RigidBody;
            var body2 = s2.RigidBody;
            if (body1 is null || body2 is null)
                continue;
            // The offsets and the normal below follow the contact's own body order, which the
            // shape keys may not share. Bodies and shapes must swap together, or points and
            // normals would go to the wrong side.
            if (body1.Handle != cd.Body1)
                (body1, body2, s1, s2) = (body2, body1, s2, s1);

            int count = 0;
            JVector normal = default;
            for (int k = 0; k < 4; k++)
            {
                bool isValid = (valid & (1u << k)) != 0;
                if (!isValid && (solved & (1u << k)) == 0)
                    continue;
                var c = k switch { 0 => cd.Contact0, 1 => cd.Contact1, 2 => cd.Contact2, _ => cd.Contact3 };
                var p1 = body1.Position + c.RelativePosition1;
                var p2 = body2.Position + c.RelativePosition2;
                // Positive while the shapes overlap along the normal, negative across a gap.
                // Reports carry it negated as separation, so a depth of 0.01 becomes −0.01.
                float depth = JVector.Dot(p1 - p2, c.Normal);
                // A valid point touches when it is close enough; a predicted one that broke counts only if it
                // pushed (a fast body stopped a hair short of the surface has still hit it).
                bool touches = isValid ? depth >= -PhysicsWorld.TouchSlop : c.Impulse > 0f;
                // With a slop of 0.005, a valid point across a gap of 0.003 passes, since −0.003 ≥
                // −0.005, but one across a gap of 0.01 does not.
                if (!touches)
                    continue;
                // The last touching point's normal is used for the whole report.
                normal = c.Normal;
                points[count] = PhysicsMath.ToV((p1 + p2) * 0.5f);
                depths[count] = depth;
                count++;
            }
            if (count == 0)
                continue;

            var key = KeyOf(s1.Collider, s2.Collider);
            // The first contact entry that touches settles the pair for this step; another for the
            // same colliders would queue a second enter, and adding its key again would throw.
            if (nextTouchingKeys.ContainsKey(key))
                continue;
            if (!touchingKeys.TryGetValue(key, out var pair))
            {
                pair = s1.Collider.serial < s2.Collider.serial ? new Pair(s1.Collider, s2.Collider) : new Pair(s2.Collider, s1.Collider);
                pair.Refresh();
                // The solver's normal pushes body 2 away from body 1.
                var towardBody2 = PhysicsMath.ToV(normal);
                var pointsFor1 = new ContactPoint[count];
                var pointsFor2 = new ContactPoint[count];
                for (int k = 0; k < count; k++)
                {
                    pointsFor1[k] = new ContactPoint(points[k], -towardBody2, -depths[k]);
                    pointsFor2[k] = new ContactPoint(points[k], towardBody2, -depths[k]);
                }
                // The pair is ordered by serial and the point arrays by solver body, so they are
                // matched up here to keep each normal pointing at its receiver.
                bool aIsOn1 = pair.A == s1.Collider;
                reports.Add(new Report(Kind.CollisionEnter, pair, aIsOn1 ? pointsFor1 : pointsFor2, aIsOn1 ? pointsFor2 : pointsFor1));
            }
            else
            {
                pair.Refresh();
            }
            nextTouchingKeys.Add(key, pair);
            nextTouching.Add(pair);
        }

        // What remains are pairs known from the last step that no contact confirmed in this one.
        foreach (var pair in touching)
        {
            var key = KeyOf(pair.A, pair.B);
            if (nextTouchingKeys.ContainsKey(key))
                continue;
            // The solver drops a resting contact now and then for a step; a pair still within a hair's
            // breadth of each other has not come apart.
            if (StillTogether(pair))
            {
                pair.Refresh();
                nextTouchingKeys.Add(key, pair);
                nextTouching.Add(pair);
                continue;
            }
            // The pair is not refreshed here, so the exit goes to the bodies it had when last seen
            // together.
            reports.Add(new Report(Kind.CollisionExit, pair, NoPoints, NoPoints));
        }
        Swap(touching, nextTouching, touchingKeys, nextTouchingKeys);
    }

    /// <summary>
    /// Looks up each trigger's neighbours in the solver's tree, filters them from cheap checks to
    /// the exact shape test, and compares the result with the last step's overlaps.
    /// </summary>
    private void CollectTriggers()
    {
        nextOverlapping.Clear();
        nextOverlappingKeys.Clear();
        var tree = physics.Solver.DynamicTree;
        var colliders = physics.AttachedColliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var trigger = colliders[i];
            var shape = trigger.shape;
            if (shape is null || !shape.IsTrigger || shape.RigidBody is not { } triggerBody)
                continue;
            var box = shape.WorldBoundingBox;
            candidates.Clear();
            tree.Query(candidates, box);
            sortedCandidates.Clear();
            foreach (var proxy in candidates)
            {
                if (proxy is ColliderShape other && other != shape)
                    sortedCandidates.Add(other);
            }
            // Tree order depends on its shape; serials make the report order repeatable.
            sortedCandidates.Sort((x, y) => x.Collider.serial.CompareTo(y.Collider.serial));

            foreach (var other in sortedCandidates)
            {
                if (other.RigidBody is not { } otherBody || otherBody == triggerBody)
                    continue;
                var otherEntry = other.Collider.entry;
                // Two static colliders are not reported against each other. The trigger comes from
                // the attached list, whose colliders hold an entry.
                if (otherEntry is null || (trigger.entry!.IsStatic && otherEntry.IsStatic))
                    continue;
                // MayCollide would not do here, as it turns down every pair that includes a
                // trigger.
                if (!physics.LayersCollide(trigger.GameObject.Layer, other.Collider.GameObject.Layer))
                    continue;
                var key = KeyOf(trigger, other.Collider);
                // Two overlapping triggers find each other in turn; the shared key lets the pair
                // count once.
                if (nextOverlappingKeys.ContainsKey(key))
                    continue;
                // The tree query only compares bounding boxes, so the shapes themselves still have
                // to be tested.
                if (!Overlaps(shape, triggerBody, other, otherBody))
                    continue;
                if (!overlappingKeys.TryGetValue(key, out var pair))
                {
                    pair = trigger.serial < other.Collider.serial ? new Pair(trigger, other.Collider) : new Pair(other.Collider, trigger);
                    pair.Refresh();
                    reports.Add(new Report(Kind.TriggerEnter, pair, NoPoints, NoPoints));
                }
                else
                {
                    pair.Refresh();
                }
                nextOverlappingKeys.Add(key, pair);
                nextOverlapping.Add(pair);
            }
        }

        foreach (var pair in overlapping)
        {
            // Overlaps get no release margin, unlike contacts: a pair that fails a check above in
            // this step exits at once.
            if (!nextOverlappingKeys.ContainsKey(KeyOf(pair.A, pair.B)))
                reports.Add(new Report(Kind.TriggerExit, pair, NoPoints, NoPoints));
        }
        Swap(overlapping, nextOverlapping, overlappingKeys, nextOverlappingKeys);
    }

    /// <summary>
    /// Decides whether a pair without a contact this step is still touching. A missing shape or
    /// body, a shared body, a forbidden layer pair or two non-dynamic bodies end it whatever the
    /// distance.
    /// </summary>
    private bool StillTogether(Pair pair)
    {
        var a = pair.A.shape;
        var b = pair.B.shape;
        if (a is null || b is null || a.RigidBody is not { } bodyA || b.RigidBody is not { } bodyB || bodyA == bodyB)
            return false;
        if (!physics.MayCollide(a, b) || (bodyA.MotionType != MotionType.Dynamic && bodyB.MotionType != MotionType.Dynamic))
            return false;
        var orientationA = bodyA.Orientation;
        var orientationB = bodyB.Orientation;
        var positionA = bodyA.Position;
        var positionB = bodyB.Position;
        // No separating distance was found, so the pair counts as together.
        if (!NarrowPhase.Distance(a, b, orientationA, orientationB, positionA, positionB, out _, out _, out _, out float distance))
            return true;
        // This limit is wider than the slop that starts a contact, which stops flicker: a gap of
        // 0.01 is too wide to begin touching but does not end it.
        return distance <= PhysicsWorld.ReleaseDistance;
    }

    private static bool Overlaps(ColliderShape a, RigidBody bodyA, ColliderShape b, RigidBody bodyB)
    {
        var orientationA = bodyA.Orientation;
        var orientationB = bodyB.Orientation;
        var positionA = bodyA.Position;
        var positionB = bodyB.Position;
        return NarrowPhase.Overlap(a, b, orientationA, orientationB, positionA, positionB);
    }

    /// <summary>
    /// Copies the new pairs over the old and keeps their order, which sets the order of later
    /// exits. The source is left filled until the next collection clears it.
    /// </summary>
    private static void Swap(List<Pair> list, List<Pair> next, Dictionary<(int, int), Pair> keys, Dictionary<(int, int), Pair> nextKeys)
    {
        list.Clear();
        list.AddRange(next);
        keys.Clear();
        foreach (var kv in nextKeys)
            keys.Add(kv.Key, kv.Value);
    }

    /// <summary>Calls the handlers, in the order the reports were found. Handlers may change the scene; later reports check who is still there.</summary>
    public void Dispatch()
    {
        if (reports.Count == 0)
            return;
        // Reports leave the queue before a handler runs, so the next Dispatch cannot deliver them
        // again even if a handler throws.
        delivering.Clear();
        delivering.AddRange(reports);
        reports.Clear();
        foreach (var r in delivering)
        {
            var p = r.Pair;
            switch (r.Kind)
            {
                case Kind.CollisionEnter:
                case Kind.CollisionExit:
                    // Both sides are told, A first, each with the other collider and its own set
                    // of points.
                    DeliverCollision(r.Kind, p.A, p.BodyA, p.B, p.BodyB, r.PointsA);
                    DeliverCollision(r.Kind, p.B, p.BodyB, p.A, p.BodyA, r.PointsB);
                    break;
                default:
                    DeliverTrigger(r.Kind, p.A, p.BodyA, p.B);
                    DeliverTrigger(r.Kind, p.B, p.BodyB, p.A);
                    break;
            }
        }
        delivering.Clear();
    }

    private void DeliverCollision(Kind kind, Collider receiver, Rigidbody? receiverBody, Collider other, Rigidbody? otherBody, ContactPoint[] points)
    {
        var collision = new Collision(other, points, otherBody);
        var handler = kind == Kind.CollisionEnter ? Handlers.OnCollisionEnter : Handlers.OnCollisionExit;
        Send(receiver.GameObject, handler, collision, other);
        // A collider on a child object also reports to the object that holds its body; when both
        // are the same object it is told once.
        if (receiverBody is not null && receiverBody.GameObject != receiver.GameObject)
            Send(receiverBody.GameObject, handler, collision, other);
    }

    private void DeliverTrigger(Kind kind, Collider receiver, Rigidbody? receiverBody, Collider other)
    {
        var handler = kind == Kind.TriggerEnter ? Handlers.OnTriggerEnter : Handlers.OnTriggerExit;
        Send(receiver.GameObject, handler, null, other);
        if (receiverBody is not null && receiverBody.GameObject != receiver.GameObject)
            Send(receiverBody.GameObject, handler, null, other);
    }

    private void Send(GameObject target, Handlers handler, Collision? collision, Collider other)
    {
        // Checked at delivery, so an object that an earlier handler deactivated hears nothing
        // more.
        if (!target.ActiveInHierarchy)
            return;
        Component[]? snapshot = null;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (HandlerTable.Has(components[i], handler))
            {
                // Handlers may add or remove components, so the loop below walks a copy. It is
                // made only once a component with this handler turns up, which spares other
                // objects the allocation.
                snapshot = components.ToArray();
                break;
            }
        }
        if (snapshot is null)
            return;
        var world = physics.World;
        foreach (var c in snapshot)
        {
            // Checked again for each component, because a handler called earlier in this loop may
            // have disabled it.
            if (!c.IsActiveAndEnabled || !HandlerTable.Has(c, handler))
                continue;
            try
            {
                switch (handler)
                {
                    // The collision is null only for trigger handlers, which take the other
                    // collider instead.
                    case Handlers.OnCollisionEnter: c.CallOnCollisionEnter(collision!); break;
                    case Handlers.OnCollisionExit: c.CallOnCollisionExit(collision!); break;
                    case Handlers.OnTriggerEnter: c.CallOnTriggerEnter(other); break;
                    case Handlers.OnTriggerExit: c.CallOnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                // One failing handler is logged and the remaining components still get their call,
                // unless the world asks for exceptions to be rethrown.
                world.Log.Exception(e, $"{handler} of {c}");
                if (world.RethrowExceptions)
                    throw;
            }
        }
    }
}
