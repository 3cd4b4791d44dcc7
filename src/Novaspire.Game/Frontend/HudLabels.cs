using Novaspire.Game.Control;

namespace Novaspire.Game.Frontend;

/// <summary>
/// What makes the HUD read at a glance: a word and an icon beside each bar (HEALTH by the health-bar mesh, DRIVE by
/// the drive bar, each in its bar's colour), and the rocket button drawn as a button (a ring with the rocket icon,
/// bright and marked READY while a missile is ready, dim while it is not), and a crossed speaker while the sound is
/// muted.
/// </summary>
public class HudLabels : Behaviour
{
    public const string HealthLabel = "HEALTH", DriveLabel = "DRIVE", ReadyLabel = "READY";

    public Color healthColor = new(0.2f, 1f, 0.4f);
    public Color driveColor = new(0.35f, 0.7f, 1f);
    public Color rocketColor = new(1f, 0.65f, 0.2f);
    /// <summary>The health-bar mesh's anchor (its left end is the label's place).</summary>
    public Transform? healthBar;
    /// <summary>Half the health bar's full width in world units, from its anchor's centre.</summary>
    public float healthHalfWidth = 2f;
    public BarWidget? driveBar;
    public MeshRenderer? rocketButton;
    /// <summary>The rocket button's radius on the field, in world units.</summary>
    public float rocketRadius = 1.3f;

    public override void OnGUI()
    {
        var cam = Camera.main;
        float w = Screen.width, h = Screen.height;
        float size = h * 0.022f;
        var label = GUI.skin.label;
        int fs = label.fontSize;
        label.fontSize = (int)(size * 0.9f);

        if (cam != null && healthBar != null)
        {
            var p = cam.WorldToScreenPoint(healthBar.position - new Vector3(healthHalfWidth, 0, 0));
            float y = h - p.Y;
            Tag(GuiIcon.Heart, HealthLabel, p.X - size * 0.6f, y, size, healthColor);
        }
        if (driveBar != null && driveBar.isActiveAndEnabled)
        {
            var r = driveBar.rect;
            Tag(GuiIcon.Bolt, DriveLabel, r.x * w - size * 0.6f, (r.y + r.height * 0.5f) * h, size, driveColor);
        }
        label.fontSize = fs;
        // Muted (M): a crossed speaker at the end of the drive bar's row.
        if (gameObject.world.settings.muted && driveBar != null)
        {
            var r = driveBar.rect;
            GUI.Icon(new Rect((r.x + r.width) * w + size * 0.8f, (r.y + r.height * 0.5f) * h - size * 0.5f, size, size), GuiIcon.SpeakerMuted, new Color(0.8f, 0.85f, 0.95f, 0.9f));
        }

        if (cam != null && rocketButton != null) RocketButton(cam, h, size);
    }

    /// <summary>An icon and a word ending just left of <paramref name="right"/>, centred on <paramref name="y"/>.</summary>
    private static void Tag(GuiIcon icon, string word, float right, float y, float size, Color color)
    {
        float wordW = word.Length * size * 0.62f;
        float x = right - wordW;
        GUI.color = color;
        GUI.Label(new Rect(x, y - size * 0.62f, wordW + size, size * 1.3f), word);
        GUI.color = Color.white;
        GUI.Icon(new Rect(x - size * 1.15f, y - size * 0.5f, size, size), icon, color);
    }

    private void RocketButton(Camera cam, float h, float size)
    {
        var t = rocketButton!.transform;
        var c = cam.WorldToScreenPoint(t.position);
        var edge = cam.WorldToScreenPoint(t.position + new Vector3(rocketRadius, 0, 0));
        float r = MathF.Max(8f, edge.X - c.X);
        float cx = c.X, cy = h - c.Y;
        bool ready = rocketButton.enabled;
        var col = ready ? rocketColor : new Color(0.55f, 0.6f, 0.7f, 0.45f);
        GUI.Fill(new Rect(cx - r * 0.72f, cy - r * 0.72f, r * 1.44f, r * 1.44f), new Color(0.03f, 0.06f, 0.14f, ready ? 0.55f : 0.35f));
        GUI.Icon(new Rect(cx - r, cy - r, r * 2f, r * 2f), GuiIcon.Ring, col);
        GUI.Icon(new Rect(cx - r * 0.55f, cy - r * 0.6f, r * 1.1f, r * 1.1f), GuiIcon.Rocket, col);
        if (!ready) return;
        var label = GUI.skin.label;
        int fs = label.fontSize;
        label.fontSize = (int)(size * 0.8f);
        float a = 0.7f + 0.3f * MathF.Sin((float)Time.realtimeSinceStartup * 5f);
        GUI.color = rocketColor with { a = a };
        float tw = ReadyLabel.Length * size * 0.55f;
        GUI.Label(new Rect(cx - tw * 0.5f, cy - r - size * 1.2f, tw + size, size * 1.2f), ReadyLabel);
        GUI.color = Color.white;
        label.fontSize = fs;
    }
}
