using System.Reflection;
using System.Diagnostics.CodeAnalysis;

namespace Novaspire.Engine;

/// <summary>
/// One copy of a template as the engine keeps it for reuse: its parts in creation order, its components in order
/// of adding, and their state as built (before any creation callback ran). A spare copy (built ahead) or a
/// destroyed copy of a recycled template waits in its template's free list with this state restored; the next
/// <see cref="World.Instantiate"/> of the template registers it again as a new object.
/// </summary>
internal sealed class CopyRecord
{
    public readonly ObjectTemplate template;
    public readonly List<GameObject> parts = new(8);
    public readonly List<Component> added = new(16);
    /// <summary>Set when a part was destroyed, or is still queued for its start, apart from its whole copy.</summary>
    public bool broken;

    private PartState[] _parts = Array.Empty<PartState>();
    private bool[] _enabled = Array.Empty<bool>();
    private object?[] _states = Array.Empty<object?>();

    private struct PartState
    {
        public string name, tag;
        public bool activeSelf, activeInHierarchy;
        public Vector3 localPosition, localScale;
        public Quaternion localRotation;
        public Transform? parent;
        public int[] children;
        public int componentCount;
    }

    public CopyRecord(ObjectTemplate template) => this.template = template;

    private (int meshes, int emitters)? _drawables;

    /// <summary>Mesh renderers and emitters among the copy's parts (they join the draw lists when it is handed out).</summary>
    public (int meshes, int emitters) Drawables()
    {
        if (_drawables is { } d) return d;
        int m = 0, e = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            var comps = parts[i].components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is MeshRenderer) m++;
                else if (comps[k] is ParticleSystem) e++;
            }
        }
        _drawables = (m, e);
        return (m, e);
    }

    public GameObject root => parts[0];

    /// <summary>Notes the state as built. With <paramref name="components"/>, also every component's own state, so
    /// that a destroyed copy can be reset; a component kind that cannot be reset makes this throw.</summary>
    public void Capture(bool components)
    {
        _parts = new PartState[parts.Count];
        int all = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            var go = parts[i];
            var t = go.transform;
            var ch = t.children;
            var idx = ch.Count == 0 ? Array.Empty<int>() : new int[ch.Count];
            for (int k = 0; k < ch.Count; k++)
            {
                idx[k] = parts.IndexOf(ch[k].gameObject);
                if (idx[k] < 0)
                    throw new InvalidOperationException($"'{template.name}': a part has a child that its build did not make.");
            }
            t.GetPose(out var p, out var r, out var s);
            _parts[i] = new PartState
            {
                name = go.name, tag = go.tag, activeSelf = go.activeSelf, activeInHierarchy = go.activeInHierarchyCached,
                localPosition = p, localRotation = r, localScale = s, parent = t.parent, children = idx,
                componentCount = go.components.Count,
            };
            all += go.components.Count;
        }
        _enabled = new bool[all];
        int n = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            var comps = parts[i].components;
            for (int k = 0; k < comps.Count; k++) _enabled[n++] = comps[k].enabled;
        }
        if (!components) return;
        _states = new object?[added.Count];
        for (int i = 0; i < added.Count; i++) _states[i] = added[i].CaptureBuilt();
    }

    /// <summary>Leaves the parts unreachable until the copy is handed out again.</summary>
    public void Park()
    {
        for (int i = 0; i < parts.Count; i++) parts[i].Park();
    }

    /// <summary>Whether the destroyed copy is still exactly the built structure (no part kept, moved or added to).</summary>
    public bool Intact()
    {
        if (broken || _states.Length != added.Count) return false;
        for (int i = 0; i < parts.Count; i++)
        {
            var go = parts[i];
            if (!go.IsDestroyed || go.transform.parent != _parts[i].parent || go.components.Count != _parts[i].componentCount) return false;
            var comps = go.components;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c.activeLists != 0) return false;
                if (c is Behaviour b && (b.startQueued || b.routineCount != 0)) return false;
            }
        }
        return true;
    }

    /// <summary>Puts every part and component back as built; the copy stays destroyed until it is handed out.</summary>
    public void Reset()
    {
        for (int i = 0; i < parts.Count; i++)
        {
            ref var s = ref _parts[i];
            var go = parts[i];
            go.RestoreBuilt(s.name, s.tag, s.activeSelf);
            var t = go.transform;
            t.SetPose(s.localPosition, s.localRotation, s.localScale);
            t.ClearChildren();
            for (int k = 0; k < s.children.Length; k++) t.AddChild(parts[s.children[k]].transform);
        }
        int n = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            var comps = parts[i].components;
            for (int k = 0; k < comps.Count; k++) comps[k].ResetLifeCycle(_enabled[n++]);
        }
        for (int i = 0; i < added.Count; i++) added[i].RestoreBuilt(_states[i]);
    }

    /// <summary>The part's activity in the hierarchy as built, given back when the copy is handed out.</summary>
    public bool BuiltActiveInHierarchy(int part) => _parts[part].activeInHierarchy;
}

/// <summary>Marks an engine field that only serves the engine's own bookkeeping: a buffer kept for reuse, a cached
/// look-up, a change count. Never part of what a copy is, shows or does; tests comparing copies skip it.</summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class EngineCacheAttribute : Attribute { }

/// <summary>
/// Resets a game component to its state as built: every field declared below <see cref="Behaviour"/> (private and
/// inherited ones too) gets back the value it had when the copy was built. The fields are found once per type; the
/// values are noted (boxed) when the copy is built, so a reset only stores them back and allocates nothing. Plain
/// reflection, no generated code, so that it works the same in a natively compiled program. A component that owns
/// a mutable object of its own (a list, an array, anything but engine objects, templates, clips, materials,
/// strings and plain values) cannot be put back by copying references, so such a type is refused when its
/// template is marked for recycling.
/// </summary>
internal static class BehaviourReset
{
    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>The fields a reset puts back; throws for a type that cannot be reset.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Component types live in assemblies the program keeps whole (see the program's project file).")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "As above.")]
    public static FieldInfo[] For(Type t)
    {
        lock (Fields)
        {
            if (Fields.TryGetValue(t, out var known)) return known;
            var fields = new List<FieldInfo>();
            for (var cur = t; cur != null && cur != typeof(Behaviour); cur = cur.BaseType)
            {
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!Resettable(f.FieldType, 0))
                        throw new InvalidOperationException(
                            $"{t.Name}.{f.Name} ({f.FieldType.Name}) holds an object of its own: a copy with this component cannot be recycled.");
                    fields.Add(f);
                }
            }
            var result = fields.ToArray();
            Fields[t] = result;
            return result;
        }
    }

    /// <summary>The component's field values now, in the order of <see cref="For"/>.</summary>
    public static object?[] Capture(Behaviour b)
    {
        var fields = For(b.GetType());
        var values = new object?[fields.Length];
        for (int i = 0; i < fields.Length; i++) values[i] = fields[i].GetValue(b);
        return values;
    }

    /// <summary>Stores values noted by <see cref="Capture"/> back into the component.</summary>
    public static void Restore(Behaviour b, object?[] values)
    {
        var fields = For(b.GetType());
        for (int i = 0; i < fields.Length; i++) fields[i].SetValue(b, values[i]);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Field types of kept component types; their fields are kept with them.")]
    private static bool Resettable(Type t, int depth)
    {
        if (depth > 4) return false;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (t.IsValueType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!Resettable(f.FieldType, depth + 1)) return false;
            return true;
        }
        return typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(ObjectTemplate)
            || t == typeof(AudioClip) || t == typeof(Material) || typeof(Delegate).IsAssignableFrom(t);
    }
}
