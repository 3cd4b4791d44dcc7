using BenchmarkDotNet.Attributes;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Scenes;

namespace Novaspire.Benchmarks;

/// <summary>
/// Building the play scene "Game" with all its pools (the controller's 819 copies, the ship's 31 shot pools and the
/// enemy weapons' pools): the scene build plus the first frame, in which the start steps build the pools.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmark
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { seed = 5 });
        SceneCatalog.RegisterAll(_world);
        LoadGameScene(); // the sounds are synthesized once, on first use
    }

    [Benchmark]
    public int LoadGameScene()
    {
        _world.MakeCurrent();
        _world.scenes.LoadImmediately(SceneNames.Game);
        _world.Frame(0.02f);
        return _world.ObjectCount;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
