namespace Novaspire.Game.Control;

// Player damage, the three health displays and the music switch. The displays move by fixed steps per cause and
// are not recomputed from life, so they can drift from it; only a death or a full refill resynchronises them.
public partial class GameController
{
    /// <summary>Local scale of the health-bar mesh at full health.</summary>
    public static readonly Vector3 FullHealthBarScale = new(0.1f, 0.01f, 0.08f);

    public void player_shot() => DamagePlayer(0.6f, 0.1f, 0.01f, 0.1f, 10);
    public void player_hit_meteor() => DamagePlayer(0.6f, 0.025f, 0.02f, 0.2f, 25);
    public void player_hit_mine() => DamagePlayer(0.6f, 0.1f, 0.04f, 0.4f, 40);
    public void player_zapped() => DamagePlayer(0.8f, 0.4f, 0.04f, 0.4f, 40);
    public void player_shot_beam() => DamagePlayer(0.6f, 0.02f, 0.02f, 0.2f, 20);
    public void player_shot_beam_small() => DamagePlayer(0.6f, 0.1f, 0.02f, 0.2f, 15);

    /// <summary>Instant death on a wall, whatever the health; <see cref="life"/> is left as it was.</summary>
    public void player_killed()
    {
        if (Cheats.Of(world).invulnerable) return;
        var widget = DriveBarWidget();
        var p = GameObject.Find(ObjectNames.Player);
        Shake(1.0f);
        EmptyDisplays(widget);
        CountDeath(p);
        if (p != null) Destroy(p);
        GameOver();
    }

    public void add_health()
    {
        var widget = DriveBarWidget();
        if (life <= 99)
        {
            life += 10;
            if (widget != null) widget.Value += 0.1f;
            if (PlayerHealthBar != null) PlayerHealthBar.transform.localScale += new Vector3(0.01f, 0f, 0f);
            SetEnergyAlpha(EnergyAlpha() + 0.1f);
        }
        else if (life > 100)
        {
            life = 100;
            if (widget != null) widget.Value = 1f;
            if (PlayerHealthBar != null) PlayerHealthBar.transform.localScale = FullHealthBarScale;
            SetEnergyAlpha(1f);
        }
    }

    /// <summary>Switches the controller's music: 1 main, 2 meteors, 3 torus; any other selector does nothing.</summary>
    public void play_music(int selector)
    {
        var source = GetComponent<AudioSource>();
        if (source == null) return;
        switch (selector)
        {
            case 1: source.clip = main_clip; break;
            case 2: source.clip = meteors_clip; break;
            case 3: source.clip = torus_clip; break;
            default: return;
        }
        source.volume = 1f;
        source.Play();
    }

    private void DamagePlayer(float shake, float bar, float scaleX, float alpha, int lifeLoss)
    {
        if (Cheats.Of(world).invulnerable) return;
        var widget = DriveBarWidget();
        Shake(shake);
        if (widget != null) widget.Value -= bar;
        if (PlayerHealthBar != null) PlayerHealthBar.transform.localScale -= new Vector3(scaleX, 0f, 0f);
        SetEnergyAlpha(EnergyAlpha() - alpha);
        life -= lifeLoss;
        if (life > 0) return;
        EmptyDisplays(widget);
        CountDeath(GameObject.Find(ObjectNames.Player));
        GameOver();
    }

    private void EmptyDisplays(BarWidget? widget)
    {
        if (widget != null) widget.Value = 0f;
        if (PlayerHealthBar != null) PlayerHealthBar.transform.localScale = Vector3.Zero;
        SetEnergyAlpha(0f);
    }

    /// <summary>Counts a death once: further hits in the frame of death find the game already over.</summary>
    private void CountDeath(GameObject? player)
    {
        if (player != null && continueGame == 0 && m_state != eGameState.GAME_STATE_GAME_OVER) GameStats.Of(world).playerDeaths++;
    }

    private static BarWidget? DriveBarWidget()
    {
        var bar = GameObject.Find(ObjectNames.DriveBar);
        return bar != null ? bar.GetComponent<BarWidget>() : null;
    }

    private static void Shake(float seconds)
    {
        var cam = GameObject.Find(ObjectNames.MainCamera);
        var shake = cam != null ? cam.GetComponent<CameraShake>() : null;
        if (shake != null) shake.shakeDuration = seconds;
    }

    private float EnergyAlpha()
    {
        var r = PlayerEnergy != null ? PlayerEnergy.GetComponent<MeshRenderer>() : null;
        return r != null ? r.material.GetColor(MaterialProps._Color).a : 0f;
    }
}
