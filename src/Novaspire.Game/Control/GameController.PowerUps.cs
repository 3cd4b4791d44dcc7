namespace Novaspire.Game.Control;

// The power-up dispenser: a steady drip of pickups from the top of the field, independent of kills.
public partial class GameController
{
    /// <summary>Seconds a dropped power-up stays in play when nobody collects it.</summary>
    public const float PowerUpLifetime = 10f;

    /// <summary>One dispenser call, run as the repeating invocation "Fire_up_pup".</summary>
    public void Fire_up_pup()
    {
        if (goodies == null) return;
        index = stage == 0 ? Rand.Range(0, 3) : Rand.Range(0, 7);
        if (canFirePUP != 1) return;
        var m = Member(goodies, index);
        if (m == null || m.activeSelf) return;
        m.transform.position = new Vector3(Rand.Range(-4, 4), 0, 20);
        m.transform.rotation = transform.rotation;
        m.SetActive(true);
        StartCoroutine(disable_powerup(index));
    }

    /// <summary>Retires a drop after its lifetime, collected or not (a collected one is already inactive).</summary>
    public IEnumerator<Wait> disable_powerup(int index)
    {
        yield return Wait.Seconds(PowerUpLifetime);
        Member(goodies, index)?.SetActive(false);
    }
}
