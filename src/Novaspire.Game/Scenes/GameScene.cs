using Novaspire.Game.Control;

namespace Novaspire.Game.Scenes;

/// <summary>The play scene "Game".</summary>
public static class GameScene
{
    public static void Create(World w)
    {
        Build.MainCamera(w);
        Build.MainLight(w);

        var player = new GameObject(w, ObjectNames.Player) { tag = Tags.Player };
        Build.Mesh(player, MeshShape.Cone, Palette.PlayerHull, 0.8f, 10);
        Build.Body(player, kinematic: true);
        Build.Sphere(player, 0.6f);

        var score = new GameObject(w, ObjectNames.scoreText);
        score.transform.position = new Vector3(0, 1, 19.5f);
        var tm = score.AddComponent<TextMesh>();
        tm.color = Palette.Hud;
        tm.fontSize = 28;

        var hud = new GameObject(w, "HUD");
        var lifeText = Build.Text(Build.Child(hud, "lifeText", Vector3.Zero), "", new Vector2(0.05f, 0.96f), 22, Palette.Health, TextAnchor.MiddleLeft);
        var gameOverText = Build.Text(Build.Child(hud, "gameOverText", Vector3.Zero), "GAME OVER", new Vector2(0.5f, 0.45f), 48, Palette.EnemyShot);
        gameOverText.enabled = false;
        var messages = Build.Text(Build.Child(hud, "messages", Vector3.Zero), "", new Vector2(0.5f, 0.3f), 28, Palette.Hud);

        Build.Controller(w, gc =>
        {
            gc.lifeText = lifeText;
            gc.gameOverText = gameOverText;
            gc.messages = messages;
        });
    }
}
