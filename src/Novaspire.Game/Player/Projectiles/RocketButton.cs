using Novaspire.Game.Control;

namespace Novaspire.Game.Player;

/// <summary>
/// The HUD's rocket button: while a finger that went down on the button is on it, the homing missile is launched
/// (every such frame asks again; the ship decides whether one is ready).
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
        if (!Frontend.TapTest.Hits(Tags.rocket_trigger)) return;
        if (playerController == null && player != null) playerController = player.GetComponent<PlayerController>();
        playerController?.shoot_homming();
    }
}
