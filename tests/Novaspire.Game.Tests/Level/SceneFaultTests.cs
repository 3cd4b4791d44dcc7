/*
 * Builds a scene object with one part left out, runs it for 120 frames and checks that it survives
 * with exactly one warning. Each theory row picks a fault, the switch assembles the matching
 * object, and a warning tap keyed on that object's quoted name supplies the count and the last
 * line.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Enemies;
using Novaspire.Game.Enemies.Damage;
using Novaspire.Game.Scenes;
using Novaspire.Game.Tests.Control;

namespace Novaspire.Game.Tests.Level;

/// <summary>A boss or trap built without a part it needs still runs, and says so once.</summary>
[Collection(ControllerCollection.Name)]
public class SceneFaultTests
{
    public enum Fault { BossWithoutBar, BossWithoutWeapon, TrapWithoutLight }

    [Theory]
    [InlineData(Fault.BossWithoutBar, "BossHealthBar")]
    [InlineData(Fault.BossWithoutWeapon, "WeaponController_boss")]
    [InlineData(Fault.TrapWithoutLight, "no light")]
    public void A_missing_part_is_named_once_and_the_frames_go_on(Fault fault, string named)
    {
        string name = "fault_probe_" + fault;
        // Opened before the world and the object exist, so a warning raised while the components
        // are being added is counted too. Being declared first, it is also disposed after the
        // world.
        using var tap = new WarningTap("'" + name + "'");
        using var w = new World(new WorldOptions { seed = 1 });
        Build.MainCamera(w);
        Build.Controller(w);
        var go = new GameObject(w, name);
        Build.Body(go, kinematic: true);
        Build.Box(go, new Vector3(2, 1, 2));
        switch (fault)
        {
            case Fault.BossWithoutBar:
                go.AddComponent(new WeaponController_boss());
                go.AddComponent(new Destroy_final_boss { enemy_life = 100f });
                break;
            case Fault.BossWithoutWeapon:
                var bar = new GameObject(w, "bar");
                go.AddComponent(new Destroy_final_boss { enemy_life = 100f, BossHealthBar = bar });
                break;
            case Fault.TrapWithoutLight:
                Build.Mesh(go, MeshShape.Cube, Novaspire.Engine.Color.red);
                go.AddComponent<laser_beam_resize>();
                break;
        }
        // 120 frames of 0.02 s make 2.4 simulated seconds, so a warning repeated on each frame
        // would push the count far past 1.
        for (int i = 0; i < 120; i++) w.Frame(0.02f);
        Assert.Equal(1, tap.count);
        Assert.Contains(named, tap.lastLine);
        Assert.False(go.IsDestroyed);
    }
}
