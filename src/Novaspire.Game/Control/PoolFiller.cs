namespace Novaspire.Game.Control;

/// <summary>Makes the inactive copies of the scene's pools, warning once (for its owner) when a template is missing:
/// the pool is then built short and spawns skip the missing members.</summary>
internal sealed class PoolFiller
{
    private readonly Component _owner;
    private bool _missingTemplateWarned;

    public PoolFiller(Component owner) => _owner = owner;

    public List<GameObject> Fill(ObjectTemplate? template, int copies, Vector3 position)
    {
        var list = new List<GameObject>(copies);
        for (int i = 0; i < copies; i++) AddCopy(list, template, position);
        return list;
    }

    /// <summary>Copies at (rand(xMin..xMax), 0, z), one draw per copy.</summary>
    public List<GameObject> FillRandomX(ObjectTemplate? template, int copies, int xMin, int xMax, float z)
    {
        var list = new List<GameObject>(copies);
        for (int i = 0; i < copies; i++) AddCopy(list, template, new Vector3(Rand.Range(xMin, xMax + 1), 0, z));
        return list;
    }

    public void AddCopy(List<GameObject> list, ObjectTemplate? template, Vector3 position)
    {
        var go = Copy(template, position);
        if (go != null) list.Add(go);
    }

    public GameObject? Copy(ObjectTemplate? template, Vector3 position)
    {
        if (template == null)
        {
            WarnMissingTemplate();
            return null;
        }
        var go = GameObject.Instantiate(template, position, Quaternion.Identity);
        go.SetActive(false);
        return go;
    }

    public void WarnMissingTemplate()
    {
        if (_missingTemplateWarned) return;
        _missingTemplateWarned = true;
        Log.Warning(_owner, "a pool template is missing; its pool is built short and spawns skip the missing members");
    }
}
