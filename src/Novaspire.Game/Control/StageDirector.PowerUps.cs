namespace Novaspire.Game.Control;

// The power-up dispenser: a steady drip of pickups from the top of the field, independent of kills.
public sealed partial class StageDirector
{
    /// <summary>Seconds a dropped power-up stays in play when nobody collects it.</summary>
    public const float PowerUpLifetime = 10f;

    /// <summary>One dispenser call (the controller's repeating invocation "Fire_up_pup").</summary>
    public void Fire_up_pup()
    {
        if (goodies == null) return;
        index = gc.stage == 0 ? Rand.Range(0, 3) : Rand.Range(0, 7);
        if (gc.weapons.canFirePUP != 1) return;
        var m = Member(goodies, index);
        if (m == null || m.activeSelf) return;
        m.transform.position = new Vector3(Rand.Range(-4, 4), 0, 20);
        m.transform.rotation = gc.transform.rotation;
        m.SetActive(true);
        gc.StartCoroutine(disable_powerup(index));
    }

    /// <summary>Retires a drop after its lifetime, collected or not (a collected one is already inactive). The
    /// routines are recycled: one is started at every drop.</summary>
    public IEnumerator<Wait> disable_powerup(int index)
    {
        var r = _powerupRoutines.Obtain();
        r.Begin(this, index);
        return r;
    }

    // A drop lives 10 s and one comes every few seconds: a few routines cover it, made with the director.
    private readonly Pool<DisablePowerupRoutine> _powerupRoutines = DisablePowerupRoutine.NewPool(4);

    private sealed class DisablePowerupRoutine(Pool<DisablePowerupRoutine> home) : ReusableRoutine
    {
        private StageDirector? _owner;
        private int _index;

        public static Pool<DisablePowerupRoutine> NewPool(int count)
        {
            var pool = new Pool<DisablePowerupRoutine>(static p => new DisablePowerupRoutine(p), static r => r._owner = null, count * 2);
            pool.Fill(count);
            return pool;
        }

        public void Begin(StageDirector owner, int index)
        {
            _owner = owner;
            _index = index;
            Restart();
        }

        public override bool MoveNext()
        {
            if (step == 0)
            {
                step = 1;
                Current = Wait.Seconds(PowerUpLifetime);
                return true;
            }
            if (step == 1)
            {
                step = 2;
                if (_owner != null) Member(_owner.goodies, _index)?.SetActive(false);
            }
            return false;
        }

        protected override void Release() => home.Return(this);
    }
}
