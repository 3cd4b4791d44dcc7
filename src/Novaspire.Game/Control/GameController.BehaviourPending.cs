namespace Novaspire.Game.Control;

// Scaffolding until the controller's effect spawners and player damage land; those files replace this one.
public partial class GameController
{
    public void explode_rocket(Vector3 position, Quaternion rotation) { }
    public void player_shot_beam() { }
}
