/*
 * Keeps an Aether world in step with the scene's transforms and answers casts against it.
 * Colliders, bodies and joints register here, but fixtures and joints are built lazily by
 * SyncTransforms, which compares current poses and settings with those last built. Step syncs,
 * simulates, writes poses back to the transforms, runs the step listeners and queues contact
 * events; DispatchContacts, called separately, delivers them to components. Casts sync first when
 * needed, then collect hits through cached delegates that share scratch fields, so one query must
 * finish with its buffer before another starts.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Grabline.Engine;

/// <summary>
/// The scene's physics on one planar Aether world: stepped at each fixed step, then its contacts are reported.
/// Engine call-ins never run inside the Aether step: contacts are read after it and reported afterwards, and
/// bodies, fixtures and joints are only created or removed outside it.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Scene scene;
    private readonly AWorld world;
    private readonly Body ground;
    private readonly List<Collider> colliders = new(256);
    private readonly List<RigidBody> bodies = new(16);
    private readonly List<PhysicsJoint> joints = new(16);
    private readonly List<IPhysicsStepListener> stepListeners = new(2);
    /// <summary>
    /// One 32-bit mask per layer: bit b of entry a is set when a and b collide. SetLayerCollision
    /// writes both directions, so the matrix stays symmetric.
    /// </summary>
    private readonly int[] layerCollides = new int[32];

    /// <summary>
    /// Pairs overlapping after the last step. FindContacts fills the other dictionary, compares the
    /// two to find enters and exits, then swaps them so neither is reallocated.
    /// </summary>
    private Dictionary<long, (Collider A, Collider B)> triggerPairs = new();
    private Dictionary<long, (Collider A, Collider B)> nextTriggerPairs = new();
    private HashSet<long> touching = new();
    private HashSet<long> nextTouching = new();
    private readonly List<ContactEvent> events = new(16);
    private readonly List<ContactEvent> dispatching = new(16);
    /// <summary>
    /// Used as a stack: nested deliveries append their own range at the end and remove only that
    /// range.
    /// </summary>
    private readonly List<Component> receivers = new(8);

    /// <summary>
    /// Scratch list shared by the trigger pass, CircleCast and QueryBox. collectFixture only
    /// appends, so it has to be cleared before a query.
    /// </summary>
    private readonly List<Fixture> queryFixtures = new(32);
    private readonly QueryReportFixtureDelegate collectFixture;
    private readonly RayCastReportFixtureDelegate rayReport;
    /// <summary>
    /// These three fields carry the current ray's arguments to ReportRayFixture, because the
    /// delegate is created once and captures nothing per cast. The list is non-null only while a
    /// ray is running.
    /// </summary>
    private List<RaycastHit>? rayResults;
    private LayerMask rayMask;
    private float rayLength;

    private readonly List<RaycastHit> sharedHits = new(16);
    /// <summary>
    /// Starts at 1 because an Id of 0 marks a collider that has not been given one.
    /// </summary>
    private int nextColliderId = 1;
    private bool structureDirty = true;
    private int seenHierarchyVersion = -1;
    private long syncedFrame = -1;

    internal PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        world = new AWorld(new AVec(0, -9.81f));
        // Static body at the origin that stands in for the world when a joint has no connected
        // body.
        ground = world.CreateBody(AVec.Zero, 0, BodyType.Static);
        collectFixture = f =>
        {
            queryFixtures.Add(f);
            return true;
        };
        rayReport = ReportRayFixture;
        // -1 has all 32 bits set, so every layer pair collides until it is switched off.
        Array.Fill(layerCollides, -1);
        // The wrap layer holds shapes for the arm to bend around; they are there for casts only.
        IgnoreLayerCollisions(Layers.Wrap);
    }

    internal Scene Scene => scene;

    public Vector2 Gravity
    {
        get => Collider.ToNumerics(world.Gravity);
        set => world.Gravity = Collider.ToAether(value);
    }

    /// <summary>Enabled colliders, for tools and tests.</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    // ---- layer collision matrix ----

    /// <summary>Whether contacts (trigger or solid) between the two layers are reported. Casts ignore this.</summary>
    public bool LayersCollide(int a, int b) => (layerCollides[a] & (1 << b)) != 0;

    public void SetLayerCollision(int a, int b, bool collide)
    {
        if (collide)
        {
            layerCollides[a] |= 1 << b;
            layerCollides[b] |= 1 << a;
        }
        else
        {
            layerCollides[a] &= ~(1 << b);
            layerCollides[b] &= ~(1 << a);
        }
        // No real layer equals -1, so the next sync writes the new mask to every fixture. Without
        // this, existing fixtures would keep their old filter.
        foreach (var c in colliders)
        {
            c.BuiltLayer = -1;
        }
    }

    private void IgnoreLayerCollisions(int layer)
    {
        for (var l = 0; l < 32; l++)
        {
            SetLayerCollision(layer, l, false);
        }
    }

    // ---- registration ----

    internal void Add(Collider c)
    {
        if (c.Registered)
        {
            return;
        }
        c.Registered = true;
        // The Id survives being disabled and enabled again, so pair keys built from it keep
        // meaning the same collider.
        if (c.Id == 0)
        {
            c.Id = nextColliderId++;
        }
        colliders.Add(c);
        structureDirty = true;
    }

    internal void Remove(Collider c)
    {
        if (!c.Registered)
        {
            return;
        }
        c.Registered = false;
        colliders.Remove(c);
        DestroyFixture(c);
        c.Attached = null;
    }

    internal void Add(RigidBody rb)
    {
        if (rb.Registered)
        {
            return;
        }
        rb.Registered = true;
        bodies.Add(rb);
        // The Aether body exists at once, but colliders join it only at the next sync, when the
        // dirty flag makes them look for their body again.
        rb.CreateBody(world, Pose2D.Of(rb.Transform));
        structureDirty = true;
    }

    internal void Remove(RigidBody rb)
    {
        if (!rb.Registered)
        {
            return;
        }
        rb.Registered = false;
        bodies.Remove(rb);
        // Fixtures and joints are taken off before the body itself leaves the world. The colliders
        // stay registered and, at the next sync, attach to a body further up or become static.
        foreach (var c in colliders)
        {
            if (c.Attached == rb)
            {
                DestroyFixture(c);
                c.Attached = null;
            }
        }
        // The joint stays in the list with nothing built, so SyncJoint tries again on later syncs
        // and rebuilds it once both bodies exist.
        foreach (var j in joints)
        {
            if (j.BuiltA == rb.Body || j.BuiltB == rb.Body)
            {
                RemoveBuilt(j);
            }
        }
        if (rb.Body != null)
        {
            world.Remove(rb.Body);
            rb.Body = null;
        }
        structureDirty = true;
    }

    internal void Add(PhysicsJoint j)
    {
        if (!joints.Contains(j))
        {
            joints.Add(j);
        }
        j.Dirty = true;
    }

    internal void Remove(PhysicsJoint j)
    {
        joints.Remove(j);
        RemoveBuilt(j);
    }

    internal void AddStepListener(IPhysicsStepListener listener)
    {
        if (!stepListeners.Contains(listener))
        {
            stepListeners.Add(listener);
        }
    }

    internal void RemoveStepListener(IPhysicsStepListener listener) => stepListeners.Remove(listener);

    internal void MarkStructureDirty() => structureDirty = true;

    // ---- transform sync ----

    /// <summary>Brings bodies and shapes up to date with the transforms, at most once a frame unless something changed.</summary>
    internal void SyncIfNeeded()
    {
        // A transform moved after this frame's sync is not picked up here unless the structure or
        // hierarchy version changed too; SyncTransforms forces the update.
        if (structureDirty || syncedFrame != scene.Clock.FrameCount || seenHierarchyVersion != scene.HierarchyVersion)
        {
            SyncTransforms();
        }
    }

    /// <summary>Moves bodies and shapes to where their transforms are now.</summary>
    public void SyncTransforms()
    {
        syncedFrame = scene.Clock.FrameCount;
        // Destroyed components go first so that the loops below never read their transforms. After
        // that the order is bodies, colliders, joints: colliders are placed relative to the
        // bodies' synced poses, and joints read body positions when created.
        DropDestroyed();
        if (structureDirty || seenHierarchyVersion != scene.HierarchyVersion)
        {
            structureDirty = false;
            seenHierarchyVersion = scene.HierarchyVersion;
            foreach (var c in colliders)
            {
                var rb = FindBody(c);
                if (rb != c.Attached)
                {
                    // Destroying the fixture also resets the built marker, which makes
                    // SyncCollider build the shape on its new body later in this same sync.
                    DestroyFixture(c);
                    c.Attached = rb;
                }
            }
        }

        foreach (var rb in bodies)
        {
            if (rb.Body == null)
            {
                continue;
            }
            var pose = Pose2D.Of(rb.Transform);
            // Only a pose that differs from the last synced one is pushed, so a body that script
            // code left alone keeps its exact simulated position.
            if (pose.Position != rb.SyncedPose.Position || pose.Rotation != rb.SyncedPose.Rotation)
            {
                rb.Body.SetTransform(Collider.ToAether(pose.Position), pose.Rotation * (MathF.PI / 180f));
            }
            rb.SyncedPose = pose;
        }

        foreach (var c in colliders)
        {
            SyncCollider(c);
        }

        foreach (var j in joints)
        {
            SyncJoint(j);
        }
    }

    /// <summary>Destroyed objects count as gone at once: their bodies, shapes and joints leave before the next step.</summary>
    private void DropDestroyed()
    {
        // Walks backwards because Remove takes the current entry out of the list; the same holds
        // for the two loops below.
        for (var i = joints.Count - 1; i >= 0; i--)
        {
            if (joints[i].IsDestroyed)
            {
                Remove(joints[i]);
            }
        }
        for (var i = bodies.Count - 1; i >= 0; i--)
        {
            if (bodies[i].IsDestroyed)
            {
                Remove(bodies[i]);
            }
        }
        for (var i = colliders.Count - 1; i >= 0; i--)
        {
            if (colliders[i].IsDestroyed)
            {
                Remove(colliders[i]);
            }
        }
    }

    /// <summary>
    /// Searches the collider's own object first, then each parent in turn. Bodies that are
    /// unregistered or destroyed are passed over, so the collider can end up on a more distant one.
    /// </summary>
    private static RigidBody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            foreach (var comp in t.SceneObject.Components)
            {
                if (comp is RigidBody rb && rb.Registered && !rb.IsDestroyed)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    private void SyncCollider(Collider c)
    {
        var pose = Pose2D.Of(c.Transform);
        var rb = c.Attached;
        if (rb == null)
        {
            // A static collider's body frame is its own position and rotation with unit scale.
            // Moving or turning it therefore only needs SetTransform, while a new scale changes
            // the shape itself and needs a rebuild.
            var bodyPose = new Pose2D(pose.Position, pose.Rotation, Vector2.One);
            if (c.OwnBody == null || pose.Scale != c.BuiltPose.Scale || c.ShapeChanged())
            {
                BuildFixture(c, pose, bodyPose);
            }
            else if (pose.Position != c.BuiltPose.Position || pose.Rotation != c.BuiltPose.Rotation)
            {
                c.OwnBody.SetTransform(Collider.ToAether(pose.Position), pose.Rotation * (MathF.PI / 180f));
                c.BuiltPose = pose;
                c.BuiltBodyPose = bodyPose;
            }
        }
        else if (rb.Body != null)
        {
            var bodyPose = new Pose2D(rb.SyncedPose.Position, rb.SyncedPose.Rotation, Vector2.One);
            // Rebuilds when nothing was built since the last DestroyFixture (the zero-scale
            // marker), when the fixture sits on another body, when the collider moved relative to
            // its body, or when its shape values changed. A shape that came out empty has a
            // non-zero marker, so it is not retried on every sync.
            if (c.Fixture == null && c.BuiltBodyPose.Scale == Vector2.Zero
                || c.Fixture != null && c.Fixture.Body != rb.Body
                || RelativeChanged(c, pose, bodyPose)
                || c.ShapeChanged())
            {
                BuildFixture(c, pose, bodyPose);
            }
        }
        if (c.Fixture != null)
        {
            var layer = c.SceneObject.Layer;
            // BuildFixture sets BuiltLayer to -1, so a new fixture always gets its filter here.
            // Layer 3, for example, becomes category bit 8.
            if (layer != c.BuiltLayer)
            {
                c.BuiltLayer = layer;
                c.Fixture.CollisionCategories = (Category)(1 << layer);
                c.Fixture.CollidesWith = (Category)layerCollides[layer];
            }
            if (c.isTrigger != c.BuiltTrigger)
            {
                c.BuiltTrigger = c.isTrigger;
                c.Fixture.IsSensor = c.isTrigger;
            }
        }
    }

    /// <summary>
    /// Compares the collider's placement in the body's frame now with that at build time. The
    /// tolerances, 0.0001 units and 0.01 degrees, absorb float rounding as body and collider travel
    /// together, which would otherwise cause needless rebuilds.
    /// </summary>
    private static bool RelativeChanged(Collider c, in Pose2D pose, in Pose2D bodyPose)
    {
        const float tolerance = 1e-4f;
        if (pose.Scale != c.BuiltPose.Scale)
        {
            return true;
        }
        var now = Relative(pose, bodyPose);
        var then = Relative(c.BuiltPose, c.BuiltBodyPose);
        return Vector2.DistanceSquared(now.Position, then.Position) > tolerance * tolerance
            || MathF.Abs(Transform.NormalizeAngle(now.Rotation - then.Rotation + 180f) - 180f) > 0.01f;
    }

    /// <summary>
    /// Turns the world offset back by the body's rotation. With the body at (1, 0) turned 90
    /// degrees and the collider at (1, 2), the offset (0, 2) becomes (2, 0).
    /// </summary>
    private static Pose2D Relative(in Pose2D pose, in Pose2D bodyPose)
    {
        var d = pose.Position - bodyPose.Position;
        var (s, c) = MathF.SinCos(-bodyPose.Rotation * (MathF.PI / 180f));
        return new Pose2D(new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c), pose.Rotation - bodyPose.Rotation, pose.Scale);
    }

    private void BuildFixture(Collider c, in Pose2D pose, in Pose2D bodyPose)
    {
        // Has to come before the built poses are stored, since it resets BuiltBodyPose to the "not
        // built" marker.
        DestroyFixture(c);
        c.BuiltPose = pose;
        // A marker that the collider was built (even when its shape came out empty).
        c.BuiltBodyPose = bodyPose;
        c.BuiltLayer = -1;
        var body = c.Attached?.Body;
        if (body == null)
        {
            // Created before the shape is known, so a static collider with an empty shape still
            // has an OwnBody and is not rebuilt on each sync.
            c.OwnBody = world.CreateBody(Collider.ToAether(pose.Position), pose.Rotation * (MathF.PI / 180f), BodyType.Static);
            c.OwnBody.Tag = c;
            body = c.OwnBody;
        }
        var shape = c.CreateShape(pose, bodyPose);
        if (shape == null)
        {
            return;
        }
        c.Fixture = body.CreateFixture(shape);
        // The tag leads from a fixture back to its collider; contacts, casts and queries skip
        // fixtures without one.
        c.Fixture.Tag = c;
        c.Fixture.IsSensor = c.isTrigger;
        c.BuiltTrigger = c.isTrigger;
        // Aether recomputes a body's mass data when fixtures are added or removed, so the rigid
        // body applies its own settings again, here and in DestroyFixture.
        c.Attached?.ApplyMassAndFlags();
    }

    private void DestroyFixture(Collider c)
    {
        if (c.Fixture != null)
        {
            var body = c.Fixture.Body;
            // Skips the removal when the body has already left the world; the reference is dropped
            // either way.
            if (body != null && body.World != null)
            {
                body.Remove(c.Fixture);
                (body.Tag as RigidBody)?.ApplyMassAndFlags();
            }
            c.Fixture = null;
        }
        if (c.OwnBody != null)
        {
            if (c.OwnBody.World != null)
            {
                world.Remove(c.OwnBody);
            }
            c.OwnBody = null;
        }
        // Zero scale marks the collider as not built, which SyncCollider tests for attached
        // colliders.
        c.BuiltBodyPose = new Pose2D(Vector2.Zero, 0, Vector2.Zero);
    }

    private void SyncJoint(PhysicsJoint j)
    {
        var a = j.Body?.Body;
        var other = j.connectedBody;
        // No connected body means the ground; a registered, live one gives its Aether body;
        // anything else gives null, and the joint stays unbuilt.
        var b = other == null ? ground : other.Registered && !other.IsDestroyed ? other.Body : null;
        if (!j.Dirty && j.Built != null && j.BuiltA == a && j.BuiltB == b)
        {
            return;
        }
        RemoveBuilt(j);
        j.Dirty = false;
        // A joint needs two different bodies. Dirty is already cleared here, but Built is null, so
        // the next sync checks again.
        if (a == null || b == null || a == b)
        {
            return;
        }
        j.Built = j.Create(a, b, b == ground);
        world.Add(j.Built);
        j.BuiltA = a;
        j.BuiltB = b;
    }

    private void RemoveBuilt(PhysicsJoint j)
    {
        // The World test passes over a joint that is no longer in the world, for instance because
        // Aether removed it along with one of its bodies.
        if (j.Built != null && j.Built.World != null)
        {
            world.Remove(j.Built);
        }
        j.Built = null;
        j.BuiltA = null;
        j.BuiltB = null;
    }

    // ---- step ----

    internal void Step(float dt)
    {
        // Transform changes made since the last sync must reach Aether before it simulates, or the
        // write-back below would overwrite them.
        SyncTransforms();
        world.Step(dt);
        foreach (var rb in bodies)
        {
            if (rb.Body == null || rb.BodyType == RigidBodyType.Static)
            {
                continue;
            }
            var p = rb.Body.Position;
            var t = rb.Transform;
            // The simulation is planar, so the transform's depth is carried over unchanged.
            var z = t.Position.Z;
            t.Position = new Vector3(p.X, p.Y, z);
            if (!rb.FreezeRotation)
            {
                t.Rotation = rb.Body.Rotation * (180f / MathF.PI);
            }
            // Read back from the transform, not the body, so that the next sync compares like with
            // like and does not mistake the step's own motion for a move by script.
            rb.SyncedPose = Pose2D.Of(t);
        }
        syncedFrame = scene.Clock.FrameCount;
        // Indexed so that a listener may add or remove listeners while running, which would make a
        // foreach throw.
        for (var i = 0; i < stepListeners.Count; i++)
        {
            stepListeners[i].AfterPhysicsStep();
        }
        FindContacts();
    }

    private void FindContacts()
    {
        // Solid contacts from the Aether contact list.
        nextTouching.Clear();
        var head = world.ContactList;
        // The contact list is circular with the head as its sentinel, so the walk ends on coming
        // back to it.
        for (var contact = head.Next; contact != null && contact != head; contact = contact.Next)
        {
            if (!contact.IsTouching || !contact.Enabled)
            {
                continue;
            }
            var fa = contact.FixtureA;
            var fb = contact.FixtureB;
            if (fa.IsSensor || fb.IsSensor || fa.Tag is not Collider ca || fb.Tag is not Collider cb)
            {
                continue;
            }
            var key = PairKey(ca, cb);
            // Add fails for a further contact of the same pair, such as another segment of a
            // chain, and the second test drops pairs already touching after the previous step. A
            // lasting touch therefore gives one enter event.
            if (nextTouching.Add(key) && !touching.Contains(key))
            {
                contact.GetWorldManifold(out _, out var worldPoints);
                // The world point array has a fixed size; only the first PointCount entries are
                // filled.
                var count = contact.Manifold.PointCount;
                var points = new Vector2[count];
                for (var i = 0; i < count; i++)
                {
                    points[i] = Collider.ToNumerics(worldPoints[i]);
                }
                events.Add(new ContactEvent(ContactKind.CollisionEnter, ca, cb, points));
            }
        }
        (touching, nextTouching) = (nextTouching, touching);

        // Trigger overlaps, tested from every collider that moves with a dynamic or kinematic body.
        nextTriggerPairs.Clear();
        foreach (var c in colliders)
        {
            if (!IsMover(c) || c.Fixture == null)
            {
                continue;
            }
            queryFixtures.Clear();
            var fixture = c.Fixture;
            fixture.Body.GetTransform(out var xf);
            // A chain has one child per segment, so the same fixture can be collected several
            // times; the key check further down drops the repeats.
            for (var child = 0; child < fixture.Shape.ChildCount; child++)
            {
                fixture.Shape.ComputeAABB(out var box, ref xf, child);
                world.QueryAABB(collectFixture, ref box);
            }
            foreach (var f in queryFixtures)
            {
                if (f.Tag is not Collider o || o == c || !o.Registered || o.IsDestroyed)
                {
                    continue;
                }
                // Needs at least one trigger in the pair, and skips colliders that share a body.
                if (!c.isTrigger && !o.isTrigger || o.Attached == c.Attached)
                {
                    continue;
                }
                // When both colliders move, the pair would be found from either side; only the one
                // with the lower Id handles it. Of movers 4 and 9, the pair is tested from 4.
                if (IsMover(o) && o.Id < c.Id)
                {
                    continue;
                }
                if (!LayersCollide(c.SceneObject.Layer, o.SceneObject.Layer))
                {
                    continue;
                }
                var key = PairKey(c, o);
                // The query compares bounding boxes only, so the exact shape test decides. It
                // comes last because it costs the most.
                if (nextTriggerPairs.ContainsKey(key) || !Overlap(fixture, f))
                {
                    continue;
                }
                nextTriggerPairs[key] = (c, o);
                if (!triggerPairs.ContainsKey(key))
                {
                    events.Add(new ContactEvent(ContactKind.TriggerEnter, c, o, null));
                }
            }
        }
        foreach (var (key, pair) in triggerPairs)
        {
            // A pair from the previous step that is now missing has ended. The exit is reported
            // only while both colliders are still usable and do not share an attachment; two that
            // both lost their body also end silently.
            if (!nextTriggerPairs.ContainsKey(key) && StillThere(pair.A) && StillThere(pair.B) && pair.A.Attached != pair.B.Attached)
            {
                events.Add(new ContactEvent(ContactKind.TriggerExit, pair.A, pair.B, null));
            }
        }
        (triggerPairs, nextTriggerPairs) = (nextTriggerPairs, triggerPairs);
    }

    private static bool IsMover(Collider c) => c.Attached is { } rb && rb.BodyType != RigidBodyType.Static;

    /// <summary>A collider that left a pair by being disabled or destroyed ends it silently.</summary>
    private static bool StillThere(Collider c) => c.Registered && !c.IsDestroyed && c.Fixture != null && c.SceneObject.ActiveInHierarchy;

    private static bool Overlap(Fixture a, Fixture b)
    {
        a.Body.GetTransform(out var xa);
        b.Body.GetTransform(out var xb);
        for (var i = 0; i < a.Shape.ChildCount; i++)
        {
            for (var k = 0; k < b.Shape.ChildCount; k++)
            {
                if (nkast.Aether.Physics2D.Collision.Collision.TestOverlap(a.Shape, i, b.Shape, k, ref xa, ref xb))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// Puts the smaller Id in the high 32 bits so that order does not matter: Ids 5 and 2 give 2 *
    /// 2^32 + 5 either way round.
    /// </summary>
    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    internal void DispatchContacts()
    {
        if (events.Count == 0)
        {
            return;
        }
        // Works on a copy, so events queued by a call-in wait for the next dispatch instead of
        // changing the list being walked.
        dispatching.Clear();
        dispatching.AddRange(events);
        events.Clear();
        foreach (var e in dispatching)
        {
            switch (e.Kind)
            {
                case ContactKind.TriggerEnter:
                case ContactKind.TriggerExit:
                    Deliver(e.A, e.B, e.Kind, null);
                    Deliver(e.B, e.A, e.Kind, null);
                    break;
                case ContactKind.CollisionEnter:
                    // Each side receives a Collision naming the other collider; both share the
                    // same points array.
                    Deliver(e.A, e.B, e.Kind, new Collision(e.B, e.Points!));
                    Deliver(e.B, e.A, e.Kind, new Collision(e.A, e.Points!));
                    break;
            }
        }
        dispatching.Clear();
    }

    /// <summary>Calls the call-in on the components of the collider's own object and of its body's object.</summary>
    private void Deliver(Collider self, Collider other, ContactKind kind, Collision? collision)
    {
        DeliverTo(self.SceneObject, other, kind, collision);
        var bodyObject = self.Attached?.SceneObject;
        if (bodyObject != null && bodyObject != self.SceneObject)
        {
            DeliverTo(bodyObject, other, kind, collision);
        }
    }

    private void DeliverTo(SceneObject obj, Collider other, ContactKind kind, Collision? collision)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return;
        }
        // Copies the component list so that call-ins can add or remove components during the loop.
        // State is checked again for each receiver, because an earlier one may have destroyed it
        // or switched the object off.
        var start = receivers.Count;
        receivers.AddRange(obj.Components);
        try
        {
            for (var i = start; i < receivers.Count; i++)
            {
                var comp = receivers[i];
                // Disabled components still hear about contacts, so a contact can switch one on.
                if (comp.IsDestroyed || !comp.Awoken || !obj.ActiveInHierarchy)
                {
                    continue;
                }
                switch (kind)
                {
                    case ContactKind.TriggerEnter:
                        comp.InvokeTriggerEnter(other);
                        break;
                    case ContactKind.TriggerExit:
                        comp.InvokeTriggerExit(other);
                        break;
                    default:
                        comp.InvokeCollisionEnter(collision!);
                        break;
                }
            }
        }
        finally
        {
            // Runs even when a call-in throws, so an outer delivery finds its own range intact.
            receivers.RemoveRange(start, receivers.Count - start);
        }
    }

    // ---- casts ----

    internal List<RaycastHit> SharedHits => sharedHits;

    /// <summary>Every collider of <paramref name="mask"/> the ray meets within <paramref name="distance"/>, nearest first.</summary>
    public int RayCast(Vector2 origin, Vector2 direction, float distance, LayerMask mask, List<RaycastHit> results)
    {
        results.Clear();
        var len = direction.Length();
        // The comparisons are negated so that NaN is refused too, since any comparison with NaN is
        // false. Results were cleared first, so a refused cast leaves an empty list.
        if (!(distance > 1e-6f) || !float.IsFinite(distance) || !(len > 1e-9f))
        {
            return 0;
        }
        SyncIfNeeded();
        // The direction's length does not matter: (0, 4) with distance 3 casts 3 units up.
        var dir = direction / len;
        rayResults = results;
        rayMask = mask;
        rayLength = distance;
        world.RayCast(rayReport, Collider.ToAether(origin), Collider.ToAether(origin + dir * distance));
        rayResults = null;
        SortByDistance(results);
        return results.Count;
    }

    /// <summary>
    /// When both ends coincide the distance is 0, which RayCast refuses, so the result is empty.
    /// </summary>
    public int LineCast(Vector2 from, Vector2 to, LayerMask mask, List<RaycastHit> results) =>
        RayCast(from, to - from, Vector2.Distance(from, to), mask, results);

    /// <summary>
    /// Returning -1 makes Aether ignore the fixture, and 1 continues with the ray at full length,
    /// so farther colliders are found as well. A collider hit more than once keeps its nearest hit.
    /// A fraction of 0.25 on a ray of length 8 gives distance 2.
    /// </summary>
    private float ReportRayFixture(Fixture fixture, AVec point, AVec normal, float fraction)
    {
        if (fixture.Tag is not Collider c || !Selectable(c, rayMask))
        {
            return -1f;
        }
        var results = rayResults!;
        var hit = new RaycastHit(c, Collider.ToNumerics(point), Collider.ToNumerics(normal), fraction * rayLength, fraction, Collider.ToNumerics(point));
        for (var i = 0; i < results.Count; i++)
        {
            if (results[i].Collider == c)
            {
                if (fraction < results[i].Fraction)
                {
                    results[i] = hit;
                }
                return 1f;
            }
        }
        results.Add(hit);
        return 1f;
    }

    /// <summary>
    /// Checked at query time because an object destroyed or switched off since the last sync can
    /// still have a fixture in the world.
    /// </summary>
    private static bool Selectable(Collider c, LayerMask mask) =>
        c.Registered && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy && mask.Contains(c.SceneObject.Layer);

    /// <summary>Every collider of <paramref name="mask"/> a moving circle meets within <paramref name="distance"/>, nearest first.</summary>
    public int CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, LayerMask mask, List<RaycastHit> results)
    {
        results.Clear();
        var len = direction.Length();
        if (!(distance > 0f) || !float.IsFinite(distance) || !(len > 1e-9f) || !(radius >= 0f))
        {
            return 0;
        }
        SyncIfNeeded();
        var dir = direction / len;
        var end = origin + dir * distance;
        // Encloses the whole sweep: from (0, 0) to (4, 0) with radius 1 it spans (-1, -1) to (5,
        // 1). The exact cast then filters what the box lets in.
        var box = new AABB(
            new AVec(MathF.Min(origin.X, end.X) - radius, MathF.Min(origin.Y, end.Y) - radius),
            new AVec(MathF.Max(origin.X, end.X) + radius, MathF.Max(origin.Y, end.Y) + radius));
        queryFixtures.Clear();
        world.QueryAABB(collectFixture, ref box);
        foreach (var f in queryFixtures)
        {
            if (f.Tag is not Collider c || !Selectable(c, mask))
            {
                continue;
            }
            if (!SweptCircle.Cast(f, origin, dir, radius, out var t, out var point, out var normal) || t > distance)
            {
                continue;
            }
            // The distance t is how far the circle's centre travels, so the last argument is the
            // centre at impact, while point is where it touches.
            var hit = new RaycastHit(c, point, normal, t, t / distance, origin + dir * t);
            var merged = false;
            for (var i = 0; i < results.Count; i++)
            {
                if (results[i].Collider == c)
                {
                    if (t < results[i].Distance)
                    {
                        results[i] = hit;
                    }
                    merged = true;
                    break;
                }
            }
            if (!merged)
            {
                results.Add(hit);
            }
        }
        SortByDistance(results);
        return results.Count;
    }

    /// <summary>Colliders of <paramref name="mask"/> whose broad bounds touch the box, for the arm's corner search.</summary>
    internal void QueryBox(Vector2 min, Vector2 max, LayerMask mask, List<Collider> results)
    {
        // Does not sync, so it sees the world as of the last sync or step. Only bounds are tested,
        // so a returned collider's shape may lie outside the box.
        results.Clear();
        var box = new AABB(Collider.ToAether(min), Collider.ToAether(max));
        queryFixtures.Clear();
        world.QueryAABB(collectFixture, ref box);
        foreach (var f in queryFixtures)
        {
            if (f.Tag is Collider c && Selectable(c, mask) && !results.Contains(c))
            {
                results.Add(c);
            }
        }
    }

    private static void SortByDistance(List<RaycastHit> hits)
    {
        // Insertion sort: few hits, stable, no allocation.
        for (var i = 1; i < hits.Count; i++)
        {
            var h = hits[i];
            var k = i - 1;
            // The strict comparison leaves hits at equal distance in the order they were found.
            // Distances 5, 2, 3 become 2, 5, 3 and then 2, 3, 5.
            while (k >= 0 && hits[k].Distance > h.Distance)
            {
                hits[k + 1] = hits[k];
                k--;
            }
            hits[k + 1] = h;
        }
    }

    private enum ContactKind
    {
        TriggerEnter,
        TriggerExit,
        CollisionEnter,
    }

    /// <summary>
    /// Points is set for CollisionEnter and null for both trigger kinds, which is what the
    /// null-forgiving uses in DispatchContacts rely on.
    /// </summary>
    private readonly record struct ContactEvent(ContactKind Kind, Collider A, Collider B, Vector2[]? Points);
}

/// <summary>Something that runs right after each physics step, before contacts are reported (the arm's wrap check).</summary>
internal interface IPhysicsStepListener
{
    /// <summary>
    /// Called in the order of registration, once the moved transforms have been written back.
    /// </summary>
    void AfterPhysicsStep();
}
