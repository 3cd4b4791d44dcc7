/*
 * Forwards the controller's spawn, shower and power-up calls to the StageDirector on the same
 * object, keeping no state here. The director property finds or adds that component on first use,
 * so a call never meets a null director. In "Game", Start hands the director its templates through
 * BuildPools before the first FixedUpdate tick asks for a spawn.
 */
namespace Novaspire.Game.Control;

// The stage director's operations, by the names the scene and its components call; the director does the work.
public partial class GameController
{
    /// <summary>
    /// Compile-time aliases, so these values cannot drift from the director's.
    /// </summary>
    public const float MeteorShowerSeconds = StageDirector.MeteorShowerSeconds;
    public const float DroidShowerSeconds = StageDirector.DroidShowerSeconds;
    public const float LevelSpeed = StageDirector.LevelSpeed;
    public const float BackgroundScroll = StageDirector.BackgroundScroll;

    /// <summary>
    /// FixedUpdate calls this once as a wave opens, then after each spawnWait until hazardCount is
    /// reached: with the default 3, three calls, then six in the next wave.
    /// </summary>
    public void SpawnHazard() => director.SpawnHazard();
    public void SpawnRandomEnemy(int seed) => director.SpawnRandomEnemy(seed);
    /// <summary>
    /// Only hands back the routine; the caller must pass it to StartCoroutine for its waits to run.
    /// </summary>
    public IEnumerator<Wait> meteor_shower_end() => director.meteor_shower_end();
    public IEnumerator<Wait> droids_shower_end() => director.droids_shower_end();
    public IEnumerator<Wait> WaitEnable() => director.WaitEnable();
    public void stopElectric_pulse() => director.stopElectric_pulse();

    public void Spawn_red_boogey() => director.Spawn_red_boogey();
    public void Spawn_ravens() => director.Spawn_ravens();
    public void Spawn_Torus_boggie_ray() => director.Spawn_Torus_boggie_ray();
    public void Spawn_enemy_droid_sphere() => director.Spawn_enemy_droid_sphere();
    public void Spawn_laserbots() => director.Spawn_laserbots();
    public void Spawn_laserbots_yellow() => director.Spawn_laserbots_yellow();
    public void Spawn_drone88() => director.Spawn_drone88();
    public void Spawn_drone66() => director.Spawn_drone66();
    public void Spawn_drone58() => director.Spawn_drone58();
    public void Spawn_brain() => director.Spawn_brain();
    public void Spawn_brains() => director.Spawn_brains();
    public void Spawn_brain_drones() => director.Spawn_brain_drones();
    public void Spawn_green_boogeys() => director.Spawn_green_boogeys();
    public void Spawn_sphere_mine() => director.Spawn_sphere_mine();
    public void Spawn_meteors() => director.Spawn_meteors();
    public void Spawn_torus() => director.Spawn_torus();
    public void Spawn_brain_boss() => director.Spawn_brain_boss();
    public void Spawn_electric_field() => director.Spawn_electric_field();

    // The power-up dispenser (a repeating invocation of the controller).
    public const float PowerUpLifetime = StageDirector.PowerUpLifetime;
    /// <summary>
    /// Start schedules this through MethodNames.Fire_up_pup, by default after 6 seconds and then
    /// every 8, so a rename must keep that constant matching.
    /// </summary>
    public void Fire_up_pup() => director.Fire_up_pup();
    public IEnumerator<Wait> disable_powerup(int index) => director.disable_powerup(index);
}
