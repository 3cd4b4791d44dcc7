namespace Novaspire.Game.Frontend;

/// <summary>
/// Shows that the game runs slowed (after the finger or the fire button is let go): a cool tint over the picture
/// and a clock with "SLOW" under the HUD's top row and the boss bar's row. Nothing is shown at normal speed or while paused.
/// </summary>
public class SlowMotionSign : Behaviour
{
    public const string Text = "SLOW";
    public static readonly Color Tint = new(0.25f, 0.45f, 1f, 0.10f);
    public static readonly Color SignColor = new(0.55f, 0.85f, 1f, 1f);

    public static bool Showing => Time.timeScale > 0f && Time.timeScale < 1f;

    public override void OnGUI()
    {
        if (!Showing) return;
        float w = Screen.width, h = Screen.height;
        GUI.Fill(new Rect(0, 0, w, h), Tint);
        float size = h * 0.032f;
        float x = w * 0.04f, y = h * 0.175f;
        // A gentle pulse on real time, so it still moves while the game clock crawls.
        float a = 0.75f + 0.25f * MathF.Sin((float)Time.realtimeSinceStartup * 4f);
        var c = SignColor with { a = a };
        GUI.Icon(new Rect(x, y, size, size), GuiIcon.Clock, c);
        var label = GUI.skin.label;
        int fs = label.fontSize;
        label.fontSize = (int)(size * 0.8f);
        GUI.color = c;
        GUI.Label(new Rect(x + size * 1.2f, y - size * 0.05f, w * 0.3f, size), Text);
        GUI.color = Color.white;
        label.fontSize = fs;
    }
}
