namespace Novaspire.Game.Control;

public enum eGameState
{
    GAME_STATE_START_SCREEN = 0,
    GAME_STATE_PLAYING = 1,
    GAME_STATE_GAME_OVER = 2,
    GAME_STATE_SCORE_SCREEN = 3,
}

public enum ePlayState
{
    PLAY_STATE_STARTUP = 0,
    PLAY_STATE_WAVE = 1,
    PLAY_STATE_IN_BETWEEN_WAVES = 2,
}

/// <summary>
/// Runs a scene: score and best score, the round/wave state machine that feeds the stage director its spawn
/// ticks, game over and the end of the level, and the GUI style of "Start" and "Game". Every scene has exactly one,
/// on the object tagged "GameController". Player damage is a further part of this class in the files beside this
/// one; the effect pools, the stage director (with its pools and the power-up dispenser) and the weapon state are
/// scene services beside it (<see cref="effects"/>, <see cref="director"/>, <see cref="weapons"/>), and the running
/// score is the world's <see cref="ScoreKeeper"/>. The operations other components call keep their names here and
/// forward to them.
/// </summary>
public partial class GameController : Behaviour
{
    /// <summary>The running score, the world's (it outlives the scene; replays played side by side each have their own); reset only when a controller is created in "Game".</summary>
    public int m_score
    {
        get => scoreKeeper.score;
        set => scoreKeeper.score = value;
    }

    /// <summary>The world's score keeping.</summary>
    public ScoreKeeper scoreKeeper => _scoreKeeper ??= ScoreKeeper.Of(world);
    private ScoreKeeper? _scoreKeeper;

    // Game and play state
    public int stage;
    public eGameState m_state;
    public ePlayState m_playState;
    public int m_enemiesKilledThisRound, m_asteroidsDestroyedThisRound, m_shotsFiredThisRound;
    public int m_hazardSpawned;
    public float m_startupTime;
    public float m_spawnTime;
    public float m_gameOverTime;

    // Timing and wave configuration (scene values)
    public float fireRate_goods = 8f;
    public float delay = 6f;
    public int hazardCount = 3;
    public float spawnWait = 1f;
    public float startWait = 2f;
    public float waveWait = 4f;
    public float gameOverWait = 3f;

    // Score and player
    public int UpdateHighScore;
    public string callsign = "";
    public int continueGame;
    public int life = 100;
    public int highscore;

    public int skill_level;
    public float movementx;

    // Flags that other components set and nothing here reads
    public int bannerdisplayed;
    public int spawn_enemies_flag;
    public int finished_brain_mini_boss;
    public int spawn_number;
    public int spawn_flag;
    public int spawn_pup_flag;
    public int torus_flag;
    public int boss_brain_flag;
    public int minion_core_boss;
    public int fontsize;

    // Scene references
    public GameObject? bgrnd_scroller;
    public GameObject? level_geometry;
    public AudioClip? main_clip, meteors_clip, torus_clip;
    /// <summary>The player's own death blast, over the usual explosion.</summary>
    public ObjectTemplate? explosion_player_death;
    public ObjectTemplate? player;
    public GameObject? PlayerHealthBar, PlayerEnergy;
    public TextElement? scoreText, lifeText, gameOverText, clickToStartText, brainCloudStatusText, enemiesKilledText,
        asteroidsDestroyedText, accuracyText, shotsFiredText, gamesPlayedText, messages;
    public Font? highscore_font;
    public Light[] lights = Array.Empty<Light>();

    private readonly List<Light> _lightBuffer = new();

    /// <summary>The scene's effect pools: a service beside the controller, made with it.</summary>
    public EffectPools effects => _effects ??= Service<EffectPools>();
    private EffectPools? _effects;

    /// <summary>The scene's stage director (its pools, spawns and power-up drops): a service beside the controller.</summary>
    public StageDirector director => _director ??= Service<StageDirector>();
    private StageDirector? _director;

    /// <summary>The ship's weapons: damage values and the flags the ship, the beams and the dispenser share.</summary>
    public WeaponState weapons => _weapons ??= Service<WeaponState>();
    private WeaponState? _weapons;

    /// <summary>The component of <typeparamref name="T"/> on the controller's object, added when it is not there yet.</summary>
    private T Service<T>() where T : Component, new() => GetComponent<T>() ?? gameObject.AddComponent<T>();

    public GameController()
    {
        _filler = new PoolFiller(this);
        spawn_enemies_flag = 1;
        spawn_number = 23;
        fontsize = 10;
    }

    private static string ActiveScene => SceneLoader.activeSceneName;

    public override void Awake()
    {
        // The services are made with the controller, their routine stocks with them.
        _ = effects;
        _ = director;
        bannerdisplayed = 0;
        minion_core_boss = 0;
        torus_flag = 0;
        boss_brain_flag = 1;
        if (Screen.height > 1280) Screen.SetResolution(720, 1280, true);
        stage = 0;
        weapons.Arm();
        spawn_flag = 1;
        spawn_pup_flag = 1;
        if (ActiveScene == SceneNames.Game)
        {
            m_score = 0;
            if (messages != null) messages.enabled = false;
            var mover = level_geometry != null ? level_geometry.GetComponent<Mover1>() : null;
            if (mover != null) mover.speed = 1.8f;
            var rocketButton = GameObject.FindWithTag(Tags.rocket_trigger);
            var mr = rocketButton != null ? rocketButton.GetComponent<MeshRenderer>() : null;
            if (mr != null) mr.enabled = false;
            skill_level = 0;
        }
    }

    public override void Start()
    {
        continueGame = 0;
        UpdateHighScore = 0;
        director.wait = 0;
        highscore = PlayerPrefs.GetInt(PrefKeys.highscore, highscore);
        if (ActiveScene == SceneNames.Game)
        {
            scoreKeeper.bestBeforeRun = highscore;
            var p = GameObject.Find(ObjectNames.Player);
            if (p != null) p.transform.position = Vector3.Zero;
            BuildPools();
            _finishRoutine = finish_game();
        }
        if (!SceneNames.SkipsPlay(ActiveScene))
            InvokeRepeating(MethodNames.Fire_up_pup, delay, fireRate_goods);
    }

    public override void FixedUpdate()
    {
        string scene = ActiveScene;
        if (scene == SceneNames.Game)
        {
            var st = GameObject.Find(ObjectNames.scoreText);
            var tm = st != null ? st.GetComponent<TextMesh>() : null;
            tm?.SetText(m_score, " / ", highscore);
        }
        float dt = Time.deltaTime;
        switch (m_state)
        {
            case eGameState.GAME_STATE_START_SCREEN:
                StartRound();
                break;
            case eGameState.GAME_STATE_PLAYING:
                if (scene == SceneNames.Start)
                {
                    if (messages != null) messages.enabled = true;
                    if (scoreText != null) scoreText.enabled = false;
                }
                switch (m_playState)
                {
                    case ePlayState.PLAY_STATE_STARTUP:
                    case ePlayState.PLAY_STATE_IN_BETWEEN_WAVES:
                        m_startupTime -= dt;
                        if (m_startupTime <= 0f)
                        {
                            m_hazardSpawned = 1;
                            m_playState = ePlayState.PLAY_STATE_WAVE;
                            m_spawnTime = spawnWait;
                            SpawnHazard();
                        }
                        break;
                    case ePlayState.PLAY_STATE_WAVE:
                        m_spawnTime -= dt;
                        if (m_spawnTime <= 0f)
                        {
                            if (m_hazardSpawned < hazardCount)
                            {
                                m_hazardSpawned++;
                                m_spawnTime = spawnWait;
                                SpawnHazard();
                            }
                            else
                            {
                                m_playState = ePlayState.PLAY_STATE_IN_BETWEEN_WAVES;
                                hazardCount += 3;
                                m_startupTime = waveWait;
                            }
                        }
                        break;
                }
                break;
            case eGameState.GAME_STATE_GAME_OVER:
                m_gameOverTime -= dt;
                if (m_gameOverTime <= 0f)
                {
                    m_state = eGameState.GAME_STATE_SCORE_SCREEN;
                    if (scoreText != null) scoreText.enabled = true;
                    if (gameOverText != null) gameOverText.enabled = false;
                    Application.ClearDownloadCache();
                    SceneLoader.LoadScene(1);
                }
                break;
            case eGameState.GAME_STATE_SCORE_SCREEN:
                if (scene == SceneNames.Game) life = 100;
                else StartRound();
                break;
        }
    }

    public void StartRound()
    {
        if (SceneNames.SkipsPlay(ActiveScene)) return;
        Hide(enemiesKilledText);
        Hide(asteroidsDestroyedText);
        Hide(shotsFiredText);
        Hide(accuracyText);
        Hide(gamesPlayedText);
        Hide(clickToStartText);
        Hide(brainCloudStatusText);
        if (scoreText != null) scoreText.enabled = true;
        if (lifeText != null)
        {
            lifeText.enabled = false;
            lifeText.text = "Life : " + life.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        m_shotsFiredThisRound = 0;
        m_state = eGameState.GAME_STATE_PLAYING;
        m_playState = ePlayState.PLAY_STATE_STARTUP;
        m_enemiesKilledThisRound = 0;
        m_asteroidsDestroyedThisRound = 0;
        m_startupTime = startWait;
    }

    private static void Hide(TextElement? t)
    {
        if (t != null) t.enabled = false;
    }

    public void StartWave()
    {
        m_hazardSpawned = 1;
        m_playState = ePlayState.PLAY_STATE_WAVE;
        m_spawnTime = spawnWait;
        SpawnHazard();
    }

    public void AddScore(int newScoreValue) => scoreKeeper.Add(this, newScoreValue);

    public void GameOver()
    {
        if (continueGame != 0)
        {
            var bar = GameObject.Find(ObjectNames.DriveBar);
            life = 100;
            var widget = bar != null ? bar.GetComponent<BarWidget>() : null;
            if (widget != null) widget.Value = 1f;
            if (PlayerHealthBar != null) PlayerHealthBar.transform.localScale = new Vector3(0.1f, 0.01f, 0.08f);
            SetEnergyAlpha(1f);
            continueGame = 0;
            return;
        }
        var p = GameObject.Find(ObjectNames.Player);
        if (p == null) return;
        explode(p.transform.position, p.transform.rotation);
        PlayerDeath(p.transform.position, p.transform.rotation);
        Destroy(p);
        m_state = eGameState.GAME_STATE_GAME_OVER;
        m_gameOverTime = gameOverWait;
        Application.ClearDownloadCache();
    }

    /// <summary>The player's own death blast (once per death: later calls in the same frame find the effect),
    /// a harder shake and the "GAME OVER" banner for the wait before the score screen.</summary>
    private void PlayerDeath(Vector3 position, Quaternion rotation)
    {
        if (m_state == eGameState.GAME_STATE_GAME_OVER) return;
        if (explosion_player_death != null) Destroy(Instantiate(explosion_player_death, position, rotation), PlayerDeathSeconds);
        // A stronger shake, not a longer one: the shake's length is the damage operation's.
        var cam = GameObject.Find(ObjectNames.MainCamera);
        var shake = cam != null ? cam.GetComponent<CameraShake>() : null;
        if (shake != null) shake.shakeAmount = DeathShakeAmount;
        if (gameOverText != null) gameOverText.enabled = true;
    }

    public const float DeathShakeAmount = 1.2f, PlayerDeathSeconds = 3f;

    /// <summary>Sets the alpha of the energy mesh's "_Color", keeping its colour channels.</summary>
    internal void SetEnergyAlpha(float alpha)
    {
        var r = PlayerEnergy != null ? PlayerEnergy.GetComponent<MeshRenderer>() : null;
        if (r == null) return;
        var c = r.material.GetColor(MaterialProps._Color);
        c.a = alpha;
        r.material.SetColor(MaterialProps._Color, c);
    }

    // Every spawn tick of the last stage ends the game again; the first call's routine loads the credits and
    // ends the scene (and any later routine with it), so while it runs later calls start none: a routine a tick
    // was only garbage.
    private RoutineHandle _finishing;
    // The routine's state, made with the scene rather than at the end of the level.
    private IEnumerator<Wait>? _finishRoutine;

    public void EndGame()
    {
        var p = GameObject.Find(ObjectNames.Player);
        if (p != null) Destroy(p);
        if (IsCoroutineRunning(_finishing)) return;
        var routine = _finishRoutine ?? finish_game();
        _finishRoutine = null;
        _finishing = StartCoroutine(routine);
    }

    public IEnumerator<Wait> finish_game()
    {
        yield return Wait.Seconds(3f);
        SceneLoader.LoadScene(SceneNames.Credits);
    }

    public IEnumerator<Wait> Start_game()
    {
        yield return Wait.Seconds(3f);
        SceneLoader.LoadScene(SceneNames.Game);
    }

    public void SpawnPlayer()
    {
        if (player != null) Instantiate(player, Vector3.Zero, Quaternion.Identity);
    }

    public void OnShotFired()
    {
        m_shotsFiredThisRound++;
        GameStats.Of(world).shotsFired++;
    }

    public void OnEnemyKilled() => m_enemiesKilledThisRound++;
    public void OnAsteroidDestroyed() => m_asteroidsDestroyedThisRound++;

    public override void OnGUI()
    {
        string scene = ActiveScene;
        if (scene != SceneNames.Start && scene != SceneNames.Game) return;
        GUI.contentColor = Color.cyan;
        GUI.skin.font = highscore_font;
        GUI.skin.label.fontSize = Screen.width < 1280 ? 30 : 50;
        if (scene == SceneNames.Game) GUI.Label(new Rect(10, 0, 1000, 400), "");
    }

    public void restore_light()
    {
        _lightBuffer.Clear();
        Light.GetLights(_lightBuffer);
        lights = _lightBuffer.ToArray();
        foreach (var l in lights)
        {
            if (l.gameObject.name != ObjectNames.MainLight) continue;
            l.color = Color.Lerp(Color.red, Color.white, Mathf.Clamp01(Mathf.PingPong(Time.time, 20f)));
        }
    }

    public void show_text(float value) => movementx = value;
}
