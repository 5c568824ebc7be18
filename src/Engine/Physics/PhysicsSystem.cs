using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// The world's physics: keeps the colliders and bodies, and in each fixed step moves the dynamic bodies,
/// finds the trigger pairs that started or stopped touching and sends their callbacks.
/// Colliders without a body live in a spatial hash; colliders with one (bullets, players, debris) are
/// swept against it and against each other, so pairs of two bodiless colliders are never looked at.
/// </summary>
public sealed class PhysicsSystem : WorldSystem
{
    internal const float GridCellSize = 2f;

    // Debris contact tuning: friction against the ground, how fast resting boxes tip onto a face,
    // and how long a body must be nearly still before it sleeps.
    private const float Friction = 0.6f;
    private const float SettleRate = 0.3f;
    private const float ContactSpinDamping = 0.7f;
    private const float SleepSpeed = 0.05f;
    private const int StepsToSleep = 15;

    private readonly QueryStamps _stamps = new();
    private readonly StaticGrid _grid;
    // Colliders with a body that did not change in the last step (kinematic pieces standing on the road, debris
    // asleep): queries find them through their own grid instead of testing each one, and only changed colliders
    // look for pairs with them. They stay in the sorted list, whose order decides the order of contacts and hits.
    private readonly StaticGrid _resting;
    private Collider[] _all = new Collider[256];
    private int _allCount;
    private Collider[] _moving = new Collider[64];   // colliders with a body, kept sorted along z for the sweep
    private int _movingCount;
    private int _movingHoles;                        // slots emptied since the last step, closed up at the next
    private Collider[] _active = new Collider[64];   // colliders with a body that are not at rest
    private int _activeCount;
    private float _restingExtentZ;                   // longest box along z that went to rest (kept while any rests)
    private Collider[] _candidates = new Collider[32];
    private int _candidateCount;
    private long[] _bodyPairs = new long[64];        // body pairs to test this step, as list slots (lower << 32 | higher)
    private int _bodyPairCount;
    private Rigidbody[] _bodies = new Rigidbody[64];
    private int _bodyCount;
    private Collider[] _changed = new Collider[64];
    private int _changedCount;
    private Collider[] _solidScratch = new Collider[16];
    private int _solidCount;
    private readonly ContactPairs _pairs = new();
    private ContactEvent[] _enters = new ContactEvent[64];
    private int _enterCount;
    private ContactEvent[] _exits = new ContactEvent[64];
    private int _exitCount;
    private int _bodyEpoch = 1;
    private Aabb[] _solidChanges = new Aabb[16];     // where solid statics appeared, moved or went since the last step
    private int _solidChangeCount;
    private float _movingExtentZ;                    // longest swept box of a body along z, for range searches
    private bool _stepping;
    private int _step;
    private int _querySyncFrame = -1;
    private PhysicsSettings _settings = PhysicsSettings.Default;

    public PhysicsSystem()
    {
        _grid = new StaticGrid(GridCellSize, _stamps);
        _resting = new StaticGrid(GridCellSize, _stamps);
    }

    /// <summary>Acceleration of bodies that use gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public int ColliderCount => _allCount;
    public int BodyCount => _bodyCount;

    /// <summary>Trigger pairs touching after the last step (only pairs a behaviour on either side listens to are kept).</summary>
    public int ContactCount => _pairs.Count;

    /// <summary>How many colliders with a body the last ray, sphere cast or overlap query looked at.</summary>
    internal int LastQueryBodies { get; private set; }

    /// <summary>Steps run so far.</summary>
    public int StepCount => _step;

    /// <summary>
    /// Makes room now, while a level loads, for <paramref name="cells"/> more grid cells where bodies come to rest,
    /// so a piece landing somewhere new in play allocates nothing.
    /// </summary>
    public void ReserveRestingCells(int cells) => _resting.ReserveCells(cells);

    /// <summary>Resting-grid cells made ahead and not yet opened.</summary>
    public int SpareRestingCells => _resting.SpareCellCount;

    protected internal override void FixedStep(float fixedDeltaTime) => Step(fixedDeltaTime);

    /// <summary>One simulation step: sync moved colliders, move bodies, find contacts, send callbacks.</summary>
    public void Step(float dt)
    {
        if (_stepping) throw new InvalidOperationException("A physics step cannot run from inside a contact callback.");
        _stepping = true;
        try
        {
            _step++;
            _settings = Physics.Settings;
            SyncAll();
            SimulateBodies(dt);
            _solidChangeCount = 0;
            DetectPairs();
            CollectExits();
            EndStep();
            Dispatch();
        }
        finally { _stepping = false; }
    }

    // ================================================================ registration

    internal void Register(Collider c)
    {
        if (c._index >= 0) return;
        if (_allCount == _all.Length) Array.Resize(ref _all, _all.Length * 2);
        c._system = this;
        c._index = _allCount;
        _all[_allCount++] = c;
        c._generation++;
        c._transform = c.Transform;
        c._go = c.GameObject;
        c._hasSweepFrom = false;
        c._cells = default;
        c._body = null;
        c.TakeShapeChanges();
        c._shape = c.ComputeShape(c._transform);
        c._poseVersion = c._transform.PoseVersion;
        c._transform.AddCollider(c);
        c._poseChanged = false;
        c._trigger = c.isTrigger;
        c._layer = c._go.Layer;
        c._bodyEpoch = _bodyEpoch;
        c._parentVersion = c._transform.ParentVersion;
        File(c, c.FindBody());
        if (c._body is null && !c._trigger) SolidChanged(c._shape.Bounds);
        MarkChanged(c);
    }

    internal void Unregister(Collider c)
    {
        if (c._system != this || c._index < 0) return;
        if (c._body is null && !c._trigger) SolidChanged(c._shape.Bounds);
        Unfile(c);
        c._transform.RemoveCollider(c);
        int i = c._index;
        var last = _all[--_allCount];
        _all[i] = last;
        last._index = i;
        _all[_allCount] = null!;
        c._index = -1;
        c._system = null;
        c._generation++;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb._index >= 0) return;
        if (_bodyCount == _bodies.Length) Array.Resize(ref _bodies, _bodies.Length * 2);
        rb._system = this;
        rb._index = _bodyCount;
        _bodies[_bodyCount++] = rb;
        rb._poseAfterStep = int.MinValue;
        rb.WakeUp();
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb._system != this || rb._index < 0) return;
        int i = rb._index;
        var last = _bodies[--_bodyCount];
        _bodies[i] = last;
        last._index = i;
        _bodies[_bodyCount] = null!;
        rb._index = -1;
        rb._system = null;
    }

    /// <summary>A body appeared, went or was switched: every collider looks up its body again at the next sync.</summary>
    internal void BodiesChanged() => _bodyEpoch++;

    private void File(Collider c, Rigidbody? body)
    {
        c._body = body;
        if (body is null)
        {
            _grid.Insert(c);
            return;
        }
        body._colliders.Add(c);
        if (_movingCount == _moving.Length) Array.Resize(ref _moving, _moving.Length * 2);
        c._movingIndex = _movingCount;
        _moving[_movingCount++] = c;
        AddActive(c);
    }

    private void Unfile(Collider c)
    {
        var body = c._body;
        if (body is null)
        {
            _grid.Remove(c);
            return;
        }
        body._colliders.Remove(c);
        c._body = null;
        if (c._resting)
        {
            _resting.Remove(c);
            c._resting = false;
        }
        else RemoveActive(c);
        int i = c._movingIndex;
        if (i < 0) return;
        // The slot is closed up at the next step, keeping the order of the rest: the list stays nearly sorted
        // for the sweep, and levels that drop hundreds of pieces at once do not shift it hundreds of times.
        _moving[i] = null!;
        _movingHoles++;
        c._movingIndex = -1;
    }

    private void AddActive(Collider c)
    {
        if (_activeCount == _active.Length) Array.Resize(ref _active, _active.Length * 2);
        c._activeIndex = _activeCount;
        _active[_activeCount++] = c;
    }

    private void RemoveActive(Collider c)
    {
        int i = c._activeIndex;
        if (i < 0) return;
        var last = _active[--_activeCount];
        _active[i] = last;
        last._activeIndex = i;
        _active[_activeCount] = null!;
        c._activeIndex = -1;
    }

    private void CompactMoving()
    {
        if (_movingHoles == 0) return;
        var moving = _moving;
        int w = 0;
        for (int r = 0; r < _movingCount; r++)
        {
            var c = moving[r];
            if (c is null) continue;
            if (w != r)
            {
                moving[w] = c;
                c._movingIndex = w;
            }
            w++;
        }
        Array.Clear(moving, w, _movingCount - w);
        _movingCount = w;
        _movingHoles = 0;
    }

    private void MarkChanged(Collider c)
    {
        if (c._resting)
        {
            _resting.Remove(c);
            c._resting = false;
            AddActive(c);
        }
        c._changed = true;
        if (c._inChangedList) return;
        c._inChangedList = true;
        if (_changedCount == _changed.Length) Array.Resize(ref _changed, _changed.Length * 2);
        _changed[_changedCount++] = c;
    }

    // ================================================================ sync

    private void SyncAll()
    {
        var all = _all;
        for (int i = 0; i < _allCount; i++) Sync(all[i]);
    }

    /// <summary>Picks up pose, shape, trigger, layer and body changes made since the collider was last looked at.</summary>
    private void Sync(Collider c)
    {
        // Pose and layer changes are told to the collider; its own fields are looked at here.
        bool reshaped = c.TakeShapeChangesDirect();
        bool trigger = c.isTrigger;
        if (!c._poseChanged && !reshaped && trigger == c._trigger && c._bodyEpoch == _bodyEpoch) return;
        c._poseChanged = false;
        var transform = c._transform;
        int pose = transform.PoseVersion;
        bool moved = pose != c._poseVersion;
        int layer = c._go.Layer;
        bool flags = trigger != c._trigger || layer != c._layer;
        // The body only changes when one comes or goes, or when the collider or an ancestor is given a new parent.
        int parents = transform.ParentVersion;
        bool lookForBody = c._bodyEpoch != _bodyEpoch || parents != c._parentVersion;
        if (!moved && !reshaped && !flags && !lookForBody) return;

        bool wasSolidStatic = c._body is null && !c._trigger;
        var oldBounds = c._shape.Bounds;
        bool changed = flags;
        bool refiled = false;
        if (moved || reshaped)
        {
            c._shape = c.ComputeShape(c._transform);
            c._poseVersion = pose;
            changed = true;
        }
        c._trigger = trigger;
        c._layer = layer;
        if (lookForBody)
        {
            c._bodyEpoch = _bodyEpoch;
            c._parentVersion = parents;
            var body = c.FindBody();
            if (body != c._body)
            {
                Unfile(c);
                File(c, body);
                refiled = true;
                changed = true;
            }
        }
        if (!changed) return;
        if (!refiled && c._body is null && (moved || reshaped)) _grid.Update(c);
        if (wasSolidStatic || (c._body is null && !c._trigger)) SolidChanged(oldBounds.Union(c._shape.Bounds));
        MarkChanged(c);
    }

    // Sleeping bodies near a solid that changed wake up: their ground may have gone.
    private void SolidChanged(in Aabb where)
    {
        if (_solidChangeCount == _solidChanges.Length) Array.Resize(ref _solidChanges, _solidChanges.Length * 2);
        _solidChanges[_solidChangeCount++] = where;
    }

    private bool NearSolidChange(Rigidbody rb)
    {
        if (_solidChangeCount == 0) return false;
        var colliders = rb._colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var b = colliders[i]._shape.Bounds.Expanded(0.05f);
            for (int k = 0; k < _solidChangeCount; k++)
                if (b.Overlaps(_solidChanges[k])) return true;
        }
        return false;
    }

    /// <summary>Brings shapes up to date for queries, at most once per frame (and after registrations).</summary>
    internal void SyncForQuery()
    {
        int frame = World.Clock.FrameCount;
        if (frame == _querySyncFrame) return;
        _querySyncFrame = frame;
        SyncAll();
    }

    /// <summary>Re-reads every collider's pose now (after moving things and before querying again in the same frame).</summary>
    public void SyncTransforms()
    {
        _querySyncFrame = World.Clock.FrameCount;
        SyncAll();
    }

    // ================================================================ bodies

    private void SimulateBodies(float dt)
    {
        var gravity = Gravity;
        for (int i = 0; i < _bodyCount; i++)
        {
            var rb = _bodies[i];
            if (rb.isKinematic || rb.constraints == RigidbodyConstraints.FreezeAll)
            {
                rb._acceleration = Vector3.Zero;
                rb._angularAcceleration = Vector3.Zero;
                continue;
            }
            var t = rb.Transform;
            if (rb._sleeping)
            {
                // Asleep until pushed, moved from outside, or the ground under it changes.
                if (t.PoseVersion == rb._poseAfterStep && !NearSolidChange(rb)) continue;
                rb.WakeUp();
            }
            Integrate(rb, t, dt, gravity);
            var colliders = rb._colliders;
            for (int c = 0; c < colliders.Count; c++) Sync(colliders[c]);
        }
    }

    private void Integrate(Rigidbody rb, Transform t, float dt, Vector3 gravity)
    {
        var frozen = rb.constraints;
        var v = rb._velocity;
        if (rb.useGravity) v += gravity * dt;
        v += rb._acceleration * dt;
        if (rb.drag > 0f) v *= MathF.Max(0f, 1f - rb.drag * dt);
        var w = rb._angularVelocity + rb._angularAcceleration * dt;
        if (rb.angularDrag > 0f) w *= MathF.Max(0f, 1f - rb.angularDrag * dt);
        float maxW = MathF.Max(rb.maxAngularVelocity, 0f);
        float w2 = w.LengthSquared();
        if (w2 > maxW * maxW) w *= maxW / MathF.Sqrt(w2);
        rb._acceleration = Vector3.Zero;
        rb._angularAcceleration = Vector3.Zero;
        v = Freeze(v, frozen, RigidbodyConstraints.FreezePositionX, RigidbodyConstraints.FreezePositionY, RigidbodyConstraints.FreezePositionZ);
        w = Freeze(w, frozen, RigidbodyConstraints.FreezeRotationX, RigidbodyConstraints.FreezeRotationY, RigidbodyConstraints.FreezeRotationZ);

        var start = t.Position;
        var pos = start + v * dt;
        var rot = t.Rotation;
        if (w.LengthSquared() > 1e-12f)
        {
            float angle = w.Length() * dt;
            rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * rot);
        }
        t.SetPositionAndRotation(pos, rot);

        // Contacts against solid colliders without a body, pushed out along the shallowest face axis.
        bool touching = false;
        var push = Vector3.Zero;
        var ground = Vector3.Zero;
        float groundDepth = -1f;
        Collider? boxShaped = null;
        var colliders = rb._colliders;
        for (int ci = 0; ci < colliders.Count; ci++)
        {
            var c = colliders[ci];
            if (c.isTrigger || c._index < 0) continue;
            var shape = c.ComputeShape(c._transform).Translated(push);
            if (shape.Kind != ShapeKind.Sphere) boxShaped ??= c;
            CollectSolids(shape.Bounds.Expanded(0.01f), c._go.Layer);
            for (int k = 0; k < _solidCount; k++)
            {
                var s = _solidScratch[k];
                if (!Geometry.Penetration(shape, s._shape, out var n, out float depth)) continue;
                touching = true;
                push += n * depth;
                shape = shape.Translated(n * depth);
                if (depth > groundDepth)
                {
                    groundDepth = depth;
                    ground = n;
                }
                float vn = Vector3.Dot(v, n);
                if (vn < 0f)
                {
                    v -= n * vn;
                    // Coulomb friction: the tangential speed drops by at most mu times the normal speed removed.
                    var vt = v - n * Vector3.Dot(v, n);
                    float vtLength = vt.Length();
                    if (vtLength > 1e-7f) v -= vt * MathF.Min(1f, Friction * -vn / vtLength);
                }
            }
            Array.Clear(_solidScratch, 0, _solidCount);
        }

        if (touching)
        {
            pos += push;
            w *= ContactSpinDamping;
            if (boxShaped is not null && (frozen & RigidbodyConstraints.FreezeRotation) == 0)
                rot = Settle(rot, boxShaped.ComputeShape(boxShaped._transform), ground);
        }
        // Contact pushes must not move a frozen axis either.
        if ((frozen & RigidbodyConstraints.FreezePositionX) != 0) pos.X = start.X;
        if ((frozen & RigidbodyConstraints.FreezePositionY) != 0) pos.Y = start.Y;
        if ((frozen & RigidbodyConstraints.FreezePositionZ) != 0) pos.Z = start.Z;
        if (touching) t.SetPositionAndRotation(pos, rot);

        rb._velocity = v;
        rb._angularVelocity = w;
        if (touching && v.LengthSquared() < SleepSpeed * SleepSpeed && w.LengthSquared() < 4f * SleepSpeed * SleepSpeed)
        {
            if (++rb._restSteps >= StepsToSleep) rb.Sleep();
        }
        else rb._restSteps = 0;
        rb._poseAfterStep = t.PoseVersion;
    }

    private static Vector3 Freeze(Vector3 v, RigidbodyConstraints c, RigidbodyConstraints x, RigidbodyConstraints y, RigidbodyConstraints z)
    {
        if ((c & x) != 0) v.X = 0f;
        if ((c & y) != 0) v.Y = 0f;
        if ((c & z) != 0) v.Z = 0f;
        return v;
    }

    // A resting box tips towards lying on the face nearest the ground, as a real one would fall over.
    private static Quaternion Settle(Quaternion rot, in WorldShape box, Vector3 normal)
    {
        if (normal.LengthSquared() < 0.5f) return rot;
        var best = box.AxisX;
        float bestDot = Vector3.Dot(best, normal);
        for (int i = 1; i < 3; i++)
        {
            var a = box.Axis(i);
            float d = Vector3.Dot(a, normal);
            if (MathF.Abs(d) > MathF.Abs(bestDot))
            {
                best = a;
                bestDot = d;
            }
        }
        if (bestDot < 0f) best = -best;
        var axis = Vector3.Cross(best, normal);
        float sin = axis.Length();
        if (sin < 1e-5f) return rot;
        float angle = MathF.Atan2(sin, MathF.Abs(bestDot)) * SettleRate;
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis / sin, angle) * rot);
    }

    private struct SolidCollector : IColliderVisitor
    {
        public PhysicsSystem System;
        public int Layer;

        public readonly bool Visit(Collider c)
        {
            if (c._trigger || !System._settings.LayersInteract(Layer, c._layer)) return true;
            var sys = System;
            if (sys._solidCount == sys._solidScratch.Length) Array.Resize(ref sys._solidScratch, sys._solidCount * 2);
            sys._solidScratch[sys._solidCount++] = c;
            return true;
        }
    }

    private void CollectSolids(in Aabb box, int layer)
    {
        _solidCount = 0;
        var v = new SolidCollector { System = this, Layer = layer };
        _grid.Query(box, _grid.NextStamp(), ref v);
    }

    // ================================================================ contacts

    private struct PairVisitor : IColliderVisitor
    {
        public PhysicsSystem System;
        public Collider Moving;

        public readonly bool Visit(Collider c)
        {
            System.TestPair(Moving, c);
            return true;
        }
    }

    private static Vector3 Displacement(Collider c) => c._changed && c._hasSweepFrom ? c._shape.Center - c._sweepFrom : Vector3.Zero;

    private void DetectPairs()
    {
        // Swept boxes of the colliders with a body (at rest they are the boxes they rested with); sort them
        // along z for the sweep between them.
        CompactMoving();
        var moving = _moving;
        if (_resting.Count == 0) _restingExtentZ = 0f;
        float extentZ = _restingExtentZ;
        for (int i = 0; i < _activeCount; i++)
        {
            var m = _active[i];
            var b = m._shape.Bounds;
            var d = Displacement(m);
            m._sweptBounds = d == Vector3.Zero ? b : b.Union(b.Translated(-d));
            extentZ = MathF.Max(extentZ, m._sweptBounds.Max.Z - m._sweptBounds.Min.Z);
        }
        _movingExtentZ = extentZ;
        for (int i = 1; i < _movingCount; i++)
        {
            var item = moving[i];
            float key = item._sweptBounds.Min.Z;
            int j = i - 1;
            if (moving[j]._sweptBounds.Min.Z <= key) continue;
            while (j >= 0 && moving[j]._sweptBounds.Min.Z > key)
            {
                var shifted = moving[j];
                moving[j + 1] = shifted;
                shifted._movingIndex = j + 1;
                j--;
            }
            moving[j + 1] = item;
            item._movingIndex = j + 1;
        }
        SortActive();

        // Changed bodies against the static grid.
        for (int i = 0; i < _activeCount; i++)
        {
            var m = _active[i];
            if (!m._changed) continue;
            var v = new PairVisitor { System = this, Moving = m };
            _grid.Query(m._sweptBounds, _grid.NextStamp(), ref v);
        }

        // Changed statics against every body; pairs the grid pass already saw are skipped.
        for (int i = 0; i < _changedCount; i++)
        {
            var s = _changed[i];
            if (s._index < 0 || s._body is not null) continue;
            var b = s._shape.Bounds;
            var d = Displacement(s);
            var swept = d == Vector3.Zero ? b : b.Union(b.Translated(-d));
            for (int j = FirstMovingFrom(swept.Min.Z - _movingExtentZ); j < _movingCount; j++)
            {
                var m = moving[j];
                if (m._sweptBounds.Min.Z > swept.Max.Z) break;
                if (!swept.Overlaps(m._sweptBounds)) continue;
                if (m._changed && b.Overlaps(m._sweptBounds)) continue;
                TestPair(m, s);
            }
        }

        // Bodies against bodies: the pairs a sweep along z would meet in which one side changed, tested in the
        // sweep's order. Two bodies at rest cannot start or stop touching, so only bodies not at rest look: ahead
        // of themselves at everything, behind themselves at resting bodies whose box reaches them.
        _bodyPairCount = 0;
        for (int n = 0; n < _activeCount; n++)
        {
            var a = _active[n];
            int i = a._movingIndex;
            float maxZ = a._sweptBounds.Max.Z;
            for (int j = i + 1; j < _movingCount; j++)
            {
                var b = moving[j];
                if (b._sweptBounds.Min.Z > maxZ) break;
                if (!a._changed && !b._changed) continue;
                if (!a._sweptBounds.Overlaps(b._sweptBounds)) continue;
                AddBodyPair(i, j);
            }
            if (!a._changed) continue;
            float minZ = a._sweptBounds.Min.Z;
            // A little more than the longest box, so rounding cannot hide one that just reaches.
            for (int k = FirstMovingFrom(minZ - extentZ * 1.001f - 0.001f); k < i; k++)
            {
                var b = moving[k];
                if (!b._resting || b._sweptBounds.Max.Z < minZ) continue;
                if (!b._sweptBounds.Overlaps(a._sweptBounds)) continue;
                AddBodyPair(k, i);
            }
        }
        Array.Sort(_bodyPairs, 0, _bodyPairCount);
        for (int p = 0; p < _bodyPairCount; p++)
        {
            long pair = _bodyPairs[p];
            TestPair(moving[(int)(pair >> 32)], moving[(int)(pair & 0xFFFFFFFF)]);
        }
    }

    private void AddBodyPair(int lower, int higher)
    {
        if (_bodyPairCount == _bodyPairs.Length) Array.Resize(ref _bodyPairs, _bodyPairs.Length * 2);
        _bodyPairs[_bodyPairCount++] = ((long)lower << 32) | (uint)higher;
    }

    // The colliders not at rest in list order, so they look for contacts in the sweep's order.
    private void SortActive()
    {
        var active = _active;
        for (int i = 1; i < _activeCount; i++)
        {
            var item = active[i];
            int key = item._movingIndex;
            int j = i - 1;
            if (active[j]._movingIndex <= key) continue;
            while (j >= 0 && active[j]._movingIndex > key)
            {
                active[j + 1] = active[j];
                active[j + 1]._activeIndex = j + 1;
                j--;
            }
            active[j + 1] = item;
            item._activeIndex = j + 1;
        }
    }

    // First body (in z order) whose swept box starts at or after z.
    private int FirstMovingFrom(float z)
    {
        int lo = 0, hi = _movingCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_moving[mid]._sweptBounds.Min.Z < z) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// Both colliders may make a trigger pair: one is a trigger, one has a body (not the same), their layers make
    /// trigger contacts, and a behaviour on either side would hear of it. Pairs nobody listens to are not tracked at all.
    /// </summary>
    private bool Qualifies(Collider a, Collider b) =>
        a._body != b._body && (a._trigger || b._trigger) && _settings.LayersMakeTriggerContacts(a._layer, b._layer) && (Heard(a) || Heard(b));

    // Where the callbacks of a collider's contacts go: its own object and the object of a body on an ancestor.
    private static bool Heard(Collider c)
    {
        if (c._go._triggerListeners > 0) return true;
        var body = c._body;
        return body is not null && body.GameObject._triggerListeners > 0 && body.GameObject != c._go;
    }

    /// <summary>
    /// An object got its first trigger listener: its colliders, and those filed under a body on it, look for
    /// pairs again at the next step, so contacts already under way are entered then.
    /// </summary>
    internal static void ListenerArrived(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Collider { _system: { } system } c when c._index >= 0:
                    system.MarkChanged(c);
                    break;
                case Rigidbody { _system: { } system } rb:
                    var colliders = rb._colliders;
                    for (int j = 0; j < colliders.Count; j++)
                        if (colliders[j]._index >= 0 && colliders[j]._go != go) system.MarkChanged(colliders[j]);
                    break;
            }
        }
    }

    private void TestPair(Collider a, Collider b)
    {
        if (!Qualifies(a, b)) return;
        int existing = _pairs.Find(a, b);
        if (existing >= 0)
        {
            // Already touching: it goes on touching while the poses overlap now, so exits come on time.
            if (!Geometry.Overlap(a._shape, b._shape)) return;
            ref var p = ref _pairs.At(existing);
            p.TouchedStep = _step;
            p.Apart = false;
            return;
        }
        // New contacts use the sweep of a relative to b since the last step (either or both may have moved).
        var d = Displacement(a) - Displacement(b);
        if (!Geometry.SweptOverlap(a._shape, d, b._shape)) return;
        bool apart = d != Vector3.Zero && !Geometry.Overlap(a._shape, b._shape);
        _pairs.Add(a, b, _step, apart);
        if (a.InstanceId > b.InstanceId) (a, b) = (b, a);
        Add(ref _enters, ref _enterCount, a, b);
    }

    private static void Add(ref ContactEvent[] list, ref int count, Collider a, Collider b)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = new ContactEvent { A = a, B = b, GenerationA = a._generation, GenerationB = b._generation };
    }

    private void CollectExits()
    {
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            ref var p = ref _pairs.At(i);
            if (p.TouchedStep == _step) continue;
            if (!p.Current || !Qualifies(p.A, p.B))
            {
                // Disabled, destroyed or no longer a trigger pair: dropped without a callback.
                _pairs.RemoveAt(i);
                continue;
            }
            // Nothing moved: still touching, unless they only met mid-sweep.
            if (!p.A._changed && !p.B._changed && !p.Apart) continue;
            Add(ref _exits, ref _exitCount, p.A, p.B);
            _pairs.RemoveAt(i);
        }
    }

    private void EndStep()
    {
        // Bodies that did not change in this step go to rest until they change again.
        for (int i = _activeCount - 1; i >= 0; i--)
        {
            var c = _active[i];
            if (c._changed) continue;
            RemoveActive(c);
            c._resting = true;
            _resting.Insert(c);
            var b = c._shape.Bounds;
            _restingExtentZ = MathF.Max(_restingExtentZ, b.Max.Z - b.Min.Z);
        }
        for (int i = 0; i < _changedCount; i++)
        {
            var c = _changed[i];
            c._changed = false;
            c._inChangedList = false;
            c._sweepFrom = c._shape.Center;
            c._hasSweepFrom = c._index >= 0;
            _changed[i] = null!;
        }
        _changedCount = 0;
    }

    // ================================================================ callbacks

    private void Dispatch()
    {
        // Exits first: leaving one zone and entering the next in the same step ends inside the new one.
        for (int i = 0; i < _exitCount; i++) Send(ref _exits[i], enter: false);
        for (int i = 0; i < _enterCount; i++) Send(ref _enters[i], enter: true);
        Array.Clear(_exits, 0, _exitCount);
        Array.Clear(_enters, 0, _enterCount);
        _exitCount = 0;
        _enterCount = 0;
    }

    private static bool Valid(Collider c, int generation) => c._index >= 0 && c._generation == generation;

    private void Send(ref ContactEvent e, bool enter)
    {
        // A collider switched off earlier in this dispatch takes its pending contacts with it.
        if (!Valid(e.A, e.GenerationA) || !Valid(e.B, e.GenerationB)) return;
        SendSide(e.A, e.GenerationA, e.B, enter);
        if (Valid(e.B, e.GenerationB)) SendSide(e.B, e.GenerationB, e.A, enter);
    }

    private void SendSide(Collider self, int generation, Collider other, bool enter)
    {
        var go = self._go;
        SendTo(go, self, generation, other, enter);
        var body = self._body;
        if (body is not null && !body._destroyed && body.GameObject != go) SendTo(body.GameObject, self, generation, other, enter);
    }

    private void SendTo(GameObject go, Collider self, int generation, Collider other, bool enter)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Deactivated (or the collider switched off) by an earlier callback: nothing more for it.
            if (!go._activeInHierarchy || !Valid(self, generation)) return;
            if (comps[i] is not Behaviour b || b._destroyed) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception ex) when (!World.RethrowExceptions)
            {
                Log.Error($"{(enter ? "OnTriggerEnter" : "OnTriggerExit")} of {b.GetType().Name} on '{go.Name}' failed: {ex}");
            }
        }
    }

    /// <summary>True while the two colliders count as a touching trigger pair (one that a behaviour on either side listens to).</summary>
    public bool AreTouching(Collider a, Collider b) => _pairs.Contains(a, b);

    // ================================================================ queries

    internal bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, int mask, QueryTriggers triggers, out RaycastHit hit)
    {
        var v = new CastVisitor { Origin = origin, Dir = dir, Radius = 0f, Mask = mask, HitTriggers = triggers == QueryTriggers.Collide, Best = maxDistance };
        Cast(ref v, origin, dir, maxDistance, 0f);
        if (v.Hit is null)
        {
            hit = default;
            return false;
        }
        hit = new RaycastHit(origin + dir * v.Best, v.Normal, v.Best, v.Hit);
        return true;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 dir, float maxDistance, int mask, QueryTriggers triggers, out RaycastHit hit)
    {
        var v = new CastVisitor { Origin = origin, Dir = dir, Radius = radius, Mask = mask, HitTriggers = triggers == QueryTriggers.Collide, Best = maxDistance };
        Cast(ref v, origin, dir, maxDistance, radius);
        if (v.Hit is null)
        {
            hit = default;
            return false;
        }
        hit = new RaycastHit(v.Point, v.Normal, v.Best, v.Hit);
        return true;
    }

    internal int SphereCastAll(Vector3 origin, float radius, Vector3 dir, float maxDistance, RaycastHit[] results, int mask, QueryTriggers triggers)
    {
        var v = new CastAllVisitor { Origin = origin, Dir = dir, Radius = radius, Mask = mask, HitTriggers = triggers == QueryTriggers.Collide, MaxDistance = maxDistance, Results = results };
        Cast(ref v, origin, dir, maxDistance, radius);
        return v.Count;
    }

    internal int OverlapSphere(Vector3 center, float radius, Collider[] results, int mask, QueryTriggers triggers)
    {
        if (results.Length == 0) return 0;
        var v = new OverlapVisitor { Center = center, Radius = radius, Mask = mask, HitTriggers = triggers == QueryTriggers.Collide, Results = results };
        var box = new Aabb(center - new Vector3(radius), center + new Vector3(radius));
        int stamp = _grid.NextStamp();
        if (!_grid.Query(box, stamp, ref v)) return v.Count;
        // Bodies in list order, as the blasts that look at only so many colliders have always seen them.
        _candidateCount = 0;
        for (int i = 0; i < _activeCount; i++)
            if (_active[i]._shape.Bounds.Overlaps(box)) AddCandidate(_active[i]);
        var collect = new CandidateCollector { System = this };
        _resting.Query(box, stamp, ref collect);
        VisitCandidates(ref v);
        return v.Count;
    }

    private void AddCandidate(Collider c)
    {
        if (_candidateCount == _candidates.Length) Array.Resize(ref _candidates, _candidates.Length * 2);
        _candidates[_candidateCount++] = c;
    }

    private struct CandidateCollector : IColliderVisitor
    {
        public PhysicsSystem System;

        public readonly bool Visit(Collider c)
        {
            System.AddCandidate(c);
            return true;
        }
    }

    // Visits the gathered bodies in list order; false when the visitor stopped.
    private bool VisitCandidates<T>(ref T v) where T : struct, IColliderVisitor
    {
        var list = _candidates;
        int count = _candidateCount;
        for (int i = 1; i < count; i++)
        {
            var item = list[i];
            int key = item._movingIndex;
            int j = i - 1;
            while (j >= 0 && list[j]._movingIndex > key)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
        LastQueryBodies = count;
        bool going = true;
        for (int i = 0; i < count && going; i++) going = v.Visit(list[i]);
        Array.Clear(list, 0, count);
        _candidateCount = 0;
        return going;
    }

    private interface ICastVisitor : IColliderVisitor
    {
        /// <summary>Nothing beyond this distance can matter any more.</summary>
        float Reach { get; }

        int Mask { get; }
        bool HitTriggers { get; }

        /// <summary>Every hit counts, not only the nearest.</summary>
        bool KeepsAll { get; }
    }

    /// <summary>
    /// Checks oversize statics, then bodies, then walks the grid along the ray in cell-sized pieces, nearest first.
    /// Bodies are visited in list order; those at rest only when the ray passes their cells before the reach.
    /// </summary>
    private void Cast<T>(ref T v, Vector3 origin, Vector3 dir, float maxDistance, float radius) where T : struct, ICastVisitor
    {
        int stamp = _grid.NextStamp();
        for (int i = 0; i < _grid.OversizeCount; i++)
        {
            var c = _grid.OversizeAt(i);
            c._stamp = stamp;
            if (!v.Visit(c)) return;
        }

        // Resting bodies that can matter: a probe with the visitor's reach finds the nearest of them (or, for a
        // visitor that keeps every hit, all of them along the ray) and keeps whatever it passed on the way.
        _candidateCount = 0;
        // Bodies the cast cannot take (another layer) or cannot reach (off the box of its path) are not looked at.
        bool bounded = maxDistance < float.PositiveInfinity && float.IsFinite(origin.X + origin.Y + origin.Z);
        var end = bounded ? origin + dir * maxDistance : origin;
        var path = new Aabb(Vector3.Min(origin, end) - new Vector3(radius + 0.1f), Vector3.Max(origin, end) + new Vector3(radius + 0.1f));
        int mask = v.Mask;
        bool hitTriggers = v.HitTriggers;
        for (int i = 0; i < _activeCount; i++)
        {
            var c = _active[i];
            if (!Accepts(c, mask, hitTriggers) || (bounded && !c._shape.Bounds.Overlaps(path))) continue;
            AddCandidate(c);
        }
        if (_resting.Count > 0)
        {
            var probe = new ProbeVisitor
            {
                System = this, Origin = origin, Dir = dir, Radius = radius, Mask = v.Mask, HitTriggers = v.HitTriggers,
                Best = v.Reach, KeepsAll = v.KeepsAll,
            };
            for (int i = 0; i < _resting.OversizeCount; i++)
            {
                var c = _resting.OversizeAt(i);
                c._stamp = stamp;
                probe.Visit(c);
            }
            Walk(_resting, ref probe, origin, dir, maxDistance, radius, stamp);
        }
        if (!VisitCandidates(ref v)) return;

        Walk(_grid, ref v, origin, dir, maxDistance, radius, stamp);
    }

    private static bool Walk<T>(StaticGrid grid, ref T v, Vector3 origin, Vector3 dir, float maxDistance, float radius, int stamp)
        where T : struct, ICastVisitor
    {
        if (!grid.HasContent) return true;
        var content = grid.ContentBounds.Expanded(radius);
        if (!ClipRay(origin, dir, content, out float t0, out float t1)) return true;
        if (t0 < 0f) t0 = 0f;
        if (t1 > maxDistance) t1 = maxDistance;
        float piece = grid.CellSize;
        for (float t = t0; t <= t1; t += piece)
        {
            if (t > v.Reach) return true;
            float end = MathF.Min(t + piece, t1);
            var a = origin + dir * t;
            var b = origin + dir * end;
            var box = new Aabb(Vector3.Min(a, b) - new Vector3(radius), Vector3.Max(a, b) + new Vector3(radius));
            if (!grid.Query(box, stamp, ref v, withOversize: false)) return false;
            if (end >= t1) return true;
        }
        return true;
    }

    /// <summary>Gathers resting bodies a cast passes, shortening its reach to the nearest hit unless every hit counts.</summary>
    private struct ProbeVisitor : ICastVisitor
    {
        public PhysicsSystem System;
        public Vector3 Origin, Dir;
        public float Radius;
        public int Mask;
        public bool HitTriggers;
        public float Best;
        public bool KeepsAll;

        public readonly float Reach => Best;
        readonly int ICastVisitor.Mask => Mask;
        readonly bool ICastVisitor.HitTriggers => HitTriggers;
        readonly bool ICastVisitor.KeepsAll => KeepsAll;

        public bool Visit(Collider c)
        {
            if (!Accepts(c, Mask, HitTriggers)) return true;
            System.AddCandidate(c);
            if (KeepsAll) return true;
            float t;
            bool hit = Radius <= 0f
                ? Geometry.Raycast(c._shape, Origin, Dir, Best, out t, out _)
                : Geometry.SphereCast(c._shape, Origin, Radius, Dir, Best, out t, out _, out _);
            if (hit && t < Best) Best = t;
            return true;
        }
    }

    private static bool ClipRay(Vector3 o, Vector3 d, in Aabb box, out float t0, out float t1)
    {
        t0 = float.NegativeInfinity;
        t1 = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? box.Min.X : i == 1 ? box.Min.Y : box.Min.Z;
            float hi = i == 0 ? box.Max.X : i == 1 ? box.Max.Y : box.Max.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float a = (lo - oi) / di, b = (hi - oi) / di;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return t1 >= 0f;
    }

    private static bool Accepts(Collider c, int mask, bool hitTriggers) =>
        (mask & (1 << c._layer)) != 0 && (hitTriggers || !c._trigger);

    private struct CastVisitor : ICastVisitor
    {
        public Vector3 Origin, Dir;
        public float Radius;
        public int Mask;
        public bool HitTriggers;
        public float Best;
        public Vector3 Normal, Point;
        public Collider? Hit;

        public readonly float Reach => Best;
        readonly int ICastVisitor.Mask => Mask;
        readonly bool ICastVisitor.HitTriggers => HitTriggers;
        readonly bool ICastVisitor.KeepsAll => false;

        public bool Visit(Collider c)
        {
            if (!Accepts(c, Mask, HitTriggers)) return true;
            if (Radius <= 0f)
            {
                if (Geometry.Raycast(c._shape, Origin, Dir, Best, out float t, out var n) && (Hit is null || t < Best))
                {
                    Best = t;
                    Normal = n;
                    Hit = c;
                }
            }
            else if (Geometry.SphereCast(c._shape, Origin, Radius, Dir, Best, out float t, out var n, out var p) && (Hit is null || t < Best))
            {
                Best = t;
                Normal = n;
                Point = p;
                Hit = c;
            }
            return true;
        }
    }

    private struct CastAllVisitor : ICastVisitor
    {
        public Vector3 Origin, Dir;
        public float Radius;
        public int Mask;
        public bool HitTriggers;
        public float MaxDistance;
        public RaycastHit[] Results;
        public int Count;

        public readonly float Reach => MaxDistance;
        readonly int ICastVisitor.Mask => Mask;
        readonly bool ICastVisitor.HitTriggers => HitTriggers;
        readonly bool ICastVisitor.KeepsAll => true;

        public bool Visit(Collider c)
        {
            if (Count >= Results.Length) return false;
            if (!Accepts(c, Mask, HitTriggers)) return true;
            if (Radius <= 0f)
            {
                if (!Geometry.Raycast(c._shape, Origin, Dir, MaxDistance, out float t, out var n)) return true;
                Results[Count++] = new RaycastHit(Origin + Dir * t, n, t, c);
            }
            else
            {
                if (!Geometry.SphereCast(c._shape, Origin, Radius, Dir, MaxDistance, out float t, out var n, out var p)) return true;
                Results[Count++] = new RaycastHit(p, n, t, c);
            }
            return Count < Results.Length;
        }
    }

    private struct OverlapVisitor : IColliderVisitor
    {
        public Vector3 Center;
        public float Radius;
        public int Mask;
        public bool HitTriggers;
        public Collider[] Results;
        public int Count;

        public bool Visit(Collider c)
        {
            if (!Accepts(c, Mask, HitTriggers) || !Geometry.SphereOverlap(c._shape, Center, Radius)) return true;
            Results[Count++] = c;
            return Count < Results.Length;
        }
    }
}
