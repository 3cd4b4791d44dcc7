/*
 * Simulates particle emitters on the CPU, in world space, together with the settings each emitter
 * reads. Play resets the clock and may fire a burst. Each Simulate call then emits by rate, ages
 * and moves the particles, and drops those that expired or hit something. Live particles fill the
 * front of one buffer, slots 0 up to _count, and everything that adds or removes particles keeps
 * them packed there. CaptureBuilt and RestoreBuilt save and put back the settings, so an emitter
 * can be reused with its buffer.
 */
namespace Novaspire.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;
}

/// <summary>The emitter's main settings.</summary>
public sealed class ParticleMain
{
    public float duration = 1f;
    public bool loop;
    public float startSpeed = 5f;
    /// <summary>
    /// A negative value means each particle starts at exactly startSpeed; from zero up, the speed
    /// is drawn between this and startSpeed.
    /// </summary>
    public float startSpeedMin = -1f;
    public float startLifetime = 1f;
    public float startSize = 0.3f;
    public Color startColor = Color.white;
    /// <summary>Colour at the end of a particle's life (the blend runs from <see cref="startColor"/>).</summary>
    public Color endColor = new(1, 1, 1, 0);
    public int maxParticles = 64;
    public float drag;
    public bool playOnAwake = true;

    internal ParticleMain Clone() => (ParticleMain)MemberwiseClone();

    /// <summary>
    /// Copies into the existing object because the emitter's settings fields are readonly. Clone
    /// picks up a new field by itself, but here it must be added by hand, or a reused emitter keeps
    /// its last value.
    /// </summary>
    internal void CopyFrom(ParticleMain o)
    {
        duration = o.duration; loop = o.loop; startSpeed = o.startSpeed; startSpeedMin = o.startSpeedMin;
        startLifetime = o.startLifetime; startSize = o.startSize; startColor = o.startColor; endColor = o.endColor;
        maxParticles = o.maxParticles; drag = o.drag; playOnAwake = o.playOnAwake;
    }
}

public sealed class ParticleEmission
{
    public bool enabled = true;
    public float rateOverTime = 10f;
    /// <summary>Particles emitted at once when the emitter starts playing.</summary>
    public int burstCount;

    internal ParticleEmission Clone() => (ParticleEmission)MemberwiseClone();

    internal void CopyFrom(ParticleEmission o)
    {
        enabled = o.enabled; rateOverTime = o.rateOverTime; burstCount = o.burstCount;
    }
}

public enum ParticleShapeKind { Sphere, Cone, Point }

public sealed class ParticleShape
{
    public ParticleShapeKind kind = ParticleShapeKind.Sphere;
    /// <summary>Half-angle of the cone in degrees (cones emit along the object's forward).</summary>
    public float angle = 25f;
    public float radius = 0.1f;

    internal ParticleShape Clone() => (ParticleShape)MemberwiseClone();

    internal void CopyFrom(ParticleShape o)
    {
        kind = o.kind; angle = o.angle; radius = o.radius;
    }
}

public sealed class ParticleCollision
{
    /// <summary>When on, a particle touching a live collider of another object is removed and the emitter's
    /// components receive <see cref="Behaviour.OnParticleCollision"/> with that object.</summary>
    public bool enabled;

    internal ParticleCollision Clone() => (ParticleCollision)MemberwiseClone();

    internal void CopyFrom(ParticleCollision o) => enabled = o.enabled;
}

/// <summary>
/// A particle emitter simulated by the engine (so that collisions work headless); the desktop draws its particles
/// as additive glowing quads.
/// </summary>
public sealed class ParticleSystem : Component
{
    public readonly ParticleMain main = new();
    public readonly ParticleEmission emission = new();
    public readonly ParticleShape shape = new();
    public readonly ParticleCollision collision = new();
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _elapsed;
    /// <summary>
    /// Fraction of a particle owed by the emission rate, carried between steps. At rate 10 and
    /// steps of 0.016 s it grows by 0.16, so the seventh step reaches 1.12, emits one and keeps
    /// 0.12.
    /// </summary>
    private float _emitDebt;
    private bool _playing;
    // Per thread: worlds on different threads (parallel tests, a headless run beside the window) simulate at once.
    [ThreadStatic] private static List<Collider>? _overlaps;

    public bool isPlaying => _playing;
    public int particleCount => _count;
    /// <summary>
    /// A view onto the live buffer, not a copy: later steps and emissions write to the same slots.
    /// </summary>
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);
    public float startSpeed { get => main.startSpeed; set => main.startSpeed = value; }

    public bool isVisible => enabled && IsAttached && gameObject.activeInHierarchy && !gameObject.IsDestroyed;

    internal override void EngineAwake()
    {
        gameObject.world.render.Add(this);
        EnsureCapacity();
        // The collision test's list, made with the emitter rather than at its first grain's hit.
        if (collision.enabled) _overlaps ??= new List<Collider>(8);
    }

    internal override void EngineActivated()
    {
        gameObject.world.render.SetActive(this, true);
        if (main.playOnAwake) Play();
    }

    /// <summary>
    /// Live particles vanish at once here, unlike with Stop, which lets them live out their time.
    /// </summary>
    internal override void EngineDeactivated()
    {
        gameObject.world.render.SetActive(this, false);
        _playing = false;
        _count = 0;
    }

    internal override void EngineDestroyed() => gameObject.world.render.SetActive(this, false);

    internal override void PrepareSpare() => EnsureCapacity();

    private sealed record Built(ParticleMain main, ParticleEmission emission, ParticleShape shape, ParticleCollision collision);

    /// <summary>
    /// The settings are cloned so that changes made to the emitter in play don't reach the saved
    /// state.
    /// </summary>
    internal override object? CaptureBuilt() => new Built(main.Clone(), emission.Clone(), shape.Clone(), collision.Clone());

    /// <summary>Settings as built, no particles, not playing; the particle buffer is kept (cleared) for reuse.</summary>
    internal override void RestoreBuilt(object? state)
    {
        var b = (Built)state!;
        main.CopyFrom(b.main);
        emission.CopyFrom(b.emission);
        shape.CopyFrom(b.shape);
        collision.CopyFrom(b.collision);
        Array.Clear(_particles);
        _count = 0;
        _elapsed = 0f;
        _emitDebt = 0f;
        _playing = false;
    }

    private void EnsureCapacity()
    {
        // The buffer only grows, so lowering maxParticles later leaves the larger buffer, and with
        // it the limit Emit obeys.
        if (_particles.Length < main.maxParticles) _particles = new Particle[main.maxParticles];
    }

    public void Play()
    {
        EnsureCapacity();
        _playing = true;
        _elapsed = 0f;
        _emitDebt = 0f;
        if (emission.burstCount > 0) Emit(emission.burstCount);
    }

    public void Stop() => _playing = false;

    public void Clear() => _count = 0;

    /// <summary>
    /// Works whether or not the emitter is playing. Particles that don't fit in the buffer are
    /// dropped without notice.
    /// </summary>
    public void Emit(int n)
    {
        if (!IsAttached) return;
        EnsureCapacity();
        var rng = gameObject.world.rng;
        var t = transform;
        var origin = t.position;
        for (int i = 0; i < n && _count < _particles.Length; i++)
        {
            // A unit direction. For the sphere, the small z offset keeps a sample at the exact
            // centre from normalising to zero; it then points along world forward.
            Vector3 dir;
            if (shape.kind == ParticleShapeKind.Cone)
            {
                // The square root spreads directions about evenly over the cone's cross-section;
                // without it they would crowd around the axis. With angle 25, a random value of
                // 0.25 gives 12.5 degrees.
                float a = shape.angle * Mathf.Deg2Rad * MathF.Sqrt(rng.value);
                float phi = rng.Range(0f, MathF.PI * 2f);
                var local = new Vector3(MathF.Sin(a) * MathF.Cos(phi), MathF.Sin(a) * MathF.Sin(phi), MathF.Cos(a));
                dir = t.TransformDirection(local);
            }
            else if (shape.kind == ParticleShapeKind.Point) dir = t.forward;
            else dir = Vec.Normalized(rng.insideUnitSphere + new Vector3(0, 0, 1e-4f));
            float speed = main.startSpeedMin >= 0f ? rng.Range(main.startSpeedMin, main.startSpeed) : main.startSpeed;
            _particles[_count++] = new Particle
            {
                position = origin + dir * shape.radius,
                velocity = dir * speed,
                age = 0f,
                lifetime = main.startLifetime * rng.Range(0.7f, 1f),
                size = main.startSize * rng.Range(0.6f, 1f),
            };
        }
    }

    internal void Simulate(World w, float dt)
    {
        // Emission comes before movement, so new particles are already aged and moved by dt in
        // this same step.
        if (_playing)
        {
            _elapsed += dt;
            if (emission.enabled && emission.rateOverTime > 0f)
            {
                _emitDebt += emission.rateOverTime * dt;
                int n = (int)_emitDebt;
                if (n > 0) { _emitDebt -= n; Emit(n); }
            }
            if (!main.loop && _elapsed >= main.duration) _playing = false;
        }
        // This form stays between 0 and 1 for any step length, so drag can slow a particle but
        // never reverse it. Drag 2 with dt 0.1 gives about 0.83.
        float dragFactor = main.drag > 0f ? 1f / (1f + main.drag * dt) : 1f;
        // Next slot for a survivor. It never passes the read index, so packing in place is safe
        // and keeps the order: if the second of three expires, the third moves to slot 1 and the
        // count becomes 2.
        int k = 0;
        if (!collision.enabled)
        {
            // Nothing runs between the particles: move them in place (a factor of 1 would change no bit).
            var ps = _particles;
            int n = _count;
            bool drag = dragFactor != 1f;
            for (int i = 0; i < n; i++)
            {
                ref var p = ref ps[i];
                p.age += dt;
                if (p.age >= p.lifetime) continue;
                if (drag) p.velocity *= dragFactor;
                p.position += p.velocity * dt;
                if (k != i) ps[k] = p;
                k++;
            }
            _count = k;
            return;
        }
        var go = gameObject;
        // Collision handlers run inside this loop and may call Emit, so the particle is handled as
        // a copy, and the buffer and count are read afresh on each pass.
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            p.velocity *= dragFactor;
            p.position += p.velocity * dt;
            if (collision.enabled && HitsSomething(w, go, p.position, p.size * 0.5f)) continue;
            _particles[k++] = p;
        }
        _count = k;
    }

    private bool HitsSomething(World w, GameObject self, Vector3 pos, float radius)
    {
        var overlaps = _overlaps ??= new List<Collider>(8);
        overlaps.Clear();
        w.physics.OverlapSphere(pos, radius, overlaps);
        for (int i = 0; i < overlaps.Count; i++)
        {
            var c = overlaps[i];
            // A collider belonging to a rigidbody is reported as the body's object, which may
            // differ from the one holding the collider.
            var other = c.attachedRigidbody != null ? c.attachedRigidbody.gameObject : c.gameObject;
            // Anything under the emitter's own root is ignored, so an effect doesn't collide with
            // the object that carries it.
            if (ReferenceEquals(other, self) || other.transform.root == self.transform.root) continue;
            w.render.particleCollisions++;
            var comps = self.components;
            for (int j = 0; j < comps.Count; j++)
            {
                if (comps[j] is not Behaviour b || !b.isActiveAndEnabled) continue;
                // An exception in one handler is logged, and the remaining components are still
                // told.
                try { b.OnParticleCollision(other); }
                catch (Exception e) { Log.Exception(b, "OnParticleCollision", e); }
            }
            // The first foreign object ends the search, so a particle reports one hit at most, and
            // the shared list isn't read again after handlers have run.
            return true;
        }
        return false;
    }
}
