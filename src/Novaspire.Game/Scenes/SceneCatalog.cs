using Novaspire.Game.Control;

namespace Novaspire.Game.Scenes;

/// <summary>
/// The scenes of the game in build order. Build index 1 is the scene shown after game over.
/// </summary>
public static class SceneCatalog
{
    /// <summary>Scene names in build order.</summary>
    public static readonly string[] Order =
    {
        SceneNames.CallSignInsert1, // 0: first launch: call-sign entry (skips itself once registered)
        SceneNames.UpdateScore,     // 1: after game over: submit the best score
        SceneNames.Start,
        SceneNames.CallSignInsert,
        SceneNames.CallSignOk,
        SceneNames.CallSignExists,
        SceneNames.Briefing,
        SceneNames.Game,
        SceneNames.End,
        SceneNames.Credits,
        SceneNames.tests,
    };

    /// <summary>The scene a new launch opens.</summary>
    public static string FirstScene => Order[0];

    /// <summary>Registers every scene with the world's scene manager, in build order.</summary>
    public static void RegisterAll(World w)
    {
        foreach (var name in Order) w.scenes.Register(name, BuilderFor(name));
    }

    private static Action<World> BuilderFor(string name) => name switch
    {
        SceneNames.Game => GameScene.Create,
        SceneNames.CallSignInsert1 => Menus.CallSignInsert1,
        SceneNames.CallSignInsert => Menus.CallSignInsert,
        SceneNames.UpdateScore => Menus.UpdateScore,
        SceneNames.Start => Menus.Start,
        SceneNames.CallSignOk => Menus.CallSignOk,
        SceneNames.CallSignExists => Menus.CallSignExists,
        SceneNames.Briefing => Menus.Briefing,
        SceneNames.End => Menus.End,
        SceneNames.Credits => Menus.Credits,
        SceneNames.tests => Menus.Tests,
        _ => throw new ArgumentException($"no builder for scene '{name}'"),
    };
}
