namespace Novaspire.Engine;

public enum ForceMode
{
    /// <summary>A continuous force (mass-dependent), acting over the next physics step.</summary>
    Force,
    /// <summary>An instant change of momentum (mass-dependent).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
    /// <summary>A continuous acceleration (mass ignored), acting over the next physics step.</summary>
    Acceleration,
}

/// <summary>
/// A rigid body moves its object: each physics step integrates forces into velocity and velocity into position,
/// angular velocity (radians per second, world axes) into rotation. Setting position or rotation moves it at once.
/// </summary>
public sealed class Rigidbody : Component
{
    public Vector3 velocity;
    public Vector3 angularVelocity;
    public float mass = 1f;
    /// <summary>Linear damping per second.</summary>
    public float drag;
    public float angularDrag;
    /// <summary>Kinematic bodies are moved only by code; they still carry colliders into trigger contacts.</summary>
    public bool isKinematic;
    public bool useGravity;
    internal Vector3 pendingForce;
    internal int bodyIndex = -1;

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    // The integration count when a force was last added: a step that passes over an inactive body drops its
    // pending force, and inactive bodies are not visited, so the drop happens here and at activation instead.
    internal long forceStamp;

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (mode is ForceMode.Force or ForceMode.Acceleration && IsAttached)
        {
            long now = gameObject.world.physics.integrations;
            if (forceStamp != now && (activeLists & ActiveLists.Bodies) == 0) pendingForce = default;
            forceStamp = now;
        }
        float m = mass > 0f ? mass : 1f;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += f / m; break;
            case ForceMode.Acceleration: pendingForce += f; break;
            case ForceMode.Impulse: velocity += f / m; break;
            case ForceMode.VelocityChange: velocity += f; break;
        }
    }

    public void AddRelativeForce(Vector3 f, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(f), mode);

    public void MovePosition(Vector3 p) => transform.position = p;
    public void MoveRotation(Quaternion q) => transform.rotation = q;

    internal override void EngineAwake() => gameObject.world.physics.AddBody(this);
    internal override void EngineActivated() => gameObject.world.physics.SetActive(this, true);

    // Also called when the body is disabled, which does not stop it: only leaving the active objects does.
    internal override void EngineDeactivated()
    {
        if (!gameObject.activeInHierarchyCached) gameObject.world.physics.SetActive(this, false);
    }

    internal override void EngineDestroyed() => gameObject.world.physics.RemoveBody(this);
}

/// <summary>A hit of a ray cast.</summary>
public struct RaycastHit
{
    public Collider collider;
    public float distance;
    public Vector3 point;
    public Vector3 normal;
    /// <summary>The transform of the rigid body the collider belongs to, or the collider's own when it is static.</summary>
    public Transform transform;
    public Rigidbody? rigidbody;
}

/// <summary>Axis-aligned bounds in world space.</summary>
public struct Bounds
{
    public Vector3 min, max;
    public Bounds(Vector3 min, Vector3 max) { this.min = min; this.max = max; }
    public Vector3 center => (min + max) * 0.5f;
    public Vector3 size => max - min;
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    // Without short cuts: the broadphase asks this of many pairs whose answers follow no pattern, and six
    // comparisons cost less than the mispredicted branches between them.
    public bool Intersects(in Bounds o)
        => (min.X <= o.max.X) & (max.X >= o.min.X) & (min.Y <= o.max.Y) & (max.Y >= o.min.Y) & (min.Z <= o.max.Z) & (max.Z >= o.min.Z);
}

/// <summary>
/// A collision volume. Only trigger contacts are reported (no collision response): a pair is in contact when at
/// least one is a trigger and at least one belongs to a rigid body. A collider without a body of its own belongs to
/// the nearest body among its parents.
/// </summary>
public abstract class Collider : Component
{
    public bool isTrigger = true;
    private Vector3 _center;

    /// <summary>The volume's centre in the object's local axes.</summary>
    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }
    internal int colliderId;
    internal int epoch;
    private Rigidbody? _body;
    [EngineCache] private int _bodyVersion = -1;

    /// <summary>The rigid body this collider belongs to, if any.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            var w = (_object ??= gameObject).world;
            if (_bodyVersion != w.hierarchyVersion)
            {
                _body = null;
                for (var t = transform; t != null; t = t.parent)
                {
                    var rb = t.gameObject.GetComponent<Rigidbody>();
                    if (rb != null) { _body = rb; break; }
                }
                _bodyVersion = w.hierarchyVersion;
            }
            return _body;
        }
    }

    private GameObject? _object;

    /// <summary>Takes part in physics: enabled, on an active, live object.</summary>
    public bool isLive
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get
        {
            var go = _object;
            if (go == null)
            {
                if (!IsAttached) return false;
                go = _object = gameObject;
            }
            return enabled && go.activeInHierarchyCached && !go.IsDestroyed;
        }
    }

    /// <summary>World-space bounds of the volume.</summary>
    public Bounds bounds
    {
        get
        {
            EnsureShape();
            return worldBounds;
        }
    }

    // Set with the rest of the world shape.
    private protected Bounds worldBounds;
    /// <summary>An unrotated box: exactly its bounds.</summary>
    internal bool plainBox;

    // The world shape is kept from one use to the next while nothing it depends on has changed: it is computed by
    // the same arithmetic either way, so a kept shape is bit for bit the one a fresh computation would give. Most
    // colliders stand still between the ray casts of a frame, and the level geometry for good.
    private Transform? _transform;
    private PhysicsWorld? _physics;
    // The move count when the shape was computed, and the one at which it was last found current: while the world
    // has seen no move since, not even the chain needs a look.
    private long _shapeStamp = -1, _currentAt = -1;
    /// <summary>Centre and squared radius (with a hair of margin) of a sphere round the kept shape: a ray that
    /// misses it misses the shape.</summary>
    internal Vector3 reachCenter;
    internal float reach;

    /// <summary>The centre or size changed: the kept shape is out of date.</summary>
    private protected void ShapeChanged()
    {
        _shapeStamp = _currentAt = -1;
        var p = _physics ?? (IsAttached ? gameObject.world.physics : null);
        if (p != null) p.colliderChanges++;
    }

    /// <summary>Brings the kept world shape up to date, if anything it depends on has changed.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void EnsureShape()
    {
        var p = _physics;
        if (p == null || _currentAt != p.moves) EnsureShapeAfterMoves();
    }

    private void EnsureShapeAfterMoves()
    {
        var p = _physics;
        if (p != null)
        {
            long now = p.moves;
            long kept = _shapeStamp;
            bool moved = false;
            var c = _transform;
            for (; c != null; c = c.parent)
            {
                if (c.stamp <= kept) continue;
                moved = true;
                if (c.turnStamp > kept) break;
            }
            if (!moved)
            {
                _currentAt = now;
                return;
            }
            // Only places changed up the chain: the orientation and size stand, the centre moves.
            if (c == null && kept >= 0)
            {
                _shapeStamp = _currentAt = now;
                ComputeCentre(_transform!);
                return;
            }
        }
        var t = _transform ??= transform;
        p = _physics ??= gameObject.world.physics;
        _shapeStamp = _currentAt = p.moves;
        ComputeShape(t);
    }

    /// <summary>Computes the world shape from the transform and the collider's centre and size.</summary>
    private protected abstract void ComputeShape(Transform t);

    /// <summary>Computes the parts of the world shape that follow the place (centre, bounds) when nothing up the
    /// chain has turned, been scaled or changed parent since <see cref="ComputeShape"/>: the same arithmetic on the
    /// same inputs as there, so the same bits.</summary>
    private protected abstract void ComputeCentre(Transform t);

    /// <summary>True when the ray (unit direction) surely misses the shape; call <see cref="EnsureShape"/> first.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool SurelyMissed(in Ray ray)
    {
        var m = ray.origin - reachCenter;
        float mm = Vector3.Dot(m, m), rr = reach, b = Vector3.Dot(m, ray.direction);
        return mm > rr && (b > 0f || b * b < mm - rr);
    }

    internal abstract bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal);

    internal override void EngineAwake()
    {
        var w = gameObject.world;
        w.physics.AddCollider(this);
    }

    internal override void EngineActivated() => gameObject.world.physics.ColliderActivated(this);

    internal override void EngineDeactivated()
    {
        epoch++;
        gameObject.world.physics.ColliderDeactivated(this);
    }

    internal override void EngineDestroyed()
    {
        epoch++;
        var physics = gameObject.world.physics;
        physics.ColliderDeactivated(this);
        physics.RemoveCollider(this);
    }

    /// <summary>Place in the physics world's list of enabled colliders on active objects, or -1.</summary>
    internal int activeSlot = -1;

    // The broadphase's sweep: the collider's place in the current step's live list, the step it was gridded in,
    // and whether it is in the kept sweep order.
    [EngineCache] internal int liveIndex;
    [EngineCache] internal long sweepStamp;
    [EngineCache] internal bool inSweep;

    internal void InvalidateBody() => _bodyVersion = -1;
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    private Vector3 _worldCenter;
    private float _worldRadius;
    private void Refresh() => EnsureShape();

    private protected override void ComputeShape(Transform t)
    {
        _worldCenter = t.TransformPoint(center);
        var s = t.lossyScale;
        _worldRadius = radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var r = new Vector3(_worldRadius);
        worldBounds = new Bounds(_worldCenter - r, _worldCenter + r);
        // Never less than r², so the quick miss never drops a ray the exact test would let through.
        reachCenter = _worldCenter;
        reach = _worldRadius * _worldRadius * 1.0001f;
    }

    private protected override void ComputeCentre(Transform t)
    {
        _worldCenter = t.TransformPoint(center);
        var r = new Vector3(_worldRadius);
        worldBounds = new Bounds(_worldCenter - r, _worldCenter + r);
        reachCenter = _worldCenter;
    }

    public Vector3 worldCenter
    {
        get
        {
            Refresh();
            return _worldCenter;
        }
    }

    public float worldRadius
    {
        get
        {
            Refresh();
            return _worldRadius;
        }
    }


    internal override bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        Refresh();
        var c = _worldCenter;
        float r = _worldRadius;
        var m = ray.origin - c;
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f) return false; // origin inside: not reported
        float b = Vector3.Dot(m, ray.direction);
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance) return false;
        distance = t;
        normal = Vec.Normalized(ray.GetPoint(t) - c);
        return true;
    }
}

/// <summary>An oriented box: <see cref="size"/> in the object's local axes, scaled by its scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Edge lengths in the object's local axes, before its scale.</summary>
    public Vector3 size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    private Vector3 _worldCenter, _half, _extent;
    private Quaternion _rotation, _inverse;
    /// <summary>The box's own axes in world space (of the kept shape).</summary>
    internal Vector3 axisX, axisY, axisZ;
    private void Refresh() => EnsureShape();

    private protected override void ComputeShape(Transform t)
    {
        var c = t.TransformPoint(center);
        var s = t.lossyScale;
        var h = new Vector3(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y), MathF.Abs(size.Z * s.Z)) * 0.5f;
        var rot = t.rotation;
        _worldCenter = c;
        _half = h;
        _rotation = rot;
        _inverse = Quaternion.Inverse(rot);
        reachCenter = c;
        reach = Vector3.Dot(h, h) * 1.0001f;
        axisX = Vector3.Transform(Vec.Right, rot);
        axisY = Vector3.Transform(Vec.Up, rot);
        axisZ = Vector3.Transform(Vec.Forward, rot);
        var ax = axisX * h.X;
        var ay = axisY * h.Y;
        var az = axisZ * h.Z;
        var e = new Vector3(
            MathF.Abs(ax.X) + MathF.Abs(ay.X) + MathF.Abs(az.X),
            MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y),
            MathF.Abs(ax.Z) + MathF.Abs(ay.Z) + MathF.Abs(az.Z));
        _extent = e;
        worldBounds = new Bounds(c - e, c + e);
        plainBox = rot.X == 0f && rot.Y == 0f && rot.Z == 0f;
    }

    private protected override void ComputeCentre(Transform t)
    {
        var c = t.TransformPoint(center);
        _worldCenter = c;
        reachCenter = c;
        worldBounds = new Bounds(c - _extent, c + _extent);
    }

    /// <summary>The inverse of the world rotation (of the kept shape; call after <see cref="GetObb"/>).</summary>
    internal Quaternion inverseRotation => _inverse;

    internal void GetObb(out Vector3 c, out Quaternion rot, out Vector3 half)
    {
        Refresh();
        c = _worldCenter;
        rot = _rotation;
        half = _half;
    }

    internal override bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        Refresh();
        var c = _worldCenter;
        var h = _half;
        // A ray that misses the box's bounding sphere misses the box: most colliders are far from a query's ray, and
        // this spares them the rotation.
        if (SurelyMissed(ray)) return false;
        var rot = _rotation;
        var inv = _inverse;
        var o = Vector3.Transform(ray.origin - c, inv);
        var d = Vector3.Transform(ray.direction, inv);
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z) return false; // origin inside
        float tmin = 0f, tmax = maxDistance;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        distance = tmin;
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = Vector3.Transform(ln, rot);
        return true;
    }
}
