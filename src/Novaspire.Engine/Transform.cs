namespace Novaspire.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and the parent/child hierarchy.
/// World axes: +x right, +y up, +z forward (up the screen in the game's top-down view).
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    // Most transforms never get a child (the parts of pooled copies, shots, effects): they share this empty list,
    // never added to, and the first child gives a transform a list of its own (its first child allocated its
    // list's array anyway).
    private static readonly List<Transform> NoChildren = new(0);
    internal List<Transform> children { get; private set; } = NoChildren;
    // The world's move count at this transform's last change of its own place, rotation, scale or parent: a
    // collider keeps its world shape while no transform up its chain has changed since it computed it.
    [EngineCache] internal long stamp;
    // The move count at its last change of rotation, scale or parent (a change of place alone leaves it): a kept
    // shape whose chain has only moved keeps its orientation and size and needs only its new centre.
    [EngineCache] internal long turnStamp;
    [EngineCache] private PhysicsWorld? _physics;

    private void Changed()
    {
        if (_physics == null)
        {
            if (!IsAttached) return;
            _physics = gameObject.world.physics;
        }
        turnStamp = stamp = ++_physics.moves;
    }

    /// <summary>The place changed, nothing else.</summary>
    private void Moved()
    {
        if (_physics == null)
        {
            if (!IsAttached) return;
            _physics = gameObject.world.physics;
        }
        stamp = ++_physics.moves;
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;

    internal void GetPose(out Vector3 p, out Quaternion r, out Vector3 s)
    {
        p = _localPosition;
        r = _localRotation;
        s = _localScale;
    }

    /// <summary>Sets the local pose as stored, bit for bit (the public setters normalise the rotation).</summary>
    internal void SetPose(Vector3 p, Quaternion r, Vector3 s)
    {
        _localPosition = p;
        _localRotation = r;
        _localScale = s;
        Changed();
    }
    public Transform GetChild(int index) => children[index];

    internal void AddChild(Transform child)
    {
        if (ReferenceEquals(children, NoChildren)) children = new List<Transform>(4);
        children.Add(child);
    }

    internal void ClearChildren()
    {
        if (!ReferenceEquals(children, NoChildren)) children.Clear();
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; Moved(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; Changed(); } }

    public Vector3 position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            Moved();
        }
    }

    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set
        {
            var q = Quaternion.Normalize(value);
            _localRotation = _parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * q);
            Changed();
        }
    }

    /// <summary>Euler angles in degrees (z, then x, then y), each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        get => Quat.ToEuler(rotation);
        set => rotation = Quat.Euler(value);
    }

    public Vector3 localEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set
        {
            _localRotation = Quat.Euler(value);
            Changed();
        }
    }

    /// <summary>Product of the scales up the hierarchy (rotation ignored).</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward
    {
        get => Vector3.Transform(Vec.Forward, rotation);
        set => rotation = Quat.LookRotation(value);
    }

    public Vector3 up => Vector3.Transform(Vec.Up, rotation);
    public Vector3 right => Vector3.Transform(Vec.Right, rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = _localPosition + Vector3.Transform(local * _localScale, _localRotation);
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent == null ? world : _parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(
            _localScale.X != 0 ? p.X / _localScale.X : 0,
            _localScale.Y != 0 ? p.Y / _localScale.Y : 0,
            _localScale.Z != 0 ? p.Z / _localScale.Z : 0);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    /// <summary>Moves along the object's own axes.</summary>
    public void Translate(Vector3 delta) => position += Vector3.Transform(delta, rotation);

    public void Translate(float x, float y, float z) => Translate(new Vector3(x, y, z));

    /// <summary>Moves along the world axes.</summary>
    public void TranslateWorld(Vector3 delta) => position += delta;

    /// <summary>Rotates about the object's own axes by Euler angles in degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * Quat.Euler(eulerDegrees);

    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    /// <summary>Rotates about the world axes by Euler angles in degrees.</summary>
    public void RotateWorld(Vector3 eulerDegrees) => rotation = Quat.Euler(eulerDegrees) * rotation;

    /// <summary>Rotates about an axis in the object's own frame.</summary>
    public void Rotate(Vector3 axis, float degrees) => localRotation = _localRotation * Quat.AngleAxis(degrees, axis);

    /// <summary>Rotates position and rotation about a world point and world axis.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quat.AngleAxis(degrees, axis);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vec.Up);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var d = worldPoint - position;
        if (d.LengthSquared() > 1e-12f) rotation = Quat.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public void SetPositionAndRotation(Vector3 p, Quaternion q)
    {
        position = p;
        rotation = q;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var t = newParent; t != null; t = t._parent)
            if (t == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        Vector3 wp = position;
        Quaternion wr = rotation;
        if (_parent != null) World.RemoveFromEnd(_parent.children, this);
        _parent = newParent;
        newParent?.AddChild(this);
        Changed();
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
        }
        gameObject.OnParentChanged();
    }

    /// <summary>Finds a direct or deeper child by name (first match, depth first).</summary>
    public Transform? Find(string childName)
    {
        foreach (var c in children)
        {
            if (c.gameObject.name == childName) return c;
            var deeper = c.Find(childName);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
