/*
 * Checks what happens when the player touches pickups, enemy beams, walls and zapping hazards.
 * Each test starts a ShipFixture, then either has the fixture touch the ship with a tag, calls a
 * contact handler directly with a chosen collider, or moves an object onto the ship and lets
 * frames raise the contact. The outcome is read from life, active flags, counters and the objects
 * left in the world. Where an effect may land later than the call, a frame or a longer run comes
 * before the check.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Enemies;
using Novaspire.Game.Player;
using Novaspire.Game.Scenes;
using Novaspire.Testing;

namespace Novaspire.Game.Tests.Player;

/// <summary>
/// xUnit doesn't run classes of one collection in parallel with each other. That matters because
/// these tests go through static state such as ScoreKeeper.Current and GameObject.Find.
/// </summary>
[Collection(PlayerStaticsCollection.Name)]
public class ContactTests
{
    private static Collider PlayerCollider(ShipFixture f) => f.ship.GetComponent<Collider>()!;

    /// <summary>
    /// The row from 60 to 70 shows the gain of 10. From 95 the same gain would give 105 and is cut
    /// to 100, and full life stays at 100.
    /// </summary>
    [Theory]
    [InlineData(95, 100)]
    [InlineData(60, 70)]
    [InlineData(100, 100)]
    public void The_health_pickup_heals_caps_at_100_and_shows_the_life(int life, int expected)
    {
        using var f = new ShipFixture();
        var text = new GameObject(f.w, "lifeText").AddComponent<TextElement>();
        f.gc.lifeText = text;
        f.gc.life = life;
        f.Touch(Tags.Powerup2);
        Assert.Equal(expected, f.gc.life);
        Assert.Equal("Life : " + expected, text.text);
    }

    /// <summary>
    /// Both rows start from 100, so the first beam costs 20 and the second 15.
    /// </summary>
    [Theory]
    [InlineData(Tags.beam_laser, 80)]
    [InlineData(Tags.beam_laser1, 85)]
    public void Enemy_beams_hurt_on_contact(string tag, int life)
    {
        using var f = new ShipFixture();
        f.gc.life = 100;
        f.Touch(tag);
        Assert.Equal(life, f.gc.life);
    }

    /// <summary>
    /// Spawns the power-up template at the given index and runs one frame before returning it, so
    /// callers work with an object that has already been through a frame.
    /// </summary>
    private static GameObject PowerUp(ShipFixture f, int index)
    {
        var go = f.w.Instantiate(PowerUps.Templates[index], new Vector3(0f, 0f, 5f), Quaternion.Identity);
        f.Frame();
        return go;
    }

    [Fact]
    public void An_ordinary_power_up_retires_when_the_player_touches_it_and_only_then()
    {
        using var f = new ShipFixture();
        var pup = PowerUp(f, 0);
        var contact = pup.GetComponent<power_up_contact>()!;
        // The bolt goes first because the player's touch turns the power-up off; in the other
        // order the bolt check would prove nothing.
        var other = new GameObject(f.w, "bolt") { tag = Tags.Bolt }.AddComponent<SphereCollider>();
        contact.OnTriggerEnter(other);
        Assert.True(pup.activeSelf);
        contact.OnTriggerEnter(PlayerCollider(f));
        Assert.False(pup.activeSelf);
    }

    [Fact]
    public void Flying_into_a_power_up_collects_it_through_both_sides_of_the_contact()
    {
        using var f = new ShipFixture();
        int before = GameStats.Of(f.w).powerupsCollected;
        var pup = PowerUp(f, 3); // triple
        // Placed right on the ship so that the frames raise the contact, instead of a direct
        // handler call. The power-up's side shows in its going inactive, the ship's side in the
        // new weapon mode and the raised counter.
        pup.transform.position = f.ship.transform.position;
        f.Frames(2);
        Assert.False(pup.activeSelf);
        Assert.Equal(4, f.pc.selectshot);
        Assert.Equal(before + 1, GameStats.Of(f.w).powerupsCollected);
    }

    /// <summary>
    /// The Enemy_pool tag is what makes the object a target: the nuke test also has an object
    /// tagged Enemy, and that one stays active.
    /// </summary>
    private static GameObject Enemy(ShipFixture f, Vector3 at)
    {
        var e = new GameObject(f.w, "drone") { tag = Tags.Enemy_pool };
        e.transform.position = at;
        return e;
    }

    [Fact]
    public void A_nuke_pickup_in_play_allocates_nothing()
    {
        using var f = new ShipFixture();
        var enemies = new[] { Enemy(f, new Vector3(2f, 0f, 10f)), Enemy(f, new Vector3(-3f, 0f, 12f)) };
        // A gun of a kind the nuke silences; the other kinds it asks for exist nowhere in this scene.
        enemies[0].AddComponent<WeaponController>();
        var nuke = PowerUp(f, 7);
        var n = nuke.GetComponent<power_up_contact_nuke>()!;
        var player = PlayerCollider(f);
        // A pickup leaves the nuke and the enemies inactive, so they are switched on again first.
        // That lets the same objects be used for repeated pickups without creating new ones inside
        // the measured code.
        void Pickup()
        {
            foreach (var e in enemies) e.SetActive(true);
            nuke.SetActive(true);
            n.OnTriggerEnter(player);
        }
        // This first pickup is left out of the measurement so that one-time set-up costs don't
        // count. The 3 seconds after it give the blast and flash effects time to leave the scene.
        Pickup();
        f.Run(3f);
        Assert.Equal(0, SteadyAllocation.Fewest(() => { Pickup(); f.Run(3f); }));
        // Still two after several pickups, so the list holds only the latest pickup's enemies and
        // doesn't grow from one to the next.
        Assert.Equal(2, n.gameobjects.Count);
    }

    [Fact]
    public void The_nuke_clears_every_pooled_enemy_and_silences_the_guns_it_knows()
    {
        using var f = new ShipFixture();
        var shake = GameObject.Find(ObjectNames.MainCamera)!.AddComponent<CameraShake>();
        var a = Enemy(f, new Vector3(2f, 0f, 10f));
        var gun = a.AddComponent<WeaponController>();
        var b = Enemy(f, new Vector3(-3f, 0f, 12f));
        var boss = b.AddComponent<WeaponController_boss>();
        var bystander = new GameObject(f.w, "wall") { tag = Tags.Enemy };
        f.Frame();
        // The first shot is due only after 5 seconds and the test simulates little more than 3, so
        // neither gun gets to fire. What is checked is whether the repeating call is still
        // scheduled.
        gun.InvokeRepeating(MethodNames.Shoot, 5f, 5f);
        boss.InvokeRepeating(MethodNames.Shoot, 5f, 5f);
        int score = ScoreKeeper.Current.score;

        var nuke = PowerUp(f, 7);
        Assert.Equal(Tags.power_up_nuke, nuke.tag);
        var n = nuke.GetComponent<power_up_contact_nuke>()!;
        n.OnTriggerEnter(PlayerCollider(f));

        Assert.False(nuke.activeSelf);
        Assert.False(a.activeSelf);
        Assert.False(b.activeSelf);
        Assert.True(bystander.activeSelf);
        Assert.Equal(2, n.gameobjects.Count);
        Assert.False(gun.IsInvoking(MethodNames.Shoot));
        Assert.True(boss.IsInvoking(MethodNames.Shoot)); // not a kind the nuke cancels
        Assert.Equal(0.6f, shake.shakeDuration);
        // Enemies cleared by the nuke earn no points.
        Assert.Equal(score, ScoreKeeper.Current.score);
        // One blast for each of the two cleared enemies, but a single flash for the whole nuke.
        // After 3 more seconds both kinds must be gone.
        Assert.Equal(2, f.w.objects.Count(o => o.name == "nuke_blast"));
        Assert.Single(f.w.objects, o => o.name == "nuke_flash");
        f.Run(3f);
        Assert.DoesNotContain(f.w.objects, o => o.name is "nuke_blast" or "nuke_flash");
    }

    /// <summary>
    /// The pickup is still used up and the flash still shows; only the shake depends on there being
    /// enemies to clear. With two enemies the duration was 0.6, here it stays 0.
    /// </summary>
    [Fact]
    public void The_nuke_without_enemies_does_not_shake_the_camera()
    {
        using var f = new ShipFixture();
        var shake = GameObject.Find(ObjectNames.MainCamera)!.AddComponent<CameraShake>();
        var nuke = PowerUp(f, 7);
        nuke.GetComponent<power_up_contact_nuke>()!.OnTriggerEnter(PlayerCollider(f));
        Assert.False(nuke.activeSelf);
        Assert.Equal(0f, shake.shakeDuration);
        Assert.Single(f.w.objects, o => o.name == "nuke_flash");
    }

    private static Player_hit_wall Wall(ShipFixture f)
    {
        var wall = new GameObject(f.w, "wall").AddComponent<Player_hit_wall>();
        f.Frame();
        return wall;
    }

    [Fact]
    public void A_wall_kills_the_player_outright()
    {
        using var f = new ShipFixture();
        var wall = Wall(f);
        wall.OnTriggerEnter(PlayerCollider(f));
        // The frame lets work that the contact leaves for later finish before destruction and game
        // state are read.
        f.Frame();
        Assert.True(f.ship.IsDestroyed);
        Assert.Equal(eGameState.GAME_STATE_GAME_OVER, f.gc.m_state);
    }

    /// <summary>
    /// Life 0 stands for a dead player. The row with life 50 shows that the wall spares a pooled
    /// enemy while the player lives, and the last three tags are spared even at 0.
    /// </summary>
    [Theory]
    [InlineData(Tags.Enemy_pool, 0, true)]
    [InlineData(Tags.Enemy_pool, 50, false)]
    [InlineData(Tags.Enemy, 0, false)]
    [InlineData(Tags.Bolt, 0, false)]
    [InlineData(Tags.Powerup2, 0, false)]
    public void After_the_player_died_a_wall_destroys_what_touches_it_except_the_harmless_tags(string tag, int life, bool destroyed)
    {
        using var f = new ShipFixture();
        var wall = Wall(f);
        f.gc.life = life;
        var other = new GameObject(f.w, "thing") { tag = tag };
        wall.OnTriggerEnter(other.AddComponent<SphereCollider>());
        f.Frame();
        Assert.Equal(destroyed, other.IsDestroyed);
    }

    /// <summary>
    /// Life starts at 100, so the player row expects a loss of 40 and the others no change.
    /// </summary>
    [Theory]
    [InlineData(Tags.Player, 60)]
    [InlineData(Tags.Enemy_pool, 100)]
    [InlineData(Tags.Powerup1, 100)]
    public void Zapping_hazards_hurt_only_the_player(string tag, int life)
    {
        using var f = new ShipFixture();
        var zap = new GameObject(f.w, "field").AddComponent<Player_zapped>();
        f.Frame();
        f.gc.life = 100;
        // The player row needs the ship's real collider; for other tags a bare object with a
        // sphere collider is enough, since the tag is what differs.
        var other = tag == Tags.Player ? PlayerCollider(f) : new GameObject(f.w, "thing") { tag = tag }.AddComponent<SphereCollider>();
        zap.OnTriggerEnter(other);
        Assert.Equal(life, f.gc.life);
    }
}
