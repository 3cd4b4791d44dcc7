namespace Novaspire.Game.Player;

// The last work of the physics step: steering by finger or axes, the bank, and the slow-motion time scale.
public partial class PlayerController
{
    /// <summary>Degrees of roll per unit of sideways speed while the axes steer.</summary>
    public const float AxisRollFactor = -0.6f;
    /// <summary>Bank while the finger drags sideways.</summary>
    public const float TouchRoll = 25f;
    /// <summary>Distance in front of the main camera at which the finger's screen point becomes a world point (the play field).</summary>
    public const float FingerDepth = 47f;
    /// <summary>Fastest glide toward the finger, units per second.</summary>
    public const float GlideSpeed = 150f;
    /// <summary>The ship sits this far up the field from the finger so the finger does not cover it.</summary>
    public const float LeadDistance = 1.3f;
    public const float SlowMotion = 0.2f;

    /// <summary>The last frame in which a physics step ran the movement step.</summary>
    private long _movementFrame = -1;

    private void MovementStep()
    {
        _movementFrame = Time.frameCount;
        if (Input.touchCount < 1)
        {
            // The fire button plays the finger's part in the time scale: held, normal time; let go, slow motion.
            if (Input.GetButton(FireButton)) Time.timeScale = 1f;
            else if (Input.GetButtonUp(FireButton)) Time.timeScale = SlowMotion;
            var rb = m_rigidbody;
            if (rb == null) return;
            float h = Input.GetAxis("Horizontal");
            float v = Input.GetAxis("Vertical");
            rb.velocity = new Vector3(h, 0f, v) * speed;
            rb.position = boundary.Clamp(rb.position);
            rb.rotation = Quat.Euler(0f, 0f, rb.velocity.X * AxisRollFactor);
            return;
        }

        Time.timeScale = 1f;
        touch = Input.GetTouch(0);
        switch (touch.phase)
        {
            case TouchPhase.Began:
                transform.position += new Vector3(0f, 0f, LeadDistance);
                Time.timeScale = 1f;
                return;
            case TouchPhase.Moved:
                break;
            case TouchPhase.Ended:
                Time.timeScale = SlowMotion;
                return;
            default:
                return;
        }

        Time.timeScale = 1f;
        // Without a main camera there is no finger point to glide to; the lift and the bank still apply.
        var cam = Camera.main;
        if (cam != null)
        {
            var pointer = Input.mousePosition;
            var finger = cam.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, FingerDepth));
            var current = transform.position;
            var next = Vec.MoveTowards(current, finger, GlideSpeed * Time.deltaTime);
            // The glide is taken in the ship's own axes, as the bank leaves them.
            transform.Translate(next - current);
        }
        transform.position += new Vector3(0f, 0f, LeadDistance);

        float dx = Input.GetTouch(0).deltaPosition.X;
        if (float.IsNaN(dx)) return;
        float roll = dx > 0f ? -TouchRoll : dx < 0f ? TouchRoll : 0f;
        if (m_rigidbody != null) m_rigidbody.rotation = Quat.Euler(0f, 0f, roll);
    }

    public override void Update()
    {
        // A stopped clock is the pause: a finger lifted or a fire button pressed meanwhile changes nothing.
        if (Time.timeScale == 0f || _movementFrame == Time.frameCount) return;
        // In slow motion most frames run no physics step; a finger lifted (or the fire button pressed or let go)
        // in such a frame would otherwise never change the time scale, because the next step no longer sees it.
        if (Input.touchCount < 1)
        {
            if (Input.GetButtonDown(FireButton)) Time.timeScale = 1f;
            else if (Input.GetButtonUp(FireButton)) Time.timeScale = SlowMotion;
            return;
        }
        if (Input.GetTouch(0).phase == TouchPhase.Ended) Time.timeScale = SlowMotion;
    }
}
