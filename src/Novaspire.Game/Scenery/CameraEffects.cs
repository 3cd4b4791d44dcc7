using Novaspire.Game.Control;

namespace Novaspire.Game.Scenery;

/// <summary>Lets the camera follow its target sideways with a critically damped lag; height and depth stay put.</summary>
public class CameraMove : Behaviour
{
    public Transform? camtarget;
    public float smoothTime = 0.3f;
    private Transform? thisTransform;
    private Vector2 velocity;

    /// <summary>The follow speed along x, carried from frame to frame.</summary>
    public float followSpeed => velocity.X;

    public override void Start() => thisTransform = transform;

    public override void Update()
    {
        if (thisTransform == null || camtarget == null) return;
        var p = thisTransform.position;
        float v = velocity.X;
        float x = Follow(p.X, camtarget.position.X, ref v, smoothTime, Time.deltaTime);
        velocity.X = v;
        thisTransform.localPosition = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>
    /// One critically damped step toward <paramref name="target"/> without a speed limit. Unlike the usual form,
    /// a snap onto the target sets the speed to 0 directly, so a paused frame (dt 0) cannot turn it into NaN.
    /// </summary>
    public static float Follow(float x, float target, ref float v, float smoothTime, float dt)
    {
        float omega = 2f / MathF.Max(0.0001f, smoothTime);
        float k = omega * dt;
        float e = 1f / (1f + k + 0.48f * k * k + 0.235f * k * k * k);
        float c = x - target;
        float s = (v + omega * c) * dt;
        float newV = (v - omega * s) * e;
        float newX = target + (c + s) * e;
        if (target - x > 0f == newX > target)
        {
            v = 0f;
            return target;
        }
        v = newV;
        return newX;
    }
}

/// <summary>
/// Keeps a full-screen material in a camera's post effects so the renderer runs each frame through it. The engine
/// has no image copy: the desktop renderer applies every material of <see cref="Camera.postEffects"/> after it draws
/// the world, so "copy through the material" means the material stays in that list while this is enabled.
/// </summary>
public abstract class PostEffectBase : Behaviour
{
    private Camera? _attachedTo;
    private Material? _attached;

    /// <summary>The material to run the picture through this frame (null: none).</summary>
    protected abstract Material? EffectMaterial { get; }

    /// <summary>The camera the effect goes on: this object's own, else the main camera.</summary>
    protected Camera? TargetCamera => GetComponent<Camera>() ?? Camera.main;

    public override void OnEnable() => Attach();

    public override void OnDisable() => Detach();

    public override void OnDestroy() => Detach();

    /// <summary>After the camera renders: the material is (still) in place for the next picture.</summary>
    public override void OnAfterRender() => Attach();

    /// <summary>Puts the current material in the camera's list once (replacing one this component added before).</summary>
    protected void Attach()
    {
        var cam = TargetCamera;
        var m = EffectMaterial;
        if (ReferenceEquals(cam, _attachedTo) && ReferenceEquals(m, _attached)) return;
        Detach();
        if (cam == null || m == null) return;
        if (!cam.postEffects.Contains(m)) cam.postEffects.Add(m);
        _attachedTo = cam;
        _attached = m;
    }

    private void Detach()
    {
        if (_attachedTo != null && _attached != null) _attachedTo.postEffects.Remove(_attached);
        _attachedTo = null;
        _attached = null;
    }
}

/// <summary>Passes every rendered frame through a material chosen in the scene.</summary>
public class CameraShader : PostEffectBase
{
    public Material? material;

    protected override Material? EffectMaterial => material;
}

/// <summary>Draws outlines over the rendered frame with an edge-detecting material sized to the screen.</summary>
public class PostProcessing_Sobel : PostEffectBase
{
    /// <summary>The outline shader the scene's renderer provides.</summary>
    public const string ShaderName = "Zuvev-Oradur/SobelOutline";

    private Material? sobelMat;
    public float SobelResolution = 1f;
    public Color outlineColor = new(0f, 0f, 0f, 1f);

    /// <summary>The outline material, once created at start.</summary>
    public Material? outlineMaterial => sobelMat;

    protected override Material? EffectMaterial => sobelMat;

    public override void Start()
    {
        var main = Camera.main;
        if (main != null) main.renderDepthTexture = true;
        var shader = Material.FindShader(ShaderName);
        if (shader == null) return;
        sobelMat = new Material(shader);
        SetProperties();
        Attach();
    }

    public override void OnAfterRender()
    {
        SetProperties();
        base.OnAfterRender();
    }

    private void SetProperties()
    {
        if (sobelMat == null) return;
        sobelMat.SetFloat(MaterialProps._ResX, SobelResolution * Screen.width);
        sobelMat.SetFloat(MaterialProps._ResY, SobelResolution * Screen.height);
        sobelMat.SetColor(MaterialProps._Outline, outlineColor);
    }
}
