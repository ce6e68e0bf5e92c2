using System.Numerics;
using Busway.Platform.Core;

namespace Busway.Platform.Physics;

/// <summary>
/// The ground-plane physics of the loaded scenes. The engine calls <see cref="Step"/> in fixed
/// steps of 1/60 s of scaled time (none while the time scale is 0). A step, in order:
/// <list type="number">
/// <item>fixed-step callbacks (<see cref="IFixedStep"/>) of active, started components;</item>
/// <item>boxes of colliders whose object (or a parent) moved are rebuilt;</item>
/// <item>each non-kinematic rigid body moves by its velocity and turns by its angular velocity in
/// sub-steps of at most <see cref="MaxSubStepMove"/> (so a body at 80 km/h cannot pass through a
/// 0.3 m wall), is pushed out of solid colliders along the axis of least penetration, and loses
/// the part of its velocity into them (no bounce; a little friction along the surface); where it
/// was pushed from is left in <see cref="RigidBody.ContactNormal"/>;</item>
/// <item>contacts: every pair of a collider with a rigid body and another active collider is
/// tested; trigger overlaps give enter and exit to both parties, solid contacts (at least one
/// party non-kinematic, touching within <see cref="ContactSkin"/>) give one collision-enter to
/// both parties when they begin.</item>
/// </list>
/// A party is the rigid body's object for a collider with a body, else the collider's object.
/// A collider that is deactivated sends no exit and its contacts are forgotten, so activating it
/// again while it still overlaps gives a new enter. Activity is checked before every call, so an
/// object deactivated by one reaction gets no further events in that step. Colliders and bodies
/// added or removed during a step take part from the next one.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Longest move of a body within one sub-step, metres.</summary>
    public const float MaxSubStepMove = 0.1f;

    /// <summary>Solid parties this close (metres) still count as in contact, so a body resting against a wall keeps one contact.</summary>
    public const float ContactSkin = 0.02f;

    /// <summary>Friction against solid colliders: the speed along the surface lost per unit of speed into it.</summary>
    public const float Friction = 0.3f;

    private const int MaxSubSteps = 32;
    private const byte KindTrigger = 1;
    private const byte KindSolid = 2;

    private readonly Engine _engine;
    private readonly List<Collider> _colliders = new();

    /// <summary>
    /// Colliders taken out but still in <see cref="_colliders"/>, which skips them: a scene's unload
    /// takes out thousands at once, and one pass over the list removes them all.
    /// </summary>
    private readonly HashSet<Collider> _leaving = new();
    private readonly Predicate<Collider> _isLeaving;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<IFixedStep> _fixed = new();
    private readonly List<Component> _added = new();
    private readonly List<Component> _removed = new();
    private readonly HashSet<IFixedStep> _fixedRemoved = new();
    private readonly Dictionary<int, Collider> _byId = new();
    private readonly ColliderGrid _grid = new();
    private readonly List<Collider> _bodyColliders = new(64);
    private readonly List<Collider> _candidates = new(256);
    private readonly HashSet<int> _forgotten = new(64);
    private readonly Dictionary<long, float> _impacts = new(64);
    private int _madeSinceTopUp;
    private List<long> _prevPairs = new(256);
    private Dictionary<long, byte> _prevKinds = new(256);
    private List<long> _curPairs = new(256);
    private Dictionary<long, byte> _curKinds = new(256);
    private int _nextId = 1;
    private bool _inStep;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _isLeaving = _leaving.Contains;
    }

    public IReadOnlyList<Collider> Colliders
    {
        get
        {
            DropLeaving();
            return _colliders;
        }
    }

    public IReadOnlyList<RigidBody> Bodies => _bodies;

    /// <summary>Steps run, for tests.</summary>
    public long Steps { get; private set; }

    /// <summary>Contacts (trigger overlaps and solid contacts) held after the last step.</summary>
    public int ContactCount => _curPairs.Count;

    /// <summary>
    /// The solid colliders that <paramref name="body"/>'s colliders touch as of the last step (the
    /// contacts a collision began with and that still hold, within <see cref="ContactSkin"/>),
    /// written into <paramref name="into"/>, which is cleared first; no trigger, none of the body's
    /// own, none that stopped taking part. Returns how many. Allocates nothing while
    /// <paramref name="into"/> has room.
    /// </summary>
    public int SolidContactsOf(RigidBody body, List<Collider> into)
    {
        into.Clear();
        for (var i = 0; i < _curPairs.Count; i++)
        {
            var key = _curPairs[i];
            if (!_curKinds.TryGetValue(key, out var kind) || kind != KindSolid || !Lookup(key, out var a, out var b))
            {
                continue;
            }
            if (a.AttachedBody == body && b.AttachedBody != body)
            {
                into.Add(b);
            }
            else if (b.AttachedBody == body && a.AttachedBody != body)
            {
                into.Add(a);
            }
        }
        return into.Count;
    }

    internal void Register(Component c)
    {
        if (c is not (Collider or RigidBody or IFixedStep))
        {
            return;
        }
        if (_inStep)
        {
            _added.Add(c);
            return;
        }
        Add(c);
    }

    internal void Unregister(Component c)
    {
        if (c is not (Collider or RigidBody or IFixedStep))
        {
            return;
        }
        if (c is Collider col)
        {
            col.Removed = true;
            Forget(col);
        }
        if (c is RigidBody rb)
        {
            rb.Removed = true;
        }
        if (c is IFixedStep f)
        {
            _fixedRemoved.Add(f);
        }
        if (_inStep)
        {
            _removed.Add(c);
            return;
        }
        Remove(c);
    }

    /// <summary>Drops the contacts of a collider that stopped taking part (deactivated): no exit follows.</summary>
    internal void Forget(Collider c)
    {
        // Only a collider in a contact has one to drop: the set stays as small as the contacts,
        // so hiding a whole district at once allocates nothing.
        if (InPairs(_curPairs, c.Id) || InPairs(_prevPairs, c.Id))
        {
            _forgotten.Add(c.Id);
        }
    }

    private static bool InPairs(List<long> pairs, int id)
    {
        for (var i = 0; i < pairs.Count; i++)
        {
            var key = pairs[i];
            if ((int)(key >> 32) == id || (int)key == id)
            {
                return true;
            }
        }
        return false;
    }

    private void Add(Component c)
    {
        if (c is Collider col)
        {
            col.Id = _nextId++;
            col.Removed = false;
            _byId[col.Id] = col;
            if (!_leaving.Remove(col))
            {
                _colliders.Add(col);
                _madeSinceTopUp++;
                // Room for every collider to be a body's, made as the list of colliders grows:
                // the step fills this list afresh and must never grow it mid-drive.
                _bodyColliders.EnsureCapacity(_colliders.Capacity);
            }
        }
        if (c is RigidBody rb)
        {
            rb.Removed = false;
            _bodies.Add(rb);
        }
        if (c is IFixedStep f)
        {
            _fixedRemoved.Remove(f);
            _fixed.Add(f);
        }
    }

    private void Remove(Component c)
    {
        if (c is Collider col)
        {
            _leaving.Add(col);
            _byId.Remove(col.Id);
            _grid.Remove(col);
            col.AttachedBody?.OwnColliders.Remove(col);
        }
        if (c is RigidBody rb)
        {
            _bodies.Remove(rb);
        }
        if (c is IFixedStep f)
        {
            _fixed.Remove(f);
            _fixedRemoved.Remove(f);
        }
    }

    /// <summary>Runs one fixed step of <paramref name="dt"/> scaled seconds (see the class notes for the order).</summary>
    public void Step(float dt)
    {
        Steps++;
        DropLeaving();
        _inStep = true;
        try
        {
            for (var i = 0; i < _fixed.Count; i++)
            {
                var f = _fixed[i];
                var c = (Component)f;
                if (c.IsActive && c.Started && !_fixedRemoved.Contains(f))
                {
                    f.FixedStep(dt);
                }
            }

            RefreshShapes();
            _impacts.Clear();
            for (var i = 0; i < _bodies.Count; i++)
            {
                var b = _bodies[i];
                b.ContactNormal = Vector3.Zero;
                if (!b.Removed && b.IsActive && !b.IsKinematic)
                {
                    Integrate(b, dt);
                }
            }
            RefreshBodyShapes();
            FindContacts();
            Dispatch();
        }
        finally
        {
            _inStep = false;
            for (var i = 0; i < _removed.Count; i++)
            {
                Remove(_removed[i]);
            }
            _removed.Clear();
            for (var i = 0; i < _added.Count; i++)
            {
                Add(_added[i]);
            }
            _added.Clear();
        }
    }

    private void DropLeaving()
    {
        if (_leaving.Count > 0)
        {
            _colliders.RemoveAll(_isLeaving);
            _leaving.Clear();
        }
    }

    private void RefreshShapes()
    {
        _bodyColliders.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Removed || !c.IsActive)
            {
                continue;
            }
            var changed = c.Refresh();
            if (c.AttachedBody is null)
            {
                if (changed || !(c.InGrid || c.InLarge))
                {
                    _grid.Update(c);
                }
            }
            else if (!c.AttachedBody.Removed)
            {
                _bodyColliders.Add(c);
            }
        }
        // Many colliders made since the last time is a load (making them allocated anyway): the
        // time to make room for what switches on later (a stop's barrier, the traffic that sets
        // off later carrying its colliders). Scenery switched on mid-drive files many at once
        // too, but makes none: it fills the room made at the load and allocates nothing.
        if (_madeSinceTopUp >= ColliderGrid.SpareCells / 4)
        {
            _grid.TopUp();
            _madeSinceTopUp = 0;
        }
    }

    /// <summary>
    /// After the bodies moved: only the colliders of bodies can have moved since the full refresh
    /// at the start of the step (one under a body carries it as its attached body), so the
    /// thousands of still ones are not looked at again.
    /// </summary>
    private void RefreshBodyShapes()
    {
        for (var i = 0; i < _bodyColliders.Count; i++)
        {
            _bodyColliders[i].Refresh();
        }
    }

    private void Integrate(RigidBody body, float dt)
    {
        var cols = body.OwnColliders;
        var v = new Vector2(body.Velocity.X, body.Velocity.Z);
        var yawDeg = body.AngularVelocity * dt;
        // A body at rest still runs one pass: a kinematic body driving into it, or a respawn
        // onto an obstacle, pushes it out.
        var tr = body.Transform;
        var origin = new Vector2(tr.Position.X, tr.Position.Z);

        // Reach of the body's solid boxes from its origin, for the sweep and the rotation sub-steps.
        var reach = 0f;
        var any = false;
        var sweepMin = new Vector2(float.MaxValue);
        var sweepMax = new Vector2(float.MinValue);
        for (var i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (c.Removed || !c.IsActive || c.IsTrigger)
            {
                continue;
            }
            c.Refresh();
            any = true;
            reach = MathF.Max(reach, Vector2.Distance(c.World.Centre, origin) + c.World.Radius);
            sweepMin = Vector2.Min(sweepMin, c.World.Min);
            sweepMax = Vector2.Max(sweepMax, c.World.Max);
        }

        var yawRad = MathF.Abs(MathUtil.Rad(yawDeg));
        var travel = v.Length() * dt;
        var n = (int)MathF.Ceiling(MathF.Max(travel, yawRad * reach) / MaxSubStepMove);
        n = Math.Clamp(n, 1, MaxSubSteps);

        _candidates.Clear();
        if (any)
        {
            // Everything the boxes could reach this step: a square around them grown by the travel and the swing.
            var grow = new Vector2(travel + yawRad * reach + ContactSkin);
            sweepMin -= grow;
            sweepMax += grow;
            _grid.Query(sweepMin, sweepMax, _candidates);
            for (var i = 0; i < _bodyColliders.Count; i++)
            {
                var o = _bodyColliders[i];
                if (o.AttachedBody != body && GroundBox.BoundsOverlap(o.World, sweepMin, sweepMax))
                {
                    _candidates.Add(o);
                }
            }
            for (var i = _candidates.Count - 1; i >= 0; i--)
            {
                var o = _candidates[i];
                if (o.IsTrigger || o.Removed || !o.IsActive)
                {
                    _candidates.RemoveAt(i);
                }
            }
        }

        var pushed = Vector2.Zero;
        var subDt = dt / n;
        var subYaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(yawDeg / n));
        for (var s = 0; s < n; s++)
        {
            var move = v * subDt;
            if (move != Vector2.Zero)
            {
                tr.Position += new Vector3(move.X, 0f, move.Y);
            }
            if (yawDeg != 0f)
            {
                tr.Rotation = subYaw * tr.Rotation;
            }
            if (_candidates.Count == 0)
            {
                continue;
            }
            for (var i = 0; i < cols.Count; i++)
            {
                var c = cols[i];
                if (!c.Removed && c.IsActive && !c.IsTrigger)
                {
                    c.Refresh();
                }
            }
            // Two passes settle a box wedged between two obstacles.
            for (var pass = 0; pass < 2; pass++)
            {
                for (var i = 0; i < cols.Count; i++)
                {
                    var c = cols[i];
                    if (c.Removed || !c.IsActive || c.IsTrigger)
                    {
                        continue;
                    }
                    for (var j = 0; j < _candidates.Count; j++)
                    {
                        var o = _candidates[j];
                        if (GroundBox.HeightOverlap(c.World, o.World) <= 0f)
                        {
                            continue;
                        }
                        var depth = GroundBox.Overlap(c.World, o.World, out var normal);
                        if (depth <= 0f)
                        {
                            continue;
                        }
                        var push = -normal * depth;
                        pushed += normal * depth;
                        tr.Position += new Vector3(push.X, 0f, push.Y);
                        for (var k = 0; k < cols.Count; k++)
                        {
                            var ck = cols[k];
                            if (!ck.Removed && ck.IsActive && !ck.IsTrigger)
                            {
                                ck.World = ck.World.Translated(push);
                                ck.ShapeKey = int.MinValue;
                            }
                        }
                        var into = Vector2.Dot(v, normal);
                        if (into > 0f)
                        {
                            v -= normal * into;
                            var along = v.Length();
                            if (along > 0f)
                            {
                                v *= MathF.Max(0f, along - Friction * into) / along;
                            }
                        }
                        var key = PairKey(c, o);
                        if (!_impacts.TryGetValue(key, out var was) || was < into)
                        {
                            _impacts[key] = MathF.Max(0f, into);
                        }
                    }
                }
            }
        }
        body.Velocity = new Vector3(v.X, 0f, v.Y);
        if (pushed.LengthSquared() > 1e-12f)
        {
            pushed = Vector2.Normalize(pushed);
            body.ContactNormal = new Vector3(pushed.X, 0f, pushed.Y);
        }
    }

    private void FindContacts()
    {
        (_prevPairs, _curPairs) = (_curPairs, _prevPairs);
        (_prevKinds, _curKinds) = (_curKinds, _prevKinds);
        _curPairs.Clear();
        _curKinds.Clear();
        for (var i = 0; i < _bodyColliders.Count; i++)
        {
            var a = _bodyColliders[i];
            var grow = new Vector2(ContactSkin);
            _candidates.Clear();
            _grid.Query(a.World.Min - grow, a.World.Max + grow, _candidates);
            for (var j = 0; j < _candidates.Count; j++)
            {
                var o = _candidates[j];
                if (!o.Removed && o.IsActive)
                {
                    TestPair(a, o);
                }
            }
            for (var j = i + 1; j < _bodyColliders.Count; j++)
            {
                var o = _bodyColliders[j];
                if (o.AttachedBody != a.AttachedBody)
                {
                    TestPair(a, o);
                }
            }
        }
    }

    private void TestPair(Collider a, Collider b)
    {
        var trigger = a.IsTrigger || b.IsTrigger;
        var dynamic = a.AttachedBody is { IsKinematic: false } || b.AttachedBody is { IsKinematic: false };
        // Two solid bodies that the physics does not move touch nothing worth reporting.
        if (!trigger && !dynamic)
        {
            return;
        }
        // Bounds first: most pairs of a big world are far apart.
        var (amin, amax, bmin, bmax) = (a.World.Min, a.World.Max, b.World.Min, b.World.Max);
        if (amin.X > bmax.X + ContactSkin || bmin.X > amax.X + ContactSkin || amin.Y > bmax.Y + ContactSkin || bmin.Y > amax.Y + ContactSkin)
        {
            if (!dynamic || !_impacts.ContainsKey(PairKey(a, b)))
            {
                return;
            }
        }
        if (GroundBox.HeightOverlap(a.World, b.World) <= 0f)
        {
            return;
        }
        var key = PairKey(a, b);
        var depth = GroundBox.Overlap(a.World, b.World, out _);
        if (trigger)
        {
            if (depth > 0f)
            {
                Hold(key, KindTrigger);
            }
            return;
        }
        if (dynamic && (depth > -ContactSkin || _impacts.ContainsKey(key)))
        {
            Hold(key, KindSolid);
        }
    }

    private void Hold(long key, byte kind)
    {
        if (_curKinds.TryAdd(key, kind))
        {
            _curPairs.Add(key);
        }
    }

    private void Dispatch()
    {
        // Contacts of colliders that stopped taking part since the last step are dropped silently.
        if (_forgotten.Count > 0)
        {
            for (var i = 0; i < _prevPairs.Count; i++)
            {
                var key = _prevPairs[i];
                if (_forgotten.Contains((int)(key >> 32)) || _forgotten.Contains((int)key))
                {
                    _prevKinds.Remove(key);
                }
            }
            _forgotten.Clear();
        }

        for (var i = 0; i < _prevPairs.Count; i++)
        {
            var key = _prevPairs[i];
            if (!_prevKinds.TryGetValue(key, out var kind) || kind != KindTrigger)
            {
                continue;
            }
            if (_curKinds.TryGetValue(key, out var now) && now == kind)
            {
                continue;
            }
            if (Lookup(key, out var a, out var b))
            {
                SendTrigger(a, b, enter: false);
            }
        }

        for (var i = 0; i < _curPairs.Count; i++)
        {
            var key = _curPairs[i];
            var kind = _curKinds[key];
            if (_prevKinds.TryGetValue(key, out var was) && was == kind)
            {
                continue;
            }
            if (!Lookup(key, out var a, out var b))
            {
                continue;
            }
            if (kind == KindTrigger)
            {
                SendTrigger(a, b, enter: true);
            }
            else
            {
                SendCollision(a, b, key);
            }
        }
    }

    private bool Lookup(long key, out Collider a, out Collider b)
    {
        if (_byId.TryGetValue((int)(key >> 32), out a!) && _byId.TryGetValue((int)key, out b!))
        {
            return Live(a) && Live(b);
        }
        a = null!;
        b = null!;
        return false;
    }

    private static bool Live(Collider c) => !c.Removed && c.IsActive;

    private static GameObject Party(Collider c) => c.AttachedBody?.GameObject ?? c.GameObject;

    private static void SendTrigger(Collider a, Collider b, bool enter)
    {
        SendTriggerTo(Party(a), a, b, enter);
        SendTriggerTo(Party(b), b, a, enter);
    }

    private static void SendTriggerTo(GameObject party, Collider own, Collider other, bool enter)
    {
        var comps = party.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (!Live(own) || !Live(other))
            {
                return;
            }
            if (comps[i] is ITriggerListener l && comps[i].IsActive)
            {
                if (enter)
                {
                    l.OnTriggerEnter(other);
                }
                else
                {
                    l.OnTriggerExit(other);
                }
            }
        }
    }

    private void SendCollision(Collider a, Collider b, long key)
    {
        GroundBox.Overlap(a.World, b.World, out var n);
        _impacts.TryGetValue(key, out var speed);
        // A point between the two boxes on the line of their centres, at ground height of the band overlap.
        var y = (MathF.Max(a.World.YMin, b.World.YMin) + MathF.Min(a.World.YMax, b.World.YMax)) * 0.5f;
        var mid = (a.World.Centre + b.World.Centre) * 0.5f;
        var point = new Vector3(mid.X, y, mid.Y);
        var normalToA = new Vector3(-n.X, 0f, -n.Y);
        SendCollisionTo(Party(a), a, b, new Collision(b, point, normalToA, speed));
        SendCollisionTo(Party(b), b, a, new Collision(a, point, -normalToA, speed));
    }

    private static void SendCollisionTo(GameObject party, Collider own, Collider other, Collision collision)
    {
        var comps = party.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (!Live(own) || !Live(other))
            {
                return;
            }
            if (comps[i] is ICollisionListener l && comps[i].IsActive)
            {
                l.OnCollisionEnter(collision);
            }
        }
    }

    private static long PairKey(Collider a, Collider b)
    {
        var lo = Math.Min(a.Id, b.Id);
        var hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }
}
