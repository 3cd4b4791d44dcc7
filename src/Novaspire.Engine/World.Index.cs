namespace Novaspire.Engine;

// Registering objects and finding them by name and tag.
public sealed partial class World
{
    // ---- Registration and lookup (the look-ups themselves are the object index's) ----

    internal void Register(GameObject go)
    {
        if (_recording != null)
        {
            _recording.parts.Add(go);
            go.copy = _recording;
            // A spare is built ahead and registered only when it is handed out.
            if (_buildingSpare) return;
        }
        go.id = _nextId++;
        go.sceneGeneration = sceneGeneration;
        _objects.Add(go);
        index.Add(go);
        if (_buildDepth > 0) _built.Add(go);
        else go.awakeDone = true;
    }

    internal void Reindex(GameObject go, string oldName, string oldTag, string newName, string newTag)
    {
        if (go.IsDestroyed || go.id == 0) return;
        index.Reindex(go, oldName, oldTag, newName, newTag);
    }

    /// <summary>Removes one reference, searching from the end: the object renamed or retagged is usually the one
    /// just made, and children are destroyed last first, so this stays O(1) where a front search made scene builds
    /// and teardowns quadratic in the number of same-named objects.</summary>
    internal static void RemoveFromEnd<T>(List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    public GameObject? FindByName(string name) => index.FindByName(name);

    /// <summary>The first active object carrying the tag (in the order objects took the tag), or null.</summary>
    public GameObject? FindWithTag(string tag) => index.FindWithTag(tag);

    /// <summary>Appends every active object carrying the tag, in the order they took it; returns their count.</summary>
    public int FindAllWithTag(string tag, List<GameObject> results) => index.FindAllWithTag(tag, results);

    /// <summary>The active objects carrying the tag, as <see cref="FindAllWithTag"/> lists them; the same instance for
    /// the world's life, kept up to date as objects come and go (for a reader that looks every frame).</summary>
    public TaggedObjects ActiveWithTag(string tag) => index.ActiveWithTag(tag);

    /// <summary>Every live object carrying the tag, active or not (for tests and tools).</summary>
    public IReadOnlyList<GameObject> AllWithTag(string tag) => index.AllWithTag(tag);
}
