using System.Runtime.CompilerServices;

namespace Novaspire.Engine;

/// <summary>
/// A scene object: a name, a tag, an active flag, a transform and a list of components.
/// Objects belong to the <see cref="World"/> that was current when they were created.
/// </summary>
public sealed class GameObject
{
    private string _name;
    private string _tag = "Untagged";
    private bool _activeSelf = true;
    internal bool activeInHierarchyCached;
    internal bool awakeDone;
    internal bool destroyRequested;
    internal int id;
    internal readonly List<Component> components = new(4);

    public World world { get; }
    public Transform transform { get; }

    /// <summary>True once the end-of-frame destruction has taken effect.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The template this object is the root of a copy of; null for an object built by hand or a part.</summary>
    public ObjectTemplate? template { get; internal set; }

    /// <summary>The scene the object belongs to (its generation in the world's scene sequence).</summary>
    internal int sceneGeneration;

    /// <summary>Place in its tag's list (increasing as objects join it; 0 while not listed), and whether it is in
    /// that tag's list of active objects.</summary>
    [EngineCache] internal long tagOrder;
    [EngineCache] internal bool tagActive;
    [EngineCache] internal TaggedObjects? tagEntry;

    /// <summary>The template copy this object is a part of, when the engine keeps that copy for reuse.</summary>
    [EngineCache] internal CopyRecord? copy;

    /// <summary>A spare or a destroyed part waiting for reuse: reachable by nothing, found by nothing.</summary>
    internal void Park()
    {
        IsDestroyed = true;
        activeInHierarchyCached = false;
    }

    /// <summary>Name, tag and own active flag as built, without indexing (the part is not registered now).</summary>
    internal void RestoreBuilt(string name, string tag, bool activeSelf)
    {
        _name = name;
        _tag = tag;
        _activeSelf = activeSelf;
        awakeDone = false;
        destroyRequested = false;
        activeInHierarchyCached = false;
    }

    /// <summary>Gives a spare's components the buffers their creation would make, so handing it out allocates nothing.</summary>
    internal void PrepareSpare()
    {
        for (int i = 0; i < components.Count; i++) components[i].PrepareSpare();
    }

    /// <summary>
    /// Makes now, for this object and everything below it, the buffers its components' first activation would make
    /// (particle buffers): for a copy built inactive at load and first shown in play.
    /// </summary>
    public void PrepareBuffersInChildren()
    {
        PrepareSpare();
        var children = transform.children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.PrepareBuffersInChildren();
    }

    /// <summary>Alive again as a new object (its registration follows).</summary>
    internal void Reborn(bool activeInHierarchy)
    {
        IsDestroyed = false;
        destroyRequested = false;
        awakeDone = false;
        activeInHierarchyCached = activeInHierarchy;
    }

    public GameObject(string name = "GameObject") : this(World.Current, name) { }

    public GameObject(World world, string name)
    {
        this.world = world ?? throw new InvalidOperationException("No engine world is current on this thread.");
        _name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        activeInHierarchyCached = true;
        world.Register(this);
    }

    public string name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            world.Reindex(this, _name, _tag, value, _tag);
            _name = value;
        }
    }

    public string tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            world.Reindex(this, _name, _tag, _name, value);
            _tag = value;
        }
    }

    public bool CompareTag(string t) => string.Equals(_tag, t, StringComparison.Ordinal);

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => activeInHierarchyCached;

    /// <summary>Activates or deactivates the object and, through the hierarchy, its descendants.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        bool parentActive = transform.parent == null || transform.parent.gameObject.activeInHierarchyCached;
        world.PropagateActive(this, value && parentActive);
    }

    internal void OnParentChanged()
    {
        bool parentActive = transform.parent == null || transform.parent.gameObject.activeInHierarchyCached;
        world.PropagateActive(this, _activeSelf && parentActive);
        world.MarkHierarchyChanged();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>Adds an already constructed component (its fields may be set before or after).</summary>
    public T AddComponent<T>(T c) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{_name}'.");
        c.Attach(this);
        components.Add(c);
        world.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // A span, not the list's indexer (a call per component in precompiled code); nothing here changes the list.
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(components);
        // A sealed class is matched by its class alone: one look-up of it per call, not one per component.
        if (KindOf<T>.Sealed)
        {
            var target = KindOf<T>.Target;
            for (int i = 0; i < list.Length; i++)
                if (ReferenceEquals(list[i].kind, target)) return Unsafe.As<T>(list[i]);
            return null;
        }
        for (int i = 0; i < list.Length; i++)
            if (KindOf<T>.Matches(list[i])) return Unsafe.As<T>(list[i]);
        return null;
    }

    /// <summary>Notes what type tests of <typeparamref name="T"/> need, as a first query would.</summary>
    internal static void PrepareQuery<T>() where T : class => _ = KindOf<T>.Target;

    public void GetComponents<T>(List<T> results) where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (KindOf<T>.Matches(list[i])) results.Add(Unsafe.As<T>(list[i]));
    }

    /// <summary>
    /// "Is this component a T", without the runtime's shared cast cache: a test against a type parameter goes
    /// through that cache, which grows (a new table, tens of kilobytes) when play meets a new pair of types and finds
    /// no free slot, so such tests allocated at random moments of play (see <see cref="World.GrowTypeTestCache"/>). Classes
    /// are matched by their base-class chain; interfaces, which components rarely are asked for, by the cast.
    /// </summary>
    private static class KindOf<T> where T : class
    {
        // Filled by the first test, without a static constructor: the natively compiled program allocates its
        // run-once bookkeeping when a class constructor first runs, which for a T first asked for in play would
        // be in play. Threads racing here write the same values.
        private static Type? _target;
        private static bool _sealed, _interface;

        public static Type Target => Volatile.Read(ref _target) ?? Init();

        public static bool Sealed
        {
            get
            {
                if (Volatile.Read(ref _target) == null) Init();
                return _sealed;
            }
        }

        public static bool Matches(Component c)
        {
            var target = Target;
            var t = c.kind;
            if (t == target) return true;
            if (_sealed) return false;
            if (_interface) return c is T;
            for (var b = t.BaseType; b != null; b = b.BaseType)
                if (b == target) return true;
            return false;
        }

        private static Type Init()
        {
            var t = typeof(T);
            _sealed = ComponentClasses.IsSealed(t);
            _interface = ComponentClasses.IsInterface(t);
            Volatile.Write(ref _target, t);
            return t;
        }
    }

    /// <summary>The first component of type T on this object or its descendants, depth first in hierarchy order;
    /// the same search as <see cref="GetComponentsInChildren{T}(List{T}, bool)"/> (children that are inactive
    /// themselves are skipped unless asked for), so a pooled, inactive copy finds its parts.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].gameObject;
            if (!includeInactive && !go._activeSelf) continue;
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// All components of type T on this object and its descendants, depth first in hierarchy order,
    /// appended to <paramref name="results"/>. Inactive children are skipped unless asked for;
    /// disabled components are included.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        GetComponents(results);
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].gameObject;
            if (!includeInactive && !go._activeSelf) continue;
            go.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => _name;

    // ---- Static access to the current world, in the engine's customary form ----

    /// <summary>One active object with exactly this name, or null.</summary>
    public static GameObject? Find(string name) => World.Current.FindByName(name);

    /// <summary>One active object carrying the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag) => World.Current.FindWithTag(tag);

    /// <summary>Every active object carrying the tag, appended to <paramref name="results"/> (no allocation).</summary>
    public static int FindGameObjectsWithTag(string tag, List<GameObject> results) => World.Current.FindAllWithTag(tag, results);

    /// <summary>Every active object carrying the tag, as a new array.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        World.Current.FindAllWithTag(tag, list);
        return list.ToArray();
    }

    public static GameObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation)
        => World.Current.Instantiate(template, position, rotation);

    public static GameObject Instantiate(ObjectTemplate template) => World.Current.Instantiate(template, Vector3.Zero, Quaternion.Identity);

    /// <summary>Requests destruction; it takes effect at the end of the frame (or after the delay in game time).</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null) return;
        obj.world.Destroy(obj, delay);
    }

    /// <summary>True when the reference names an object that has not been destroyed.</summary>
    public static bool Exists(GameObject? obj) => obj != null && !obj.IsDestroyed;
}

/// <summary>
/// A stored object prototype: a factory that builds one copy. Every copy gets the template's name and tag.
/// </summary>
public sealed class ObjectTemplate
{
    public string name { get; }
    public string tag { get; }
    private readonly Action<GameObject> _build;

    /// <summary>
    /// Destroyed copies go to a free list and the next <see cref="GameObject.Instantiate(ObjectTemplate)"/> reuses
    /// one, reset to its state as built. Only for fire-and-forget copies: nothing may keep a reference to a copy
    /// after its destroy (it would see the object come back as another one), and its parts' shared materials are
    /// not changed. Set by <see cref="RecycleCopies"/>.
    /// </summary>
    public bool recycled { get; private set; }

    /// <summary>Marks the template's copies for reuse after their destroy (see <see cref="recycled"/>).</summary>
    public ObjectTemplate RecycleCopies()
    {
        recycled = true;
        return this;
    }

    public ObjectTemplate(string name, string tag, Action<GameObject> build)
    {
        this.name = name;
        this.tag = tag;
        kind = name;
        _build = build;
    }

    /// <summary>
    /// What its copies are, for reports that count kinds: the name unless <see cref="KindOf"/> set it. Templates
    /// that must share a name (play finds them by it) can still be told apart here.
    /// </summary>
    public string kind { get; private set; }

    /// <summary>Sets <see cref="kind"/>; the copies' name and tag stay as they are.</summary>
    public ObjectTemplate KindOf(string label)
    {
        kind = label;
        return this;
    }

    public ObjectTemplate(string name, Action<GameObject> build) : this(name, "Untagged", build) { }

    internal void Build(GameObject root) => _build(root);

    public override string ToString() => name;
}
