/*
 * Drives the controller's state machine through time and checks waves, start-up waits, scene
 * differences, scoring and the scene change after game over. Tests that need waves pass `waves:
 * true` and shorten the waits in the `configure` callback. They then advance the world with `Step`
 * or `Run` and read `m_state`, `m_playState` and `m_hazardSpawned`. The running score is kept in a
 * `ScoreKeeper` belonging to the world, which is why it outlives a scene.
 */
using Novaspire.Engine;
using Novaspire.Game.Control;

namespace Novaspire.Game.Tests.Control;

[Collection(ControllerCollection.Name)]
public class StateMachineTests
{
    [Fact]
    public void With_one_tick_in_the_first_wave_the_next_waves_have_four_and_seven()
    {
        using var f = new ControlFixture(waves: true, configure: c =>
        {
            c.hazardCount = 1;
            c.startWait = 0.1f;
            c.spawnWait = 0.1f;
            c.waveWait = 0.5f;
        });
        var waves = new List<int>();
        int ticks = 0;
        var last = f.gc.m_playState;
        int lastSpawned = 0;
        // The limit of 1000 steps makes a stalled state machine fail the comparison below instead
        // of looping for ever.
        for (int i = 0; i < 1000 && waves.Count < 3; i++)
        {
            f.Step();
            var s = f.gc.m_playState;
            // A tick shows as a changed spawn counter. Entering the wave state also counts,
            // because the counter may then hold the same value as at the previous look.
            if (s == ePlayState.PLAY_STATE_WAVE && (last != ePlayState.PLAY_STATE_WAVE || f.gc.m_hazardSpawned != lastSpawned)) ticks++;
            // Only the step that leaves a wave closes the count, so the rest of the pause adds no
            // further entries.
            if (s == ePlayState.PLAY_STATE_IN_BETWEEN_WAVES && last == ePlayState.PLAY_STATE_WAVE)
            {
                waves.Add(ticks);
                ticks = 0;
            }
            last = s;
            lastSpawned = f.gc.m_hazardSpawned;
        }
        // The hazard count grows by 3 after each wave: 1, 4, 7. The third wave has just ended
        // here, so the count already stands at 10 for the next one.
        Assert.Equal(new[] { 1, 4, 7 }, waves);
        Assert.Equal(10, f.gc.hazardCount);
    }

    [Fact]
    public void The_first_wave_starts_after_the_start_wait_and_ticks_come_a_spawn_wait_apart()
    {
        using var f = new ControlFixture(waves: true, configure: c => { c.startWait = 1f; c.spawnWait = 0.5f; c.hazardCount = 3; });
        // With a start wait of 1 s, 0.96 s is still start-up and 1.02 s is in the wave. The first
        // tick comes with the wave itself, and the second about 0.5 s later, before 1.52 s.
        f.Run(0.96f);
        Assert.Equal(ePlayState.PLAY_STATE_STARTUP, f.gc.m_playState);
        f.Run(0.06f);
        Assert.Equal(ePlayState.PLAY_STATE_WAVE, f.gc.m_playState);
        Assert.Equal(1, f.gc.m_hazardSpawned);
        // Stage 0 with plain templates: each tick places the mines.
        Assert.True(ControlFixture.ActiveCount(f.gc.director.spheres) > 0);
        f.Run(0.5f);
        Assert.Equal(2, f.gc.m_hazardSpawned);
    }

    [Theory]
    [InlineData(SceneNames.Briefing)]
    [InlineData(SceneNames.Credits)]
    [InlineData(SceneNames.UpdateScore)]
    public void Scenes_without_play_stay_on_the_start_screen(string scene)
    {
        // Waves are requested here as well, so it is the scene that keeps the controller on the
        // start screen.
        using var f = new ControlFixture(scene, waves: true);
        f.Run(2f);
        Assert.Equal(eGameState.GAME_STATE_START_SCREEN, f.gc.m_state);
    }

    [Fact]
    public void The_Start_scene_plays_without_spawning()
    {
        var messages = (TextElement?)null;
        var score = (TextElement?)null;
        using var f = new ControlFixture(SceneNames.Start, waves: true, configure: c =>
        {
            c.startWait = 0.1f;
            var hud = new GameObject(c.gameObject.world, "hud");
            c.messages = messages = hud.AddComponent<TextElement>();
            c.scoreText = score = hud.AddComponent<TextElement>();
            // Starts disabled, so finding it enabled at the end shows that the running scene
            // switched it on.
            messages.enabled = false;
        });
        f.Run(3f);
        Assert.Equal(eGameState.GAME_STATE_PLAYING, f.gc.m_state);
        Assert.Equal(ePlayState.PLAY_STATE_WAVE, f.gc.m_playState);
        Assert.True(messages!.enabled);
        Assert.False(score!.enabled);
        Assert.DoesNotContain(f.w.objects, o => o.CompareTag(Tags.Enemy_pool));
    }

    [Fact]
    public void A_score_equal_to_the_best_rewrites_it_and_a_lower_one_does_not()
    {
        using var f = new ControlFixture();
        PlayerPrefs.SetInt(PrefKeys.highscore, 300);
        f.gc.highscore = 300;
        ScoreKeeper.Current.score = 0;
        f.gc.AddScore(200);
        // The 7 is a marker that differs from the best score held in memory. A total of 250 is
        // below 300 and must leave it alone; the next 50 points reach exactly 300 and must
        // overwrite it.
        PlayerPrefs.SetInt(PrefKeys.highscore, 7);
        f.gc.AddScore(50);
        Assert.Equal(7, PlayerPrefs.GetInt(PrefKeys.highscore, 0));
        Assert.Equal(0, f.gc.UpdateHighScore);
        f.gc.AddScore(50);
        Assert.Equal(300, PlayerPrefs.GetInt(PrefKeys.highscore, 0));
        Assert.Equal(1, f.gc.UpdateHighScore);
        f.Step();
        Assert.Equal("300 / 300", GameObject.Find(ObjectNames.scoreText)!.GetComponent<TextMesh>()!.text);
    }

    [Fact]
    public void After_game_over_the_scene_at_build_index_one_loads_and_the_score_survives_it()
    {
        using var f = new ControlFixture(configure: c => c.gameOverWait = 1f);
        f.gc.AddScore(1250);
        f.gc.player_killed();
        // The game-over wait is 1 s, so the Game scene is still loaded at 0.9 s and has been
        // replaced by 1.1 s.
        f.Run(0.9f);
        Assert.Equal(SceneNames.Game, f.w.scenes.activeSceneName);
        f.Run(0.2f);
        Assert.Equal(f.w.scenes.NameOf(1), f.w.scenes.activeSceneName);
        Assert.Equal(1250, ScoreKeeper.Current.score);
    }

    [Fact]
    public void Each_world_keeps_its_own_running_score()
    {
        using var a = new ControlFixture();
        using var b = new ControlFixture();
        a.gc.AddScore(300);
        b.gc.AddScore(20);
        Assert.Equal(300, a.gc.m_score);
        Assert.Equal(20, b.gc.m_score);
        // Asks for the keeper by world rather than through `Current`, because two worlds are alive
        // here.
        Assert.Equal(300, ScoreKeeper.Of(a.w).score);
    }
}
