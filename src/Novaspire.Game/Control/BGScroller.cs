namespace Novaspire.Game.Control;

/// <summary>Slides the tiled star field endlessly along the world's forward axis.</summary>
public class BGScroller : Behaviour
{
    public float scrollSpeed;
    public float tileSizeZ = 10f;
    private Vector3 startPosition;

    public override void Start() => startPosition = transform.position;

    public override void Update()
    {
        if (tileSizeZ <= 0f) return;
        float offset = Mathf.Repeat(Time.time * scrollSpeed, tileSizeZ);
        transform.position = startPosition + Vec.Forward * offset;
    }
}

/// <summary>Gives the level geometry a constant velocity along its forward axis, once, at start.</summary>
public class Mover1 : LaunchAtStart { }

/// <summary>Jitters the camera while <see cref="shakeDuration"/> runs down, then rests it at its original place.</summary>
public class CameraShake : Behaviour
{
    public Transform? camTransform;
    public float shakeDuration;
    public float shakeAmount = 0.4f;
    public float decreaseFactor = 1.0f;
    private Vector3 originalPos;

    public override void Awake() => camTransform ??= transform;

    public override void OnEnable() => originalPos = camTransform!.localPosition;

    public override void Update()
    {
        if (shakeDuration > 0f)
        {
            camTransform!.localPosition = originalPos + Rand.insideUnitSphere * shakeAmount;
            shakeDuration -= Time.deltaTime * decreaseFactor;
        }
        else
        {
            shakeDuration = 0f;
            camTransform!.localPosition = originalPos;
        }
    }
}
