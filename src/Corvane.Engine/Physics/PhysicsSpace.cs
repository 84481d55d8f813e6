/*
 * Ties scene objects to a Jitter simulation and reports what touched. Colliders and rigid bodies
 * join through Add and share one PhysicsBody per scene object; the first body creates the
 * simulation and hooks Step to the world's physics steps, and removing the last undoes both. Step
 * pulls transforms in, runs the engine, pushes poses back and then dispatches events. While the
 * engine runs it calls the two filters, which apply the layer rules and fill the contact table
 * that Dispatch compares with the previous step's. Ray-casts flush transforms first and read their
 * settings from shared fields, so the class expects one caller at a time.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Corvane.Engine.Physics;

/// <summary>
/// The physics of one running engine: the simulation world, the bodies of its scene objects, the
/// layer rules and the contacts of the last step. The simulation exists only while some body does,
/// and is stepped from the frame loop's physics steps.
/// </summary>
internal sealed class PhysicsSpace : INarrowPhaseFilter, IBroadPhaseFilter
{
    /// <summary>
    /// Keys are held weakly, so a space lasts no longer than its world even though it refers back
    /// to it.
    /// </summary>
    static readonly ConditionalWeakTable<World, PhysicsSpace> Spaces = new();

    public static PhysicsSpace Of(World world) => Spaces.GetValue(world, static w => new PhysicsSpace(w));

    readonly World _world;
    JWorld? _engine;
    readonly Dictionary<SceneObject, PhysicsBody> _bodies = new();
    readonly List<PhysicsBody> _order = new();
    /// <summary>
    /// Maps engine shapes back to colliders by reference. PhysicsBody fills it through Remember on
    /// a rebuild, and shapes must leave through Forget before their collider drops them.
    /// </summary>
    readonly Dictionary<Shape, Collider> _owners = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Bit b of entry a means layers a and b ignore each other. Both directions are written
    /// together, so a lookup from either side agrees.
    /// </summary>
    readonly uint[] _ignoredLayers = new uint[32];
    /// <summary>
    /// Contacts of the current and previous step, keyed by the two InstanceIds with the smaller
    /// first.
    /// </summary>
    Dictionary<(int, int), Contact> _touching = new(), _touchedBefore = new();
    readonly List<(Contact Contact, Phase Phase)> _events = new();
    readonly HashSet<SceneObject> _warnedConcave = new();
    bool _subscribed;
    /// <summary>
    /// Kept outside the engine so the setting outlives a disposed simulation and reaches the next
    /// one.
    /// </summary>
    Vector3 _gravity = new(0, -9.81f, 0);

    PhysicsSpace(World world) => _world = world;

    /// <summary>
    /// Created on first use, which is normally the PhysicsBody constructor asking for an engine
    /// body.
    /// </summary>
    public JWorld Engine
    {
        get
        {
            if (_engine != null) return _engine;
            _engine = new JWorld
            {
                // Sleeping bodies skip contact detection, which would end their stays early.
                AllowDeactivation = false,
                NarrowPhaseFilter = this,
                BroadPhaseFilter = this,
                Gravity = _gravity,
            };
            return _engine;
        }
    }

    public Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; if (_engine != null) _engine.Gravity = value; }
    }

    public int BodyCount => _order.Count;

    // ---- membership ----

    public void Add(Collider c)
    {
        var body = BodyOf(c.SceneObject);
        if (!body.Colliders.Contains(c)) body.Colliders.Add(c);
        c.Link = body;
        body.MarkDirty();
        // A step time of 0 builds the shapes and places the body at once, without turning a
        // kinematic body's movement into velocity.
        body.Pull(0);
    }

    public void Remove(Collider c)
    {
        if (c.Link is not { } body) return;
        // Has to come before Shapes is emptied, since Forget walks that array; the later rebuild
        // only visits colliders still in the body's list.
        Forget(c);
        body.Colliders.Remove(c);
        c.Link = null;
        c.Shapes = Array.Empty<RigidBodyShape>();
        body.MarkDirty();
        ReleaseOrRefresh(body);
    }

    public void Add(RigidBody r)
    {
        var body = BodyOf(r.SceneObject);
        body.Rigid = r;
        r.Link = body;
        body.MarkDirty();
        body.Pull(0);
    }

    public void Remove(RigidBody r)
    {
        if (r.Link is not { } body) return;
        body.Rigid = null;
        r.Link = null;
        body.MarkDirty();
        ReleaseOrRefresh(body);
    }

    PhysicsBody BodyOf(SceneObject obj)
    {
        if (_bodies.TryGetValue(obj, out var body)) return body;
        body = new PhysicsBody(this, obj);
        _bodies.Add(obj, body);
        _order.Add(body);
        if (!_subscribed) { _world.PhysicsStepped += Step; _subscribed = true; }
        return body;
    }

    /// <summary>
    /// A body that still has a collider or rigid body is rebuilt in place; an empty one leaves both
    /// collections and the engine.
    /// </summary>
    void ReleaseOrRefresh(PhysicsBody body)
    {
        if (!body.IsEmpty) { body.Pull(0); return; }
        _bodies.Remove(body.Owner);
        _order.Remove(body);
        _engine?.Remove(body.Body);
        if (_order.Count > 0) return;
        // Nothing left to simulate: stop stepping and free the simulation's memory.
        _world.PhysicsStepped -= Step;
        _subscribed = false;
        _engine?.Dispose();
        _engine = null;
        // Remembered pairs go with the simulation, so the first contacts of a later one count as
        // Enter.
        _touching.Clear();
        _touchedBefore.Clear();
    }

    internal void Remember(Collider c) { foreach (var s in c.Shapes) _owners[s] = c; }
    internal void Forget(Collider c) { foreach (var s in c.Shapes) _owners.Remove(s); }

    /// <summary>
    /// Null, or a proxy that is not a registered shape, gives null.
    /// </summary>
    internal Collider? OwnerOf(object? proxy) => proxy is Shape s && _owners.TryGetValue(s, out var c) ? c : null;

    internal void WarnConcaveOnMovingBody(SceneObject obj)
    {
        // HashSet.Add returns false for an object already present, which limits the warning to one
        // per object however often its body is rebuilt.
        if (_warnedConcave.Add(obj))
            EngineLog.Warning($"'{obj.Name}' has a rigid body with a non-convex mesh collider; it moves as a kinematic body.");
    }

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        CheckLayer(a); CheckLayer(b);
        // Ignoring layers 3 and 5 sets bit 5 in entry 3 and bit 3 in entry 5.
        if (ignore) { _ignoredLayers[a] |= 1u << b; _ignoredLayers[b] |= 1u << a; }
        else { _ignoredLayers[a] &= ~(1u << b); _ignoredLayers[b] &= ~(1u << a); }
    }

    public bool IsLayerCollisionIgnored(int a, int b)
    {
        CheckLayer(a); CheckLayer(b);
        return (_ignoredLayers[a] & (1u << b)) != 0;
    }

    static void CheckLayer(int layer)
    {
        // The cast turns a negative layer into a large number, so one comparison rejects both ends
        // of the range.
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), $"Layers are 0 to 31, not {layer}.");
    }

    /// <summary>
    /// Returning false drops the pair before any detailed test. Shapes without a known collider
    /// pass, and the mask by 31 keeps the array index in range.
    /// </summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (OwnerOf(proxyA) is not { } a || OwnerOf(proxyB) is not { } b) return true;
        return (_ignoredLayers[a.SceneObject.Layer & 31] & (1u << (b.SceneObject.Layer & 31))) == 0;
    }

    // ---- stepping ----

    /// <summary>Pushes every object's transform into the simulation, so queries see this frame's placement.</summary>
    public void Flush()
    {
        for (int i = 0; i < _order.Count; i++) _order[i].Pull(0);
    }

    void Step(float dt)
    {
        if (_engine == null || _order.Count == 0 || dt <= 0) return;
        for (int i = 0; i < _order.Count; i++)
        {
            var body = _order[i];
            // Pull comes first because it may rebuild the body or change its motion type;
            // BeforeStep then adds gathered acceleration to the velocity. A kinematic body moved
            // 0.1 units with dt 0.02 gets a speed of 5.
            body.Pull(dt);
            body.Rigid?.BeforeStep(dt);
        }

        (_touchedBefore, _touching) = (_touching, _touchedBefore);
        // After the swap this is the older table, emptied for reuse. It must be clear before the
        // engine steps, because the narrow-phase filter fills it during that call.
        _touching.Clear();
        // The false keeps the step single-threaded; the filters write to plain dictionaries and
        // lists without locks.
        _engine.Step(dt, false);

        // Poses are written back before Dispatch, so handlers read transforms as this step left
        // them.
        for (int i = 0; i < _order.Count; i++) _order[i].Push();
        Dispatch();
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (OwnerOf(shapeA) is not { } a || OwnerOf(shapeB) is not { } b) return true;
        // One record per pair of colliders, keyed in a fixed order so each pair is seen once.
        bool swap = a.InstanceId > b.InstanceId;
        // Ids 9 and 4 give the key (4, 9) whichever shape the engine passes first, and the
        // collider with id 4 becomes A.
        var key = swap ? (b.InstanceId, a.InstanceId) : (a.InstanceId, b.InstanceId);
        if (!_touching.TryGetValue(key, out var contact))
        {
            contact = new Contact(swap ? b : a, swap ? a : b, a.IsTrigger || b.IsTrigger);
            // Measured before the solver reacts, so it is the velocity of the impact.
            Vector3 va = shapeA.RigidBody.Velocity, vb = shapeB.RigidBody.Velocity;
            contact.VelocityBMinusA = swap ? va - vb : vb - va;
            _touching.Add(key, contact);
        }
        // The pair is already recorded for trigger events; returning false keeps the engine from
        // making a physical contact of it.
        if (contact.Trigger) return false;
        Vector3 n = normal;
        // Stores the midpoint of the two surface points, a normal turned to match the A and B
        // order, and overlap as negative separation: a penetration of 0.02 becomes -0.02.
        contact.Points.Add(new RawPoint(((Vector3)pointA + pointB) * 0.5f, swap ? -n : n, -penetration));
        return true;
    }

    enum Phase { Enter, Stay, Exit }

    void Dispatch()
    {
        _events.Clear();
        // A pair also present in the previous table is a Stay, otherwise an Enter; pairs found
        // only in the previous table become Exits below.
        foreach (var (key, c) in _touching) _events.Add((c, _touchedBefore.ContainsKey(key) ? Phase.Stay : Phase.Enter));
        foreach (var (key, c) in _touchedBefore)
            if (!_touching.ContainsKey(key)) _events.Add((c, Phase.Exit));
        // Handlers may add or remove colliders; the list is a snapshot of this step.
        for (int i = 0; i < _events.Count; i++)
        {
            var (c, phase) = _events[i];
            if (c.Trigger)
            {
                SendTrigger(c.A, c.B, phase);
                SendTrigger(c.B, c.A, phase);
            }
            else
            {
                SendCollision(c, c.A, c.B, phase);
                SendCollision(c, c.B, c.A, phase);
            }
        }
        _events.Clear();
    }

    static void SendTrigger(Collider self, Collider other, Phase phase)
    {
        // Exit still goes out when the collider was disabled, so handlers can undo what Enter
        // began; a destroyed collider gets nothing.
        if (!self.IsActiveAndEnabled && phase != Phase.Exit) return;
        if (self.IsDestroyed) return;
        var comps = self.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerHandler h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Enter: h.OnTriggerEnter(other); break;
                    case Phase.Stay: h.OnTriggerStay(other); break;
                    default: h.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    static void SendCollision(Contact contact, Collider self, Collider other, Phase phase)
    {
        if (self.IsDestroyed || (!self.IsActiveAndEnabled && phase != Phase.Exit)) return;
        var comps = self.SceneObject.Components;
        Collision? data = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ICollisionHandler h || !comps[i].IsActiveAndEnabled) continue;
            // Built only once a handler is found, then shared by the handlers on this side.
            data ??= contact.For(self, phase == Phase.Exit);
            try
            {
                switch (phase)
                {
                    case Phase.Enter: h.OnCollisionEnter(data); break;
                    case Phase.Stay: h.OnCollisionStay(data); break;
                    default: h.OnCollisionExit(data); break;
                }
            }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    // ---- queries ----

    int _rayMask;
    bool _rayTriggers;
    /// <summary>
    /// Set only while RaycastAll runs; null means nothing is excluded.
    /// </summary>
    HashSet<Collider>? _rayExclude;
    DynamicTree.RayCastFilterPre? _rayFilter;

    bool RayAccepts(IDynamicTreeProxy proxy)
    {
        if (OwnerOf(proxy) is not { } c || !c.IsActiveAndEnabled) return false;
        // Bit n admits layer n: a mask of 5 accepts layers 0 and 2.
        if ((_rayMask & (1 << (c.SceneObject.Layer & 31))) == 0) return false;
        if (c.IsTrigger && !_rayTriggers) return false;
        return _rayExclude == null || !_rayExclude.Contains(c);
    }

    public bool Raycast(Ray ray, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        // Without an engine there are no bodies to hit, and Ray stores a zero direction when given
        // one too short to normalise.
        if (_engine == null || ray.Direction == Vector3.Zero || maxDistance <= 0) return false;
        Flush();
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        _rayFilter ??= RayAccepts;
        JVector origin = ray.Origin, dir = ray.Direction;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _engine.DynamicTree.RayCast(origin, dir, _rayFilter, null, out var proxy, out var normal, out var lambda)
            : _engine.DynamicTree.RayCast(origin, dir, maxDistance, _rayFilter, null, out proxy, out normal, out lambda);
        if (!found || OwnerOf(proxy) is not { } collider || lambda > maxDistance) return false;
        // Ray directions have unit length, so lambda is the distance itself.
        hit = new RaycastHit(collider, ray.GetPoint(lambda), normal, lambda);
        return true;
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance, int layerMask, bool hitTriggers)
    {
        var hits = new List<RaycastHit>();
        // Excluding each hit is what ends the loop: three colliders on the ray take four casts,
        // the last finding nothing. The finally clears the set, or later single casts would skip
        // these colliders.
        _rayExclude = new HashSet<Collider>();
        try
        {
            // Each pass finds the nearest collider not found yet; a collider's other shapes stay behind it.
            while (Raycast(ray, maxDistance, layerMask, hitTriggers, out var hit))
            {
                hits.Add(hit);
                _rayExclude.Add(hit.Collider);
            }
        }
        finally { _rayExclude = null; }
        return hits.ToArray();
    }

    // ---- contacts ----

    readonly record struct RawPoint(Vector3 Point, Vector3 NormalTowardsB, float Separation);

    sealed class Contact
    {
        public readonly Collider A, B;
        public readonly bool Trigger;
        public readonly List<RawPoint> Points = new(1);
        public Vector3 VelocityBMinusA;

        public Contact(Collider a, Collider b, bool trigger) { A = a; B = b; Trigger = trigger; }

        /// <summary>
        /// Presents the pair from one side. With a stored velocity of (3, 0, 0), A receives that
        /// value and B receives (-3, 0, 0); normals flip likewise to point at the receiver. An
        /// ended contact carries no points, but keeps the velocity from the last step it touched.
        /// </summary>
        public Collision For(Collider self, bool ended)
        {
            bool isB = self == B;
            var other = isB ? A : B;
            var points = ended ? Array.Empty<ContactPoint>() : new ContactPoint[Points.Count];
            for (int i = 0; i < points.Length; i++)
            {
                var p = Points[i];
                points[i] = new ContactPoint(p.Point, isB ? p.NormalTowardsB : -p.NormalTowardsB, p.Separation, self, other);
            }
            return new Collision(self, other, points, isB ? -VelocityBMinusA : VelocityBMinusA);
        }
    }
}
