namespace Novaspire.Game.Control;

// Scaffolding so the controller compiles before the stage director lands; the director replaces this file.
public partial class GameController
{
    public void SpawnHazard() { }
}
