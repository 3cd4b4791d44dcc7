using Novaspire.Game.Control;

namespace Novaspire.Game.Scenery;

/// <summary>Tilts the sun toward the pointer, a few degrees at most, with a smoothed follow and no roll.</summary>
public class PanWM_sun : Behaviour
{
    public Vector2 degrees = new(5f, 3f);
    public float range = 1f;
    private Transform? mTrans;
    private Quaternion mStart = Quaternion.Identity;
    private Vector2 mRot;

    /// <summary>The smoothed pointer offset, each axis in −1..1.</summary>
    public Vector2 offset => mRot;

    public override void Start()
    {
        mTrans = transform;
        mStart = mTrans.localRotation;
    }

    public override void Update()
    {
        if (mTrans == null) return;
        float dt = Time.deltaTime;
        var p = Input.mousePosition;
        float halfW = Screen.width * 0.5f, halfH = Screen.height * 0.5f;
        if (range < 0.1f) range = 0.1f;
        float ox = halfW > 0f ? Mathf.Clamp((p.X - halfW) / halfW / range, -1f, 1f) : 0f;
        float oy = halfH > 0f ? Mathf.Clamp((p.Y - halfH) / halfH / range, -1f, 1f) : 0f;
        float f = Mathf.Clamp01(dt * 5f);
        mRot = new Vector2(mRot.X + (ox - mRot.X) * f, mRot.Y + (oy - mRot.Y) * f);
        mTrans.localRotation = mStart * Quat.Euler(-mRot.Y * degrees.Y, mRot.X * degrees.X, 0f);
        var e = mTrans.eulerAngles;
        mTrans.eulerAngles = new Vector3(e.X, e.Y, 0f);
    }
}

/// <summary>Turns the sun slowly about its own vertical axis at a rate drawn at start.</summary>
public class rotation_sun : Behaviour
{
    private float rot_speed;

    public float turnRate => rot_speed;

    public override void Start() => rot_speed = Rand.Range(6f, 10f);

    public override void Update() => transform.Rotate(Vec.Up, Time.deltaTime * rot_speed);
}

/// <summary>Cycles the sun's glow texture through the "luma" textures at a fixed rate, as a loop.</summary>
public class sun_luminance : Behaviour
{
    public const string Folder = "luma";

    public Material? goMaterial;
    private string[] objects = Array.Empty<string>();
    private string[] textures = Array.Empty<string>();
    private float speed = 10f;
    private float time;
    private int prev_time;
    private MeshRenderer? _renderer;

    /// <summary>The index of the texture shown.</summary>
    public int shown => prev_time;

    public override void Start()
    {
        objects = TextureFolders.LoadAll(Folder);
        textures = objects;
        _renderer = GetComponent<MeshRenderer>();
    }

    public override void Update()
    {
        time += Time.deltaTime * speed;
        int i = Mathf.RoundToInt(time);
        if (i == prev_time) return;
        prev_time = i;
        if (i >= textures.Length)
        {
            time = 0f;
            prev_time = 0;
        }
        if (textures.Length > 0 && _renderer != null) _renderer.material.SetTexture(MaterialProps._Illum, textures[prev_time]);
    }
}

/// <summary>Blends its light from red to white and back over an 8-second cycle (white for most of it).</summary>
public class light_color_change : Behaviour
{
    public Light? lt;

    public override void Start() => lt = GetComponent<Light>();

    public override void Update()
    {
        if (lt != null) lt.color = Color.Lerp(Color.red, Color.white, Mathf.PingPong(Time.time, 4f));
    }
}

/// <summary>Swings its light between magenta and red every 2 seconds.</summary>
public class light_color_change_raven : Behaviour
{
    public Light? lt;

    public override void Start() => lt = GetComponent<Light>();

    public override void Update()
    {
        if (lt != null) lt.color = Color.Lerp(Color.magenta, Color.red, Mathf.PingPong(Time.time, 1f));
    }
}

/// <summary>Pulses its light's intensity between −0.4 and 1.4 with period <see cref="duration"/>.</summary>
public class light_flicker : Behaviour
{
    public float duration = 1f;
    public Light? lt;

    public override void Start() => lt = GetComponent<Light>();

    public override void Update()
    {
        if (lt != null) lt.intensity = Intensity(Time.time, duration);
    }

    public static float Intensity(float time, float duration) => MathF.Cos(2f * MathF.PI * time / duration) * 0.9f + 0.5f;
}
