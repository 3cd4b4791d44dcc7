/*
 * Tests when the player's projectiles and the kill_rocket object switch themselves off after
 * touching something. Most tests call OnTriggerEnter directly, with the other collider parked far
 * away, so the number of contacts is exactly the number of calls and physics adds none. Retiring
 * means the object becomes inactive, which activeSelf shows. One test instead lets a bolt fly into
 * an enemy, to cover contacts raised by the engine itself.
 */
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Player;
using Novaspire.Game.Scenes;
using System.Numerics;
using static Novaspire.Game.Tests.Player.ShotsFixture;

namespace Novaspire.Game.Tests.Player;

public class ShotsContactTests
{
    // own tag, other tag, other name, contacts, still flying afterwards
    [Theory]
    [InlineData(Tags.Bolt, Tags.Enemy_pool, "drone", 1, false)]
    [InlineData(Tags.Bolt, Tags.Enemy, "droid", 1, false)]
    [InlineData(Tags.Bolt, Tags.Enemy_turret, "turret", 1, false)]
    [InlineData(Tags.bolt_laser_rapid, Tags.Enemy_pool, "drone", 1, false)]
    [InlineData(Tags.gatling_bolt, Tags.Enemy_pool, "drone", 1, false)]
    [InlineData(Tags.bolt_mega_shot, Tags.Enemy_pool, "drone", 1, false)]
    [InlineData(Tags.Bolt_DOUBLE, Tags.Enemy_pool, "drone", 1, false)]
    [InlineData(Tags.Bolt_double, Tags.Enemy_pool, "drone", 6, true)]   // differs from "Bolt_DOUBLE" only in case
    [InlineData(Tags.bolt_rocket, Tags.Enemy_pool, "drone", 6, true)]   // not a bolt tag: left to the hit handler
    [InlineData(Tags.bolt_plasma, Tags.Enemy_pool, "drone", 1, true)]
    [InlineData(Tags.bolt_plasma, Tags.Enemy_pool, "drone", 2, false)]
    [InlineData(Tags.Bolt_laser, Tags.Enemy_pool, "drone", 3, true)]
    [InlineData(Tags.Bolt_laser, Tags.Enemy_pool, "drone", 4, false)]
    [InlineData(Tags.Bolt, Tags.Powerup1, "powerup", 3, true)]
    [InlineData(Tags.Bolt, Tags.Boundary, "boundary", 3, true)]
    [InlineData(Tags.Bolt, Tags.Player, "Player", 3, true)]
    [InlineData(Tags.Bolt, Tags.Enemy_pool, "Bolt_enemy", 3, true)]   // objects named "Bolt..." are not counted
    [InlineData(Tags.Bolt_laser, Tags.Enemy_pool, "Bolt", 8, true)]
    public void Player_bolt_retires_after_its_kind_of_enemy_contacts(string ownTag, string otherTag, string otherName, int contacts, bool flying)
    {
        // The outcome depends on three things: the bolt's own tag sets how many contacts it
        // survives, the other object's tag decides whether a contact counts, and a name starting
        // with "Bolt" cancels it. A plasma bolt is still flying after one counted contact and gone
        // after two; a laser lasts three and goes on the fourth.
        using var w = NewWorld();
        var bolt = Shot<DestroyByContact_player_bolt>(w, ownTag, "Bolt");
        var other = Target(w, otherTag, otherName, new Vector3(50, 0, 50)).GetComponent<SphereCollider>()!;
        for (int i = 0; i < contacts; i++) bolt.OnTriggerEnter(other);
        Assert.Equal(flying, bolt.gameObject.activeSelf);
    }

    [Fact]
    public void Laser_count_resets_when_it_retires_itself_but_carries_over_when_something_else_retires_it()
    {
        using var w = NewWorld();
        var laser = Shot<DestroyByContact_player_bolt>(w, Tags.Bolt_laser, "Bolt_laser");
        var enemy = Target(w, Tags.Enemy_pool, "drone", new Vector3(50, 0, 50)).GetComponent<SphereCollider>()!;
        for (int i = 0; i < 4; i++) laser.OnTriggerEnter(enemy);
        Assert.False(laser.gameObject.activeSelf);
        // The count restarts at 1, not 0, when the laser retires itself.
        Assert.Equal(1, laser.hits);

        // Next flight: two contacts, then the boundary retires it; the count goes into the flight after.
        laser.gameObject.SetActive(true);
        laser.OnTriggerEnter(enemy);
        laser.OnTriggerEnter(enemy);
        // Switching the object off from outside skips the laser's own reset, so the two contacts
        // so far are kept. Two more in the next flight make four, and the laser retires on the
        // second of them.
        laser.gameObject.SetActive(false);
        laser.gameObject.SetActive(true);
        laser.OnTriggerEnter(enemy);
        Assert.True(laser.gameObject.activeSelf);
        laser.OnTriggerEnter(enemy);
        Assert.False(laser.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(Tags.Enemy_pool, "Bolt_enemy", false)]
    [InlineData(Tags.Enemy_pool, "drone", true)]
    [InlineData(Tags.BoltEnemy, "Bolt", true)]
    [InlineData(Tags.Enemy, "Bolt", true)]
    public void Player_rocket_is_stopped_only_by_pooled_enemy_bolts(string otherTag, string otherName, bool flying)
    {
        // Tag and name must both match: a pooled enemy tag with a name starting with "Bolt" stops
        // the rocket, while that name under another tag, or the pooled tag on a drone, lets it fly
        // on.
        using var w = NewWorld();
        var rocket = Shot<DestroyByContact_player_rocket>(w, Tags.bolt_rocket, "rocket");
        var other = Target(w, otherTag, otherName, new Vector3(50, 0, 50)).GetComponent<SphereCollider>()!;
        rocket.OnTriggerEnter(other);
        Assert.Equal(flying, rocket.gameObject.activeSelf);
    }

    [Fact]
    public void A_fired_bolt_copy_flies_into_a_pooled_enemy_and_retires_on_that_contact()
    {
        using var w = NewWorld();
        var bolt = w.Instantiate(PlayerShots.shot, new Vector3(0, 0, 0), Quaternion.Identity);
        // The enemy's near surface is at z 4 - 0.6 = 3.4. At 22 units per second and 0.02 s per
        // step, the bolt has covered about 2.2 units after five steps and is still short of it;
        // fifteen steps would carry it 6.6 units, well past the surface.
        Target(w, Tags.Enemy_pool, "drone", new Vector3(0, 0, 4), 0.6f);
        Steps(w, 5);
        Assert.True(bolt.activeSelf);
        Steps(w, 10); // 22 units/s: reaches the enemy's sphere within 0.2 s
        Assert.False(bolt.activeSelf);
    }

    [Fact]
    public void Kill_rocket_retires_itself_only_when_the_player_touches_it()
    {
        using var w = NewWorld();
        var k = Shot<kill_rocket>(w, Tags.Enemy, "mine");
        // The enemy and the player stand at opposite sides, away from the tested object, so
        // neither touches it except through the direct calls.
        var enemy = Target(w, Tags.Enemy_pool, "drone", new Vector3(50, 0, 50)).GetComponent<SphereCollider>()!;
        var player = Target(w, Tags.Player, ObjectNames.Player, new Vector3(-50, 0, 50)).GetComponent<SphereCollider>()!;
        // The enemy contact comes first because the object must survive it to be still active for
        // the player's contact.
        k.OnTriggerEnter(enemy);
        Assert.True(k.gameObject.activeSelf);
        k.OnTriggerEnter(player);
        Assert.False(k.gameObject.activeSelf);
    }
}
