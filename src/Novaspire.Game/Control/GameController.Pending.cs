namespace Novaspire.Game.Control;

// Scaffolding so the controller compiles before the pools, the stage director and the dispenser exist.
// Each of these moves to its own file with its real behaviour; this file then goes away.
public partial class GameController
{
    private void BuildPools() { }
    public void SpawnHazard() { }
    public void explode(Vector3 position, Quaternion rotation) { }
}
