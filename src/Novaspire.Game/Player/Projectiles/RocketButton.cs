using Novaspire.Game.Control;

namespace Novaspire.Game.Player;

/// <summary>
/// The HUD's rocket button: while a finger is down, a ray from the main camera through the first touch that hits
/// the button launches the homing missile (every such frame asks again; the ship decides whether one is ready).
/// </summary>
public class shoot_rocket : Behaviour
{
    public GameObject? player;
    private PlayerController? playerController;

    public override void Awake()
    {
        var mr = GetComponent<MeshRenderer>();
        if (mr != null) mr.enabled = false;
    }

    public override void Start()
    {
        player = GameObject.FindWithTag(Tags.Player);
        playerController = player != null ? player.GetComponent<PlayerController>() : null;
    }

    public override void Update()
    {
        if (Input.touchCount < 1) return;
        var cam = Camera.main;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(Input.GetTouch(0).position);
        if (!Physics.Raycast(ray, out var hit)) return;
        if (!hit.collider.gameObject.CompareTag(Tags.rocket_trigger)) return;
        if (playerController == null && player != null) playerController = player.GetComponent<PlayerController>();
        playerController?.shoot_homming();
    }
}
