namespace Novaspire.Engine;

/// <summary>
/// Scenes registered by name with a build index (their order of registration). A load by name or index takes
/// effect at the end of the frame: every object of the old scene is destroyed, then the new scene is built.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<(string name, Action<World> build)> _scenes = new();
    private int _pending = -1;

    public string activeSceneName { get; private set; } = "";
    public int activeSceneIndex { get; private set; } = -1;
    public int loadCount { get; private set; }

    /// <summary>Raised when a scene is about to be built (the old one is gone, the clocks and the random source are
    /// as the new scene will first see them): name, build index.</summary>
    public event Action<string, int>? SceneLoading;

    /// <summary>Raised after a scene has been built (name, build index).</summary>
    public event Action<string, int>? SceneLoaded;

    internal SceneManager(World world) => _world = world;

    public int Register(string name, Action<World> build)
    {
        for (int i = 0; i < _scenes.Count; i++)
            if (_scenes[i].name == name) throw new ArgumentException($"scene '{name}' is registered twice");
        _scenes.Add((name, build));
        return _scenes.Count - 1;
    }

    public int sceneCount => _scenes.Count;
    public string NameOf(int index) => _scenes[index].name;

    public int IndexOf(string name)
    {
        for (int i = 0; i < _scenes.Count; i++) if (_scenes[i].name == name) return i;
        return -1;
    }

    /// <summary>Requests a scene by name; an unknown name is logged and ignored.</summary>
    public void LoadScene(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            Log.Error($"no scene named '{name}'");
            return;
        }
        _pending = i;
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _scenes.Count)
        {
            Log.Error($"no scene at build index {buildIndex}");
            return;
        }
        _pending = buildIndex;
    }

    public bool loadPending => _pending >= 0;

    /// <summary>Loads a scene at once (start-up, tests); in play, loads wait for the end of the frame.</summary>
    public void LoadImmediately(string name)
    {
        LoadScene(name);
        ProcessPendingLoad();
    }

    internal void ProcessPendingLoad()
    {
        if (_pending < 0) return;
        int idx = _pending;
        _pending = -1;
        _world.DestroyAll();
        _world.BeginScene();
        activeSceneName = _scenes[idx].name;
        activeSceneIndex = idx;
        loadCount++;
        SceneLoading?.Invoke(activeSceneName, idx);
        _world.BeginBuild();
        try
        {
            _scenes[idx].build(_world);
        }
        catch (Exception e)
        {
            Log.Error($"building scene '{activeSceneName}' failed: {e}");
        }
        finally
        {
            _world.EndBuild();
        }
        SceneLoaded?.Invoke(activeSceneName, idx);
    }
}

/// <summary>The current world's scene manager, in the engine's customary static form.</summary>
public static class SceneLoader
{
    public static void LoadScene(string name) => World.Current.scenes.LoadScene(name);
    public static void LoadScene(int buildIndex) => World.Current.scenes.LoadScene(buildIndex);
    public static string activeSceneName => World.Current.scenes.activeSceneName;
}
