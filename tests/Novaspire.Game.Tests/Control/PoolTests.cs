/*
 * Tests the object pools a game controller builds: the enemy and pickup lists on the director,
 * read by reflection, and the effect pools indexed by `EffectKind`. Tests with pools build a
 * `ControlFixture` in its default scene, place effects through the controller's spawners and then
 * read `activeSelf`, `position` and the pool's `index`. A spawner uses the slot at the index, or
 * drops the request if that slot is busy, and a timed routine frees the slot later. Time passes
 * only through `Step` and `Run`, so calls made in a row all happen at the same moment.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;

namespace Novaspire.Game.Tests.Control;

[Collection(ControllerCollection.Name)]
public class PoolTests
{
    /// <summary>
    /// Property name, expected copies and expected active count. The names are resolved by
    /// reflection in `Pool`, so a row needs a public property of that name on `StageDirector`.
    /// </summary>
    public static TheoryData<string, int, int> PoolSizes => new()
    {
        { nameof(StageDirector.electric_fields), 3, 0 }, { nameof(StageDirector.meteors), 8, 0 }, { nameof(StageDirector.drone88), 11, 0 },
        { nameof(StageDirector.drone_brain), 12, 0 }, { nameof(StageDirector.drone_brain_group), 4, 0 },
        { nameof(StageDirector.Torus_booggie_ray), 2, 0 }, { nameof(StageDirector.Torus_boggiey), 5, 0 },
        { nameof(StageDirector.red_enemy), 10, 0 }, { nameof(StageDirector.enemies), 14, 0 },
        { nameof(StageDirector.goodies), 17, 0 },
    };

    /// <summary>
    /// These are sizes, not turn counts: `BeamEnd` holds 81 copies here, yet its row in `Spawners`
    /// wraps at 80, so its last copy stays unused.
    /// </summary>
    public static TheoryData<EffectKind, int> EffectPoolSizes => new()
    {
        { EffectKind.Nuke, 21 }, { EffectKind.Basic, 81 }, { EffectKind.GreenBeamEndMute, 2 }, { EffectKind.PlayerHit, 41 },
        { EffectKind.Shock, 1 }, { EffectKind.BeamEnd, 81 }, { EffectKind.PlasmaFlash, 41 },
    };

    [Theory]
    [MemberData(nameof(EffectPoolSizes))]
    public void Effect_pools_are_built_full_and_inactive(EffectKind kind, int copies)
    {
        using var f = new ControlFixture();
        var pool = f.gc.effects[kind];
        Assert.NotNull(pool);
        Assert.Equal(copies, pool!.members.Count);
        Assert.Equal(0, ControlFixture.ActiveCount(pool.members));
    }

    /// <summary>
    /// Finds only public properties. If one is renamed or becomes a field, `GetProperty` gives null
    /// and the call throws, whereas a pool that was not built comes back as null and fails the
    /// caller's `Assert.NotNull`.
    /// </summary>
    private static List<GameObject>? Pool(GameController gc, string field)
        => (List<GameObject>?)typeof(StageDirector).GetProperty(field)!.GetValue(gc.director);

    [Theory]
    [MemberData(nameof(PoolSizes))]
    public void Pools_are_built_full_and_inactive(string field, int copies, int active)
    {
        using var f = new ControlFixture();
        var pool = Pool(f.gc, field);
        Assert.NotNull(pool);
        Assert.Equal(copies, pool!.Count);
        Assert.Equal(active, ControlFixture.ActiveCount(pool));
    }

    [Fact]
    public void Every_copy_of_every_pool_exists_and_the_red_pool_alternates_its_two_kinds()
    {
        int before;
        // The Start scene builds no pools, so its object count is the baseline. This fixture is
        // disposed before the next one is made.
        using (var empty = new ControlFixture(SceneNames.Start)) before = empty.w.ObjectCount;
        using var f = new ControlFixture();
        // 809 pooled copies plus the 10 red ships that are made but not kept.
        Assert.Equal(before + 809 + 10, f.w.ObjectCount);
        var red = f.gc.director.red_enemy!;
        // Even slots hold hazard5 and odd slots hazard3: slot 0 is hazard5, slot 1 is hazard3,
        // slot 2 is hazard5 again.
        for (int i = 0; i < red.Count; i++) Assert.Equal(i % 2 == 0 ? "hazard5" : "hazard3", red[i].name);
        // `Range(15, 8)` counts from 15 to 22, so the eight meteors must be hazard15 to hazard22
        // in that order, one copy of each.
        Assert.Equal(Enumerable.Range(15, 8).Select(i => "hazard" + i), f.gc.director.meteors!.Select(m => m.name));
        Assert.Equal("hazard26", f.gc.director.drone58_copy![0].name);
    }

    [Fact]
    public void Outside_Game_there_are_no_pools_and_the_spawners_do_nothing()
    {
        using var f = new ControlFixture(SceneNames.Start);
        Assert.Null(f.gc.effects[EffectKind.Basic]);
        Assert.Null(f.gc.director.goodies);
        // Counted after the lookups above and before the spawner calls, so that any object a
        // spawner makes shows up as a difference.
        int objects = f.w.ObjectCount;
        f.gc.explode(Vector3.Zero, Quaternion.Identity);
        f.gc.shock(Vector3.Zero, Quaternion.Identity);
        f.gc.explode_torus(Vector3.Zero, Quaternion.Identity);
        // `built` is still false after three spawner calls, so a request outside the Game scene
        // does not build the pools on demand.
        Assert.False(f.gc.effects.built);
        Assert.Null(f.gc.effects[EffectKind.Nuke]);
        Assert.Equal(objects, f.w.ObjectCount);
    }

    public delegate void Spawner(GameController gc, Vector3 p, Quaternion r);

    public static TheoryData<string, EffectKind, int> Spawners => new()
    {
        // spawner, its pool, the turn at which it wraps
        { nameof(GameController.explode), EffectKind.Basic, 81 },
        { nameof(GameController.explode_player), EffectKind.PlayerHit, 41 },
        { nameof(GameController.explode_rocket), EffectKind.Rocket, 81 },
        { nameof(GameController.flash_plasma), EffectKind.PlasmaFlash, 41 },
        { nameof(GameController.flash_laser), EffectKind.LaserFlash, 41 },
        { nameof(GameController.explode_end_effect), EffectKind.BeamEnd, 80 },
        { nameof(GameController.explode_end_effect_mute), EffectKind.BeamEndMute, 80 },
        { nameof(GameController.explode_torus), EffectKind.Nuke, 21 },
        { nameof(GameController.explode_end_effect_green), EffectKind.GreenBeamEnd, 80 },
        { nameof(GameController.explode_end_effect_mute_green), EffectKind.GreenBeamEndMute, 2 },
        { nameof(GameController.end_effect_mute_green), EffectKind.GreenBeamEndEffectMute, 80 },
        { nameof(GameController.shock), EffectKind.Shock, 1 },
    };

    /// <summary>
    /// Looks the spawner up by name, so it must be public and have a single overload; a second one
    /// would make `GetMethod` throw. An exception inside the spawner arrives wrapped in a
    /// `TargetInvocationException`.
    /// </summary>
    private static void Call(GameController gc, string spawner, Vector3 p)
        => typeof(GameController).GetMethod(spawner)!.Invoke(gc, new object[] { p, Quaternion.Identity });

    [Theory]
    [MemberData(nameof(Spawners))]
    public void Spawners_cycle_in_order_wrap_at_their_bound_and_drop_requests_while_the_slot_is_busy(string spawner, EffectKind kind, int wrapAt)
    {
        using var f = new ControlFixture();
        var effects = f.gc.effects[kind]!;
        var pool = effects.members;
        // No time passes in this loop, so members placed earlier stay active. Each call gets its
        // own x, which ties call i to slot i: call 2 must put slot 2 at (2, 0, 1).
        for (int i = 0; i < wrapAt; i++)
        {
            Call(f.gc, spawner, new Vector3(i, 0, 1));
            Assert.True(pool[i].activeSelf);
            Assert.Equal(new Vector3(i, 0, 1), pool[i].transform.position);
        }
        // The index returns to 0 after exactly `wrapAt` placements. With a bound of 1, as for the
        // shock, that happens after every placement.
        Assert.Equal(0, effects.index);
        // Members beyond the bound are never used.
        for (int i = wrapAt; i < pool.Count; i++) Assert.False(pool[i].activeSelf);

        // Slot 0 is still showing its effect: the request is dropped and the index stays.
        Call(f.gc, spawner, new Vector3(99, 0, 99));
        Assert.Equal(0, effects.index);
        Assert.Equal(new Vector3(0, 0, 1), pool[0].transform.position);
        // The dropped request activated nothing either: the count is still the `wrapAt` members
        // placed by the loop.
        Assert.Equal(wrapAt, ControlFixture.ActiveCount(pool));
    }

    [Fact]
    public void A_busy_slot_blocks_the_cycle_without_searching_for_another_member()
    {
        using var f = new ControlFixture();
        var pool = f.gc.effects[EffectKind.Basic]!.members;
        pool[1].SetActive(true); // still in use from elsewhere
        f.gc.explode(new Vector3(1, 0, 0), Quaternion.Identity);
        f.gc.explode(new Vector3(2, 0, 0), Quaternion.Identity);
        f.gc.explode(new Vector3(3, 0, 0), Quaternion.Identity);
        // The first call fills slot 0 and moves the index to 1. The second and third both meet
        // busy slot 1 and are dropped, so the index stays at 1 although slot 2 is free. The two
        // active members are slot 0 and the one switched on by hand.
        Assert.Equal(1, f.gc.effects[EffectKind.Basic]!.index);
        Assert.Equal(2, ControlFixture.ActiveCount(pool));
        Assert.False(pool[2].activeSelf);
    }

    [Fact]
    public void A_destroyed_member_loses_its_turn_and_the_cycle_goes_on_past_it()
    {
        using var f = new ControlFixture();
        var pool = f.gc.effects[EffectKind.Basic]!.members;
        // An effect that touched a lethal wall after the player died: destroyed while in use.
        pool[1].SetActive(true);
        GameObject.Destroy(pool[1]);
        GameObject.Destroy(f.gc.effects[EffectKind.Shock]!.members[0]);
        // `Destroy` takes effect at the end of a frame, so one step has to pass before the
        // spawners meet members that are really gone.
        f.Step();
        f.gc.explode(new Vector3(1, 0, 0), Quaternion.Identity);
        f.gc.explode(new Vector3(2, 0, 0), Quaternion.Identity);
        f.gc.explode(new Vector3(3, 0, 0), Quaternion.Identity);
        // Call one fills slot 0, call two is used up by destroyed slot 1, and call three lands in
        // slot 2, leaving the index at 3. A busy slot, by contrast, would have held the index at
        // 1.
        Assert.Equal(3, f.gc.effects[EffectKind.Basic]!.index);
        Assert.True(pool[0].activeSelf);
        Assert.True(pool[2].activeSelf);
        Assert.Equal(new Vector3(3, 0, 0), pool[2].transform.position);
        f.gc.shock(Vector3.Zero, Quaternion.Identity); // nothing to show, nothing thrown
        // Runs past the effect time to show that the remaining members still retire normally with
        // a destroyed neighbour in the pool.
        f.Run(1.6f);
        Assert.False(pool[0].activeSelf);
        Assert.False(pool[2].activeSelf);
    }

    [Fact]
    public void Effects_switch_off_one_and_a_half_seconds_after_they_were_placed_and_the_slot_is_reused()
    {
        using var f = new ControlFixture();
        var pool = f.gc.effects[EffectKind.Basic]!.members;
        var rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        f.gc.explode(new Vector3(2, 0, 5), rotation);
        f.Run(0.5f);
        f.gc.explode(new Vector3(4, 0, 5), rotation);
        Assert.Equal(rotation, pool[0].transform.rotation);
        // Slot 0 was placed at 0 s and slot 1 at 0.5 s. At 1.46 s slot 0 is still on, at 1.56 s it
        // is off while slot 1 stays on, and at 2.06 s slot 1 is off too. Each member therefore
        // runs on its own clock.
        f.Run(0.96f);
        Assert.True(pool[0].activeSelf);
        f.Run(0.1f);
        Assert.False(pool[0].activeSelf);
        Assert.True(pool[1].activeSelf);
        f.Run(0.5f);
        Assert.False(pool[1].activeSelf);

        // Many rounds through the pool keep working with the recycled deactivation routines.
        for (int round = 0; round < 3; round++)
        {
            // The index stands at 2 after the two calls above. 81 calls go once round the pool of
            // 81 and bring it back to 2, so a round fills every slot only if all were free at its
            // start.
            for (int i = 0; i < 81; i++) f.gc.explode(Vector3.Zero, Quaternion.Identity);
            Assert.Equal(81, ControlFixture.ActiveCount(pool));
            f.Run(1.6f);
            Assert.Equal(0, ControlFixture.ActiveCount(pool));
        }
    }

    [Fact]
    public void Two_shocks_within_the_effect_time_show_one_and_a_later_one_shows_again()
    {
        using var f = new ControlFixture();
        var shock = f.gc.effects[EffectKind.Shock]!.members[0];
        // An unused member waits at this parking position, which no placement in this test uses.
        Assert.Equal(new Vector3(-60, 0, -60), shock.transform.position);
        f.gc.shock(new Vector3(1, 0, 1), Quaternion.Identity);
        f.Run(1f);
        f.gc.shock(new Vector3(5, 0, 5), Quaternion.Identity);
        // At 1 s the only slot is still busy, so the second request neither moves the effect nor,
        // as the next check shows, extends it: it goes off by 1.6 s, counted from the first
        // request.
        Assert.Equal(new Vector3(1, 0, 1), shock.transform.position);
        f.Run(0.6f);
        Assert.False(shock.activeSelf);
        f.gc.shock(new Vector3(5, 0, 5), Quaternion.Identity);
        Assert.True(shock.activeSelf);
        Assert.Equal(new Vector3(5, 0, 5), shock.transform.position);
    }

    [Fact]
    public void The_public_deactivation_routine_switches_off_the_member_its_selector_names()
    {
        using var f = new ControlFixture();
        var rockets = f.gc.effects[EffectKind.Rocket]!.members;
        var shock = f.gc.effects[EffectKind.Shock]!.members;
        // Both members are switched on directly rather than through a spawner, so only the
        // routines started below can switch them off.
        rockets[7].SetActive(true);
        shock[0].SetActive(true);
        // The first argument selects the pool and the second the member: 3 with 7 means
        // `rockets[7]`.
        f.gc.StartCoroutine(f.gc.disable_explosion(3, 7));
        f.gc.StartCoroutine(f.gc.disable_explosion(6, 42)); // the shock's index is ignored
        f.gc.StartCoroutine(f.gc.disable_explosion(13, 0)); // unknown selector: nothing
        f.Run(1.52f);
        Assert.False(rockets[7].activeSelf);
        Assert.False(shock[0].activeSelf);
    }

    [Fact]
    public void Placing_and_retiring_effects_allocates_nothing_once_warm()
    {
        using var f = new ControlFixture();
        void Round()
        {
            for (int i = 0; i < 81; i++) f.gc.explode(new Vector3(i, 0, 0), Quaternion.Identity);
            f.Run(1.6f);
        }
        Round(); // warm: the recycled deactivation routines are made in the first round
        // Each pass fills all 81 slots and then lets them expire, so every repeat starts from the
        // same empty pool and does the same work.
        long calls = SteadyAllocation.Fewest(() =>
        {
            for (int i = 0; i < 81; i++) f.gc.explode(new Vector3(i, 0, 0), Quaternion.Identity);
            f.Run(1.6f);
        });
        Assert.Equal(0, calls);
        Assert.Equal(0, ControlFixture.ActiveCount(f.gc.effects[EffectKind.Basic]!.members));
    }
}
