namespace Novaspire.Game.Frontend;

/// <summary>
/// When a link could not be opened in a browser (no browser, no desktop), shows the address on screen so that the
/// player can type or copy it. A new screen starts without it.
/// </summary>
public class LinkFallback : Behaviour
{
    public const string Heading = "COULD NOT OPEN THE BROWSER. THE ADDRESS:";

    public override void Start() => gameObject.world.app.ClearUnopenedUrl();

    public override void OnGUI()
    {
        var url = gameObject.world.app.unopenedUrl;
        if (url == null) return;
        float w = Screen.width, h = Screen.height;
        var box = GUI.skin.box;
        int size = box.fontSize;
        box.fontSize = 16;
        GUI.Box(new Rect(w * 0.04f, h * 0.775f, w * 0.92f, h * 0.075f), Heading);
        box.fontSize = size;
        var label = GUI.skin.label;
        int ls = label.fontSize;
        // Long addresses get a smaller size so the whole address fits one line.
        label.fontSize = Math.Clamp((int)(w * 0.88f / Math.Max(1, url.Length) * 1.7f), 10, 20);
        GUI.color = new Color(0.6f, 1f, 0.8f, 1f);
        GUI.Label(new Rect(w * 0.06f, h * 0.81f, w * 0.9f, h * 0.035f), url);
        GUI.color = Color.white;
        label.fontSize = ls;
    }
}
