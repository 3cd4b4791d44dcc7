namespace Novaspire.Engine;

/// <summary>The primitive shapes the desktop draws, centred on their origin. Unit size: cube edge 1, sphere diameter 1;
/// cylinder, cone and capsule height 2 along y, diameter 1 (the cone's tip at +y); quad 1 × 1 in the x–y plane;
/// torus and ring in the x–z plane, outer diameter 1; diamond an octahedron 1 across.</summary>
public enum MeshShape { Cube, Sphere, Cylinder, Cone, Capsule, Quad, Torus, Diamond, Ring }

/// <summary>A material: a colour and named float, colour and texture properties, read by the renderer.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _textures = new(StringComparer.Ordinal);

    public string shaderName { get; set; }
    /// <summary>How strongly the colour glows (0 = flat, 1 = full bloom).</summary>
    public float glow { get; set; }

    public Material(string shaderName = "Standard", Color? color = null)
    {
        this.shaderName = shaderName;
        if (color.HasValue) _colors["_Color"] = color.Value;
    }

    public Material(Material other)
    {
        shaderName = other.shaderName;
        glow = other.glow;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
    }

    /// <summary>Takes every property of <paramref name="other"/> in place (a reused own copy; no allocation once the
    /// tables have grown).</summary>
    internal void CopyFrom(Material other)
    {
        shaderName = other.shaderName;
        glow = other.glow;
        _floats.Clear();
        _colors.Clear();
        _textures.Clear();
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
    }

    /// <summary>The main colour ("_Color").</summary>
    public Color color
    {
        get => GetColor("_Color");
        set => _colors["_Color"] = value;
    }

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.white;
    public void SetColor(string name, Color c) => _colors[name] = c;
    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float f) => _floats[name] = f;
    public string? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, string? textureName)
    {
        if (textureName == null) _textures.Remove(name);
        else _textures[name] = textureName;
    }

    /// <summary>Shader lookup by name: the renderer knows shaders by name only.</summary>
    public static string? FindShader(string name) => string.IsNullOrEmpty(name) ? null : name;
}

/// <summary>Base of everything drawn in the world.</summary>
public abstract class Renderer : Component
{
    private Material? _shared;
    private bool _ownCopy;
    // The own copy a recycled renderer had, taken again (refilled) at its next first access to `material`.
    [EngineCache] private Material? _spareCopy;

    /// <summary>Higher orders draw later (on top).</summary>
    public int drawOrder;

    public Material sharedMaterial
    {
        get => _shared ??= new Material();
        set { _shared = value; _ownCopy = false; }
    }

    /// <summary>This renderer's own copy of its material, made on first access.</summary>
    public Material material
    {
        get
        {
            if (!_ownCopy)
            {
                if (_spareCopy != null)
                {
                    _spareCopy.CopyFrom(sharedMaterial);
                    _shared = _spareCopy;
                    _spareCopy = null;
                }
                else _shared = new Material(sharedMaterial);
                _ownCopy = true;
            }
            return _shared!;
        }
        set { _shared = value; _ownCopy = true; }
    }

    public bool isVisible => enabled && IsAttached && gameObject.activeInHierarchy && !gameObject.IsDestroyed;

    internal override void EngineAwake() => gameObject.world.render.Add(this);

    private protected sealed record BuiltMaterial(Material? shared, bool ownCopy, Material? ownAsBuilt, int drawOrder);

    private protected BuiltMaterial CaptureMaterial()
        => new(_shared, _ownCopy, _ownCopy && _shared != null ? new Material(_shared) : null, drawOrder);

    /// <summary>The material as built: the shared one again (an own copy made since is kept for the next access),
    /// or an own copy built in put back to its built properties.</summary>
    private protected void RestoreMaterial(BuiltMaterial b)
    {
        if (_ownCopy && !b.ownCopy && _shared != null && !ReferenceEquals(_shared, b.shared)) _spareCopy = _shared;
        _shared = b.shared;
        _ownCopy = b.ownCopy;
        if (b.ownAsBuilt != null) _shared!.CopyFrom(b.ownAsBuilt);
        drawOrder = b.drawOrder;
    }
}

public sealed class MeshRenderer : Renderer
{
    public MeshShape shape = MeshShape.Cube;

    private sealed record Built(BuiltMaterial material, MeshShape shape);

    internal override object? CaptureBuilt() => new Built(CaptureMaterial(), shape);

    internal override void EngineActivated() => gameObject.world.render.SetShown(this, true);
    internal override void EngineDeactivated() => gameObject.world.render.SetShown(this, false);
    internal override void EngineDestroyed() => gameObject.world.render.SetShown(this, false);

    internal override void RestoreBuilt(object? state)
    {
        var b = (Built)state!;
        RestoreMaterial(b.material);
        shape = b.shape;
    }
}

public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = new Vector3[2];
    private int _count = 2;
    public float startWidth = 0.1f, endWidth = 0.1f;
    public Color startColor = Color.white, endColor = Color.white;
    public bool useWorldSpace = true;

    public int positionCount
    {
        get => _count;
        set
        {
            if (value < 0) value = 0;
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)_count) return;
        _positions[index] = p;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _positions[index] : default;

    public void SetPositions(ReadOnlySpan<Vector3> ps)
    {
        positionCount = ps.Length;
        ps.CopyTo(_positions);
    }

    public ReadOnlySpan<Vector3> positions => _positions.AsSpan(0, _count);

    public void SetWidth(float start, float end) { startWidth = start; endWidth = end; }
    public void SetVertexCount(int n) => positionCount = n;
}

public enum LightType { Directional, Point, Spot }

public sealed class Light : Component
{
    public LightType type = LightType.Point;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;

    internal override void EngineAwake() => gameObject.world.render.Add(this);

    /// <summary>Every light of the current scene, active or not, appended to <paramref name="results"/>.</summary>
    public static int GetLights(List<Light> results)
    {
        var l = World.Current.render.lights;
        int n = 0;
        for (int i = 0; i < l.Count; i++) if (!l[i].gameObject.IsDestroyed) { results.Add(l[i]); n++; }
        return n;
    }

    public static Light[] GetLights()
    {
        var list = new List<Light>();
        GetLights(list);
        return list.ToArray();
    }
}

public sealed class LensFlare : Component
{
    public float brightness = 1f;
    public Color color = Color.white;
    internal override void EngineAwake() => gameObject.world.render.Add(this);
}

/// <summary>3D text in the world (drawn facing the camera). Numeric setters write into a buffer without allocating.</summary>
public sealed class TextMesh : Component
{
    private char[] _buf = new char[32];
    private int _len;
    private string? _cached = "";
    public Color color = Color.white;
    public float characterSize = 1f;
    public int fontSize = 24;

    public string text
    {
        get => _cached ??= new string(_buf, 0, _len);
        set
        {
            value ??= "";
            if (value.Length > _buf.Length) _buf = new char[value.Length * 2];
            value.CopyTo(0, _buf, 0, value.Length);
            _len = value.Length;
            _cached = value;
        }
    }

    /// <summary>The text as characters, without allocating.</summary>
    public ReadOnlySpan<char> chars => _buf.AsSpan(0, _len);

    /// <summary>Sets the text to "{a}{separator}{b}" without allocating when it is unchanged in length class.</summary>
    public void SetText(int a, string separator, int b)
    {
        separator ??= "";
        if (separator.Length > 40)
        {
            text = string.Concat(a.ToString(System.Globalization.CultureInfo.InvariantCulture), separator, b.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        Span<char> tmp = stackalloc char[64];
        int n = 0;
        a.TryFormat(tmp, out int w, default, System.Globalization.CultureInfo.InvariantCulture); n += w;
        separator.AsSpan().CopyTo(tmp[n..]); n += separator.Length;
        b.TryFormat(tmp[n..], out w, default, System.Globalization.CultureInfo.InvariantCulture); n += w;
        SetChars(tmp[..n]);
    }

    /// <summary>Sets the text to the number without allocating when it is unchanged.</summary>
    public void SetText(int value)
    {
        Span<char> tmp = stackalloc char[16];
        value.TryFormat(tmp, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        SetChars(tmp[..n]);
    }

    public void SetChars(ReadOnlySpan<char> s)
    {
        if (s.SequenceEqual(_buf.AsSpan(0, _len))) return;
        if (s.Length > _buf.Length) _buf = new char[s.Length * 2];
        s.CopyTo(_buf);
        _len = s.Length;
        _cached = null;
    }

    internal override void EngineAwake() => gameObject.world.render.Add(this);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text element of the screen overlay (HUD and menu texts). <see cref="position"/> is the anchor point in
/// viewport units (0..1, origin top-left); <see cref="fontSize"/> in pixels of the game's picture.
/// </summary>
public sealed class TextElement : Component
{
    public string text = "";
    public Color color = Color.white;
    public int fontSize = 24;
    public Vector2 position = new(0.5f, 0.5f);
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    internal override void EngineAwake() => gameObject.world.render.Add(this);
}

/// <summary>
/// A bar display whose <see cref="Value"/> from 0 to 1 sets its fill (values outside are kept, drawn clamped).
/// <see cref="rect"/> is in viewport units (0..1, origin top-left).
/// </summary>
public sealed class BarWidget : Component
{
    public float Value = 1f;
    public Rect rect = new(0.05f, 0.95f, 0.5f, 0.02f);
    public Color fillColor = Color.cyan;
    public Color backColor = new(0.1f, 0.1f, 0.15f, 0.8f);
    internal override void EngineAwake() => gameObject.world.render.Add(this);
}

/// <summary>
/// A one-line text input field of the screen overlay. While focused and interactable it takes typed characters,
/// Backspace deletes, Enter confirms; confirming or leaving the field (a tap elsewhere, Tab) raises
/// <see cref="onEndEdit"/> with the text.
/// </summary>
public sealed class InputField : Behaviour
{
    public string text = "";
    public string placeholder = "";
    public int characterLimit = 24;
    public bool interactable = true;
    public bool isFocused;
    public Rect rect = new(0.1f, 0.45f, 0.8f, 0.07f);
    public int fontSize = 32;
    public Color color = Color.white;
    public event Action<string>? onEndEdit;

    public override void Awake() => gameObject.world.render.Add(this);

    public override void Update()
    {
        var input = world.input;
        var screen = world.screen;
        if (input.primaryPressedThisFrame)
        {
            var p = new Vector2(input.mousePosition.X / screen.width, 1f - input.mousePosition.Y / screen.height);
            bool inside = rect.Contains(p);
            if (inside && interactable) isFocused = true;
            else if (isFocused) { isFocused = false; RaiseEndEdit(); }
        }
        if (!isFocused || !interactable) return;
        foreach (char c in input.typedText)
            if (!char.IsControl(c) && text.Length < characterLimit) text += c;
        if (input.GetKeyDown(Key.Backspace) && text.Length > 0) text = text[..^1];
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Tab))
        {
            isFocused = false;
            RaiseEndEdit();
        }
    }

    /// <summary>Raises the end-of-edit event as if the player confirmed the field.</summary>
    public void RaiseEndEdit()
    {
        var h = onEndEdit;
        if (h == null) return;
        try { h(text); }
        catch (Exception e) { Log.Exception(this, "onEndEdit", e); }
    }
}

/// <summary>
/// A perspective camera. Screen points are pixels of the game's picture with the origin at the bottom-left.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 40f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.01f, 0.015f, 0.05f);
    public bool renderDepthTexture;

    /// <summary>Full-screen materials the rendered picture is copied through, in order, before the overlay is
    /// drawn. The desktop knows them by shader name (see its renderer); unknown shaders are skipped.</summary>
    public readonly List<Material> postEffects = new(2);

    internal override void EngineAwake() => gameObject.world.render.Add(this);

    public float aspect
    {
        get
        {
            var s = gameObject.world.screen;
            return s.height > 0 ? (float)s.width / s.height : 1f;
        }
    }

    /// <summary>The main camera: the first live camera on an object tagged "MainCamera" or named "Main Camera", else the first live camera.</summary>
    public static Camera? main => World.HasCurrent ? FindMain(World.Current) : null;

    internal static Camera? FindMain(World w)
    {
        var cams = w.render.cameras;
        Camera? first = null;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (!c.enabled || c.gameObject.IsDestroyed || !c.gameObject.activeInHierarchy) continue;
            if (c.gameObject.CompareTag("MainCamera") || c.gameObject.name == "Main Camera") return c;
            first ??= c;
        }
        return first;
    }

    // The tangent of half the field of view, kept for the angle it was computed from (the tap tests cast rays
    // through the camera several times a frame).
    [EngineCache] private float _tanOf = float.NaN;
    [EngineCache] private float _tan;

    private float TanHalfFov()
    {
        float fov = fieldOfView;
        if (BitConverter.SingleToInt32Bits(fov) != BitConverter.SingleToInt32Bits(_tanOf))
        {
            _tan = MathF.Tan(fov * 0.5f * Mathf.Deg2Rad);
            _tanOf = fov;
        }
        return _tan;
    }

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var s = gameObject.world.screen;
        float ndcX = s.width > 0 ? screenPoint.X / s.width * 2f - 1f : 0f;
        float ndcY = s.height > 0 ? screenPoint.Y / s.height * 2f - 1f : 0f;
        float tanY = TanHalfFov();
        var local = new Vector3(ndcX * tanY * aspect, ndcY * tanY, 1f);
        var dir = Vec.Normalized(transform.TransformDirection(local));
        return new Ray(transform.position, dir);
    }

    public Ray ScreenPointToRay(Vector3 screenPoint) => ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y));

    /// <summary>The world point at a screen point, <paramref name="screenPoint"/>.Z units in front of the camera plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var s = gameObject.world.screen;
        float ndcX = s.width > 0 ? screenPoint.X / s.width * 2f - 1f : 0f;
        float ndcY = s.height > 0 ? screenPoint.Y / s.height * 2f - 1f : 0f;
        float tanY = TanHalfFov();
        var local = new Vector3(ndcX * tanY * aspect * screenPoint.Z, ndcY * tanY * screenPoint.Z, screenPoint.Z);
        return transform.position + transform.TransformDirection(local);
    }

    /// <summary>Screen point of a world point; Z is its depth in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = gameObject.world.screen;
        var local = transform.InverseTransformDirection(world - transform.position);
        float tanY = TanHalfFov();
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(float.NaN, float.NaN, 0);
        float ndcX = local.X / (local.Z * tanY * aspect);
        float ndcY = local.Y / (local.Z * tanY);
        return new Vector3((ndcX + 1f) * 0.5f * s.width, (ndcY + 1f) * 0.5f * s.height, local.Z);
    }
}

/// <summary>Everything drawable in a world, kept in registration order for the host's renderer.</summary>
public sealed class RenderLists
{
    public readonly List<MeshRenderer> meshes = new(2048);
    public readonly List<LineRenderer> lines = new(64);
    public readonly List<Light> lights = new(32);
    public readonly List<LensFlare> flares = new(32);
    public readonly List<ParticleSystem> particles = new(512);
    // The emitters on active objects, in registration order: the simulation walks only these. Room for the most
    // that a busy scene shows at once, so that a peak in play does not grow the list.
    private readonly ActiveList<ParticleSystem> _activeParticles = new(1024, ActiveLists.Particles);
    // The meshes on active objects, in the order of `meshes`: a frame's picture walks only these (most of `meshes`
    // are on objects switched off: about 2,500 of 3,000 at the level's busiest stretch).
    private readonly ActiveList<MeshRenderer> _shownMeshes = new(2048, ActiveLists.ShownMeshes, byJoinOrder: true);
    /// <summary>The members of <see cref="meshes"/> on active objects, in its order (each still to be tested for
    /// <see cref="Renderer.isVisible"/>).</summary>
    public ReadOnlySpan<MeshRenderer> shownMeshes => _shownMeshes.AsSpan();
    public readonly List<TextMesh> texts = new(64);
    public readonly List<TextElement> textElements = new(32);
    public readonly List<BarWidget> bars = new(4);
    public readonly List<InputField> inputFields = new(4);
    public readonly List<Camera> cameras = new(4);
    public int particleCollisions { get; internal set; }

    // Render lists are in order of joining (renderOrder): the compaction looks only from the first destroyed
    // member's place on (the copies destroyed in play joined last).
    private long _nextRenderOrder;
    private long _firstDeadOrder = long.MaxValue;

    // Room kept beyond the lists' members: drawables of copies waiting for reuse (parked: they join when handed
    // out, and a destroyed copy leaves before it is parked again) and of objects built asleep (they join at their
    // first show). Joining moves one from the room into the list, so a first show or a reuse in play finds room.
    private int _parkedMeshes, _parkedEmitters, _sleepingMeshes, _sleepingEmitters;

    internal void Park((int meshes, int emitters) d, int sign)
    {
        _parkedMeshes += sign * d.meshes;
        _parkedEmitters += sign * d.emitters;
        if (sign > 0) KeepRoom();
    }

    internal void Sleeping(int meshes, int emitters)
    {
        _sleepingMeshes += meshes;
        _sleepingEmitters += emitters;
        KeepRoom();
    }

    internal void ClearParked() => _parkedMeshes = _parkedEmitters = _sleepingMeshes = _sleepingEmitters = 0;

    private void KeepRoom()
    {
        Room(meshes, _parkedMeshes + _sleepingMeshes);
        Room(particles, _parkedEmitters + _sleepingEmitters);
    }

    /// <summary>Grows the list when its members and the room kept for more no longer fit.</summary>
    private static void Room<T>(List<T> list, int kept)
    {
        int need = list.Count + kept;
        if (need > list.Capacity) list.Capacity = Math.Max(list.Capacity * 2, need);
    }

    internal void NoteDestroyed(Component c)
    {
        if (c.renderOrder != 0 && c.renderOrder < _firstDeadOrder) _firstDeadOrder = c.renderOrder;
    }

    internal void Add(Component c)
    {
        // Before its activation (which lists a mesh as shown, by this order).
        c.renderOrder = ++_nextRenderOrder;
        switch (c)
        {
            case MeshRenderer m:
                if (m.sleeping) { m.sleeping = false; _sleepingMeshes--; }
                Room(meshes, 1 + _parkedMeshes + _sleepingMeshes);
                meshes.Add(m);
                break;
            case LineRenderer l: lines.Add(l); break;
            case ParticleSystem p:
                if (p.sleeping) { p.sleeping = false; _sleepingEmitters--; }
                Room(particles, 1 + _parkedEmitters + _sleepingEmitters);
                particles.Add(p);
                ActiveLists.Register(p);
                break;
            case Light li: lights.Add(li); break;
            case LensFlare f: flares.Add(f); break;
            case TextMesh t: texts.Add(t); break;
            case TextElement te: textElements.Add(te); break;
            case BarWidget b: bars.Add(b); break;
            case InputField i: inputFields.Add(i); break;
            case Camera cam: cameras.Add(cam); break;
        }
    }

    internal void Compact()
    {
        long first = _firstDeadOrder;
        _firstDeadOrder = long.MaxValue;
        DropDestroyed(meshes, first);
        lines.RemoveAll(static c => c.gameObject.IsDestroyed);
        lights.RemoveAll(static c => c.gameObject.IsDestroyed);
        flares.RemoveAll(static c => c.gameObject.IsDestroyed);
        DropDestroyed(particles, first);
        texts.RemoveAll(static c => c.gameObject.IsDestroyed);
        textElements.RemoveAll(static c => c.gameObject.IsDestroyed);
        bars.RemoveAll(static c => c.gameObject.IsDestroyed);
        inputFields.RemoveAll(static c => c.gameObject.IsDestroyed);
        cameras.RemoveAll(static c => c.gameObject.IsDestroyed);
    }

    private static void DropDestroyed<T>(List<T> list, long first) where T : Component
    {
        if (first == long.MaxValue) return;
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        int lo = 0, hi = all.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (all[mid].renderOrder < first) lo = mid + 1;
            else hi = mid;
        }
        int w = lo;
        for (int r = lo; r < all.Length; r++)
        {
            var c = all[r];
            if (!c.gameObject.IsDestroyed) all[w++] = c;
        }
        if (w < all.Length) list.RemoveRange(w, all.Length - w);
    }

    internal void SetActive(ParticleSystem p, bool active) => _activeParticles.Set(p, active);

    internal void SetShown(MeshRenderer m, bool shown) => _shownMeshes.Set(m, shown);

    internal void SimulateParticles(World w, float dt)
    {
        var list = _activeParticles;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (!p.isVisible) continue;
            int version = list.version;
            p.Simulate(w, dt);
            // A collision callback may have activated or deactivated emitters: go on after this one, in order.
            if (list.version != version) i = list.IndexAfter(p.activeOrder) - 1;
        }
    }
}
