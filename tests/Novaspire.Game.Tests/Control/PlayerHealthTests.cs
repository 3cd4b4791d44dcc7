/*
 * Checks what damage, pickups and continues do to the player's life and to the three displays that
 * follow it: the drive bar, the x scale of the health mesh and the alpha of the energy material. A
 * fresh fixture starts at life 100, bar 1, x scale 0.1 and alpha 1, and tests call the
 * controller's operations directly. Life and displays are separate state, each changed by its own
 * step, so tests set and check them separately. Removing the ship takes effect at the end of a
 * frame, hence the Step before looking for it.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;

namespace Novaspire.Game.Tests.Control;

[Collection(ControllerCollection.Name)]
public class PlayerHealthTests
{
    /// <summary>
    /// The steps are not derived from one another: a meteor costs 25 life but 0.025 of the bar,
    /// while a plain shot costs 10 life and 0.1 of the bar. Changing a life loss therefore does not
    /// carry over to the displays.
    /// </summary>
    public static TheoryData<string, float, float, float, float, int> Damage => new()
    {
        // operation, shake, bar loss, mesh-x loss, alpha loss, life loss
        { nameof(GameController.player_shot), 0.6f, 0.1f, 0.01f, 0.1f, 10 },
        { nameof(GameController.player_hit_meteor), 0.6f, 0.025f, 0.02f, 0.2f, 25 },
        { nameof(GameController.player_hit_mine), 0.6f, 0.1f, 0.04f, 0.4f, 40 },
        { nameof(GameController.player_zapped), 0.8f, 0.4f, 0.04f, 0.4f, 40 },
        { nameof(GameController.player_shot_beam), 0.6f, 0.02f, 0.02f, 0.2f, 20 },
        { nameof(GameController.player_shot_beam_small), 0.6f, 0.1f, 0.02f, 0.2f, 15 },
    };

    /// <summary>
    /// Runs an operation by name. The method must be public and take no arguments; an exception
    /// inside it surfaces wrapped in a TargetInvocationException.
    /// </summary>
    private static void Call(GameController gc, string op) => typeof(GameController).GetMethod(op)!.Invoke(gc, null);

    [Theory]
    [MemberData(nameof(Damage))]
    public void Each_hit_shakes_the_camera_and_lowers_life_and_the_displays_by_its_own_steps(string op, float shake, float bar, float scaleX, float alpha, int life)
    {
        using var f = new ControlFixture();
        Call(f.gc, op);
        Assert.Equal(shake, f.shake.shakeDuration, 3);
        Assert.Equal(100 - life, f.gc.life);
        Assert.Equal(1f - bar, f.bar.Value, 4);
        Assert.Equal(0.1f - scaleX, f.ScaleX, 4);
        // The hit may shrink the mesh along x only, and further down it may lower the alpha but
        // must leave red, green and blue alone.
        Assert.Equal(0.01f, f.gc.PlayerHealthBar!.transform.localScale.Y, 5);
        Assert.Equal(1f - alpha, f.Alpha, 4);
        var c = f.energy.material.GetColor(MaterialProps._Color);
        Assert.Equal((0.2f, 1f, 0.4f), (c.r, c.g, c.b));
        Assert.Equal(eGameState.GAME_STATE_PLAYING, f.gc.m_state);
    }

    /// <summary>
    /// The rows sit on the edge of death: a shot costs 10, so life 10 reaches 0 and ends the game,
    /// while life 11 leaves 1 and play goes on.
    /// </summary>
    [Theory]
    [InlineData(nameof(GameController.player_shot), 10, true)]
    [InlineData(nameof(GameController.player_shot), 11, false)]
    [InlineData(nameof(GameController.player_hit_meteor), 25, true)]
    [InlineData(nameof(GameController.player_hit_mine), 41, false)]
    [InlineData(nameof(GameController.player_zapped), 40, true)]
    public void Running_out_of_life_empties_the_displays_and_ends_the_game(string op, int life, bool dies)
    {
        using var f = new ControlFixture();
        f.gc.life = life;
        f.player.transform.position = new Vector3(3, 0, 3);
        int deaths = GameStats.Of(f.w).playerDeaths;
        Call(f.gc, op);
        // Compares both ways, so a row that should survive also fails if the game ends.
        Assert.Equal(dies, f.gc.m_state == eGameState.GAME_STATE_GAME_OVER);
        if (!dies)
        {
            Assert.True(f.gc.life > 0);
            return;
        }
        Assert.Equal(0f, f.bar.Value);
        Assert.Equal(Vector3.Zero, f.gc.PlayerHealthBar!.transform.localScale);
        Assert.Equal(0f, f.Alpha);
        // The game over clock starts from the full wait.
        Assert.Equal(f.gc.gameOverWait, f.gc.m_gameOverTime);
        // The explosion takes the player's place; the ship goes at the end of the frame.
        Assert.Equal(new Vector3(3, 0, 3), f.gc.effects[EffectKind.Basic]!.members[0].transform.position);
        Assert.True(f.gc.effects[EffectKind.Basic]!.members[0].activeSelf);
        // A second hit in the same frame still finds the ship, but the death is counted once.
        f.gc.player_shot();
        Assert.Equal(deaths + 1, GameStats.Of(f.w).playerDeaths);
        f.Step();
        Assert.Null(GameObject.Find(ObjectNames.Player));
    }

    [Fact]
    public void Two_shots_from_full_health_leave_eighty_and_the_displays_at_eight_tenths()
    {
        using var f = new ControlFixture();
        f.gc.player_shot();
        f.gc.player_shot();
        Assert.Equal(80, f.gc.life);
        Assert.Equal(0.8f, f.bar.Value, 4);
        Assert.Equal(0.08f, f.ScaleX, 4);
        Assert.Equal(0.8f, f.Alpha, 4);
    }

    [Fact]
    public void Displays_are_not_clamped_while_life_remains()
    {
        using var f = new ControlFixture();
        // Life is raised so that twelve shots do not kill: 1000 - 120 = 880. The bar still loses
        // 0.1 a shot and ends at 1 - 1.2 = -0.2, and the x scale at 0.1 - 0.12 = -0.02.
        f.gc.life = 1000;
        for (int i = 0; i < 12; i++) f.gc.player_shot();
        Assert.Equal(880, f.gc.life);
        Assert.Equal(-0.2f, f.bar.Value, 4);
        Assert.Equal(-0.02f, f.ScaleX, 4);
    }

    [Fact]
    public void Hitting_a_wall_kills_at_once_and_leaves_life_as_it_was()
    {
        using var f = new ControlFixture();
        f.gc.player_killed();
        Assert.Equal(1.0f, f.shake.shakeDuration, 3);
        // A wall ends the game without touching life, so code that needs to know whether the
        // player is dead has to read m_state.
        Assert.Equal(100, f.gc.life);
        Assert.Equal(0f, f.bar.Value);
        Assert.Equal(0f, f.Alpha);
        Assert.Equal(eGameState.GAME_STATE_GAME_OVER, f.gc.m_state);
        Assert.True(f.gc.effects[EffectKind.Basic]!.members[0].activeSelf);
        f.Step();
        Assert.Null(GameObject.Find(ObjectNames.Player));
    }

    /// <summary>
    /// Below 100 a pickup adds 10 even if that passes full, so 95 becomes 105. At exactly 100
    /// nothing changes. Above 100 life returns to 100 and the displays are set to their full
    /// values.
    /// </summary>
    [Theory]
    [InlineData(95, 1f, 105, 1.1f)]
    [InlineData(50, 0.5f, 60, 0.6f)]
    [InlineData(100, 1f, 100, 1f)]
    [InlineData(105, 1.1f, 100, 1f)]
    public void Health_pickups_add_a_tenth_below_full_and_resynchronise_above_it(int life, float barBefore, int lifeAfter, float barAfter)
    {
        using var f = new ControlFixture();
        f.gc.life = life;
        f.bar.Value = barBefore;
        f.gc.add_health();
        Assert.Equal(lifeAfter, f.gc.life);
        Assert.Equal(barAfter, f.bar.Value, 4);
        if (life > 100)
        {
            Assert.Equal(GameController.FullHealthBarScale, f.gc.PlayerHealthBar!.transform.localScale);
            Assert.Equal(1f, f.Alpha);
        }
        else if (life < 100)
        {
            // The test lowers life and bar only, so mesh and alpha still start full and the tenth
            // takes them beyond: 0.1 + 0.01 = 0.11 and 1 + 0.1 = 1.1.
            Assert.Equal(0.11f, f.ScaleX, 4);
            Assert.Equal(1.1f, f.Alpha, 4);
        }
    }

    [Fact]
    public void A_continue_refills_everything_and_keeps_playing()
    {
        using var f = new ControlFixture();
        f.gc.life = 50;
        // Lowers the displays first, so that the refill has something to restore. From 50 life the
        // mine leaves 10, which keeps the game running.
        f.gc.player_hit_mine();
        f.gc.continueGame = 1;
        f.gc.life = 5;
        f.gc.GameOver();
        Assert.Equal(eGameState.GAME_STATE_PLAYING, f.gc.m_state);
        // The continue is used up, so the next GameOver would end the game.
        Assert.Equal(0, f.gc.continueGame);
        Assert.Equal(100, f.gc.life);
        Assert.Equal(1f, f.bar.Value);
        Assert.Equal(GameController.FullHealthBarScale, f.gc.PlayerHealthBar!.transform.localScale);
        Assert.Equal(1f, f.Alpha);
        Assert.NotNull(GameObject.Find(ObjectNames.Player));
    }

    [Fact]
    public void Invulnerability_turns_every_damage_into_nothing()
    {
        using var f = new ControlFixture();
        Cheats.Of(f.w).invulnerable = true;
        // Together the six rows would cost 150 life, more than the 100 available, so without
        // invulnerability this loop alone would end the game.
        foreach (var row in Damage) Call(f.gc, (string)row[0]);
        f.gc.player_killed();
        Assert.Equal(100, f.gc.life);
        Assert.Equal(1f, f.bar.Value);
        Assert.Equal(0f, f.shake.shakeDuration);
        Assert.Equal(eGameState.GAME_STATE_PLAYING, f.gc.m_state);
    }

    [Fact]
    public void Missing_displays_leave_the_rest_of_a_hit_working()
    {
        using var f = new ControlFixture();
        GameObject.Destroy(GameObject.Find(ObjectNames.DriveBar));
        GameObject.Destroy(GameObject.Find(ObjectNames.MainCamera));
        f.gc.PlayerHealthBar = null;
        f.gc.PlayerEnergy = null;
        // Destroy takes effect at the end of the frame; without this step the hit would still find
        // the bar and the camera.
        f.Step();
        f.gc.player_shot();
        Assert.Equal(90, f.gc.life);
        f.gc.life = 5;
        f.gc.player_shot();
        Assert.Equal(eGameState.GAME_STATE_GAME_OVER, f.gc.m_state);
    }

    [Theory]
    [InlineData(1, "main")]
    [InlineData(2, "meteors")]
    [InlineData(3, "torus")]
    [InlineData(4, null)]
    [InlineData(0, null)]
    public void Music_switches_to_the_selected_clip(int selector, string? clip)
    {
        using var f = new ControlFixture();
        var source = f.gc.gameObject.AddComponent<AudioSource>();
        // Starts away from 1, so the test can tell a switch, which sets full volume, from an
        // unknown selector, which leaves volume, clip and play count alone.
        source.volume = 0.3f;
        f.gc.main_clip = new AudioClip("main", new float[100]);
        f.gc.meteors_clip = new AudioClip("meteors", new float[100]);
        f.gc.torus_clip = new AudioClip("torus", new float[100]);
        f.gc.play_music(selector);
        Assert.Equal(clip, source.clip?.name);
        Assert.Equal(clip == null ? 0 : 1, source.playCount);
        Assert.Equal(clip == null ? 0.3f : 1f, source.volume);
    }
}
