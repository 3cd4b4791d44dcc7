/*
 * Checks what touching each tagged pickup or level trigger does to the ship's weapon fields, the
 * controller's weapon flags, the stage and the collected count. A test touches the fixture with a
 * tag, reads the state at once, then runs game time to just before and just after a timer is due.
 * Weapon state is split between PlayerController (mode, gun levels) and gc.weapons (damage, beams,
 * rocket flags), and a pickup may write to both. Timers from separate pickups run side by side, so
 * an early one can end an effect that a later pickup began.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Player;

namespace Novaspire.Game.Tests.Player;

/// <summary>
/// Test classes in one xUnit collection run one after another, which matters for state held in
/// statics.
/// </summary>
[Collection(PlayerStaticsCollection.Name)]
public class PickupTests
{
    /// <summary>A ship in the middle of things: rapid fire, mega gun, mini-gun level 1, both beams on.</summary>
    private static ShipFixture Loaded()
    {
        // The fields start at values that most pickups would change, so a reset can be told from a
        // field left alone. The railgun and shoot flags start at 0 for the same reason, as some
        // rows expect 1.
        var f = new ShipFixture();
        var pc = f.pc;
        pc.selectshot = 9;
        pc.minigun_flag = 1;
        pc.minigun_count = 1;
        pc.railgun_flag = 0;
        pc.megashot_flag = 1;
        pc.rapid_count = 1;
        pc.plasma_count = 1;
        f.gc.weapons.beam_flag = 1;
        f.gc.weapons.beam_flag_green = 1;
        f.gc.weapons.shoot_flag = 0;
        return f;
    }

    /// <summary>
    /// The railgun and mini-gun rows are add-ons: mode 9, the mega gun, the rapid level and both
    /// beams stay as Loaded set them. The other rows choose a new mode and clear the beams. The
    /// mega gun row alone lowers the mini-gun flag but keeps its count of 1.
    /// </summary>
    [Theory]
    //          tag                      mode dmg  mini count rail mega rapid plasma clears-beams
    [InlineData(Tags.Powerup1,              1,  60, 0, 0, 0, 0, 0, 1, true)]
    [InlineData(Tags.Powerup_double,        2,  75, 0, 0, 0, 0, 0, 1, true)]
    [InlineData(Tags.power_up_plasma,       3, 150, 0, 0, 0, 0, 0, 2, true)]
    [InlineData(Tags.power_up_tripple,      4,  90, 0, 0, 0, 0, 0, 1, true)]
    [InlineData(Tags.power_up_quad,         8,  80, 0, 0, 0, 0, 0, 1, true)]
    [InlineData(Tags.power_up_rapid,        9,  85, 0, 0, 0, 0, 2, 1, true)]
    [InlineData(Tags.powerup_megagun,      10, 200, 0, 1, 0, 1, 0, 1, true)]
    [InlineData(Tags.power_up_railgun,      9,  80, 0, 0, 1, 1, 1, 1, false)]
    [InlineData(Tags.powerup_minigun,       9,  80, 1, 2, 0, 1, 1, 1, false)]
    public void Weapon_pickups_set_the_weapon_state_and_the_damage_of_every_bolt(string tag, int mode, int damage,
        int minigun, int minigunCount, int railgun, int mega, int rapid, int plasma, bool clearsBeams)
    {
        using var f = Loaded();
        f.Touch(tag);
        var pc = f.pc;
        Assert.Equal(mode, pc.selectshot);
        Assert.Equal(damage, f.gc.weapons.damage);
        Assert.Equal(minigun, pc.minigun_flag);
        Assert.Equal(minigunCount, pc.minigun_count);
        Assert.Equal(railgun, pc.railgun_flag);
        Assert.Equal(mega, pc.megashot_flag);
        Assert.Equal(rapid, pc.rapid_count);
        Assert.Equal(plasma, pc.plasma_count);
        // Loaded starts with both beams on and the main gun off, (1, 1, 0). A pickup that clears
        // the beams must also give the main gun back, hence (0, 0, 1).
        Assert.Equal(clearsBeams ? (0, 0, 1) : (1, 1, 0), (f.gc.weapons.beam_flag, f.gc.weapons.beam_flag_green, f.gc.weapons.shoot_flag));
    }

    /// <summary>
    /// The two guns differ at the top level: the mini-gun stays at 2, while rapid fire goes from 2
    /// back to 1.
    /// </summary>
    [Theory]
    [InlineData(Tags.powerup_minigun, new[] { 1, 2, 2 })]
    [InlineData(Tags.power_up_rapid, new[] { 1, 2, 1 })]
    public void Repeated_pickups_step_the_gun_level(string tag, int[] levels)
    {
        using var f = new ShipFixture();
        var seen = new List<int>();
        // The expected levels serve here just as the number of pickups to make.
        foreach (var _ in levels)
        {
            f.Touch(tag);
            seen.Add(tag == Tags.powerup_minigun ? f.pc.minigun_count : f.pc.rapid_count);
        }
        Assert.Equal(levels, seen);
    }

    [Fact]
    public void The_mega_gun_keeps_the_mini_gun_level_for_a_later_mini_gun_pickup()
    {
        using var f = new ShipFixture();
        f.Touch(Tags.powerup_minigun);
        f.Touch(Tags.powerup_megagun);
        // The flag drops while the count stays at 1, so the next mini-gun pickup goes on to level
        // 2 instead of starting again at 1. It leaves the mega gun's mode 10 in place.
        Assert.Equal((0, 1), (f.pc.minigun_flag, f.pc.minigun_count));
        f.Touch(Tags.powerup_minigun);
        Assert.Equal((1, 2), (f.pc.minigun_flag, f.pc.minigun_count));
        Assert.Equal(10, f.pc.selectshot);
    }

    [Fact]
    public void Rocket_pickups_arm_their_weapons_and_the_button_shows()
    {
        using var f = new ShipFixture();
        f.Touch(Tags.power_up_rocket);
        Assert.True(f.rocketButton.enabled);
        Assert.Equal((2, 0, 1), (f.pc.rockettshot, f.pc.rocket_away, f.gc.weapons.shoot_rocket_flag));
        // 12 is a marker that a pickup arming its weapon overwrites with 0. Used again below, it
        // shows by surviving that nothing was armed.
        f.pc.rocket_away = 12;
        f.Touch(Tags.power_up_rocket_double);
        Assert.Equal((2, 0, 1), (f.pc.rockettshot, f.pc.rocket_away, f.gc.weapons.shoot_rocket_flag_double));
        f.Touch(Tags.power_up_sting);
        Assert.Equal(1, f.gc.weapons.shoot_rocket_flag_sting);

        // With all three armed another rocket pickup does nothing.
        f.pc.rocket_away = 12;
        // The button is switched off by hand so that a pickup which still acted would be seen
        // turning it on.
        f.rocketButton.enabled = false;
        f.Touch(Tags.power_up_rocket);
        f.Touch(Tags.power_up_rocket_double);
        Assert.Equal(12, f.pc.rocket_away);
        Assert.False(f.rocketButton.enabled);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    public void Sting_rockets_are_not_armed_while_a_beam_is_on(int red, int green)
    {
        using var f = new ShipFixture();
        f.gc.weapons.beam_flag = red;
        f.gc.weapons.beam_flag_green = green;
        f.Touch(Tags.power_up_sting);
        Assert.Equal(0, f.gc.weapons.shoot_rocket_flag_sting);
        // 36 seconds goes past the 35-second sting timer, so the flag is also checked after any
        // late change that timer could make.
        f.Run(36f);
        Assert.Equal(0, f.gc.weapons.shoot_rocket_flag_sting);
    }

    [Fact]
    public void Each_sting_timer_ends_the_stings_35_seconds_after_its_own_pickup()
    {
        // The pickups come at 0 and 20 s, so their timers end at 35 and 55 s. The checks fall at
        // 34.9 and 35.1 s. The flag is then raised by hand, and its drop by 55.1 s shows that the
        // second timer was still running.
        using var f = new ShipFixture();
        f.Touch(Tags.power_up_sting);
        f.Run(20f);
        f.Touch(Tags.power_up_sting);
        f.Run(14.9f);
        Assert.Equal(1, f.gc.weapons.shoot_rocket_flag_sting);
        f.Run(0.2f);
        Assert.Equal(0, f.gc.weapons.shoot_rocket_flag_sting); // the later pickup did not extend it
        f.gc.weapons.shoot_rocket_flag_sting = 1;
        f.Run(20f);
        Assert.Equal(0, f.gc.weapons.shoot_rocket_flag_sting);
    }

    [Fact]
    public void Red_beam_pickups_each_end_the_beam_40_seconds_later()
    {
        // The pickups at 0 and 20 s stop the beam at 40 and 60 s, with checks at 39.9, 40.1 and
        // 60.1 s. Raising beam_flag by hand after the first stop makes the second one visible.
        using var f = new ShipFixture();
        f.Touch(Tags.beam_gun);
        Assert.Equal((0, 1, 0, 0), (f.gc.weapons.shoot_flag, f.gc.weapons.beam_flag, f.gc.weapons.beam_flag_green, f.gc.weapons.canFirePUP));
        Assert.Equal((10000f, 1f), (f.gc.weapons.muzzleFlashIntensity, f.gc.weapons.flareBrightness));
        f.Run(20f);
        f.Touch(Tags.beam_gun);
        f.Run(19.9f);
        Assert.Equal(1, f.gc.weapons.beam_flag);
        f.Run(0.2f);
        Assert.Equal((1, 0, 0, 1), (f.gc.weapons.shoot_flag, f.gc.weapons.beam_flag, f.gc.weapons.beam_flag_green, f.gc.weapons.canFirePUP));
        Assert.Equal((0f, 0f), (f.gc.weapons.muzzleFlashIntensity, f.gc.weapons.flareBrightness));
        f.gc.weapons.beam_flag = 1;
        f.Run(20f);
        Assert.Equal(0, f.gc.weapons.beam_flag); // the second stop routine ran on its own schedule
    }

    [Fact]
    public void The_green_beam_runs_30_seconds_then_brings_back_the_mode_held_before_it()
    {
        using var f = new ShipFixture();
        // Mode 4 differs from the starting mode 1, so its return shows that the mode was
        // remembered and not reset.
        f.pc.selectshot = 4;
        f.Touch(Tags.powerup_laser);
        Assert.Equal(6, f.pc.selectshot);
        Assert.Equal((0, 0, 1, 0), (f.gc.weapons.shoot_flag, f.gc.weapons.beam_flag, f.gc.weapons.beam_flag_green, f.gc.weapons.canFirePUP));
        Assert.Equal((1000f, 1f), (f.gc.weapons.muzzleFlashIntensity_green, f.gc.weapons.flareBrightness_green));
        f.Run(1f);
        Assert.True(f.pc.WeaponMesh(4)!.enabled);
        f.Touch(Tags.Powerup_double); // switches the mode at once and ends the beam
        Assert.Equal(2, f.pc.selectshot);
        Assert.Equal((1, 0, 0), (f.gc.weapons.shoot_flag, f.gc.weapons.beam_flag, f.gc.weapons.beam_flag_green));
        // The new weapon ends the beam at once but does not cancel its timer: canFirePUP stays 0
        // until that timer runs out.
        Assert.Equal(0, f.gc.weapons.canFirePUP);
        f.Run(1f);
        Assert.False(f.pc.WeaponMesh(4)!.enabled);
        // 1 + 1 + 27.9 s makes 29.9, and the next run reaches 30.1. The timer then puts back mode
        // 4 over the double shot taken in between, since it restores the mode held when the beam
        // was picked up.
        f.Run(27.9f);
        Assert.Equal(2, f.pc.selectshot);
        f.Run(0.2f);
        Assert.Equal(4, f.pc.selectshot);
        Assert.Equal(1, f.gc.weapons.canFirePUP);
        Assert.Equal((0f, 0f), (f.gc.weapons.muzzleFlashIntensity_green, f.gc.weapons.flareBrightness_green));
    }

    [Fact]
    public void The_red_beam_timer_cuts_a_later_green_beam_short()
    {
        using var f = new ShipFixture();
        f.Touch(Tags.beam_gun);
        f.Run(20f);
        f.Touch(Tags.powerup_laser);
        Assert.Equal((0, 1), (f.gc.weapons.beam_flag, f.gc.weapons.beam_flag_green));
        // Red is taken at 0 s and green at 20 s. At 40.1 s the red timer clears the green flag as
        // well, ten seconds before green's own timer, which restores mode 1 by 50.1 s.
        f.Run(20.1f);
        Assert.Equal(0, f.gc.weapons.beam_flag_green); // 40 s after the red pickup
        Assert.Equal(6, f.pc.selectshot);       // the mode comes back only with the green timer
        f.Run(10f);
        Assert.Equal(1, f.pc.selectshot);
    }

    [Theory]
    [InlineData(Tags.stageInitBoundary, 0f, 1)]
    [InlineData(Tags.core_boss_trigger, 5f, 2)]
    [InlineData(Tags.boundary_final, 5f, 5)]
    public void Level_triggers_advance_the_stage(string tag, float delay, int stage)
    {
        using var f = new ShipFixture();
        // Stage 7 is none of the expected results, so a trigger that did nothing or acted too
        // early is noticed.
        f.gc.stage = 7;
        f.Touch(tag);
        if (delay > 0f)
        {
            Assert.Equal(7, f.gc.stage);
            f.Run(delay - 0.1f);
            Assert.Equal(7, f.gc.stage);
            f.Run(0.2f);
        }
        Assert.Equal(stage, f.gc.stage);
    }

    [Fact]
    public void Stage_timers_stop_when_the_ship_is_gone()
    {
        using var f = new ShipFixture();
        f.gc.stage = 1;
        f.Touch(Tags.core_boss_trigger);
        f.Run(1f);
        // One of the five seconds has passed when the ship is switched off. The run goes on to 7
        // s, well past the time at which the stage would have become 2.
        f.ship.SetActive(false);
        f.Run(6f);
        Assert.Equal(1, f.gc.stage);
    }

    [Fact]
    public void Every_power_up_the_ship_collects_is_counted_and_nothing_else_is()
    {
        using var f = new ShipFixture();
        int before = GameStats.Of(f.w).powerupsCollected;
        foreach (var tag in new[] { Tags.Powerup1, Tags.beam_gun, Tags.power_up_rocket, Tags.powerup_laser, Tags.Enemy, Tags.stageInitBoundary })
            f.Touch(tag);
        // Six things are touched and four are power-ups; the enemy and the stage boundary must not
        // count. Comparing with the earlier total keeps the test independent of where the count
        // stood.
        Assert.Equal(before + 4, GameStats.Of(f.w).powerupsCollected);
    }
}
