namespace Novaspire.Game.Enemies;

// Stand-ins for the enemy manoeuvre, weapon and missile components, which live with the enemy behaviour code.
// They exist only so the hit handlers build before those classes land; each goes when its real class arrives.
public class EvasiveManeuver : Behaviour { }
public class EvasiveManeuver_laserbot : Behaviour { }
public class EvasiveManeuver_d88 : Behaviour { }
public class WeaponController : Behaviour { public void Shoot() { } }
public class WeaponController_droid_brain : Behaviour { public void Shoot() { } }
public class WeaponController_raven : Behaviour { public void Shoot() { } }
public class WeaponController_d66 : Behaviour { public void Shoot() { } }
public class WeaponController_d58 : Behaviour { public void Shoot() { } }
public class WeaponController_big_brain : Behaviour { public void Shoot() { } }
public class WeaponController_boss : Behaviour { public void Shoot() { } }
public class WeaponController_laserbolt_sting : Behaviour { public void ShootBolts() { } }
public class Mover_rocket_enemy : Behaviour { }
